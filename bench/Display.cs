using System.Runtime.InteropServices;

namespace SurgeRunner.Bench;

/// <summary>Whether there is a display to open windows on, and what draws there.</summary>
public static unsafe class Display
{
    public static bool Find(out string display, out string why)
    {
        display = Environment.GetEnvironmentVariable("DISPLAY") ?? "";
        why = "";
        if (!OperatingSystem.IsLinux() || display.Length > 0) return true;
        why = "no display: DISPLAY is not set (run under xvfb-run for the windowed figures)";
        return false;
    }

    /// <summary>The OpenGL renderer of the current context ("llvmpipe ..." under Xvfb), or null when it cannot be asked.</summary>
    public static string? Renderer()
    {
        const uint GlRenderer = 0x1F01, GlVersion = 0x1F02;
        try
        {
            if (!NativeLibrary.TryLoad("libGL.so.1", out nint gl) || !NativeLibrary.TryGetExport(gl, "glGetString", out nint get)) return null;
            var glGetString = (delegate* unmanaged<uint, byte*>)get;
            string? renderer = Marshal.PtrToStringUTF8((nint)glGetString(GlRenderer));
            string? version = Marshal.PtrToStringUTF8((nint)glGetString(GlVersion));
            return renderer is null ? null : $"{renderer}, OpenGL {version}";
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return null;
        }
    }
}
