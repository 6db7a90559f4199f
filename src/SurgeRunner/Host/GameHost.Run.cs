using Engine;
using Engine.Backend;

namespace SurgeRunner.Host;

// One run: the checks before anything is touched, the store, the log and the window, the loop, and
// what is written at exit, released on every way out.
public static partial class GameHost
{
    /// <summary>One run's resources, so they are released on every way out.</summary>
    private sealed class HostRun(GameOptions options, IGameDriver driver, TextWriter stderr, World world)
    {
        private StreamWriter? _logFile;
        private IDisposable? _folderLock;
        private bool _installed; // the game is set up, so the report can ask it for its fields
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
            if (!options.Headless && !RaylibWindow.CanOpen(out string noDisplay, ProgramName + ": ")) return Tell(ExitBadInput, noDisplay);
            if (script is null && options.InputPath is { } inputPath && !TryLoadScript(inputPath, out script, out string problem))
                return Tell(ExitBadInput, problem);
            string dataDir = options.DataDir ?? SettingsStore.DefaultDirectory(ProgramName);
            // Refused now rather than after the whole run, and never written over the player's progress.
            if (!DataFolder.CheckOutput(options.ReportPath, "--report", dataDir, out string outputProblem)
                || !DataFolder.CheckOutput(options.ScreenshotPath, "--screenshot", dataDir, out outputProblem)
                || !DataFolder.CheckOutput(options.RecordPath, "--record", dataDir, out outputProblem))
                return Tell(ExitBadInput, outputProblem);
            if (quit.IsCancellationRequested) return ExitOk;

            // A run is a launch: no music already playing, no sound or vibration counted yet.
            Audio.Clear();
            Haptics.Reset();

            // Before the log is opened: a second copy must not empty the first one's log.
            _folderLock = DataFolder.TryLock(dataDir, out string lockProblem);
            if (_folderLock is null) return Tell(ExitBadInput, lockProblem);
            if (!DataFolder.CheckFiles(dataDir, out string filesProblem)) return Tell(ExitBadInput, filesProblem);
            if (!TryOpenLog(dataDir, out string logProblem)) return Tell(ExitBadInput, logProblem);
            _hostLog.Info($"{(options.Headless ? "headless" : "windowed")}, data in {Path.GetFullPath(dataDir)}");
            world.Log.Info($"Surge Runner, started with {options.RunShapingOptions()}");
            try
            {
                world.Settings = new SettingsStore(dataDir, StoreLine);
                // A claim changes the store dozens of times in a second: the frames should not wait for the disk.
                world.Settings.WriteBehind = true;
                s_liveStore = world.Settings;
            }
            catch (SettingsStoreException e)
            {
                return Tell(ExitBadInput, e.Message);
            }
            if (quit.IsCancellationRequested) return ExitOk;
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
                (int width, int height) = options.Window ?? (WindowWidth, WindowHeight);
                if (!RaylibWindow.TryOpen(width, height, "Surge Runner", font, out _window, out string windowProblem, AbandonWindow,
                    ProgramName + ": ")
                    || _window is null)
                {
                    string hint = windowProblem.Contains("--headless", StringComparison.Ordinal) ? "" : "; use --headless to run without a window";
                    return Tell(ExitBadInput, $"the window could not be opened: {windowProblem}{hint}");
                }
                if (!_window.SetIcon(world.Content.FullPath(IconPath))) _hostLog.Warn($"the window icon {IconPath} could not be read");
                _audio = RaylibAudio.TryCreate(_hostLog);
                Audio.Backend = _audio;
                Screen.FullScreen = Comfort.StartFullScreen(world.Settings, options.FullScreen);
                if (Screen.FullScreen) _window.ToggleFullscreen();
            }
            else if (options.Window is { } size)
            {
                (Screen.Width, Screen.Height) = size;
            }
            if (quit.IsCancellationRequested) return ExitOk;

