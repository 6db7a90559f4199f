using System.Diagnostics;
using Engine;
using Engine.Backend;
using Raylib_cs;
using SurgeRunner.Host;

namespace SurgeRunner.Bench;

/// <summary>
/// The first play of a fresh process, frame by frame, as a player's first play after launch:
/// nothing has run before it but the game's set-up, the first scene's load and its start screen.
/// A frame that compiles code the game meets for the first time (the first ragdoll, the finale)
/// stands out against the play's own median frame. Headless on the measured level; in the
/// game's window on level 1, the first a player plays, since a drawn level under the software
/// renderer takes a minute or more.
/// </summary>
public static class ColdBench
{
    private const int MaxFrames = 60 * 60 * 10;
    public const int WindowLevel = 1;

    public static void Run(Results results, ShippedLevels.Level level)
    {
        long start = Stopwatch.GetTimestamp();
        using var s = new GameSession(level.Number, bot: true);
        double setUpMs = Clock.Ms(start, Stopwatch.GetTimestamp());
        var jitted = new int[MaxFrames];
        double[] play = FirstPlay(s, null, jitted);
        Report(results, "headless", level.Number, play, setUpMs, s.FirstLoadMs, jitted,
            "World.RunFrame headless, bot included, every frame of the first play in a fresh process, from the start screen through the finale to the frame before the next scene is built; the figure is the worst frame over the play's median");
        AddWarmPlay(results, s, "headless", null);
    }

    public static void RunWindowed(Results results)
    {
        const string measure = "first play in a fresh process, in the window: worst frame";
        if (!Display.Find(out string display, out string why))
        {
            results.Add(new Row { Figure = "coldHitch", Measure = measure, Verdict = Verdict.Skipped, Note = why });
            return;
        }
        string font = new ContentStore(ContentStore.DefaultRoot).FullPath(GameHost.FontPath);
        if (!RaylibWindow.TryOpen(GameHost.WindowWidth, GameHost.WindowHeight, "Surge Runner bench", font, out RaylibWindow? window, out string error)
            || window is null)
        {
            results.Add(new Row { Figure = "coldHitch", Measure = measure, Verdict = Verdict.Skipped, Note = $"no window on display {display}: {error}" });
            return;
        }
        using (window)
        {
            Raylib.SetTargetFPS(0); // a frame's work, not the 60 fps wait
            long start = Stopwatch.GetTimestamp();
            using var s = new GameSession(WindowLevel, bot: true, headless: false);
            double setUpMs = Clock.Ms(start, Stopwatch.GetTimestamp());
            var jitted = new int[MaxFrames];
            double[] play = FirstPlay(s, () => window.Render(s.World), jitted);
            Report(results, "window", WindowLevel, play, setUpMs, s.FirstLoadMs, jitted,
                $"World.RunFrame with RaylibWindow.Render at {GameHost.WindowWidth} x {GameHost.WindowHeight}, uncapped, bot included, every frame of the first play of level {WindowLevel} in a fresh process; the figure is the worst frame over the play's median");
            AddWarmPlay(results, s, "window", () => window.Render(s.World));
        }
    }

    /// <summary>
    /// The same level again in the same process, nothing cold any more: how far the worst frame
    /// of a warm play stands out here, to tell a cold hitch from a frame's own work and from noise.
    /// </summary>
    private static void AddWarmPlay(Results results, GameSession s, string where, Action? draw)
    {
        s.Input.Hold = true;
        double[] ms = FirstPlay(s, draw);
        Summary warm = Summary.Of(ms);
        Row row = results.Figures[^1];
        row.Note += $"; the warm second play: worst {Summary.Round(warm.Max)} ms over median {Summary.Round(warm.Median)} ms ({warm.Max / warm.Median:0.00}x)";
        if (results.DetailsOf("coldHitch")[where] is Dictionary<string, object?> details)
        {
            details["warmPlay"] = new Dictionary<string, object?>
            {
                ["frames"] = warm.ToDetails("ms"), ["worstOverMedian"] = Math.Round(warm.Max / warm.Median, 3),
                ["worstFrames"] = WorstFrames(ms, null),
                ["is"] = "the same level played again right after, in the same process: the worst frames a warm play has here",
            };
        }
    }

    /// <summary>60 frames of the start screen, then the bot's play to the frame before the next scene; each frame's time.</summary>
    /// <param name="jitted">When given: the methods each frame had compiled on the game's thread.</param>
    private static double[] FirstPlay(GameSession s, Action? draw, int[]? jitted = null)
    {
        for (int i = 0; i < 60; i++) s.Frame(draw);
        s.Input.Hold = false;
        var ms = new double[MaxFrames];
        int frames = 0, loads = s.World.SceneLoads;
        while (s.World.SceneLoads == loads)
        {
            if (frames == MaxFrames) throw new InvalidOperationException($"the bot did not finish the level in {MaxFrames} frames");
            long j0 = jitted is null ? 0 : System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
            long t0 = Stopwatch.GetTimestamp();
            s.Frame(draw);
            if (jitted is not null) jitted[frames] = (int)(System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true) - j0);
            ms[frames++] = Clock.Ms(t0, Stopwatch.GetTimestamp());
        }
        if (s.Errors.Count > 0) throw new InvalidOperationException($"the game logged {s.Errors.Count} error(s), the first: {s.Errors[0]}");
        // The frame that builds the next scene is the reload's business, not the play's.
        return ms[..(frames - 1)];
    }

    private static void Report(Results results, string where, int level, double[] ms, double setUpMs, double firstLoadMs, int[]? jitted,
        string measures)
    {
        Summary frame = Summary.Of(ms);
        results.Add(new Row
        {
            Figure = "coldHitch", Measure = $"first play in a fresh process, {(where == "window" ? "in the window" : "headless")}: worst frame", Value = frame.Max,
            Unit = "ms", Target = Target.AtMostRatio(2, "<= 2x the median frame"), Baseline = frame.Median, BaselineIs = "the same play's median frame",
            Note = $"level {level}, {ms.Length} frames; set-up with the warm-up and the first scene {Summary.Round(setUpMs)} ms",
        }.Judge());
        var d = new Dictionary<string, object?>
        {
            ["level"] = level,
            ["frames"] = frame.ToDetails("ms"),
            ["firstLoadMs"] = Summary.Round(firstLoadMs),
            ["setUpMs"] = Summary.Round(setUpMs),
            ["setUpIs"] = "the game installed (its out-of-sight warm-up play included) and the first scene built, before the start screen's first frame",
            ["playWallMs"] = Summary.Round(ms.Sum()),
            ["worstFrames"] = WorstFrames(ms, jitted),
            ["measures"] = measures,
        };
        results.DetailsOf("coldHitch")[where] = d;
    }

    private static List<Dictionary<string, object>> WorstFrames(double[] ms, int[]? jitted) =>
        Enumerable.Range(0, ms.Length).OrderByDescending(i => ms[i]).Take(10).Select(i => WorstFrame(i, ms, jitted)).ToList();

    private static Dictionary<string, object> WorstFrame(int i, double[] ms, int[]? jitted)
    {
        var f = new Dictionary<string, object> { ["frame"] = i, ["ms"] = Summary.Round(ms[i]) };
        if (jitted is not null) f["methodsCompiled"] = jitted[i];
        return f;
    }
}
