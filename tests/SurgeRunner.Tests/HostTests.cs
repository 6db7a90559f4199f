/*
 * Tests the program around the game: command line parsing, scripted input, and the headless host
 * with its exit codes, log, report and settings file. Parser tests check the start of the error
 * message, and the bad command lines are also run through GameHost to see that the same error
 * reaches stderr. Script tests run a bare World frame by frame and look at the input each frame
 * saw. Host tests derive from TempFolderTest, so the files they write sit in a folder of their
 * own, and they call GameHost.RunHeadless with either the real GameDriver or a small driver that
 * fails on purpose.
 */
using System.Numerics;
using System.Text.Json;
using Engine;
using SurgeRunner.Host;

namespace SurgeRunner.Tests;

/// <summary>A fresh folder per test, removed afterwards.</summary>
public abstract class TempFolderTest : IDisposable
{
    /// <summary>
    /// The test framework builds a new instance for each test case, so each case gets its own
    /// folder; the GUID keeps cases that run at the same time apart.
    /// </summary>
    protected TempFolderTest()
    {
        Folder = Path.Combine(Path.GetTempPath(), "surge-runner-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
    }

    protected string Folder { get; }

    /// <summary>
    /// Builds the path without creating anything, so a test can also name a file or folder that
    /// must not exist.
    /// </summary>
    protected string PathIn(string name) => Path.Combine(Folder, name);

    /// <summary>
    /// The framework calls this after the case, whether it passed or failed. The delete is
    /// recursive because the host leaves its data folder and log inside.
    /// </summary>
    public void Dispose() => Directory.Delete(Folder, recursive: true);
}

public sealed class GameOptionsTests
{
    /// <summary>
    /// The empty line pins the defaults: a window, no frame limit, 1/60 s per frame, seed 0 and no
    /// test level. The other two show that a negative number after an option is taken as its value.
    /// </summary>
    [Theory]
    [InlineData("", false, null, 1f / 60f, 0, null)]
    [InlineData("--headless --frames 600 --dt 0.02 --seed -7", true, 600, 0.02f, -7, null)]
    [InlineData("--test-level -111 --frames 1", false, 1, 1f / 60f, 0, -111)]
    public void GoodLinesParse(string line, bool headless, int? frames, float dt, int seed, int? testLevel)
    {
        // The parser's error is passed as the assertion's message, so a failing case shows why the
        // line was refused.
        Assert.True(GameOptions.TryParse(Split(line), out GameOptions o, out string error), error);
        Assert.Equal((headless, frames, dt, seed, testLevel), (o.Headless, o.Frames, o.Dt, o.Seed, o.TestLevel));
    }

    [Fact]
    public void PathsAndServiceOptionsAreKept()
    {
        string[] args =
        [
            "--data-dir", "d", "--input", "i.json", "--report", "r.json", "--screenshot", "s.png", "--tracking", "denied", "--autoplay",
            "--record", "rec.json",
        ];
        // Recording and input are accepted together here because they name different files; the
        // same file for both is refused in the test below.
        Assert.True(GameOptions.TryParse([.. args, "--window", "360x990", "--fullscreen"], out GameOptions o, out _));
        Assert.Equal(("d", "i.json", "r.json", "s.png", "denied", true, "rec.json", (360, 990), true),
            (o.DataDir, o.InputPath, o.ReportPath, o.ScreenshotPath, o.Tracking, o.Autoplay, o.RecordPath, o.Window, o.FullScreen));
    }

