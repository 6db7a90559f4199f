using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine.Backend;

/// <summary>
/// Opens raylib's window with an eye on its log. The shipped raylib carries on after its platform
/// start failed (the display went away between the check and the window) and then crashes in its
/// first drawing call. It logs the failure just before, so that line is where the process can still
/// end cleanly: the owner is told, and the game exits with code 2 instead of a segmentation fault.
/// <para>Once the window is open, a display that goes away (the X server stopped, the session
/// ended) would have Xlib print its own two lines and end the process; the guard's handler tells the
/// owner first, in one line, and ends it the same way.</para>
/// </summary>
internal static unsafe class WindowGuard
{
    /// <summary>Test seam: when set, the display check is skipped, so the test can reach raylib's own failure.</summary>
    public const string SkipProbeVariable = "SURGE_RUNNER_SKIP_DISPLAY_PROBE";

    // What raylib logs when its platform start gives up, after which it would crash.
    private static readonly string[] FatalLines =
    [
        "GLFW: Failed to initialize GLFW",
        "GLFW: Failed to get primary monitor",
        "GLFW: Failed to initialize Window",
    ];

    private static Action<string>? s_unrecoverable;
    private static string? s_reason;

    private static string? Format(sbyte* format, sbyte* args)
    {
        if (!OperatingSystem.IsLinux() || RuntimeInformation.ProcessArchitecture != Architecture.X64) return null;
        byte* buffer = stackalloc byte[512];
        int n = vsnprintf(buffer, 512, format, args);
        return n < 0 ? null : Marshal.PtrToStringUTF8((nint)buffer, Math.Min(n, 511));
    }

    // va_list on x86-64 Linux is passed as a pointer, which is what raylib hands over.
    [DllImport("libc", EntryPoint = "vsnprintf")]
    private static extern int vsnprintf(byte* buffer, nuint size, sbyte* format, sbyte* args);

    /// <param name="linePrefix">What the owner starts its lines on stderr with (the program's name and a colon).</param>
    public static void Open(int width, int height, string title, Action<string>? unrecoverable, string linePrefix)
    {
        s_unrecoverable = unrecoverable;
        s_reason = null;
        LinePrefix = linePrefix;
        // Before the window: the display can go away while raylib is still opening it.
        if (OperatingSystem.IsLinux()) WatchDisplay();
        Raylib.SetTraceLogCallback(&OnLog);
        try
        {
            DriverFaultGuard.Run(() => Raylib.InitWindow(width, height, title),
                linePrefix + "the window could not be opened: the display's OpenGL failed while the window was made (the display went away?); "
                + "use --headless to run without a window");
        }
        finally
        {
            // Back to raylib's own printing once the window is up.
            Raylib.SetTraceLogCallback(null);
        }
    }

    /// <summary>The window is closed: nothing is told any more.</summary>
    public static void Closed() => s_unrecoverable = null;

    /// <summary>What the owner starts its lines on stderr with, for a line written before a window exists.</summary>
    public static string LinePrefix { get; set; } = "";

    /// <summary>From the first connection to the display on (the check's), its loss ends the process in one line.</summary>
    public static void WatchDisplay()
    {
        try
        {
            XSetIOErrorHandler(&OnDisplayLost);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Without libX11 there was no window to lose.
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OnDisplayLost(nint display)
    {
        string? name = Environment.GetEnvironmentVariable("DISPLAY");
        End(s_unrecoverable is null
            ? $"no display to open the window on: '{name}' went away; use --headless to run without a window"
            : $"the display '{name}' went away while the game ran; it stopped, with the progress saved");
        return 0;
    }

    private static void End(string message)
    {
        try
        {
            if (s_unrecoverable is { } tell) tell(message);
            else Console.Error.WriteLine(LinePrefix + message);
        }
        catch (Exception)
        {
            // Ending now matters more than the words.
        }
        // Returning would let raylib (or Xlib) go on into its crash.
        Environment.Exit(2);
    }

    [DllImport("libX11.so.6")]
    private static extern nint XSetIOErrorHandler(delegate* unmanaged[Cdecl]<nint, int> handler);

    public static bool SkipProbe => Environment.GetEnvironmentVariable(SkipProbeVariable) == "1";

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnLog(int level, sbyte* text, sbyte* args)
    {
        if (level < (int)TraceLogLevel.Warning || text is null) return;
        string line = new(text);
        if (!FatalLines.Contains(line))
        {
            // GLFW's own reason comes first ("X11: Failed to open display :1"); it is kept for the line below.
            if (line.StartsWith("GLFW: Error", StringComparison.Ordinal)) s_reason = Format(text, args);
            return;
        }
        string why = s_reason is { } r && r.IndexOf("Description: ", StringComparison.Ordinal) is int at and >= 0 ? r[(at + 13)..] : line;
        End($"the window could not be opened: the display could not be used ({why}); use --headless to run without a window");
    }
}
