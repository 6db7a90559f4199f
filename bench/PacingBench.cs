using System.Diagnostics;
using Engine;
using Engine.Backend;
using Raylib_cs;
using SurgeRunner.Host;

namespace SurgeRunner.Bench;

/// <summary>
/// Frame pacing as a player sees it: the bot plays a whole level with its finale in the game's
/// own window, capped and stepped as the host runs it (raylib's 60 fps cap and vsync hint, each
/// frame stepped by the window's last frame time), and every frame's time is read from the
/// window's own clock. The figure is the share of frames that miss the 60 fps deadline.
/// </summary>
public static class PacingBench
{
    public const int Width = GameHost.WindowWidth, Height = GameHost.WindowHeight;
    public const int LargeWidth = 1080, LargeHeight = 1920;

    /// <summary>
    /// What the cap's own wait may add to a frame before it counts as late: raylib sleeps, then
    /// spins, to the frame's end, and an empty frame's p99 overshoots 1/60 s by about 2 µs under
    /// Xvfb (measured in every run, <c>idleOvershootMs</c>).
    /// </summary>
    public const double ToleranceMs = 0.1;

    public const double DeadlineMs = 1000.0 / 60.0 + ToleranceMs;
    private const double Target = 0.99;
    private const int IdleFrames = 120;
    private const int MaxFrames = 60 * 60 * 10;

    public static void Run(Results results, ShippedLevels.Level level, bool large)
    {
        (int w, int h) = large ? (LargeWidth, LargeHeight) : (Width, Height);
        string measure = $"frames within the 60 fps deadline, a whole level in the window at {w} x {h}";
        if (!Display.Find(out string display, out string why))
        {
            results.Add(new Row { Figure = "pacing", Measure = measure, Verdict = Verdict.Skipped, Note = why });
            return;
        }
        string font = new ContentStore(ContentStore.DefaultRoot).FullPath(GameHost.FontPath);
        if (!RaylibWindow.TryOpen(w, h, "Surge Runner bench", font, out RaylibWindow? window, out string error) || window is null)
        {
            results.Add(new Row { Figure = "pacing", Measure = measure, Verdict = Verdict.Skipped, Note = $"no window on display {display}: {error}" });
            return;
        }
        using (window)
        {
            long begun = Stopwatch.GetTimestamp();
            double[] idle = IdleFrameMs();
            using var s = new GameSession(level.Number, bot: true, headless: false);
            Action draw = () => window.Render(s.World);
            // The start screen a moment, as a player sees it before the first touch.
            for (int i = 0; i < 60; i++) s.World.RunFrame(window.LastFrameSeconds, draw);
            s.Input.Hold = false;
            var ms = new double[MaxFrames];
            int frames = 0, loads = s.World.SceneLoads;
            double reloadFrameMs = double.NaN;
            while (true)
            {
                if (frames == MaxFrames) throw new InvalidOperationException($"the bot did not finish level {level.Number} in {MaxFrames} frames");
                // Stepped by the last frame's real time, as the host steps a player's game.
                s.World.RunFrame(window.LastFrameSeconds, draw);
                double frameMs = window.LastFrameSeconds * 1000.0;
                if (s.World.SceneLoads != loads)
                {
                    // The frame that builds the next scene, behind the fade, is the reload's figure.
                    reloadFrameMs = frameMs;
                    break;
                }
                ms[frames++] = frameMs;
            }
            if (s.Errors.Count > 0) throw new InvalidOperationException($"the game logged an error: {s.Errors[0]}");
            double wallS = Clock.Ms(begun, Stopwatch.GetTimestamp()) / 1000.0;
            Report(results, level, large, (Raylib.GetScreenWidth(), Raylib.GetScreenHeight()), ms[..frames], idle, reloadFrameMs, wallS);
        }
    }

    /// <summary>Empty frames (a clear, nothing drawn) through the same cap: what the wait alone adds to 1/60 s.</summary>
    private static double[] IdleFrameMs()
    {
        var ms = new double[IdleFrames];
        for (int i = -10; i < IdleFrames; i++)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            Raylib.EndDrawing();
            if (i >= 0) ms[i] = Raylib.GetFrameTime() * 1000.0;
        }
        return ms;
    }

    private static void Report(Results results, ShippedLevels.Level level, bool large, (int W, int H) size, double[] ms, double[] idle,
        double reloadFrameMs, double wallS)
    {
        Summary frame = Summary.Of(ms), empty = Summary.Of(idle);
        int late = ms.Count(m => m > DeadlineMs);
        double within = 1.0 - (double)late / ms.Length;
        string where = $"{size.W} x {size.H}";
        results.Add(new Row
        {
            Figure = "pacing", Measure = $"frames within the 60 fps deadline, a whole level in the window at {where}", Value = Math.Round(within * 100.0, 2), Unit = "%",
            Target = large ? null : new Target($">= {Target * 100:0}% within {DeadlineMs:0.00} ms", Target * 100.0, AtLeast: true),
            Note = $"level {level.Number}, {ms.Length} frames, {late} late; p50 {Summary.Round(frame.Median)} ms, p99 {Summary.Round(frame.P99)} ms, "
                   + $"worst {Summary.Round(frame.Max)} ms{(large ? "; reported, no target" : "")}",
        }.Judge());
        var d = new Dictionary<string, object?>
        {
            ["level"] = level.Number,
            ["window"] = where,
            ["renderer"] = Display.Renderer(),
            ["frames"] = frame.ToDetails("ms"),
            ["framesOverDeadline"] = late,
            ["shareOverDeadline"] = Math.Round((double)late / ms.Length, 5),
            ["deadlineMs"] = Math.Round(DeadlineMs, 3),
            ["deadlineIs"] = $"1/60 s plus {ToleranceMs} ms for the frame cap's own overshoot of an empty frame",
            ["idleFrameMs"] = empty.ToDetails("ms"),
            ["idleOvershootMs"] = new Dictionary<string, object?>
            {
                ["median"] = Summary.Round(empty.Median - 1000.0 / 60.0), ["p99"] = Summary.Round(empty.P99 - 1000.0 / 60.0),
                ["max"] = Summary.Round(empty.Max - 1000.0 / 60.0),
            },
            ["reloadFrameMs"] = Summary.Round(reloadFrameMs),
            ["worstFrames"] = Enumerable.Range(0, ms.Length).OrderByDescending(i => ms[i]).Take(10)
                .Select(i => new Dictionary<string, object> { ["frame"] = i, ["ms"] = Summary.Round(ms[i]) }).ToList(),
            ["wallSeconds"] = Math.Round(wallS, 1),
            ["measures"] = "the bot's first play of the level in a fresh process (the game's warm-up included), from the start screen through the finale and claim to the frame "
                           + "before the next scene is built, each frame World.RunFrame stepped by RaylibWindow.LastFrameSeconds with RaylibWindow.Render, "
                           + "through the window's 60 fps cap and vsync hint as the host opens it; each frame's time is raylib's GetFrameTime after it (work and wait)",
        };
        results.DetailsOf("pacing")[large ? "large" : "window"] = d;
    }
}
