/*
 * Plays twenty levels with the bot in this process to learn how many frames they take, then
 * launches the game executable several times with that frame count and times each process from
 * start to exit. Run ties it together: FramesForLevels gives the count, Measure repeats the launch
 * for one build, and the medians become two result rows and a details dictionary. The count holds
 * for the launched game only while both sides play alike, so the options in FramesForLevels and
 * the arguments in Measure must change together. Measure checks this through each run's report and
 * throws when the levels do not add up.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Engine;
using SurgeRunner.Host;

namespace SurgeRunner.Bench;

/// <summary>
/// Twenty levels played headless by a fresh game process from the command line, as a script or
/// a tester would run them: the whole process is timed, from its start to its exit, against the
/// real time of the frames it played. The frames twenty levels take are found first in this
/// process (the game is deterministic for a seed), and each run's report must show the twenty.
/// </summary>
public static class ColdPlaythroughBench
{
    public const int Levels = 20;
    /// <summary>
    /// Five minutes at 60 frames a second, 18,000 frames. The guard multiplies it by the level
    /// count, so twenty levels share 360,000 frames and one slow level does not trip it alone.
    /// </summary>
    private const int MaxFramesPerLevel = 60 * 60 * 5;

    public static void Run(Results results, string? gamePath, bool quick)
    {
        int frames = FramesForLevels(Levels);
        // May publish a build first, which can take long; that happens before Measure starts its
        // clock, so it is not part of the figures.
        string r2r = gamePath ?? GameBuilds.ReadyToRun();
        string release = GameBuilds.Release();
        int runs = quick ? 2 : 5;
        // Seconds the frames would last at 60 fps: 36,000 frames are 600 s, which a 1500x target
        // allows 0.4 s of wall time.
        double realS = frames / 60.0;
        var (r2rMs, r2rNote) = Measure(r2r, frames, runs);
        var (releaseMs, releaseNote) = Measure(release, frames, runs);
        Summary main = Summary.Of(r2rMs), plain = Summary.Of(releaseMs);
        string mainIs = gamePath is null ? "the ReadyToRun build" : "the --game build";
        results.Add(new Row
        {
            Figure = "coldPlaythrough", Measure = $"{Levels} levels headless, a fresh process of {mainIs}, start to exit, median of {runs}",
            Value = main.Median / 1000.0, Unit = "s", Target = Target.AtLeastRatio(1500, ">= 1500x real time"), Baseline = realS,
            BaselineIs = "real time, frames / 60 s", Note = $"{frames} frames; {r2rNote}; ratio is real time over wall time",
        }.Judge(inverseRatio: true));
        results.Add(new Row
        {
            Figure = "coldPlaythrough", Measure = $"the same with the plain Release build, median of {runs}", Value = plain.Median / 1000.0, Unit = "s",
            Baseline = realS, BaselineIs = "real time, frames / 60 s", Note = $"{releaseNote}; for comparison, no target",
        }.Judge(inverseRatio: true));
        Dictionary<string, object?> d = results.DetailsOf("coldPlaythrough");
        d["frames"] = frames;
        d["levels"] = Levels;
        // Written out by hand, not taken from Measure's argument list, so a changed argument must
        // be changed here too.
        d["command"] = $"SurgeRunner --headless --autoplay --seed 0 --frames {frames} --data-dir <fresh> --report <file>";
        d["readyToRun"] = new Dictionary<string, object?> { ["executable"] = r2r, ["wallMs"] = main.ToDetails("ms"), ["speedUp"] = Speed(realS, main.Median) };
        d["release"] = new Dictionary<string, object?> { ["executable"] = release, ["wallMs"] = plain.ToDetails("ms"), ["speedUp"] = Speed(realS, plain.Median) };
        d["measures"] = $"wall time of a whole game process, from Process.Start to its exit, playing the first {Levels} levels headless with the bot "
                        + "(runtime start, settings, content, every scene build, play, finale and claim, the report written), against the frames' real time at 60 fps";
    }

    /// <summary>
    /// Takes seconds of play but milliseconds of wall time, hence the factor 1000: 600 s played in
    /// 400 ms gives 1500.
    /// </summary>
    private static double Speed(double realS, double wallMs) => Math.Round(realS * 1000.0 / wallMs, 1);

    /// <summary>Frames from the start to the frame that builds the scene after the last of <paramref name="levels"/>, as the command line plays them.</summary>
    private static int FramesForLevels(int levels)
    {
        string dir = Path.Combine(Path.GetTempPath(), $"surge-runner-bench-levels-{Environment.ProcessId}");
        try
        {
            var world = new World(seed: 0);
            world.Settings = new SettingsStore(dir, _ => { }) { WriteBehind = true };
            world.Content = new ContentStore(ContentStore.DefaultRoot);
            var driver = new GameDriver();
            driver.Install(world, new GameOptions { Headless = true, Autoplay = true, Seed = 0 });
            world.InputSource = new Autoplay(driver, 0);
            world.LoadSceneNow();
            // The count of loads runs one ahead of the levels finished, so for twenty levels the
            // loop ends at load 21, the scene built after the last of them.
            while (world.SceneLoads <= levels)
            {
                if (world.Clock.FrameCount > levels * MaxFramesPerLevel) throw new InvalidOperationException($"the bot did not play {levels} levels in {levels * MaxFramesPerLevel} frames");
                world.RunFrame(GameOptions.DefaultDt);
            }
            (world.Physics as IDisposable)?.Dispose();
            // Settings are written behind the game's back, so pending writes are flushed before
            // the finally block deletes their folder.
            world.Settings.Flush();
            return world.Clock.FrameCount;
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); }
            catch (IOException) { }
        }
    }

    /// <summary>
    /// Returns one wall time per run, but the note of the last run only, since each run overwrites
    /// it.
    /// </summary>
    private static (double[] WallMs, string Note) Measure(string exe, int frames, int runs)
    {
        var ms = new double[runs];
        string note = "";
        for (int i = 0; i < runs; i++)
        {
            // A new name for each run, so no process starts from settings an earlier one saved.
            string dataDir = Path.Combine(Path.GetTempPath(), $"surge-runner-bench-cold-{Environment.ProcessId}-{Guid.NewGuid():N}");
            string report = dataDir + "-report.json";
            try
            {
                var info = new ProcessStartInfo(exe) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
                foreach (string a in new[] { "--headless", "--autoplay", "--seed", "0", "--frames", frames.ToString(CultureInfo.InvariantCulture),
                    "--data-dir", dataDir, "--report", report })
                    info.ArgumentList.Add(a);
                long t0 = Stopwatch.GetTimestamp();
                using Process p = Process.Start(info) ?? throw new InvalidOperationException($"could not start {exe}");
                // Both pipes are drained while the game runs: a full pipe would block the game on
                // its next write, and WaitForExit would never return.
                Task<string> stderr = p.StandardError.ReadToEndAsync();
                _ = p.StandardOutput.ReadToEndAsync();
                p.WaitForExit();
                // Taken before the report is read and checked, so the bench's own work is not
                // counted.
                ms[i] = Clock.Ms(t0, Stopwatch.GetTimestamp());
                if (p.ExitCode != 0) throw new InvalidOperationException($"the game exited with code {p.ExitCode}: {stderr.Result.Trim()}");
                using JsonDocument r = JsonDocument.Parse(File.ReadAllText(report));
                int won = r.RootElement.GetProperty("levelsWon").GetInt32(), lost = r.RootElement.GetProperty("levelsLost").GetInt32();
                // A lost level counts as played: 19 won and 1 lost pass, 19 won and none lost
                // throw.
                if (won + lost != Levels)
                    throw new InvalidOperationException($"{exe} decided {won + lost} levels in {frames} frames, not {Levels}: the command line and the bench's own play differ");
                note = $"{won} won, {lost} lost";
            }
            finally
            {
                try
                {
                    Directory.Delete(dataDir, recursive: true);
                    File.Delete(report);
                }
                catch (IOException) { }
            }
        }
        return (ms, note);
    }
}
