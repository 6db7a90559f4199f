/*
 * Measures how hard each level is by playing it many times and carrying a running StartState from
 * one level to the next. Campaign.Run lets the player shop, plays the batch, condenses it into a
 * LevelRow and adds the expected earnings to the state, so a level cannot start before the one
 * ahead of it is done. Only the plays within a level are split: Worker.Spawn starts this program
 * again, Worker.Play prints its results there, and Spawn reads them back. The argument order and
 * the JSON names must agree between those two.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace LevelLab;

/// <summary>One level's line of the difficulty table.</summary>
public sealed record LevelRow(int Level, bool Boss, StartState Start, int Plays, int Wins, int Obstacle, int BossLosses, int Dragon, int Stuck,
    double Stage, double Multiplier, double Earned, double EarnedPerWin, bool? ExpertWon)
{
    /// <summary>
    /// The cast keeps the fraction (3 wins of 4 give 0.75, not 0), and no plays give 0 instead of
    /// NaN.
    /// </summary>
    public double WinRate => Plays == 0 ? 0 : (double)Wins / Plays;
}

/// <summary>
/// Plays the levels in order as a casual player would come to them: each from its own start, with the
/// diamonds the casual player earned on the levels before (retrying until it wins) and what it bought
/// with them.
/// </summary>
public static class Campaign
{
    public static List<LevelRow> Run(string contentRoot, IReadOnlyList<int> levels, int plays, int jobs, bool expert,
        float multiplierStart, TextWriter progress)
    {
        var rows = new List<LevelRow>();
        StartState state = StartState.NewPlayer(multiplierStart);
        foreach (int level in levels)
        {
            // Shopping comes first, so the plays, the row and the log line see what is left after
            // buying.
            state = LevelPlay.Shop(contentRoot, level, state);
            List<PlayResult> results = PlayMany(contentRoot, level, state, plays, jobs);
            bool? expertWon = expert ? LevelPlay.Play(contentRoot, level, state, level, expert: true).Won : null;
            LevelRow row = Summarise(level, state, results, expertWon);
            rows.Add(row);
            // Where the lost plays ended, to find the set piece at fault.
            string lost = string.Join(' ', results.Where(r => !r.Won).Select(r => r.At.ToString("0", CultureInfo.InvariantCulture)).Order());
            if (lost.Length > 0) progress.WriteLine($"  lost at: {lost}");
            progress.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"level {level}: {row.WinRate:P0} won, {row.Earned:0} diamonds a try, start {state.Diamonds:0} diamonds, power LV {state.AttackPower}, x{state.MultiplierValue:0.0}"));
            // Retried until won: the lost tries before the win, then the win.
            double tries = row.Wins == 0 ? 1 : 1 / row.WinRate;
            double lostEarned = row.Plays > row.Wins ? results.Where(r => !r.Won).Average(r => r.Earned) : 0;
            // Expected income up to the first win. At a win rate of 0.25 there are 4 tries: with
            // 100 for a win and 20 for a loss, 100 + 3 × 20 = 160 is added. With no wins, tries is
            // 1 and EarnedPerWin is 0, so nothing is added.
            state = state with { Diamonds = state.Diamonds + Math.Max(0, row.EarnedPerWin + (tries - 1) * lostEarned) };
        }
        return rows;
    }

    /// <summary>
    /// Level 2, play 7 gives 2007. Seeds of different levels stay apart while play is below 1000.
    /// </summary>
    public static int Seed(int level, int play) => level * 1000 + play;

    private static LevelRow Summarise(int level, StartState start, List<PlayResult> results, bool? expertWon)
    {
        List<PlayResult> won = results.Where(r => r.Won).ToList();
        // IsBossIndex counts levels from 0. The ending names must match the strings LevelPlay
        // returns. Stage, multiplier and EarnedPerWin average the wins only, while Earned averages
        // wins and losses together.
        return new LevelRow(level, SurgeRunner.GameManager.IsBossIndex(level - 1), start, results.Count, won.Count,
            results.Count(r => r.Ending == "obstacle"), results.Count(r => r.Ending == "boss"), results.Count(r => r.Ending == "dragon"),
            results.Count(r => r.Ending == "stuck"),
            won.Count == 0 ? 0 : won.Average(r => r.Stage), won.Count == 0 ? 0 : won.Average(r => r.Multiplier),
            results.Count == 0 ? 0 : results.Average(r => r.Earned), won.Count == 0 ? 0 : won.Average(r => r.Earned), expertWon);
    }

    /// <summary>The plays of one level, split over worker processes (the game keeps one scene per process).</summary>
    private static List<PlayResult> PlayMany(string contentRoot, int level, StartState state, int plays, int jobs)
    {
        if (jobs <= 1)
            return Enumerable.Range(0, plays).Select(i => LevelPlay.Play(contentRoot, level, state, Seed(level, i))).ToList();
        var results = new PlayResult[plays];
        // Both divisions round up: 100 plays over 7 jobs give 15 a chunk and 7 chunks, the last
        // with 10; 5 plays over 8 jobs give 5 chunks of 1.
        int per = (plays + jobs - 1) / jobs;
        Parallel.For(0, (plays + per - 1) / per, new ParallelOptions { MaxDegreeOfParallelism = jobs }, chunk =>
        {
            int from = chunk * per, count = Math.Min(per, plays - from);
            // Play numbers count from the start of the level, not of the chunk, and chunks do not
            // overlap, so threads fill separate slots without a lock and the list stays in seed
            // order.
            foreach ((int i, PlayResult r) in Worker.Spawn(contentRoot, level, state, from, count)) results[i] = r;
        });
        return results.ToList();
    }
}

/// <summary>A child process that plays a run of seeds of one level and prints one JSON line per play.</summary>
public static class Worker
{
    public const string Verb = "worker";

    public static IEnumerable<(int, PlayResult)> Spawn(string contentRoot, int level, StartState s, int from, int count)
    {
        var psi = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, UseShellExecute = false };
        // Run as "dotnet LevelLab.dll": the host needs the assembly named again.
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath!) == "dotnet") psi.ArgumentList.Add(typeof(Worker).Assembly.Location);
        foreach (string a in new[]
                 {
                     Verb, contentRoot, I(level), I(s.Diamonds), I(s.AttackPower), I(s.Multiplier), I(s.MultiplierValue), I(from), I(count),
                 })
            psi.ArgumentList.Add(a);
        using Process p = Process.Start(psi)!;
        var lines = new List<(int, PlayResult)>();
        // Output is read to its end before waiting for the exit: a child blocked on a full pipe
        // would never finish.
        while (p.StandardOutput.ReadLine() is { } line)
        {
            if (!line.StartsWith('{')) continue;
            using JsonDocument d = JsonDocument.Parse(line);
            JsonElement e = d.RootElement;
            lines.Add((e.GetProperty("i").GetInt32(), new PlayResult(e.GetProperty("won").GetBoolean(), e.GetProperty("ending").GetString()!,
                e.GetProperty("stage").GetInt32(), e.GetProperty("multiplier").GetSingle(), e.GetProperty("earned").GetDouble(),
                e.GetProperty("frames").GetInt32(), e.GetProperty("at").GetSingle())));
        }
        p.WaitForExit();
        // A short count fails even with exit code 0, since unfilled slots would otherwise pass as
        // default results, that is, as losses.
        if (p.ExitCode != 0 || lines.Count != count) throw new InvalidOperationException($"a worker for level {level} failed (exit code {p.ExitCode})");
        return lines;
    }

    public static int Play(string[] a)
    {
        string content = a[0];
        int level = int.Parse(a[1], CultureInfo.InvariantCulture);
        var s = new StartState(double.Parse(a[2], CultureInfo.InvariantCulture), int.Parse(a[3], CultureInfo.InvariantCulture),
            int.Parse(a[4], CultureInfo.InvariantCulture), float.Parse(a[5], CultureInfo.InvariantCulture));
        int from = int.Parse(a[6], CultureInfo.InvariantCulture), count = int.Parse(a[7], CultureInfo.InvariantCulture);
        for (int i = from; i < from + count; i++)
        {
            PlayResult r = LevelPlay.Play(content, level, s, Campaign.Seed(level, i));
            Console.Out.WriteLine(JsonSerializer.Serialize(new Dictionary<string, object>
            {
                ["i"] = i, ["won"] = r.Won, ["ending"] = r.Ending, ["stage"] = r.Stage, ["multiplier"] = r.Multiplier, ["earned"] = r.Earned,
                ["frames"] = r.Frames, ["at"] = r.At,
            }));
        }
        return 0;
    }

    /// <summary>
    /// "R" round-trips the value, so a worker starts from the same number as a play in this
    /// process.
    /// </summary>
    private static string I(double v) => v.ToString("R", CultureInfo.InvariantCulture);
    private static string I(int v) => v.ToString(CultureInfo.InvariantCulture);
    private static string I(float v) => v.ToString("R", CultureInfo.InvariantCulture);
}