    /// <summary>
    /// The messages are beginnings, so a case may leave out the tail. "--frames --headless" shows
    /// that an option name is not swallowed as a value, while "--frames -5" does read -5 and
    /// refuses it for its range. "run.json" and "./run.json" count as the same file, so paths are
    /// compared after they are resolved, not as typed.
    /// </summary>
    [Theory]
    [InlineData("--bogus", "unknown option '--bogus'")]
    [InlineData("--tracking maybe", "--tracking must be")]
    [InlineData("play", "unexpected argument 'play'")]
    [InlineData("--frames", "--frames needs a value")]
    [InlineData("--frames --headless", "--frames needs a value")]
    [InlineData("--frames ten", "--frames must be a whole number of 1 or more, not 'ten'")]
    [InlineData("--frames 0", "--frames must be a whole number of 1 or more, not '0'")]
    [InlineData("--frames -5", "--frames must be a whole number of 1 or more, not '-5'")]
    [InlineData("--dt 0", "--dt must be a number of seconds above 0")]
    [InlineData("--dt NaN", "--dt must be a number of seconds above 0")]
    [InlineData("--seed 1.5", "--seed must be a whole number, not '1.5'")]
    [InlineData("--test-level x", "--test-level must be -1, -111 or a level number from 1")]
    [InlineData("--test-level 0", "--test-level must be -1, -111 or a level number from 1")]
    [InlineData("--test-level -5", "--test-level must be -1, -111 or a level number from 1")]
    [InlineData("--seed 1 --seed 2", "--seed is given twice")]
    [InlineData("--window 0x0", "--window must be WIDTHxHEIGHT in pixels, each from 64 to 16384, not '0x0'")]
    [InlineData("--window 63x960", "--window must be WIDTHxHEIGHT")]
    [InlineData("--window 540", "--window must be WIDTHxHEIGHT")]
    [InlineData("--window 540x-960", "--window must be WIDTHxHEIGHT")]
    [InlineData("--window 20000x960", "--window must be WIDTHxHEIGHT")]
    [InlineData("--headless --screenshot s.png", "--screenshot needs the window")]
    [InlineData("--input run.json --record ./run.json", "--record and --input name the same file 'run.json'")]
    [InlineData("--record r.json --report r.json", "--record and --report name the same file")]
    public void BadLinesExitWithOneLine(string line, string message)
    {
        // The line is parsed directly first, to get the full error text that the host's output is
        // compared with below.
        Assert.False(GameOptions.TryParse(Split(line), out _, out string error));
        Assert.StartsWith(message, error);

        var stdout = new StringWriter();
        var stderr = new StringWriter();
        Assert.Equal(GameHost.ExitBadInput, GameHost.Run(Split(line), new GameDriver(), stdout, stderr));
        Assert.Equal($"surge-runner: {error}{Environment.NewLine}", stderr.ToString());
        // Errors belong on stderr alone, so output piped from the program stays empty.
        Assert.Equal("", stdout.ToString());
    }

    [Fact]
    public void HelpNamesEveryOption()
    {
        var stdout = new StringWriter();
        Assert.Equal(GameHost.ExitOk, GameHost.Run(["--help"], new GameDriver(), stdout, TextWriter.Null));
        // The list is written by hand, so an option added later is checked only once it is named
        // here.
        foreach (string option in new[] { "--headless", "--frames", "--dt", "--seed", "--data-dir", "--test-level", "--input", "--report", "--screenshot", "--record", "--window", "--fullscreen", "--help" })
            Assert.Contains(option, stdout.ToString());
        // Ended like any line, so the shell's prompt does not follow its last sentence.
        Assert.EndsWith("go on." + Environment.NewLine, stdout.ToString());
    }

