using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text.Json;
using Engine;
using SurgeRunner.Host;
using Xunit.Abstractions;

namespace SurgeRunner.Tests;

/// <summary>
/// The built game, buying upgrades as fast as a script can press, killed with SIGKILL in the
/// middle of its saves 200 times on the same data folder: each time the store loads whole and
/// holds the last or the previous state the game began to write.
/// </summary>
/// <remarks>
/// The child names each state in the store's journal (to its stdout) before it writes it and
/// once it is in place; the kill follows a seeded number of those lines, after a "begin" (so it
/// lands while the temp file is written or renamed) or after a "done" (so it lands between saves
/// or in the next one). The kills are spread over several data folders at once, for time.
/// </remarks>
public sealed class SaveDurabilityTests(ITestOutputHelper output)
{
    private const int Kills = 200;
    private static readonly TimeSpan ChildLimit = TimeSpan.FromSeconds(60);

    private sealed class Tally
    {
        public int Kills, Last, Previous, TempsLeft, Loads;
        public readonly List<string> Faults = [];
    }

    [Fact]
    public void KilledWhileSavingTheStoreAlwaysHoldsTheLastOrThePreviousState()
    {
        // The journal is written to /dev/stdout, and the kill has to be a real SIGKILL.
        if (OperatingSystem.IsWindows()) return;
        string dll = Path.Combine(AppContext.BaseDirectory, "SurgeRunner.dll");
        Assert.True(File.Exists(dll), $"the game is not built next to the tests: {dll}");
        // Each child spends most of its life starting up, so a few run at once even on a small machine.
        int lanes = Math.Clamp(Environment.ProcessorCount, 4, 8);
        var clock = Stopwatch.StartNew();

        Tally[] tallies = Enumerable.Range(0, lanes).AsParallel().WithDegreeOfParallelism(lanes)
            .Select(lane => RunLane(dll, lane, Kills / lanes + (lane < Kills % lanes ? 1 : 0)))
            .ToArray();

        clock.Stop();
        int kills = tallies.Sum(t => t.Kills), last = tallies.Sum(t => t.Last), previous = tallies.Sum(t => t.Previous);
        int loads = tallies.Sum(t => t.Loads), temps = tallies.Sum(t => t.TempsLeft);
        output.WriteLine($"{kills} kills in {lanes} data folders, {loads} stores checked " +
            $"(on disk, loaded here and loaded by the next start): {last} held the last state, {previous} the previous one; " +
            $"{temps} kills left a temp file behind; {clock.Elapsed.TotalSeconds:0.0} s");
        string[] faults = tallies.SelectMany(t => t.Faults).ToArray();
        Assert.True(faults.Length == 0, string.Join("\n", faults.Take(10)));
        Assert.Equal(Kills, kills);
        Assert.Equal(kills, last + previous);
    }

    // Ctrl+C in a terminal is SIGINT, Ctrl+\ SIGQUIT.
    [Theory]
    [InlineData("TERM")]
    [InlineData("INT")]
    [InlineData("QUIT")]
    public async Task AQuitSignalEndsTheRunTheNormalWayWithTheSettingsWritten(string signal)
    {
        if (OperatingSystem.IsWindows()) return;
        // A child started in the background of a shell inherits an ignored SIGINT and SIGQUIT,
        // which a process may not take back: nothing to test then.
        if (signal != "TERM" && IgnoredAtStart(signal == "INT" ? 2 : 3)) return;
        string dll = Path.Combine(AppContext.BaseDirectory, "SurgeRunner.dll");
        string root = Directory.CreateTempSubdirectory("surge-term-").FullName;
        try
        {
            string data = Path.Combine(root, "data"), report = Path.Combine(root, "report.json");
            var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            };
            foreach (string a in new[] { dll, "--headless", "--autoplay", "--frames", "100000000", "--data-dir", data, "--report", report })
                start.ArgumentList.Add(a);
            using Process child = Process.Start(start)!;
            Task<string> stdout = child.StandardOutput.ReadToEndAsync(), stderr = child.StandardError.ReadToEndAsync();
            string log = Path.Combine(data, GameHost.LogFileName);
            // Under way: the bot has played far enough for the start to be behind it.
            var clock = Stopwatch.StartNew();
            while (!(File.Exists(log) && File.ReadAllText(log).Contains("ads: ")) && clock.Elapsed < ChildLimit) Thread.Sleep(50);
            using (Process kill = Process.Start("kill", ["-" + signal, child.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])!) kill.WaitForExit();
            Assert.True(child.WaitForExit(ChildLimit), $"the game did not end after SIG{signal}");
            string errors = await stderr;
            await stdout;

            Assert.True(child.ExitCode == GameHost.ExitOk, $"exit code {child.ExitCode}: {errors}");
            Assert.True(File.Exists(report));
            Assert.Contains("Stopped after", File.ReadAllText(log));
            Assert.True(File.Exists(Path.Combine(data, "settings.json")));
            Assert.False(File.Exists(Path.Combine(data, "settings.json.tmp")));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    // Whether this process ignores the signal, so a child it starts would too (Linux's SigIgn mask).
    private static bool IgnoredAtStart(int signal)
    {
        if (!OperatingSystem.IsLinux()) return false;
        string? line = File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith("SigIgn:", StringComparison.Ordinal));
        return line is not null && (Convert.ToUInt64(line["SigIgn:".Length..].Trim(), 16) & (1UL << (signal - 1))) != 0;
    }