            try
            {
                driver.Install(world, options);
                _installed = true;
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

        // The process ends when this returns: what the run holds is written first. The window is
        // left alone, since its display is gone.
        private void AbandonWindow(string message)
        {
            Tell(ExitBadInput, message);
            world.Log.Error(message);
            _window = null;
            try
            {
                world.Settings?.Flush();
                WriteRecording();
                WriteReport();
            }
            catch (Exception e)
            {
                world.Log.Error($"writing what the run held failed: {e.GetType().Name}");
            }
            Close();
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
            // The host reads Esc, Start, F11 and the focus itself, since a paused world samples no input.
            var devices = new InputState();
            Haptics.Rumble = RaylibWindow.Rumble;
            bool full = Screen.FullScreen;
            // A hand-written script plays the pause screen too; a recording holds no pause, and a
            // player may pause its replay by hand without moving it off its frames.
            ScriptedInput? handWritten = script is { Recording: null } ? script : null;
            var loop = new PausableLoop(world, devices, handWritten is null ? script ?? Bot() : null, handWritten);
            world.InputSource = Recorded(loop.GameInput);
            int frames = FramesToRun(script, int.MaxValue);
            Action draw = () => window.Render(world);
            int ran = 0;
            while (ran < frames && !window.CloseRequested && !quit.IsCancellationRequested)
            {
                window.Devices.Sample(devices, world.Clock);
                if (devices.GetKeyDown(Key.F11)) Comfort.SetFullScreen(world.Settings, !Screen.FullScreen);
                if (Screen.FullScreen != full) window.ToggleFullscreen();
                full = Screen.FullScreen;
                var signals = new WindowSignals(devices.GetKeyDown(Key.Escape) || devices.GetButtonDown(GamepadButton.Start), window.Focused,
                    window.Minimised);
                float dt = Step(script, options.FixedStep ? options.Dt : window.LastFrameSeconds);
                switch (loop.Pass(signals, dt, draw))
                {
                    case PauseChange.Paused:
                        Audio.Paused = true;
                        _hostLog.Info(loop.Cause == PauseCause.LostFocus ? "Paused: the window lost the focus." : "Paused.");
                        break;
                    case PauseChange.Resumed:
                        Audio.Paused = false;
                        _hostLog.Info("Resumed.");
                        break;
                }
                if (loop.Paused) window.Render(world, loop.ScreenWorld);
                if (loop.QuitAsked)
                {
                    _hostLog.Info("Quit from the pause screen.");
                    break;
                }
                // A script's frames are the window's passes, paused or not, so it ends where it says.
                if (loop.GameRan || handWritten is not null) ran++;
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
                Tell(ExitBadInput, $"the recording could not be written to '{path}': {PrivateFiles.Describe(e)}");
                return false;
            }
        }

        // A script may come through a pipe (a shell's <(...)), so it is read as a stream, up to a bound.
        private static string ReadScript(string path)
        {
            const int MaxBytes = 64 << 20;
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, bufferSize: 0);
            var bytes = new MemoryStream();
            byte[] chunk = new byte[64 * 1024];
            int read;
            while ((read = stream.Read(chunk)) > 0)
            {
                if (bytes.Length + read > MaxBytes) throw new IOException($"it is larger than {MaxBytes >> 20} MB");
                bytes.Write(chunk, 0, read);
            }
            string text = new System.Text.UTF8Encoding(false, throwOnInvalidBytes: false).GetString(bytes.GetBuffer(), 0, (int)bytes.Length);
            return text.Length > 0 && text[0] == '\uFEFF' ? text[1..] : text;
        }

        private bool TryLoadScript(string path, out ScriptedInput? script, out string problem)
        {
            script = null;
            string json;
            try
            {
                json = ReadScript(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                problem = e is FileNotFoundException or DirectoryNotFoundException
                    ? $"the input script '{path}' does not exist"
                    : $"the input script '{path}' cannot be read: {PrivateFiles.Describe(e)}";
                return false;
            }
            if (!ScriptedInput.TryParse(json, driver.Vocabulary, out script, out string error))
            {
                problem = $"the input script '{path}' is not valid: {error}";
                return false;
            }
            problem = "";
            return true;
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
            catch (DataFileException e)
            {
                problem = $"the log file {e.Message}";
                return false;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                problem = $"the data folder '{dataDir}' cannot be used: {PrivateFiles.Describe(e)}";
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
                RunReport.Write(path, world, _installed ? driver : null);
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Tell(ExitBadInput, $"the report could not be written to '{path}': {PrivateFiles.Describe(e)}");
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
            // The input that led here and a report still help to tell what happened; neither may
            // turn one error into a crash.
            try
            {
                WriteRecording();
                WriteReport();
            }
            catch (Exception writeError)
            {
                world.Log.Error($"the report or recording after the error could not be written: {writeError.GetType().Name}");
            }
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
            if (s_liveStore == world.Settings) s_liveStore = null;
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
            // Last: the folder is free only once everything in it is written.
            _folderLock?.Dispose();
            _folderLock = null;
        }
    }
}