    /// <summary>
    /// Cuts at spaces with no notion of quotes, so a test argument cannot hold a space. The empty
    /// line becomes an empty array, which is a start without arguments.
    /// </summary>
    private static string[] Split(string line) => line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
}

public sealed class ScriptedInputTests
{
    /// <summary>
    /// Events are numbered from 1 in the messages, as the case with a sound first event and a
    /// faulty second shows. That first event must stay valid, or the error would name event 1
    /// instead.
    /// </summary>
    [Theory]
    [InlineData("[", "not valid JSON")]
    [InlineData("{\"frame\": 1}", "the script must be a JSON array of events")]
    [InlineData("[3]", "event 1: must be an object")]
    [InlineData("[{\"tap\": true}]", "event 1: needs \"frame\"")]
    [InlineData("[{\"frame\": 1, \"phase\": \"run\", \"tap\": true}]", "event 1: has both \"frame\" and \"phase\"")]
    [InlineData("[{\"frame\": -1, \"tap\": true}]", "event 1: \"frame\" must be a whole number of 0 or more, not -1")]
    [InlineData("[{\"frame\": 1, \"tap\": true}, {\"phase\": \"running\", \"tap\": true}]", "event 2: \"phase\" must be one of \"start\"")]
    [InlineData("[{\"phase\": \"run\", \"delay\": 1.5, \"tap\": true}]", "event 1: \"delay\" must be a whole number")]
    [InlineData("[{\"frame\": 1}]", "event 1: has no action")]
    [InlineData("[{\"frame\": 1, \"tap\": true, \"swipe\": \"left\"}]", "event 1: has two actions, \"tap\" and \"swipe\"")]
    [InlineData("[{\"frame\": 1, \"fram\": 2, \"tap\": true}]", "event 1: unknown field \"fram\"")]
    [InlineData("[{\"frame\": 1, \"pointer\": \"down\"}]", "event 1: \"pointer\": \"down\" needs \"x\" and \"y\"")]
    [InlineData("[{\"frame\": 1, \"pointer\": \"down\", \"x\": 5}]", "event 1: has \"x\" but no \"y\"")]
    [InlineData("[{\"frame\": 1, \"pointer\": \"down\", \"x\": \"5\", \"y\": 5}]", "event 1: \"x\" must be a number")]
    [InlineData("[{\"frame\": 1, \"pointer\": \"press\", \"x\": 5, \"y\": 5}]", "event 1: \"pointer\" must be \"down\", \"move\" or \"up\"")]
    [InlineData("[{\"frame\": 1, \"tap\": false}]", "event 1: \"tap\" must be true")]
    [InlineData("[{\"frame\": 1, \"swipe\": \"up\"}]", "event 1: \"swipe\" must be \"left\" or \"right\"")]
    [InlineData("[{\"frame\": 1, \"key\": \"shift\"}]", "event 1: \"key\" must be one of")]
    [InlineData("[{\"frame\": 1, \"key\": \"space\", \"action\": \"hold\"}]", "event 1: \"action\" must be \"down\" or \"up\"")]
    [InlineData("[{\"frame\": 1, \"tap\": true, \"action\": \"down\"}]", "event 1: \"action\" belongs to a \"key\" or \"gamepad\" event")]
    [InlineData("[{\"frame\": 1, \"click\": \"shop\"}]", "event 1: \"click\" must be one of \"play\"")]
    [InlineData("[{\"frame\": 1, \"swipe\": \"left\", \"x\": 1, \"y\": 2}]", "event 1: \"x\" and \"y\" belong to")]
    public void BadScriptsNameTheEventAndField(string json, string message)
    {
        Assert.False(ScriptedInput.TryParse(json, ScriptWords.Vocabulary, out ScriptedInput? script, out string error));
        Assert.Null(script);
        Assert.StartsWith(message, error);
    }

    /// <summary>What the world saw in each frame.</summary>
    private readonly record struct Seen(bool Down, bool Held, bool Up, Vector2 At, bool Space);

    /// <summary>
    /// Plays a script in a world without a scene and returns one entry per frame, so seen[n] is
    /// what frame n saw. The script must parse. Phase, control lookup and log are optional, and are
    /// attached before the first frame runs.
    /// </summary>
    private static List<Seen> Play(string json, int frames, Func<string>? phase = null, Func<string, Vector2?>? control = null,
        List<string>? log = null)
    {
        Assert.True(ScriptedInput.TryParse(json, ScriptWords.Vocabulary, out ScriptedInput? script, out string error), error);
        script!.CurrentPhase = phase;
        script.ControlCentre = control;
        script.LogLine = log is null ? null : log.Add;
        var world = new World { InputSource = script };
        var seen = new List<Seen>();
        for (int i = 0; i < frames; i++)
        {
            world.RunFrame(1f / 60f);
            // Read after RunFrame, so the entry shows the input as that frame had it.
            InputState s = world.Input;
            seen.Add(new Seen(s.PointerDown, s.PointerHeld, s.PointerUp, s.PointerPosition, s.GetKey(Key.Space)));
        }
        return seen;
    }

