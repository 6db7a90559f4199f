using System.Diagnostics;

namespace SurgeRunner.Bench;

/// <summary>
/// A scene reload asked for from the start screen, as the game asks once its fade is over: from
/// the moment the world takes the request (between frames, where the host draws) until the new
/// scene's first frame has run. The densest level against the lightest, measured the same way,
/// in a process that has played the level once, as the game has before it reloads.
/// </summary>
public static class ReloadBench
{
    public static void Run(Results results, ShippedLevels.Level dense, ShippedLevels.Level light, bool quick)
    {
        int count = quick ? 8 : 30;
        GameSession.PlayOnce(dense.Number);
        (Summary heavy, Dictionary<string, object?> heavyDetails) = Measure(dense.Number, count);
        (Summary baseline, Dictionary<string, object?> lightDetails) = Measure(light.Number, count);
        results.Add(new Row
        {
            Figure = "reload", Measure = "scene reload, median", Value = heavy.Median, Unit = "ms", Target = Target.AtMost(15, "<= 15 ms"),
            Baseline = baseline.Median, BaselineIs = $"the same reload of the lightest level ({light.Number}, {light.Objects} road objects)",
        }.Judge());
        Dictionary<string, object?> d = results.DetailsOf("reload");
        foreach (var kv in heavyDetails) d[kv.Key] = kv.Value;
        d["level"] = dense.Number;
        d["reloads"] = heavy.ToDetails("ms");
        d["baselineLevel"] = light.Number;
        d["baselineReloads"] = baseline.ToDetails("ms");
        d["baselineSecondFrame"] = lightDetails["secondFrame"];
        d["measures"] = "from the draw callback of the frame that takes the reload request to the end of the next scene's first World.RunFrame; the fade is not part of it; the level file is already parsed (the driver keeps parsed levels), as on a retry; the process has played the level once";
    }

    private static (Summary, Dictionary<string, object?>) Measure(int level, int count)
    {
        using var s = new GameSession(level, bot: false);
        s.Frames(10);
        int warmRounds = Jit.Settle(() =>
        {
            for (int i = 0; i < 5; i++) ReloadOnce(s, null);
        });
        var ms = new double[count];
        var next = new double[count];
        var collected = new bool[count];
        long bytes = 0;
        int gen2 = 0;
        long t0 = 0;
        Action mark = () => t0 = Stopwatch.GetTimestamp();
        for (int i = 0; i < count; i++)
        {
            int g0 = GC.CollectionCount(0), g2 = GC.CollectionCount(2);
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            long t1 = ReloadOnce(s, mark);
            ms[i] = Clock.Ms(t0, t1);
            s.Frame();
            next[i] = Clock.Ms(t1, Stopwatch.GetTimestamp());
            bytes += GC.GetAllocatedBytesForCurrentThread() - b0;
            gen2 += GC.CollectionCount(2) - g2;
            collected[i] = GC.CollectionCount(0) != g0;
        }
        // A reload allocates megabytes, so a collection often falls inside one: the two kinds apart.
        var with = new List<double>();
        var without = new List<double>();
        for (int i = 0; i < count; i++) (collected[i] ? with : without).Add(ms[i]);
        if (s.Errors.Count > 0) throw new InvalidOperationException($"the game logged {s.Errors.Count} error(s), the first: {s.Errors[0]}");
        var details = new Dictionary<string, object?>
        {
            ["firstLoadMs"] = Summary.Round(s.FirstLoadMs),
            ["warmUpReloads"] = warmRounds * 5,
            ["objectsInScene"] = s.World.Objects.Count,
            ["bytesPerReload"] = bytes / count,
            ["gen2DuringReloads"] = gen2,
            ["reloadsWithACollection"] = Summary.Of(with.ToArray()).ToDetails("ms"),
            ["reloadsWithoutACollection"] = Summary.Of(without.ToArray()).ToDetails("ms"),
            ["inOrderMs"] = ms.Select(Summary.Round).ToArray(),
            ["secondFrame"] = Summary.Of(next).ToDetails("ms"),
            ["secondFrameIs"] = "the new scene's second World.RunFrame, not part of the figure: its physics step takes in what the first frame's starts made (the road enemies' ragdolls, made ahead and parked)",
        };
        return (Summary.Of(ms), details);
    }

    /// <summary>A few frames of the start screen, then a reload; returns the time the new scene's first frame ended.</summary>
    private static long ReloadOnce(GameSession s, Action? mark)
    {
        s.Frames(5);
        int loads = s.World.SceneLoads;
        s.World.RequestSceneReload();
        s.Frame(mark); // the reload runs after this frame's draw
        s.Frame();     // the new scene's first frame
        long end = Stopwatch.GetTimestamp();
        if (s.World.SceneLoads != loads + 1) throw new InvalidOperationException("the reload request did not rebuild the scene");
        return end;
    }
}
