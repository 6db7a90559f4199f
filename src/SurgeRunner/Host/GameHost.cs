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
        private const string PausedText = "PAUSED";
        private const string PausedHint = "click or press Esc to go on";

        private StreamWriter? _logFile;
        private string? _logPath;
        private RaylibWindow? _window;
        private RaylibAudio? _audio;
        private InputRecorder? _recorder;
        private IReadOnlyDictionary<string, object>? _startSettings;
        private bool _windowAds; // full-screen test ads wait for their close control, as in the window
        private readonly (int w, int h) _screenBefore = (Screen.Width, Screen.Height);
        // What is about this machine (the mode, the data folder, the audio device, pauses) goes to the
        // log file only, so the report of a replay matches the report of the run it replays.
        private readonly GameLog _hostLog = new();
        private bool _told; // stderr has had its one line

        public int Execute(ScriptedInput? script, CancellationToken quit)
        {
            if (options.Headless && options.ScreenshotPath is not null)
                return Tell(ExitBadInput, "--screenshot needs the window; it cannot be used with --headless");
            // Before the data folder is touched: without a display there is nothing to run.
            if (!options.Headless && !RaylibWindow.CanOpen(out string noDisplay)) return Tell(ExitBadInput, noDisplay);
            if (script is null && options.InputPath is { } inputPath && !TryLoadScript(inputPath, out script, out string problem))
                return Tell(ExitBadInput, problem);
            if (!OutputFolderExists(options.ReportPath, "report", out string missing)
                || !OutputFolderExists(options.ScreenshotPath, "screenshot", out missing)
                || !OutputFolderExists(options.RecordPath, "recording", out missing))
                return Tell(ExitBadInput, missing);

            // A run is a launch: no music already playing, no sound or vibration counted yet.
            Audio.Clear();
            Haptics.Reset();

            string dataDir = options.DataDir ?? SettingsStore.DefaultDirectory;
            if (!TryOpenLog(dataDir, out string logProblem)) return Tell(ExitBadInput, logProblem);
            _hostLog.Info($"{(options.Headless ? "headless" : "windowed")}, data in {Path.GetFullPath(dataDir)}");
            world.Log.Info($"Surge Runner, started with {options.RunShapingOptions()}");
            try
            {
                world.Settings = new SettingsStore(dataDir, StoreLine);
                // A claim changes the store dozens of times in a second: the frames should not wait for the disk.
                world.Settings.WriteBehind = true;
            }
            catch (SettingsStoreException e)
            {
                return Tell(ExitBadInput, e.Message);
            }
            world.Content = new ContentStore(ContentStore.DefaultRoot);
            _windowAds = !options.Headless;
            if (script?.Recording is { } recording) PrepareReplay(recording);
            if (options.RecordPath is { } recordPath)
            {
                _startSettings = world.Settings.Snapshot();
                _hostLog.Info($"recording the input to {Path.GetFullPath(recordPath)}");
            }

            if (!options.Headless)
            {
                string font = world.Content.FullPath(FontPath);
                if (!RaylibWindow.TryOpen(WindowWidth, WindowHeight, "Surge Runner", font, out _window, out string windowProblem) || _window is null)
                {
                    string hint = windowProblem.Contains("--headless", StringComparison.Ordinal) ? "" : "; use --headless to run without a window";
                    return Tell(ExitBadInput, $"the window could not be opened: {windowProblem}{hint}");
                }
                _audio = RaylibAudio.TryCreate(_hostLog);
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
                    // A replay closes its test ads the way the recorded run did, window or not.
                    if (script.Recording is not null && PlatformServices.Current is { } services && services.World == world)
                        services.Ads.AutoCloseSeconds = _windowAds ? null : PlatformServices.HeadlessAutoCloseSeconds;
                }
                world.LoadSceneNow();
                if (_window is null) RunHeadless(script, quit);
                else RunWindowed(_window, script, quit);
            }
            catch (ContentDataException e)
            {
                // A damaged content file (game.json) is bad input, not a fault of the game.
                world.Log.Error(e.Message);
                return Tell(ExitBadInput, e.Message);
            }
            catch (Exception e)
            {
                return InternalError(e);
            }
            finally
            {
                world.Settings?.Flush();
                world.Log.Info($"Stopped after {world.Clock.FrameCount} frames, {world.Clock.Time:0.###} s of game time.");
            }

            if (_window is not null && options.ScreenshotPath is { } shot)
            {
                // The window logs a failed save rather than throwing.
                int errorsBefore = world.Log.Errors.Count;
                _window.SaveScreenshot(shot);
                if (world.Log.Errors.Count > errorsBefore)
                {
                    WriteRecording();
                    WriteReport();
                    return Tell(ExitBadInput, $"the screenshot could not be saved to '{shot}': {world.Log.Errors[^1]}");
                }
            }
            bool recorded = WriteRecording();
            return WriteReport() && recorded ? ExitOk : ExitBadInput;
        }

        /// <summary>
        /// A recording replays as recorded only from the same start: a fresh data folder gets the
        /// settings it started with; a folder or options that differ are warned about.
        /// </summary>
        private void PrepareReplay(ScriptRecording recording)
        {
            _windowAds = recording.Window;
            SettingsStore store = world.Settings!;
            IReadOnlyDictionary<string, object> now = store.Snapshot();
            if (now.Count == 0 && recording.Settings.Count > 0)
            {
                foreach ((string key, object value) in recording.Settings)
                {
                    switch (value)
                    {
                        case int i: store.SetInt(key, i); break;
                        case float f: store.SetFloat(key, f); break;
                        case string t: store.SetString(key, t); break;
                    }
                }
                _hostLog.Info("the data folder was empty: it starts from the recording's settings");
            }
            else if (!SameSettings(now, recording.Settings))
            {
                Warn("the data folder's settings are not those the recording started from, so the replay may go differently; "
                    + "replay with a fresh --data-dir");
            }
            string shaping = options.RunShapingOptions();
            if (recording.Options.Length > 0 && recording.Options != shaping)
                Warn($"the recording was made with \"{recording.Options}\" and this run has \"{shaping}\", so the replay will go differently");
        }

        private static bool SameSettings(IReadOnlyDictionary<string, object> a, IReadOnlyDictionary<string, object> b) =>
            a.Count == b.Count && a.All(p => b.TryGetValue(p.Key, out object? v) && v.Equals(p.Value));

        private void Warn(string message)
        {
            world.Log.Warn(message);
            stderr.WriteLine($"{ProgramName}: warning: {message}");
        }

        private void RunHeadless(ScriptedInput? script, CancellationToken quit)
        {
            world.InputSource = Recorded(script ?? Bot());
            int frames = FramesToRun(script, GameOptions.DefaultHeadlessFrames);
            for (int i = 0; i < frames && !quit.IsCancellationRequested; i++) world.RunFrame(Step(script, options.Dt));
        }

        private void RunWindowed(RaylibWindow window, ScriptedInput? script, CancellationToken quit)
        {
            // The host reads Esc, F11 and the focus itself, since a paused world samples no input.
            var devices = new InputState();
            var pause = new PauseControl();
            world.InputSource = Recorded(script ?? Bot() ?? new MirroredInput(devices, pause));
            int frames = FramesToRun(script, int.MaxValue);
            Action draw = () => window.Render(world);
            int ran = 0;
            while (ran < frames && !window.CloseRequested && !quit.IsCancellationRequested)
            {
                window.Devices.Sample(devices, world.Clock);
                if (devices.GetKeyDown(Key.F11)) window.ToggleFullscreen();
                var signals = new WindowSignals(devices.GetKeyDown(Key.Escape), devices.PointerDown, devices.PointerHeld, window.Focused,
                    window.Minimised);
                switch (pause.Update(signals))
                {
                    case PauseChange.Paused:
                        Audio.Paused = true;
                        _hostLog.Info(pause.Cause == PauseCause.LostFocus ? "Paused: the window lost the focus." : "Paused.");
                        break;
                    case PauseChange.Resumed:
                        Audio.Paused = false;
                        _hostLog.Info("Resumed.");
                        break;
                }
                if (pause.Paused)
                {
                    window.Render(world, PausedText, PausedHint);
                    continue;
                }
                world.RunFrame(Step(script, options.FixedStep ? options.Dt : window.LastFrameSeconds), draw);
                ran++;
            }
        }

        // A recording sets how long its replay runs, unless --frames says otherwise.
        private int FramesToRun(ScriptedInput? script, int otherwise) =>
            options.Frames ?? (script?.Recording is { Frames: > 0 } r ? r.Frames : otherwise);

        /// <summary>The time of the frame about to run: the script's, when it gives one (a recording does), else <paramref name="otherwise"/>.</summary>
        private float Step(ScriptedInput? script, float otherwise)
        {
            if (script is null) return otherwise;
            int frame = world.Clock.FrameCount;
            // The game reads the window size (the banner's height, the tall-screen view); a replay gives it the recorded one.
            if (script.TryGetScreenSize(frame, out int w, out int h))
            {
                Screen.Width = w;
                Screen.Height = h;
            }
            return script.TryGetFrameTime(frame, out float dt) ? dt : otherwise;
        }

        // With --autoplay and no script, the bot's finger plays instead of the player's.
        private IInputSource? Bot() => !options.Autoplay ? null
            : options.CasualAutoplay ? new CasualPlayer(driver, options.Seed) : new Autoplay(driver, options.Seed);

        private IInputSource? Recorded(IInputSource? source)
        {
            if (options.RecordPath is null) return source;
            _recorder = new InputRecorder(source);
            return _recorder;
        }

        private bool WriteRecording()
        {
            if (_recorder is null || options.RecordPath is not { } path) return true;
            var header = new ScriptRecording(_recorder.Frames, _windowAds, options.RunShapingOptions(),
                _startSettings ?? new Dictionary<string, object>());
            try
            {
                _recorder.Save(path, header);
                _hostLog.Info($"recorded {_recorder.Frames} frames of input to {Path.GetFullPath(path)}");
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Tell(ExitBadInput, $"the recording could not be written to '{path}': {e.Message}");
                return false;
            }
        }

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
                // The folder holds the player's progress, consent answer, analytics queue and logs: the player's alone.
                PrivateFiles.CreateDirectory(dataDir);
                _logPath = Path.Combine(Path.GetFullPath(dataDir), LogFileName);
                _logFile = PrivateFiles.CreateText(_logPath);
                _logFile.AutoFlush = true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                problem = $"the data folder '{dataDir}' cannot be used: {e.Message}";
                return false;
            }
            StreamWriter file = _logFile;
            world.Log.Sink = line => file.WriteLine($"[{world.Clock.FrameCount}] {line}");
            _hostLog.Sink = world.Log.Sink;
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
            // The input that led here and a report still help to tell what happened.
            WriteRecording();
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
            // Whatever way the run ended, the last changes reach the disk before the process goes.
            world.Settings?.Flush();
            _audio?.Dispose();
            _audio = null;
            _window?.Dispose();
            _window = null;
            (Screen.Width, Screen.Height) = _screenBefore;
            Audio.Paused = false;
            world.Log.Sink = null;
            _hostLog.Sink = null;
            _logFile?.Dispose();
            _logFile = null;
        }
    }

    /// <summary>
    /// Hands the devices the host sampled on to the world, which gets its own edges from them; the
    /// click that ended a pause is kept back until it is released.
    /// </summary>
    private sealed class MirroredInput(InputState devices, PauseControl pause) : IInputSource
    {
        private static readonly Key[] Keys = Enum.GetValues<Key>();

        public void Sample(InputState state, FrameClock clock)
        {
            state.BeginFrame();
            state.SetPointerPosition(devices.PointerPosition);
            // The devices are sampled once a pass, so what the world sees is whether each is held now.
            state.SetPointerPressed(devices.PointerHeld && !pause.HoldingPointer);
            for (int i = 0; i < Keys.Length; i++) state.SetKeyPressed(Keys[i], devices.GetKey(Keys[i]));
        }
    }
}