    [Fact]
    public void EventsKeepOrderAndOneStartsPerFrame()
    {
        List<Seen> seen = Play("""
            [
              {"frame": 2, "tap": true, "x": 100, "y": 200},
              {"frame": 2, "key": "space", "action": "down"},
              {"frame": 6, "pointer": "down", "x": 10, "y": 20},
              {"frame": 6, "pointer": "move", "x": 30, "y": 40},
              {"frame": 9, "pointer": "up"},
              {"frame": 9, "key": "space", "action": "up"}
            ]
            """, 12, log: []);

        // A tap takes two frames, down in frame 2 and up in frame 3, so the key event, also due in
        // frame 2, can start in frame 4 at the earliest.
        Assert.Equal(new Seen(true, true, false, new(100, 200), false), seen[2]);
        // The key waits for the tap to finish rather than sharing its frames.
        Assert.Equal(new Seen(false, false, true, new(100, 200), false), seen[3]);
        Assert.True(seen[4].Space);
        // Space went down in frame 4 and its release is not due until frame 9, so the key is still
        // held while the finger lands.
        Assert.Equal(new Seen(true, true, false, new(10, 20), true), seen[6]);
        // The finger stays down between events and moves the next frame.
        Assert.Equal(new Seen(false, true, false, new(30, 40), true), seen[7]);
        // No event is due in frame 8; the finger is held because nothing has lifted it yet.
        Assert.True(seen[8].Held);
        // Pointer and key are both released by events for frame 9. The pointer comes first in the
        // script, so Space is still down here and lets go in frame 10.
        Assert.Equal(new Seen(false, false, true, new(30, 40), true), seen[9]);
        Assert.False(seen[10].Space);
    }

    [Fact]
    public void SwipeMovesFromTheCentreOverThreeFrames()
    {
        List<Seen> seen = Play("""[{"frame": 0, "swipe": "left"}, {"frame": 0, "swipe": "right"}]""", 10);
        float[] xs = seen.Select(s => s.At.X).ToArray();
        // A swipe takes five frames: down at 540, three moves of 100, and the release where the
        // last move ended. The right swipe is also due in frame 0 but has to wait until frame 5,
        // when it starts from the centre again.
        Assert.Equal(new[] { 540f, 440f, 340f, 240f, 240f, 540f, 640f, 740f, 840f, 840f }, xs);
        Assert.Equal(new[] { true, false, false, false, false, true, false, false, false, false }, seen.Select(s => s.Down));
        Assert.Equal(new[] { false, false, false, false, true, false, false, false, false, true }, seen.Select(s => s.Up));
    }

    [Fact]
    public void PhaseEventsWaitForThePhaseThenTheDelay()
    {
        string phase = "start";
        var script = """[{"phase": "run", "delay": 2, "tap": true}]""";
        Assert.True(ScriptedInput.TryParse(script, ScriptWords.Vocabulary, out ScriptedInput? input, out _));
        // The lambda reads the local variable at each call, so assigning phase below changes what
        // the script sees.
        input!.CurrentPhase = () => phase;
        var world = new World { InputSource = input };
        // Frames spent in another phase must not count towards the delay, or the tap would come
        // too early once the phase changes.
        for (int i = 0; i < 5; i++) world.RunFrame(1f / 60f);
        Assert.False(world.Input.PointerHeld);
        phase = "run";
        world.RunFrame(1f / 60f); // the phase shows
        world.RunFrame(1f / 60f);
        Assert.False(world.Input.PointerHeld);
        // The delay of 2 counts from the frame that first showed the phase: one frame passed
        // above, and this is the second, so the finger goes down now.
        world.RunFrame(1f / 60f);
        Assert.True(world.Input.PointerDown);
        // A tap without x and y lands on the centre of the 1080 by 1920 screen.
        Assert.Equal(new Vector2(540f, 960f), world.Input.PointerPosition);
        world.RunFrame(1f / 60f);
        Assert.True(world.Input.PointerUp);
        // The script counts as finished only when the tap's release has been played too.
        Assert.True(input.Finished);
    }

