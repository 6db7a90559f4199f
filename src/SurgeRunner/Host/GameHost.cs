using Engine;
using Engine.Backend;

namespace SurgeRunner.Host;

/// <summary>
/// Runs the game: set up the world, the store and the window, loop, then write what was asked
/// for at exit. Bad input ends the run with one line on stderr and exit code 2 before anything
/// is touched; an error inside the loop ends it with one line and exit code 1, the trace going
/// to the log file only.
/// </summary>
public static partial class GameHost
{
    public const int ExitOk = 0;
    public const int ExitInternalError = 1;
    public const int ExitBadInput = 2;

    public const string ProgramName = "surge-runner";
    public const string LogFileName = "surge-runner.log";
    public const string FontPath = "fonts/Quicksand-Bold.ttf";
    public const string IconPath = "icon.png";
    public const int WindowWidth = 540;
    public const int WindowHeight = 960;

    /// <summary>The whole program: parse, run, report. Returns the exit code.</summary>
    public static int Run(IReadOnlyList<string> args, IGameDriver driver, TextWriter stdout, TextWriter stderr,
        CancellationToken quit = default)
    {
        if (!GameOptions.TryParse(args, out GameOptions options, out string error)) return Fail(stderr, error);
        if (options.Help)
        {
            stdout.WriteLine(GameOptions.HelpText);
            return ExitOk;
        }
        return Run(options, driver, stderr, null, quit).ExitCode;
    }

    /// <summary>Runs headless in this process, for scenario tests: the world is returned to read the state.</summary>
    /// <param name="script">Scripted input to use in place of <see cref="GameOptions.InputPath"/>.</param>
    public static (int ExitCode, World World) RunHeadless(GameOptions options, IGameDriver driver, TextWriter? stderr = null,
        ScriptedInput? script = null) =>
        Run(options with { Headless = true }, driver, stderr ?? TextWriter.Null, script, default);

    public static (int ExitCode, World World) Run(GameOptions options, IGameDriver driver, TextWriter stderr, ScriptedInput? script,
        CancellationToken quit)
    {
        var world = new World(options.Seed);
        var run = new HostRun(options, driver, stderr, world);
        int code;
        try
        {
            code = run.Execute(script, quit);
        }
        catch (Exception e)
        {
            // Last resort: whatever slipped past the loop's own guard still gets one line, never a trace.
            code = run.InternalError(e);
        }
        finally
        {
            run.Close();
        }
        return (code, world);
    }

    // The store of the run under way, for EndNow.
    private static volatile SettingsStore? s_liveStore;

    /// <summary>
    /// Ends the process at once, from any thread, after writing the settings the run holds: for a
    /// quit the run did not answer in time. Exit code 0, as for a quit that was answered.
    /// </summary>
    public static void EndNow()
    {
        try
        {
            s_liveStore?.Flush();
        }
        catch (Exception)
        {
            // Leaving matters more now.
        }
        Environment.Exit(ExitOk);
    }

    internal static int Fail(TextWriter stderr, string message)
    {
        stderr.WriteLine($"{ProgramName}: {message}");
        return ExitBadInput;
    }
}
