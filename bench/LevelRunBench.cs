using System.Diagnostics;
using Engine;

namespace SurgeRunner.Bench;

/// <summary>
/// The bot plays the level over and over in one world: the first time warms the code up (and is
/// the cold playthrough), the second is measured frame by frame for the update and allocation
/// figures, and the ones after it, whole, for the playthrough. Before the second, the fresh
/// scene's start screen is left alone for a while: that idle scene is the baseline of the update
/// and allocation figures, the same scene and objects with nothing running.
/// </summary>
public static class LevelRunBench
{
    private const int MaxFrames = 60 * 60 * 10; // ten minutes of play: a level that does not end is an error
    private const int IdleFrames = 600;
    private const int TimedPlays = 5;

    public static void Run(Results results, ShippedLevels.Level level, bool quick, ISet<string> wanted)
    {
        using var s = new GameSession(level.Number, bot: true);
        s.Frames(60);

        // The first play, with a pause now and then as a player's session has them, so the JIT's
        // tiers settle on the level's own paths; its time without the pauses is the cold playthrough.
        s.Input.Hold = false;
        double coldMs = 0;
        int coldFrames = 0, loads0 = s.World.SceneLoads;
        while (s.World.SceneLoads == loads0)
        {
            if (coldFrames >= MaxFrames) throw new InvalidOperationException($"the bot did not finish level {level.Number} in {MaxFrames} frames");
            long c0 = Stopwatch.GetTimestamp();
            for (int i = 0; i < 600 && s.World.SceneLoads == loads0; i++, coldFrames++) s.Frame();
            coldMs += Clock.Ms(c0, Stopwatch.GetTimestamp());
            Thread.Sleep(300);
        }
        s.Input.Hold = true;
        int settle = Jit.Settle(() => s.Frames(10));

        // The start screen of the scene that follows, left alone.
        s.Frames(120);
        var idleMs = new double[quick ? IdleFrames / 2 : IdleFrames];
        long idleBytes = 0;
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        for (int i = 0; i < idleMs.Length; i++)
        {
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            s.Frame();
            long t1 = Stopwatch.GetTimestamp();
            idleBytes += GC.GetAllocatedBytesForCurrentThread() - b0;
            idleMs[i] = Clock.Ms(t0, t1);
        }

        // The measured play, from the start screen to the reload into the next scene.
        var ms = new double[MaxFrames];
        var bytes = new long[MaxFrames];
        var running = new bool[MaxFrames];
        var contact = new bool[MaxFrames];
        PhysicsWorld physics = s.Physics;
        int gen0 = GC.CollectionCount(0), gen1 = GC.CollectionCount(1), gen2 = GC.CollectionCount(2);
        long totalBefore = GC.GetTotalAllocatedBytes(precise: true);
        int loads = s.World.SceneLoads;
        int frames = 0;
        s.Input.Hold = false;
        long play0 = Stopwatch.GetTimestamp();
        long botTicks0 = s.Input.BotTicks, botBytes0 = s.Input.BotBytes;
        int levelGen2 = 0;
        while (s.World.SceneLoads == loads)
        {
            if (frames == MaxFrames) throw new InvalidOperationException($"the bot did not finish level {level.Number} in {MaxFrames} frames");
            bool runBefore = s.Running;
            int pairs = physics.TriggerPairCount, objects = s.World.Objects.Count;
            long bot0 = s.Input.BotTicks, botB0 = s.Input.BotBytes;
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            s.Frame();
            long t1 = Stopwatch.GetTimestamp();
            long b1 = GC.GetAllocatedBytesForCurrentThread();
            // The game's own share: the bot's input sampling is taken out.
            ms[frames] = Clock.Ms(t0, t1) - Clock.Ms(bot0, s.Input.BotTicks);
            bytes[frames] = b1 - b0 - (s.Input.BotBytes - botB0);
            running[frames] = runBefore && s.Running;
            contact[frames] = physics.TriggerPairCount != pairs || s.World.Objects.Count != objects;
            if (s.World.SceneLoads == loads) levelGen2 = GC.CollectionCount(2) - gen2;
            frames++;
        }
        double playMs = Clock.Ms(play0, Stopwatch.GetTimestamp());
        long totalAllocated = GC.GetTotalAllocatedBytes(precise: true) - totalBefore;
        double botMs = Clock.Ms(botTicks0, s.Input.BotTicks);
        long botBytes = s.Input.BotBytes - botBytes0;
        if (s.Errors.Count > 0) throw new InvalidOperationException($"the game logged {s.Errors.Count} error(s), the first: {s.Errors[0]}");

        // The level without the frame that builds the next scene (the reload figure's business).
        int levelFrames = frames - 1;
        var runMs = new List<double>();
        long levelBytes = 0, quietBytes = 0, quietMax = 0;
        int quietFrames = 0, quietAllocating = 0, contactFrames = 0;
        var worst = new List<(int Frame, long Bytes)>();
        for (int i = 0; i < levelFrames; i++)
        {
            levelBytes += bytes[i];
            if (!running[i]) continue;
            runMs.Add(ms[i]);
            if (contact[i])
            {
                contactFrames++;
                continue;
            }
            quietFrames++;
            quietBytes += bytes[i];
            quietMax = Math.Max(quietMax, bytes[i]);
            if (bytes[i] > 0)
            {
                quietAllocating++;
                worst.Add((i, bytes[i]));
            }
        }
        if (runMs.Count == 0) throw new InvalidOperationException("the bot never reached the run phase");
        Summary update = Summary.Of(runMs.ToArray());
        Summary idle = Summary.Of(idleMs);
        string idleIs = "the same scene's start screen, idle";

        if (wanted.Contains("update"))
        {
            results.Add(new Row
            {
                Figure = "update", Measure = "update cost per frame, median", Value = update.Median, Unit = "ms",
                Target = Target.AtMost(0.20, "<= 0.20 ms"), Baseline = idle.Median, BaselineIs = idleIs,
            }.Judge());
            results.Add(new Row
            {
                Figure = "update", Measure = "update cost per frame, p99", Value = update.P99, Unit = "ms",
                Target = Target.AtMost(1.0, "<= 1 ms"), Baseline = idle.P99,
            }.Judge());
            Dictionary<string, object?> d = results.DetailsOf("update");
            d["level"] = level.Number;
            d["runFrames"] = update.ToDetails("ms");
            d["idleFrames"] = idle.ToDetails("ms");
            d["botMsPerFrame"] = Summary.Round(botMs / frames);
            d["measures"] = "World.RunFrame without drawing, headless, in the run phase (phase run and the fighter steerable); the bot's input sampling is subtracted";
        }

        if (wanted.Contains("alloc"))
        {
            double idlePerFrame = (double)idleBytes / idleMs.Length;
            results.Add(new Row
            {
                Figure = "alloc", Measure = "allocation per run frame, between contacts", Value = quietFrames == 0 ? 0 : (double)quietBytes / quietFrames,
                Unit = "B/frame", Target = Target.AtMost(0, "0 B"), Baseline = idlePerFrame, BaselineIs = idleIs,
                Note = quietAllocating == 0 ? null : $"{quietAllocating} of {quietFrames} frames between contacts allocated, at most {quietMax} B",
            }.Judge());
            results.Add(new Row
            {
                Figure = "alloc", Measure = "allocation per frame over the level", Value = (double)levelBytes / levelFrames, Unit = "B/frame",
                Target = Target.AtMost(1024, "<= 1 KB"), Baseline = idlePerFrame,
            }.Judge());
            results.Add(new Row
            {
                Figure = "alloc", Measure = "gen-2 collections in the level", Value = levelGen2, Unit = "count",
                Target = Target.AtMost(0, "0"),
            }.Judge());
            Dictionary<string, object?> d = results.DetailsOf("alloc");
            d["level"] = level.Number;
            d["levelFrames"] = levelFrames;
            d["runFrames"] = runMs.Count;
            d["contactFrames"] = contactFrames;
            d["quietFrames"] = quietFrames;
            d["quietFramesAllocating"] = quietAllocating;
            d["quietMaxBytes"] = quietMax;
            // Where to look: frames counted from the measured play's first frame (its start screen).
            d["quietFramesAllocatingMost"] = worst.OrderByDescending(w => w.Bytes).Take(10)
                .Select(w => new Dictionary<string, long> { ["frame"] = w.Frame, ["bytes"] = w.Bytes }).ToList();
            d["levelBytesMainThread"] = levelBytes;
            d["allThreadsBytesIncludingReloadAndBot"] = totalAllocated;
            d["botBytes"] = botBytes;
            d["idleBytesPerFrame"] = Summary.Round(idlePerFrame);
            d["collections"] = new Dictionary<string, int>
            {
                ["gen0"] = GC.CollectionCount(0) - gen0, ["gen1"] = GC.CollectionCount(1) - gen1, ["gen2"] = GC.CollectionCount(2) - gen2,
            };
            d["measures"] = "bytes allocated on the game's thread inside World.RunFrame, the bot's own taken out; a contact frame is one where a trigger pair began or ended or an object was created or destroyed";
        }

        if (wanted.Contains("playthrough"))
        {
            // The playthrough is timed on plays of their own, without the probes around every frame
            // above, and as a median: one play of a tenth of a second is at the mercy of a shared
            // machine's slow moments, as every other figure's single sample would be.
            var plays = new (double WallMs, int Frames)[quick ? 3 : TimedPlays];
            for (int play = 0; play < plays.Length; play++)
            {
                s.Input.Hold = true;
                s.Frames(120);
                Thread.Sleep(300);
                s.Input.Hold = false;
                long l0 = Stopwatch.GetTimestamp();
                int playFrames = PlayUntilReload(s);
                plays[play] = (Clock.Ms(l0, Stopwatch.GetTimestamp()), playFrames);
            }
            if (s.Errors.Count > 0) throw new InvalidOperationException($"the game logged {s.Errors.Count} error(s), the first: {s.Errors[0]}");
            var byWall = plays.OrderBy(p => p.WallMs).ToArray();
            (double medianMs, int medianFrames) = byWall[byWall.Length / 2];
            double realMs = medianFrames * 1000.0 / 60.0;
            results.Add(new Row
            {
                Figure = "playthrough", Measure = $"headless playthrough (wall time), median of {plays.Length}", Value = medianMs / 1000.0, Unit = "s",
                Target = Target.AtLeastRatio(1000, ">= 1000x real time"), Baseline = realMs / 1000.0, BaselineIs = "real time, frames / 60 s",
                Note = $"{medianFrames} frames, {(s.Driver.LevelsWon > 0 ? "won" : "lost")}; ratio is real time over wall time",
            }.Judge(inverseRatio: true));
            Dictionary<string, object?> d = results.DetailsOf("playthrough");
            d["level"] = level.Number;
            d["frames"] = medianFrames;
            d["wallMs"] = Summary.Round(medianMs);
            d["realMs"] = Summary.Round(realMs);
            d["playsWallMs"] = plays.Select(p => Summary.Round(p.WallMs)).ToArray();
            d["playsFrames"] = plays.Select(p => p.Frames).ToArray();
            d["coldFrames"] = coldFrames;
            d["coldWallMs"] = Summary.Round(coldMs);
            d["probedPlayWallMs"] = Summary.Round(playMs);
            d["probedPlayBotMs"] = Summary.Round(botMs);
            d["settleRounds"] = settle;
            d["levelsWon"] = s.Driver.LevelsWon;
            d["levelsLost"] = s.Driver.LevelsLost;
            d["measures"] = $"the bot plays from the start screen through the finale to the reload, {plays.Length} plays each after a pause on the start screen, following the cold first play (coldWallMs, without its pauses) and the play timed frame by frame for the update and allocation figures (probedPlayWallMs, its probes included)";
        }
    }

    /// <summary>Lets the bot play until the level ends and the next scene is built; returns the frames run.</summary>
    public static int PlayUntilReload(GameSession s)
    {
        int loads = s.World.SceneLoads, frames = 0;
        while (s.World.SceneLoads == loads)
        {
            if (frames++ == MaxFrames) throw new InvalidOperationException($"the bot did not finish the level in {MaxFrames} frames");
            s.Frame();
        }
        return frames;
    }
}