    [Fact]
    public void AHiddenControlIsSkippedWithALogLineAndTheScriptGoesOn()
    {
        var log = new List<string>();
        // The lookup returns null for "retry", which is how a control that cannot be clicked is
        // reported to the script.
        List<Seen> seen = Play("""[{"frame": 1, "click": "retry"}, {"frame": 1, "click": "play"}]""", 4,
            control: name => name == "play" ? new Vector2(300f, 1500f) : null, log: log);
        // The skipped click uses up no frame: "play", due in frame 1 as well, still starts in
        // frame 1.
        Assert.Equal(new Seen(true, true, false, new(300, 1500), false), seen[1]);
        Assert.True(seen[2].Up);
        Assert.Equal("input script: click on \"retry\" skipped (event 1): the control is hidden or disabled", Assert.Single(log));
    }
}

public sealed class GameHostTests : TempFolderTest
{
    /// <summary>
    /// Shared starting point, changed per test using "with". The frame limit ends the run, and the
    /// data folder lies inside the test's own folder, where it does not exist until something
    /// creates it.
    /// </summary>
    private GameOptions Options(int frames = 60) => new() { Headless = true, Frames = frames, DataDir = PathIn("data") };

    [Fact]
    public void AScriptedClickOnPlayStartsTheRunAndASecondOneIsSkipped()
    {
        File.WriteAllText(PathIn("input.json"), """
            [
              {"frame": 5, "click": "play"},
              {"phase": "run", "delay": 10, "click": "play"}
            ]
            """);
        var driver = new GameDriver();
        Assert.Equal("start", driver.Phase);

        (int code, World world) = GameHost.RunHeadless(Options() with { InputPath = PathIn("input.json") }, driver);

        Assert.Equal(GameHost.ExitOk, code);
        Assert.Equal("run", driver.Phase);
        Assert.True(GameManager.Instance.player.canMove);
        // No centre for "play" is the reason that the second click, ten frames into the run, is
        // skipped.
        Assert.Null(driver.ControlCentre("play"));
        Assert.Contains(world.Log.Lines, l => l.Contains("click on \"play\" skipped"));
        // A skipped click is noted in the log but is not an error, so the exit code stays good.
        Assert.Empty(world.Log.Errors);
    }

    [Fact]
    public void TheReportHoldsTheRunAndTheGameFields()
    {
        string report = PathIn("report.json");
        // Written before the run into the same folder, so the host finds these values when it
        // opens its settings.
        var store = new SettingsStore(PathIn("data"));
        store.SetInt("diamonds", 12);
        store.SetString("name", "Ada");

        (int code, _) = GameHost.RunHeadless(Options(90) with { ReportPath = report, Dt = 0.02f }, new GameDriver());

        Assert.Equal(GameHost.ExitOk, code);
        using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(report));
        JsonElement r = doc.RootElement;
        Assert.Equal(90, r.GetProperty("frames").GetInt32());
        // 90 frames of 0.02 s make 1.8 s of game time.
        Assert.Equal(1.8, r.GetProperty("gameTime").GetDouble(), 3);
        Assert.Equal("start", r.GetProperty("phase").GetString());
        Assert.Equal(1, r.GetProperty("loads").GetInt32());
        Assert.Equal(12, r.GetProperty("settings").GetProperty("diamonds").GetInt32());
        Assert.Equal("Ada", r.GetProperty("settings").GetProperty("name").GetString());
        Assert.Contains(r.GetProperty("log").EnumerateArray(), l => l.GetString() == "Surge Runner, started with --seed 0");
        Assert.Equal(0, r.GetProperty("errors").GetArrayLength());
        // Every log line also lands in the run's log file, and so do the facts about this machine, which the report leaves out.
        string log = File.ReadAllText(Path.Combine(PathIn("data"), GameHost.LogFileName));
        // The bracket at the start closes the prefix that lines in the log file carry; the
        // report's lines above come without it.
        Assert.Contains("] Surge Runner, started with --seed 0", log);
        Assert.Contains($"] headless, data in {PathIn("data")}", log);
        Assert.DoesNotContain(r.GetProperty("log").EnumerateArray(), l => l.GetString()!.Contains(PathIn("data")));
    }

