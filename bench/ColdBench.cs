using System.Diagnostics;

namespace SurgeRunner.Bench;

/// <summary>
/// The first play of a fresh process, headless, frame by frame, as a player's first play after
/// launch: nothing has run before it but the first scene's load and its start screen. A frame
/// that compiles code the game meets for the first time (the first ragdoll, the finale) stands
/// out against the play's own median frame.
/// </summary>
public static class ColdBench
{
    private const int MaxFrames = 60 * 60 * 10;

    public static void Run(Results results, ShippedLevels.Level level)
    {
        long start = Stopwatch.GetTimestamp();
        using var s = new GameSession(level.Number, bot: true);
        double sessionMs = Clock.Ms(start, Stopwatch.GetTimestamp());
        s.Frames(60);
        s.Input.Hold = false;
        var ms = new double[MaxFrames];
        int frames = 0, loads = s.World.SceneLoads;
        while (s.World.SceneLoads == loads)
        {
            if (frames == MaxFrames) throw new InvalidOperationException($"the bot did not finish level {level.Number} in {MaxFrames} frames");
            long t0 = Stopwatch.GetTimestamp();
            s.Frame();
            ms[frames++] = Clock.Ms(t0, Stopwatch.GetTimestamp());
        }
        if (s.Errors.Count > 0) throw new InvalidOperationException($"the game logged {s.Errors.Count} error(s), the first: {s.Errors[0]}");

        // The frame that builds the next scene is the reload's business, not the play's.
        var play = ms.AsSpan(0, frames - 1);
        Summary frame = Summary.Of(play);
        results.Add(new Row
        {
            Figure = "coldHitch", Measure = "first play in a fresh process, headless: worst frame", Value = frame.Max, Unit = "ms",
            Target = Target.AtMostRatio(2, "<= 2x the median frame"), Baseline = frame.Median, BaselineIs = "the same play's median frame",
            Note = $"{frames - 1} frames; set-up with the warm-up and the first scene {Summary.Round(sessionMs)} ms",
        }.Judge());
        Dictionary<string, object?> d = results.DetailsOf("coldHitch");
        d["level"] = level.Number;
        d["frames"] = frame.ToDetails("ms");
        d["firstLoadMs"] = Summary.Round(s.FirstLoadMs);
        d["setUpMs"] = Summary.Round(sessionMs);
        d["setUpIs"] = "the game installed (its out-of-sight warm-up play included) and the first scene built, before the start screen's first frame";
        d["playWallMs"] = Summary.Round(ms.AsSpan(0, frames - 1).ToArray().Sum());
        d["worstFrames"] = Enumerable.Range(0, frames - 1).OrderByDescending(i => ms[i]).Take(10)
            .Select(i => new Dictionary<string, object> { ["frame"] = i, ["ms"] = Summary.Round(ms[i]) }).ToList();
        d["measures"] = "World.RunFrame headless, bot included, every frame of the first play in a fresh process, from the start screen through the finale to the frame before the next scene is built; the figure is the worst frame over the play's median";
    }
}
