using System.Numerics;
using System.Text.Json;
using Engine;
using Engine.Backend;
using Raylib_cs;
using SurgeRunner.Host;

namespace SurgeRunner.Tests;

/// <summary>When the windowed game pauses and goes on: the rule, without a window.</summary>
public sealed class PauseRuleTests
{
    // One pass a letter group: E Esc or Start pressed, U unfocused, M minimised, R the pause screen
    // asks to go on, - nothing. After each pass: p paused, r running.
    [Theory]
    [InlineData("E - E R -", "p p p r r")] // Esc while paused is the pause screen's to read, not a second pause
    [InlineData("U U - - R", "p p p p r")] // the focus coming back is not enough
    [InlineData("M M - R", "p p p r")]
    [InlineData("R E R E", "r p r p")]
    [InlineData("E U UE - R", "p p p p r")]
    public void PassesPauseAndResumeAsADesktopPlayerExpects(string passes, string expected)
    {
        var pause = new PauseControl();
        var seen = new List<string>();
        foreach (string pass in passes.Split(' '))
        {
            pause.Update(new WindowSignals(pass.Contains('E'), !pass.Contains('U'), pass.Contains('M')));
            if (pass.Contains('R')) pause.Resume();
            seen.Add(pause.Paused ? "p" : "r");
        }
        Assert.Equal(expected, string.Join(' ', seen));
    }

    [Fact]
    public void ThePauseSaysWhyAndEachChangeIsReportedOnce()
    {
        var pause = new PauseControl();
        Assert.Equal(PauseChange.Paused, pause.Update(new WindowSignals(false, Focused: false, false)));
        Assert.Equal(PauseCause.LostFocus, pause.Cause);
        Assert.Equal(PauseChange.None, pause.Update(new WindowSignals(true, Focused: true, false)));
        Assert.Equal(PauseChange.Resumed, pause.Resume());
        Assert.Equal(PauseChange.None, pause.Resume());
        Assert.Equal(PauseChange.Paused, pause.Update(new WindowSignals(true, true, false)));
        Assert.Equal(PauseCause.Escape, pause.Cause);
    }
}

/// <summary>The canvas in windows of any shape, down to nothing at all.</summary>
public sealed class LetterboxTests
{
    [Theory]
    [InlineData(540, 960)]
    [InlineData(1, 1)]
    [InlineData(100, 3000)]
    [InlineData(4000, 200)]
    [InlineData(0, 0)] // minimised on some systems
    public void TheCanvasFitsCentredAndPointsMapBothWays(int w, int h)
    {
        (float scale, float ox, float oy) = Letterbox.Fit(w, h);
        Assert.True(float.IsFinite(scale) && scale > 0f, $"scale {scale}");
        float cw = UISystem.CanvasWidth * scale, ch = UISystem.CanvasHeight * scale;
        // Nothing is laid out for less than the smallest window.
        float ww = Math.Max(w, Screen.MinimumSide), wh = Math.Max(h, Screen.MinimumSide);
        // Inside the window, touching it on one side at least, bars alike on both sides.
        Assert.True(cw <= ww + 1e-3f && ch <= wh + 1e-3f);
        Assert.True(MathF.Abs(cw - ww) < 1e-3f || MathF.Abs(ch - wh) < 1e-3f);
        Assert.Equal(ww - cw - ox, ox, 3);
        Assert.Equal(wh - ch - oy, oy, 3);
        foreach (Vector2 p in new[] { Vector2.Zero, new Vector2(540f, 960f), new Vector2(1080f, 1920f), new Vector2(-50f, 2000f) })
        {
            Vector2 back = Letterbox.WindowToCanvas(Letterbox.CanvasToWindow(p, w, h), w, h);
            Assert.True(Vector2.Distance(p, back) < 0.01f, $"{p} came back as {back}");
        }
    }
}