    [Fact]
    public void ACorruptSettingsFileIsSetAsideAndTheRunGoesOn()
    {
        Directory.CreateDirectory(PathIn("data"));
        string settings = Path.Combine(PathIn("data"), "settings.json");
        // The JSON is cut off before its closing braces, as a half-written file would be.
        File.WriteAllText(settings, "{\"ints\": {\"diamonds\": 4");

        (int code, World world) = GameHost.RunHeadless(Options(), new GameDriver());

        Assert.Equal(GameHost.ExitOk, code);
        string aside = Assert.Single(Directory.GetFiles(PathIn("data"), "settings.json.corrupt-*"));
        // The damaged text is kept unchanged under the new name, so the player's progress could
        // still be recovered by hand.
        Assert.Equal("{\"ints\": {\"diamonds\": 4", File.ReadAllText(aside));
        string warning = Assert.Single(world.Log.Lines, l => l.Contains("kept as"));
        Assert.StartsWith("warning: the settings file could not be read", warning);
    }

    /// <summary>
    /// Each message is the beginning of the expected line. {0} stands for the offending path and
    /// {1} for the folder that contains it, both filled in by the test.
    /// </summary>
    public static TheoryData<string, string> BadInputs => new()
    {
        { "missing-script", "the input script '{0}' does not exist" },
        { "bad-script", "the input script '{0}' is not valid: event 2: unknown field \"tapp\"" },
        { "data-dir-is-a-file", "the data folder '{0}' cannot be used: '{1}' is a file, not a folder" },
        { "report-folder-missing", "--report '{0}' cannot be written: the folder" },
        { "recording-folder-missing", "--record '{0}' cannot be written: the folder" },
        { "report-is-a-folder", "--report '{0}' is a folder" },
        { "report-onto-the-settings", "--report '{0}' is one of the data folder's own files" },
        { "record-onto-the-log", "--record '{0}' is one of the data folder's own files" },
        { "record-through-a-link-onto-the-settings", "--record '{0}' is one of the data folder's own files" },
        // Early, with a report asked for: still the one line and no trace.
        { "lone-surrogate-with-report", "the input script '{0}' is not valid: event 2: a string holds an escape that is not a character" },
        { "script-not-json", "the input script '{0}' is not valid: not valid JSON at line 2, column 11" },
    };

