using System.Runtime.InteropServices;

namespace Engine.Backend;

/// <summary>
/// Checks, before raylib is asked, that a window can open. The shipped raylib goes on after a
/// failed platform start and crashes the process, so an unreachable display must be caught here.
/// On Linux it draws through X11 only (XWayland counts); elsewhere the check is left to raylib.
/// </summary>
internal static partial class DisplayProbe
{
    private const string Suggestion = "use --headless to run without a window";

    public static bool CanOpenWindow(out string error)
    {
        error = "";
        if (!OperatingSystem.IsLinux() || WindowGuard.SkipProbe) return true;

        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        string? wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            error = string.IsNullOrEmpty(wayland)
                ? "no display to open the window on (neither DISPLAY nor WAYLAND_DISPLAY is set); " + Suggestion
                : "no X11 display to open the window on (DISPLAY is not set; the window needs X11 or XWayland); " + Suggestion;
            return false;
        }

        if (s_held != 0) return true;
        try
        {
            // A server that dies under the check would otherwise have Xlib end the process in its own words.
            WindowGuard.WatchDisplay();
            nint x = XOpenDisplay(0);
            if (x == 0)
            {
                error = $"no display to open the window on: '{display}' cannot be reached; " + Suggestion;
                return false;
            }
            if (XQueryExtension(x, "GLX", out _, out _, out _) == 0)
            {
                XCloseDisplay(x);
                error = $"the display '{display}' has no OpenGL (GLX) for the window; " + Suggestion;
                return false;
            }
            // Held until the window has its own connection: an X server with no other client (Xvfb,
            // a fresh session) resets when its last client leaves and refuses new ones meanwhile, so
            // closing here would make the window's own connection fail a moment later.
            s_held = x;
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            error = "the window needs the X11 client library (libX11.so.6), which is not installed; " + Suggestion;
            return false;
        }
    }

    private static nint s_held;

    /// <summary>Lets go of the connection the check held, once the window has its own (or will not have one).</summary>
    public static void Release()
    {
        if (s_held == 0) return;
        XCloseDisplay(s_held);
        s_held = 0;
    }

    [LibraryImport("libX11.so.6")]
    private static partial nint XOpenDisplay(nint name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(nint display, string name, out int majorOpcode, out int firstEvent, out int firstError);
}