/// <summary>The real game in a window that is resized to extremes, minimised and restored while it runs.</summary>
public sealed class WindowFaultTests : TempFolderTest
{
    /// <summary>What the window manager does to the window, frame by frame, and what the game saw.</summary>
    private sealed class WindowManager : Behaviour
    {
        public readonly List<(int frame, int w, int h, Vector2 pointer, Vector2 mouse)> Seen = new();

        protected override void Update()
        {
            int frame = Time.FrameCount;
            Seen.Add((frame, Screen.Width, Screen.Height, Input.PointerPosition, Raylib.GetMousePosition()));
            switch (frame)
            {
                case 5: Raylib.SetWindowSize(1, 1); break;
                case 10: Raylib.SetWindowSize(100, 3000); break;
                case 15: Raylib.SetWindowSize(4000, 200); break;
                case 18: Raylib.SetMousePosition(300, 150); break;
                case 22: Raylib.MinimizeWindow(); break;
                case 26: Raylib.RestoreWindow(); break;
                case 30: Raylib.SetWindowSize(540, 960); break;
            }
        }
    }

    /// <summary>The game, with the window manager added to it.</summary>
    private sealed class Driver : IGameDriver
    {
        private readonly GameDriver _game = new();
        public WindowManager Manager { get; private set; } = null!;

        public void Install(World world, GameOptions options)
        {
            _game.Install(world, options);
            var go = new GameObject("WindowManager");
            GameObject.DontDestroyOnLoad(go);
            Manager = go.AddComponent<WindowManager>();
        }

        public ScriptVocabulary Vocabulary => _game.Vocabulary;
        public string Phase => _game.Phase;
        public Vector2? ControlCentre(string control) => _game.ControlCentre(control);
        public void WriteReportFields(Utf8JsonWriter w) => _game.WriteReportFields(w);
    }

    [WindowedFact]
    public void ResizedToExtremesMinimisedAndRestoredTheGameRunsOnLetterboxed()
    {
        var driver = new Driver();
        var stderr = new StringWriter();
        var options = new GameOptions { Frames = 40, DataDir = PathIn("data"), ReportPath = PathIn("report.json") };

        (int code, World world) = GameHost.Run(options, driver, stderr, null, default);

        Assert.True(code == GameHost.ExitOk, stderr.ToString());
        Assert.Empty(world.Log.Errors);
        Assert.Equal(40, world.Clock.FrameCount);
        var sizes = driver.Manager.Seen.Select(s => (s.w, s.h)).ToHashSet();
        // A window smaller than the minimum is laid out as the minimum.
        Assert.Superset(new HashSet<(int, int)> { (Screen.MinimumSide, Screen.MinimumSide), (100, 3000), (4000, 200), (540, 960) }, sizes);
        // The finger is where the mouse is on the letterboxed canvas, whatever the window's shape.
        foreach ((int frame, int w, int h, Vector2 pointer, Vector2 mouse) in driver.Manager.Seen.Skip(1))
        {
            Vector2 expected = Letterbox.WindowToCanvas(mouse, w, h);
            float tolerance = 1e-3f * MathF.Max(1f, MathF.Max(MathF.Abs(expected.X), MathF.Abs(expected.Y)));
            Assert.True(Vector2.Distance(expected, pointer) <= tolerance, $"frame {frame}, {w} x {h}: mouse {mouse} gave {pointer}, not {expected}");
        }
        // The audio device is about this machine: the log file tells of it, the report does not.
        string log = File.ReadAllText(Path.Combine(PathIn("data"), GameHost.LogFileName));
        Assert.True(log.Split('\n').Count(l => l.Contains("] audio: ", StringComparison.Ordinal)) <= 1, log);
        using JsonDocument report = JsonDocument.Parse(File.ReadAllText(PathIn("report.json")));
        Assert.DoesNotContain(report.RootElement.GetProperty("log").EnumerateArray(), l => l.GetString()!.StartsWith("audio:", StringComparison.Ordinal));
    }
}