    [Fact]
    public async Task ATermSignalEndsARunStuckInItsStartUp()
    {
        if (!OperatingSystem.IsLinux()) return;
        string dll = Path.Combine(AppContext.BaseDirectory, "SurgeRunner.dll");
        string root = Directory.CreateTempSubdirectory("surge-term-stuck-").FullName;
        int writer = -1;
        try
        {
            // A script read from a pipe that nothing is written to: the start never gets past it.
            string pipe = Path.Combine(root, "script.json");
            Assert.Equal(0, mkfifo(pipe, 0b110_000_000));
            var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            };
            foreach (string a in new[] { dll, "--headless", "--input", pipe, "--data-dir", Path.Combine(root, "data") }) start.ArgumentList.Add(a);
            using Process child = Process.Start(start)!;
            Task<string> stderr = child.StandardError.ReadToEndAsync();
            // A writer's end opens only once the game holds the reading end: it is then waiting on the pipe.
            var clock = Stopwatch.StartNew();
            while ((writer = open(pipe, 0x801 /* O_WRONLY | O_NONBLOCK */)) < 0 && clock.Elapsed < ChildLimit) Thread.Yield();
            Assert.True(writer >= 0, "the game never opened the script");

            using (Process kill = Process.Start("kill", ["-TERM", child.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])!) kill.WaitForExit();

            Assert.True(child.WaitForExit(ChildLimit), "the game did not end after SIGTERM");
            string errors = await stderr;
            Assert.True(child.ExitCode == GameHost.ExitOk, $"exit code {child.ExitCode}: {errors}");
        }
        finally
        {
            if (writer >= 0) close(writer);
            Directory.Delete(root, recursive: true);
        }
    }

    [DllImport("libc", CharSet = CharSet.Ansi)]
    private static extern int mkfifo(string path, uint mode);

    [DllImport("libc", CharSet = CharSet.Ansi)]
    private static extern int open(string path, int flags);

    [DllImport("libc")]
    private static extern int close(int fd);

    private static Tally RunLane(string dll, int lane, int runs)
    {
        var tally = new Tally();
        string root = Directory.CreateTempSubdirectory($"surge-kill-{lane}-").FullName;
        try
        {
            string data = Path.Combine(root, "data");
            string settings = Path.Combine(data, "settings.json");
            // A player past the first level with diamonds to spare, so every press buys.
            var seed = new SettingsStore(data);
            seed.SetInt(SaveData.LevelIndex, 1);
            seed.SetString(SaveData.DiamondsOwned, "1000000000000000");
            string script = Path.Combine(root, "presses.json");
            File.WriteAllText(script, Presses(4000));

            var random = new Random(7919 * (lane + 1));
            string previous = "", last = Hash(File.ReadAllBytes(settings));
            (int Attack, int Multiplier) upgrades = (1, 1);
            for (int run = 0; run < runs; run++)
            {
                int after = random.Next(1, 40);
                string trigger = random.Next(2) == 0 ? "begin " : "done ";
                List<string> journal = RunAndKill(dll, data, script, trigger, after, out string? problem);
                if (problem is not null)
                {
                    tally.Faults.Add($"folder {lane}, run {run}: {problem}");
                    return tally;
                }
                tally.Kills++;
                foreach (string line in journal)
                {
                    if (!line.StartsWith("begin ", StringComparison.Ordinal)) continue;
                    previous = last;
                    last = line["begin ".Length..];
                }

                string now = Hash(File.ReadAllBytes(settings));
                if (now == last) tally.Last++;
                else if (now == previous) tally.Previous++;
                else tally.Faults.Add($"folder {lane}, run {run}: the store holds neither of the last two states begun");
                if (File.Exists(settings + ".tmp")) tally.TempsLeft++;
                if (Directory.GetFiles(data, "settings.json.corrupt-*").Length > 0)
                    tally.Faults.Add($"folder {lane}, run {run}: a store was set aside as damaged");
                // The killed child's own start loaded what the kill before it left.
                string[] warnings = File.ReadAllLines(Path.Combine(data, "surge-runner.log"))
                    .Where(l => l.Contains("warning: ") && l.Contains("settings")).ToArray();
                if (warnings.Length > 0) tally.Faults.Add($"folder {lane}, run {run}: the start logged '{warnings[0]}'");
                if (LoadProblem(settings, root, out (int Attack, int Multiplier) levels) is { } loadProblem)
                    tally.Faults.Add($"folder {lane}, run {run}: {loadProblem}");
                // A purchase written is never lost by a later kill.
                if (levels.Attack < upgrades.Attack || levels.Multiplier < upgrades.Multiplier)
                    tally.Faults.Add($"folder {lane}, run {run}: the upgrades went back from {upgrades} to {levels}");
                upgrades = levels;
                tally.Loads += run == 0 ? 2 : 3;
            }
            if (upgrades.Attack <= 1 || upgrades.Multiplier <= 1) tally.Faults.Add($"folder {lane}: the presses bought nothing ({upgrades})");
            return tally;
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    /// <summary>Starts the game on <paramref name="data"/> and kills it after the <paramref name="after"/>-th journal line
    /// starting with <paramref name="trigger"/>; returns the journal lines it wrote.</summary>
    private static List<string> RunAndKill(string dll, string data, string script, string trigger, int after, out string? problem)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (string a in new[] { dll, "--headless", "--frames", "400000", "--data-dir", data, "--input", script })
            start.ArgumentList.Add(a);
        start.Environment[SettingsStore.JournalVariable] = "/dev/stdout";
        var journal = new List<string>();
        using Process child = Process.Start(start)!;
        Task<string> stderr = child.StandardError.ReadToEndAsync();
        // A child that stops writing is killed too, and reported.
        using var limit = new CancellationTokenSource(ChildLimit);
        using CancellationTokenRegistration _ = limit.Token.Register(() => Kill(child));
        int seen = 0;
        bool killed = false;
        while (child.StandardOutput.ReadLine() is { } line)
        {
            journal.Add(line);
            if (killed || !line.StartsWith(trigger, StringComparison.Ordinal) || ++seen < after) continue;
            Kill(child);
            killed = true;
        }
        child.WaitForExit();
        problem = limit.IsCancellationRequested ? $"the game wrote no more after {journal.Count} journal lines in {ChildLimit.TotalSeconds} s"
            : !killed ? $"the game ended (exit code {child.ExitCode}) before {after} saves: {stderr.Result}"
            : null;
        return journal;
    }

    private static void Kill(Process child)
    {
        try
        {
            child.Kill();
        }
        catch (InvalidOperationException)
        {
            // It had already gone.
        }
    }

    /// <summary>Loads a copy of the store (the copy keeps a temp file in the data folder for the next start to meet) and checks it against the game's rules.</summary>
    private static string? LoadProblem(string settings, string root, out (int Attack, int Multiplier) upgrades)
    {
        string copy = Path.Combine(root, "load-check");
        Directory.CreateDirectory(copy);
        File.Copy(settings, Path.Combine(copy, "settings.json"), overwrite: true);
        var lines = new List<string>();
        var store = new SettingsStore(copy, lines.Add);
        int repaired = SaveData.Check(store, 2f, lines.Add);
        upgrades = (SaveData.ReadInt(store, SaveData.AttackPower), SaveData.ReadInt(store, SaveData.Multiplier));
        if (lines.Count > 0 || repaired > 0 || store.Rejected.Count > 0) return $"loading it said '{string.Join(" | ", lines)}'";
        return SaveData.ReadInt(store, SaveData.LevelIndex) == 1 && SaveData.ReadDiamonds(store) > 0 ? null : "it lost the level or the diamonds";
    }

    private static string Presses(int count)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartArray();
            for (int i = 0; i < count; i++)
            {
                w.WriteStartObject();
                w.WriteString("phase", "start");
                // Headless frames take microseconds: spaced out, the presses give the writer time to
                // save most of them one by one instead of merging hundreds into one save.
                w.WriteNumber("delay", 60);
                // Attack power sells without end; the multiplier stops at its maximum, and its presses then save nothing.
                w.WriteString("click", i % 2 == 0 ? "upgrade:AttackPower" : "upgrade:Multiplier");
                w.WriteEndObject();
            }
            w.WriteEndArray();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.ToArray());
    }

    private static string Hash(byte[] bytes) => Convert.ToHexStringLower(SHA256.HashData(bytes));
}
