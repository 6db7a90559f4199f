using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine.Backend;

/// <summary>
/// Opens raylib's window with an eye on its log. The shipped raylib carries on after its platform
/// start failed (the display went away between the check and the window) and then crashes in its
/// first drawing call. It logs the failure just before, so that line is where the process can still
/// end cleanly: the owner is told, and the game exits with code 2 instead of a segmentation fault.
/// </summary>
internal static unsafe class WindowStartGuard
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

    public static void Open(int width, int height, string title, Action<string>? unrecoverable)
    {
        s_unrecoverable = unrecoverable;
        s_reason = null;
        Raylib.SetTraceLogCallback(&OnLog);
        try
        {
            Raylib.InitWindow(width, height, title);
        }
        finally
        {
            // Back to raylib's own printing once the window is up.
            Raylib.SetTraceLogCallback(null);
            s_unrecoverable = null;
        }
    }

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
        string message = $"the window could not be opened: the display could not be used ({why}); use --headless to run without a window";
        try
        {
            if (s_unrecoverable is { } tell) tell(message);
            else Console.Error.WriteLine(message);
        }
        catch (Exception)
        {
            // Ending now matters more than the words.
        }
        // Returning would let raylib go on into its crash.
        Environment.Exit(2);
    }
}
