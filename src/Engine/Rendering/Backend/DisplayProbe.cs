using System.Runtime.InteropServices;

namespace Engine.Backend;

/// <summary>
/// Checks, before raylib is asked, that a window can open. The shipped raylib goes on after a
/// failed platform start and crashes the process, so an unreachable display must be caught here.
/// On Linux it draws through X11 only (XWayland counts); elsewhere the check is left to raylib.
/// </summary>
internal static partial class DisplayProbe
{
    public static bool CanOpenWindow(out string error)
    {
        error = "";
        if (!OperatingSystem.IsLinux()) return true;

        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        string? wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            error = string.IsNullOrEmpty(wayland)
                ? "no display to open a window on (neither DISPLAY nor WAYLAND_DISPLAY is set); run with --headless"
                : "the window needs X11 or XWayland, and DISPLAY is not set; run with --headless";
            return false;
        }

        try
        {
            nint x = XOpenDisplay(0);
            if (x == 0)
            {
                error = $"cannot reach the display '{display}'; run with --headless";
                return false;
            }
            try
            {
                if (XQueryExtension(x, "GLX", out _, out _, out _) == 0)
                {
                    error = $"the display '{display}' has no OpenGL (GLX); run with --headless";
                    return false;
                }
            }
            finally
            {
                XCloseDisplay(x);
            }
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            error = "the X11 client library (libX11.so.6) is not installed; run with --headless";
            return false;
        }
    }

    [LibraryImport("libX11.so.6")]
    private static partial nint XOpenDisplay(nint name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(nint display, string name, out int majorOpcode, out int firstEvent, out int firstError);
}