    /// <summary>
    /// The switch turns a kind into files on disk and changed options, and leaves in subject the
    /// path that the message must name. After that the cases share one set of checks.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadInputs))]
    public void BadInputGivesOneLineAndExitCode2(string kind, string message)
    {
        GameOptions options = Options();
        string subject;
        switch (kind)
        {
            case "missing-script":
                options = options with { InputPath = subject = PathIn("nope.json") };
                break;
            case "bad-script":
                File.WriteAllText(subject = PathIn("input.json"), """[{"frame": 1, "tap": true}, {"frame": 2, "tapp": true}]""");
                options = options with { InputPath = subject };
                break;
            case "data-dir-is-a-file":
                File.WriteAllText(PathIn("file"), "");
                // A folder is asked for beneath a plain file, so it can never be created. The
                // message names that file, which is the parent of subject.
                options = options with { DataDir = subject = Path.Combine(PathIn("file"), "data") };
                break;
            case "recording-folder-missing":
                options = options with { RecordPath = subject = Path.Combine(PathIn("nowhere"), "rec.json") };
                break;
            case "report-is-a-folder":
                // The test's own folder already exists, which makes it a ready example of a folder
                // given where a file is needed.
                options = options with { ReportPath = subject = Folder };
                break;
            case "report-onto-the-settings":
                // Stores a level first, so the end of the test can prove that the refused run left
                // it at 7.
                new SettingsStore(PathIn("data")).SetInt("LevelIndex", 7);
                options = options with { ReportPath = subject = Path.Combine(PathIn("data"), "settings.json") };
                break;
            case "record-onto-the-log":
                options = options with { RecordPath = subject = Path.Combine(PathIn("data"), GameHost.LogFileName) };
                break;
            case "record-through-a-link-onto-the-settings":
                new SettingsStore(PathIn("data")).SetInt("LevelIndex", 7);
                // The path looks harmless and only its link target is the settings file, so the
                // host has to follow links before comparing. The message still names the link, as
                // the user typed it.
                File.CreateSymbolicLink(subject = PathIn("bug.json"), Path.Combine(PathIn("data"), "settings.json"));
                options = options with { RecordPath = subject };
                break;
            case "lone-surrogate-with-report":
                // In a raw string the backslash is kept, so the file holds the JSON escape itself.
                // It is valid as syntax, but half of a surrogate pair cannot be turned into text.
                File.WriteAllText(subject = PathIn("input.json"), """[{"frame": 1, "tap": true}, {"frame": 2, "key": "\ud800"}]""");
                options = options with { InputPath = subject, ReportPath = PathIn("r.json") };
                break;
            case "script-not-json":
                File.WriteAllText(subject = PathIn("input.json"), "[{\"frame\": 1},\n {\"frame\" 2}]");
                options = options with { InputPath = subject };
                break;
            // Serves "report-folder-missing", and would also catch a misspelt kind, whose message
            // would then not match.
            default:
                options = options with { ReportPath = subject = Path.Combine(PathIn("nowhere"), "r.json") };
                break;
        }
        var stderr = new StringWriter();

        (int code, World world) = GameHost.RunHeadless(options, new GameDriver(), stderr);

        Assert.Equal(GameHost.ExitBadInput, code);
        string line = Assert.Single(stderr.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("surge-runner: " + string.Format(message, subject, Path.GetDirectoryName(subject)), line);
        // In the game's words: none of the runtime's own.
        Assert.DoesNotMatch("LineNumber|BytePositionInLine|Access to the path|Exception", line);
        // The refusal comes before the first frame, so no game has run.
        Assert.Equal(0, world.Clock.FrameCount);
        // Refused before anything was written: the progress is as it was.
        if (File.Exists(Path.Combine(PathIn("data"), "settings.json")))
            Assert.Equal(7, new SettingsStore(PathIn("data")).GetInt("LevelIndex"));
    }

    [Fact]
    public void AnErrorEscapingTheLoopGivesOneLineExitCode1AndTheTraceInTheLog()
    {
        var stderr = new StringWriter();

        (int code, _) = GameHost.RunHeadless(Options() with { ReportPath = PathIn("r.json") }, new BrokenDriver(), stderr);

        Assert.Equal(GameHost.ExitInternalError, code);
        string line = Assert.Single(stderr.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("surge-runner: internal error: the scene fell over (details in ", line);
        string log = File.ReadAllText(Path.Combine(PathIn("data"), GameHost.LogFileName));
        // The trace names the nested class that threw, so the log leads to the cause while the
        // user sees a single line.
        Assert.Contains("at SurgeRunner.Tests.GameHostTests.BrokenDriver", log);
        using JsonDocument report = JsonDocument.Parse(File.ReadAllText(PathIn("r.json")));
        // The report is written even though the run broke off, and it carries the error.
        Assert.Contains("the scene fell over", report.RootElement.GetProperty("errors")[0].GetString());
    }

    [Fact]
    public void ADamagedContentFileIsBadInputWithItsMessage()
    {
        var stderr = new StringWriter();

        (int code, _) = GameHost.RunHeadless(Options(), new BadContentDriver(), stderr);

        Assert.Equal(GameHost.ExitBadInput, code);
        string line = Assert.Single(stderr.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("content/game.json: maxLevels", line);
    }

    private sealed class BadContentDriver : IGameDriver
    {
        public ScriptVocabulary Vocabulary => ScriptWords.Vocabulary;
        public string Phase => ScriptWords.Start;
        /// <summary>
        /// Fails during Install with the exception type that the host treats as bad input, giving
        /// exit code 2 and not an internal error.
        /// </summary>
        public void Install(World world, GameOptions options) => throw new ContentDataException("content/game.json: maxLevels must be a whole number");
        public Vector2? ControlCentre(string control) => null;
        public void WriteReportFields(Utf8JsonWriter w) { }
    }

    private sealed class BrokenDriver : IGameDriver
    {
        public ScriptVocabulary Vocabulary => ScriptWords.Vocabulary;
        public string Phase => ScriptWords.Start;
        /// <summary>
        /// Install itself succeeds and only sets the builder, so the exception comes later, when
        /// the world builds its scene.
        /// </summary>
        public void Install(World world, GameOptions options) => world.SceneBuilder = Explode;
        public Vector2? ControlCentre(string control) => null;
        public void WriteReportFields(Utf8JsonWriter w) { }
        private static void Explode(World world) => throw new InvalidOperationException("the scene fell over");
    }
}
