using Engine;
using Engine.Backend;

namespace SurgeRunner.Host;

/// <summary>
/// Runs the game: set up the world, the store and the window, loop, then write what was asked
/// for at exit. Bad input ends the run with one line on stderr and exit code 2 before anything
/// is touched; an error inside the loop ends it with one line and exit code 1, the trace going
/// to the log file only.
/// </summary>
public static class GameHost
{
    public const int ExitOk = 0;
    public const int ExitInternalError = 1;
    public const int ExitBadInput = 2;

    public const string ProgramName = "surge-runner";
    public const string LogFileName = "surge-runner.log";
    public const string FontPath = "fonts/Quicksand-Bold.ttf";
    public const int WindowWidth = 540;
    public const int WindowHeight = 960;

    /// <summary>The whole program: parse, run, report. Returns the exit code.</summary>
    public static int Run(IReadOnlyList<string> args, IGameDriver driver, TextWriter stdout, TextWriter stderr,
        CancellationToken quit = default)
    {
        if (!GameOptions.TryParse(args, out GameOptions options, out string error)) return Fail(stderr, error);
        if (options.Help)
        {
            stdout.Write(GameOptions.HelpText);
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

    internal static int Fail(TextWriter stderr, string message)
    {
        stderr.WriteLine($"{ProgramName}: {message}");
        return ExitBadInput;
    }

    /// <summary>One run's resources, so they are released on every way out.</summary>
    private sealed class HostRun(GameOptions options, IGameDriver driver, TextWriter stderr, World world)
    {
        private StreamWriter? _logFile;
        private string? _logPath;
        private RaylibWindow? _window;
        private RaylibAudio? _audio;
        private bool _told; // stderr has had its one line

        public int Execute(ScriptedInput? script, CancellationToken quit)
        {
            if (options.Headless && options.ScreenshotPath is not null)
                return Tell(ExitBadInput, "--screenshot needs the window; it cannot be used with --headless");
            if (!options.Headless && OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
                && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
                return Tell(ExitBadInput, "no display to open the window on (DISPLAY and WAYLAND_DISPLAY are unset); use --headless to run without one");
            if (script is null && options.InputPath is { } inputPath && !TryLoadScript(inputPath, out script, out string problem))
                return Tell(ExitBadInput, problem);
            if (!OutputFolderExists(options.ReportPath, "report", out string missing)
                || !OutputFolderExists(options.ScreenshotPath, "screenshot", out missing))
                return Tell(ExitBadInput, missing);

            string dataDir = options.DataDir ?? SettingsStore.DefaultDirectory;
            if (!TryOpenLog(dataDir, out string logProblem)) return Tell(ExitBadInput, logProblem);
            world.Log.Info($"Surge Runner: {(options.Headless ? "headless" : "windowed")}, seed {options.Seed}, data in {Path.GetFullPath(dataDir)}");
            try
            {
                world.Settings = new SettingsStore(dataDir, StoreLine);
            }
            catch (SettingsStoreException e)
            {
                return Tell(ExitBadInput, e.Message);
            }
            world.Content = new ContentStore(ContentStore.DefaultRoot);

            if (!options.Headless)
            {
                string font = world.Content.FullPath(FontPath);
                if (!RaylibWindow.TryOpen(WindowWidth, WindowHeight, "Surge Runner", font, out _window, out string windowProblem) || _window is null)
                    return Tell(ExitBadInput, $"the window could not be opened: {windowProblem}");
                _audio = RaylibAudio.TryCreate(world.Log);
                Audio.Backend = _audio;
            }

            try
            {
                driver.Install(world, options);
                if (script is not null)
                {
                    script.CurrentPhase = () => driver.Phase;
                    script.ControlCentre = driver.ControlCentre;
                    script.LogLine = world.Log.Info;
                }
                world.LoadSceneNow();
                if (_window is null) RunHeadless(script, quit);
                else RunWindowed(_window, script, quit);
            }
            catch (Exception e)
            {
                return InternalError(e);
            }
            finally
            {
                world.Log.Info($"Stopped after {world.Clock.FrameCount} frames, {world.Clock.Time:0.###} s of game time.");
            }

            if (_window is not null && options.ScreenshotPath is { } shot)
            {
                // The window logs a failed save rather than throwing.
                int errorsBefore = world.Log.Errors.Count;
                _window.SaveScreenshot(shot);
                if (world.Log.Errors.Count > errorsBefore)
                {
                    WriteReport();
                    return Tell(ExitBadInput, $"the screenshot could not be saved to '{shot}': {world.Log.Errors[^1]}");
                }
            }
            return WriteReport() ? ExitOk : ExitBadInput;
        }

        private void RunHeadless(ScriptedInput? script, CancellationToken quit)
        {
            world.InputSource = script ?? Bot();
            int frames = options.Frames ?? GameOptions.DefaultHeadlessFrames;
            for (int i = 0; i < frames && !quit.IsCancellationRequested; i++) world.RunFrame(options.Dt);
        }

        private void RunWindowed(RaylibWindow window, ScriptedInput? script, CancellationToken quit)
        {
            // The host reads Esc and F11 itself, since a paused world samples no input.
            var devices = new InputState();
            world.InputSource = script ?? Bot() ?? new MirroredInput(devices);
            int frames = options.Frames ?? int.MaxValue;
            Action draw = () => window.Render(world);
            bool paused = false;
            int ran = 0;
            while (ran < frames && !window.CloseRequested && !quit.IsCancellationRequested)
            {
                window.Devices.Sample(devices, world.Clock);
                if (devices.GetKeyDown(Key.F11)) window.ToggleFullscreen();
                if (devices.GetKeyDown(Key.Escape))
                {
                    paused = !paused;
                    Audio.Paused = paused;
                    world.Log.Info(paused ? "Paused." : "Resumed.");
                }
                if (paused)
                {
                    window.Render(world, "PAUSED");
                    continue;
                }
                world.RunFrame(options.FixedStep ? options.Dt : window.LastFrameSeconds, draw);
                ran++;
            }
        }

        // With --autoplay and no script, the bot's finger plays instead of the player's.
        private IInputSource? Bot() => options.Autoplay ? new Autoplay(driver, options.Seed) : null;

        private bool TryLoadScript(string path, out ScriptedInput? script, out string problem)
        {
            script = null;
            string json;
            try
            {
                json = File.ReadAllText(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                problem = e is FileNotFoundException or DirectoryNotFoundException
                    ? $"the input script '{path}' does not exist"
                    : $"the input script '{path}' cannot be read: {e.Message}";
                return false;
            }
            if (!ScriptedInput.TryParse(json, out script, out string error))
            {
                problem = $"the input script '{path}' is not valid: {error}";
                return false;
            }
            problem = "";
            return true;
        }

        private static bool OutputFolderExists(string? file, string what, out string problem)
        {
            problem = "";
            if (file is null) return true;
            string? folder;
            try
            {
                folder = Path.GetDirectoryName(Path.GetFullPath(file));
            }
            catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
            {
                problem = $"the {what} path '{file}' is not usable: {e.Message}";
                return false;
            }
            if (folder is null || Directory.Exists(folder)) return true;
            problem = $"the {what} cannot be written to '{file}': the folder '{folder}' does not exist";
            return false;
        }

        private bool TryOpenLog(string dataDir, out string problem)
        {
            try
            {
                Directory.CreateDirectory(dataDir);
                _logPath = Path.Combine(Path.GetFullPath(dataDir), LogFileName);
                _logFile = new StreamWriter(_logPath, append: false) { AutoFlush = true };
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                problem = $"the data folder '{dataDir}' cannot be used: {e.Message}";
                return false;
            }
            StreamWriter file = _logFile;
            world.Log.Sink = line => file.WriteLine($"[{world.Clock.FrameCount}] {line}");
            problem = "";
            return true;
        }

        // The store words its own warnings; the log adds its prefix, so it is not doubled.
        private void StoreLine(string line)
        {
            const string prefix = "Warning: ";
            if (line.StartsWith(prefix, StringComparison.Ordinal)) world.Log.Warn(line[prefix.Length..]);
            else world.Log.Info(line);
        }

        private bool WriteReport()
        {
            if (options.ReportPath is not { } path) return true;
            try
            {
                RunReport.Write(path, world, driver);
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Tell(ExitBadInput, $"the report could not be written to '{path}': {e.Message}");
                return false;
            }
        }

        public int InternalError(Exception e)
        {
            world.Log.Error($"internal error: {e.GetType().Name}: {e.Message}");
            try
            {
                _logFile?.WriteLine(e.ToString());
            }
            catch (Exception logError) when (logError is IOException or ObjectDisposedException)
            {
                // The log is best effort here; the one line below still goes out.
            }
            string where = _logPath is null ? "" : $" (details in {_logPath})";
            Tell(ExitInternalError, $"internal error: {e.Message}{where}");
            // A report still helps to tell what happened before the error.
            WriteReport();
            return ExitInternalError;
        }

        private int Tell(int code, string message)
        {
            if (!_told) Fail(stderr, message);
            else world.Log.Warn(message);
            _told = true;
            return code;
        }

        public void Close()
        {
            _audio?.Dispose();
            _audio = null;
            _window?.Dispose();
            _window = null;
            world.Log.Sink = null;
            _logFile?.Dispose();
            _logFile = null;
        }
    }

    /// <summary>Hands the devices the host sampled on to the world, which gets its own edges from them.</summary>
    private sealed class MirroredInput(InputState devices) : IInputSource
    {
        private static readonly Key[] Keys = Enum.GetValues<Key>();

        public void Sample(InputState state, FrameClock clock)
        {
            state.BeginFrame();
            state.SetPointerPosition(devices.PointerPosition);
            // A press and release between two frames still reaches the game as one click.
            if (devices.PointerDown && !devices.PointerHeld)
            {
                state.SetPointerPressed(true);
                state.SetPointerPressed(false);
            }
            else state.SetPointerPressed(devices.PointerHeld);
            for (int i = 0; i < Keys.Length; i++)
            {
                Key k = Keys[i];
                if (devices.GetKeyDown(k) && !devices.GetKey(k))
                {
                    state.SetKeyPressed(k, true);
                    state.SetKeyPressed(k, false);
                }
                else state.SetKeyPressed(k, devices.GetKey(k));
            }
        }
    }
}
