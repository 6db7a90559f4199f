/*
 * Runs the benchmark as one parent process that measures nothing itself: it parses the options,
 * picks the level, then starts this same program once per group with `--child`, one after another.
 * A child takes the same path through `Main` but stops at `RunGroup`, writes its results as JSON
 * to a temporary file and exits. `RunChild` reads that file and merges it into the parent's
 * `Results`, which become the table and the final JSON. Failures travel as error rows and messages
 * inside the results, so one broken group does not stop the rest.
 */
using System.Globalization;
using System.Runtime;
using System.Runtime.InteropServices;

namespace SurgeRunner.Bench;

/// <summary>
/// The game's benchmark: every speed and memory figure in one run, each next to a baseline
/// measured in the same run, printed as a table and written as JSON. Exits non-zero only when a
/// measurement could not be made; a missed target is a verdict, not an error.
/// </summary>
public static class Program
{
    /// <summary>
    /// The names `--only` accepts, matched case-sensitively. Each must also appear in a group in
    /// `Groups`, since a name known only here would pass the check and measure nothing.
    /// </summary>
    private static readonly string[] FigureNames = ["update", "alloc", "playthrough", "reload", "physics", "drawing", "startup", "coldHitch", "ragdollThrow", "coldPlaythrough", "pacing"];

    /// <summary>
    /// Goes to standard output for `--help` (exit 0) and to standard error after a bad option (exit
    /// 2). `--child` is accepted but not listed, as only the parent passes it.
    /// </summary>
    private const string Usage = """
        Surge Runner benchmark.

        usage: dotnet run -c Release --project bench [-- options]

          --out FILE      where the JSON results go (default: bench-results.json in the current folder)
          --only NAMES    measure only these, comma separated: update, alloc, playthrough, reload,
                          physics, ragdollThrow, drawing, startup, coldHitch, coldPlaythrough, pacing
          --quick         fewer samples, for a quick look (the numbers are noisier)
          --level N       measure level N instead of the densest shipped level
          --game FILE     the game executable for start-up and coldPlaythrough (default: the
                          ReadyToRun build, published into bench/obj/surge-runner-r2r when stale)
          --help, -h      show this text

        drawing, pacing, startup and coldHitch's window part need a display: run under xvfb-run -a -s "-screen 0 1280x1024x24".
        """;

    /// <summary>
    /// Returns 0 when everything asked for was measured or skipped, 1 when the levels could not be
    /// read, a measurement failed or the results could not be written, and 2 for a bad option or an
    /// unknown level.
    /// </summary>
    public static int Main(string[] args)
    {
        if (!TryParse(args, out Options o, out string error))
        {
            Console.Error.WriteLine($"bench: {error}");
            Console.Error.Write(Usage);
            return 2;
        }
        if (o.Help)
        {
            Console.Write(Usage);
            return 0;
        }

        var results = new Results
        {
            Quick = o.Quick,
            Machine = new Dictionary<string, object?>
            {
                ["os"] = RuntimeInformation.OSDescription,
                ["cpus"] = Environment.ProcessorCount,
                ["runtime"] = RuntimeInformation.FrameworkDescription,
                ["gc"] = GCSettings.IsServerGC ? "server" : "workstation",
                ["display"] = Environment.GetEnvironmentVariable("DISPLAY"),
            },
        };

        IReadOnlyList<ShippedLevels.Level> all;
        try
        {
            all = ShippedLevels.All();
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"bench: the levels could not be read: {e.Message}");
            return 1;
        }
        // Both are chosen from the full list. `--level` replaces only the dense one; the light one
        // stays as the baseline of the reload group.
        ShippedLevels.Level dense = ShippedLevels.Densest(all), light = ShippedLevels.Lightest(all);
        if (o.Level is { } n)
        {
            if (!all.Any(l => l.Number == n))
            {
                Console.Error.WriteLine($"bench: there is no level {n} (the shipped levels are 1 to {all.Max(l => l.Number)})");
                return 2;
            }
            dense = all.First(l => l.Number == n);
        }
        results.Level["number"] = dense.Number;
        results.Level["roadObjects"] = dense.Objects;
        results.Level["trackLength"] = Math.Round(dense.TrackLength, 1);
        results.Level["chosen"] = o.Level is null ? "the shipped level with the most road objects" : "--level";
        results.Level["lightest"] = light.Number;

        // From here a child and the parent part ways. The child returns 0 even when its group
        // failed, because the errors are in the JSON and the parent decides the exit code after
        // merging them.
        if (o.Child is { } group)
        {
            // One group in this process, for the parent to collect.
            HashSet<string> wanted = Groups.First(g => g.Name == group).Figures.Where(f => o.Only is null || o.Only.Contains(f)).ToHashSet();
            RunGroup(results, group, wanted, dense, light, o);
            // An exception here is not caught, so the child dies without a file and the parent
            // reports its exit code instead.
            results.WriteJson(o.Out);
            return 0;
        }
        Console.WriteLine($"Level {dense.Number} ({dense.Objects} road objects){(o.Quick ? ", quick" : "")}");
        // Groups run strictly in turn, as `RunChild` waits for its process, so they do not compete
        // for the processor. Their order is also the order of the rows in the table.
        foreach ((string name, string[] figures) in Groups)
        {
            // Keeps the figures asked for, and a group left with none starts no process. With
            // `--only physics`, for example, both `physics` and `physics-fresh` run, and
            // `ragdollThrow` is dropped from the first one's list.
            string[] wanted = figures.Where(f => o.Only is null || o.Only.Contains(f)).ToArray();
            if (wanted.Length > 0) RunChild(results, name, wanted, dense, o);
        }

        Console.WriteLine();
        results.PrintTable(Console.Out);
        try
        {
            // Written after the table is printed, so a path that cannot be written still leaves
            // the figures on the screen.
            results.WriteJson(o.Out);
            Console.WriteLine($"\nresults written to {Path.GetFullPath(o.Out)}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"bench: the results could not be written to '{o.Out}': {e.Message}");
            return 1;
        }
        foreach (string e in results.Errors) Console.Error.WriteLine($"bench: {e}");
        return results.Errors.Count == 0 ? 0 : 1;
    }

    /// <summary>
    /// The figures measured together, each group in a process of its own: the JIT profiles what
    /// runs first and compiles for it (a physics step after a played level is twice the one in a
    /// fresh process), so a figure must not depend on which others ran before it.
    /// </summary>
    private static readonly (string Name, string[] Figures)[] Groups =
    [
        ("level", ["update", "alloc", "playthrough"]),
        ("reload", ["reload"]),
        ("physics", ["physics", "ragdollThrow"]),
        ("physics-fresh", ["physics"]),
        ("cold", ["coldHitch"]),
        ("cold-window", ["coldHitch"]),
        ("drawing", ["drawing"]),
        ("startup", ["startup"]),
        ("coldPlaythrough", ["coldPlaythrough"]),
        ("pacing", ["pacing"]),
        ("pacing-large", ["pacing"]),
    ];

    /// <summary>
    /// Runs in the child. An exception adds one error row for each wanted figure, next to rows the
    /// bench had already added, so the parent still gets a file to merge. Only the level group is
    /// handed `wanted`; the other benches get no such filter.
    /// </summary>
    private static void RunGroup(Results results, string group, ISet<string> wanted, ShippedLevels.Level dense, ShippedLevels.Level light,
        Options o)
    {
        try
        {
            switch (group)
            {
                case "level": LevelRunBench.Run(results, dense, o.Quick, wanted); break;
                case "reload": ReloadBench.Run(results, dense, light, o.Quick); break;
                case "physics": PhysicsBench.Run(results, dense, o.Quick, afterPlay: true); break;
                case "physics-fresh": PhysicsBench.Run(results, dense, o.Quick, afterPlay: false); break;
                case "cold": ColdBench.Run(results, dense); break;
                case "cold-window": ColdBench.RunWindowed(results); break;
                case "drawing": DrawingBench.Run(results, dense, o.Quick); break;
                case "coldPlaythrough": ColdPlaythroughBench.Run(results, o.Game, o.Quick); break;
                case "pacing": PacingBench.Run(results, dense, large: false); break;
                case "pacing-large": PacingBench.Run(results, dense, large: true); break;
                // Reached by `startup` alone, since `TryParse` refuses a name that is not in
                // `Groups`. A group added there needs a case here too, or it would run the
                // start-up bench.
                default: StartupBench.Run(results, o.Game, o.Quick); break;
            }
        }
        catch (Exception e)
        {
            foreach (string name in wanted) results.Fail(name, name, $"{e.GetType().Name}: {e.Message}");
            // The full exception with its stack goes to the console the child shares with the
            // parent; the results keep only its type and message.
            Console.Error.WriteLine(e);
        }
    }

    /// <summary>Runs a group in a child process of this program and takes its rows, details and errors in.</summary>
    private static void RunChild(Results results, string group, string[] wanted, ShippedLevels.Level dense, Options o)
    {
        Console.WriteLine($"measuring {group} ...");
        // The process id and group name keep two benches running at once from writing to the same
        // file.
        string output = Path.Combine(Path.GetTempPath(), $"surge-runner-bench-{Environment.ProcessId}-{group}.json");
        string self = Environment.ProcessPath ?? throw new InvalidOperationException("the bench cannot find its own executable");
        var info = new System.Diagnostics.ProcessStartInfo(self) { UseShellExecute = false };
        // Run as "dotnet Bench.dll" the host needs the program named again.
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") info.ArgumentList.Add(typeof(Program).Assembly.Location);
        // The level number is passed even when the user gave none, so parent and child agree on
        // it. The child then records it as chosen by `--level`, but `Merge` does not take in
        // `Level`, so the parent's own wording stays.
        foreach (string a in new[] { "--child", group, "--only", string.Join(',', wanted), "--level", dense.Number.ToString(CultureInfo.InvariantCulture), "--out", output })
            info.ArgumentList.Add(a);
        if (o.Quick) info.ArgumentList.Add("--quick");
        if (o.Game is { } game)
        {
            info.ArgumentList.Add("--game");
            info.ArgumentList.Add(game);
        }
        try
        {
            // Clears a leftover from an earlier process with the same id, so that a file found
            // after the exit must come from this child. Deleting a file that does not exist does
            // not throw.
            File.Delete(output);
            using var child = System.Diagnostics.Process.Start(info) ?? throw new InvalidOperationException("could not start a child process");
            child.WaitForExit();
            // The file, not the exit code, tells whether the child got through; the code only
            // helps to explain a missing file.
            if (!File.Exists(output)) throw new InvalidOperationException($"the child process ended with code {child.ExitCode} and no results");
            results.Merge(Results.ReadJson(output));
        }
        catch (Exception e) when (e is InvalidOperationException or IOException or System.ComponentModel.Win32Exception or System.Text.Json.JsonException)
        {
            // The message carries the group name because a figure can belong to two groups:
            // `physics-fresh: ...` tells which of the two physics runs was lost.
            foreach (string name in wanted) results.Fail(name, name, $"{group}: {e.Message}");
        }
        finally
        {
            try { File.Delete(output); }
            catch (IOException) { }
        }
    }

    /// <summary>
    /// Immutable; `TryParse` replaces it with a changed copy for each option. Null means no choice
    /// was made: all figures for `Only`, the densest level for `Level`, and the parent role for
    /// `Child`.
    /// </summary>
    private sealed record Options
    {
        public string Out { get; init; } = "bench-results.json";
        public ISet<string>? Only { get; init; }
        public bool Quick { get; init; }
        public int? Level { get; init; }
        public string? Game { get; init; }
        public bool Help { get; init; }

        /// <summary>Internal: measure one group and write its results (see <see cref="Groups"/>).</summary>
        public string? Child { get; init; }
    }

    /// <summary>
    /// Works in two steps per option: the first switch finishes the plain flags and checks that the
    /// others have a value, the second reads that value. A repeated option overrides the earlier
    /// one, so `--level 3 --level 5` gives 5. Parsing goes on after `--help`, so a bad option
    /// behind it is still an error.
    /// </summary>
    private static bool TryParse(string[] args, out Options o, out string error)
    {
        o = new Options();
        error = "";
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            switch (a)
            {
                case "--help" or "-h": o = o with { Help = true }; continue;
                case "--quick": o = o with { Quick = true }; continue;
                case "--out" or "--only" or "--level" or "--game" or "--child":
                    // A following word that starts with two dashes counts as the next option, so
                    // `--out --quick` is reported as a missing value rather than writing to a file
                    // called `--quick`.
                    if (i + 1 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    {
                        error = $"{a} needs a value";
                        return false;
                    }
                    break;
                default:
                    error = $"unknown option '{a}'";
                    return false;
            }
            // Steps over the value as well, so the loop goes on with the next option.
            string v = args[++i];
            switch (a)
            {
                case "--out": o = o with { Out = v }; break;
                case "--game": o = o with { Game = v }; break;
                case "--child":
                    // Checked here because `Main` looks the group up with `First`, which would
                    // throw on an unknown name.
                    if (!Groups.Any(g => g.Name == v))
                    {
                        error = $"--child: no group '{v}'";
                        return false;
                    }
                    o = o with { Child = v };
                    break;
                case "--level":
                    // `NumberStyles.None` allows digits only, so `+3`, `-1` and `3.0` are refused,
                    // and so is 0. Whether such a level exists is checked in `Main`, once the
                    // levels are loaded.
                    if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int level) || level < 1)
                    {
                        error = $"--level must be a level number, not '{v}'";
                        return false;
                    }
                    o = o with { Level = level };
                    break;
                // Only `--only` gets here, as the first switch lets no other name through. Blanks
                // around names are trimmed and repeats collapse, so `"update, alloc,update"` gives
                // two figures.
                default:
                    var set = new HashSet<string>(v.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
                    // A null result means that no unknown name was found; otherwise the first one
                    // found is reported along with the valid list.
                    if (set.FirstOrDefault(n => !FigureNames.Contains(n)) is { } unknown)
                    {
                        error = $"--only: unknown figure '{unknown}' (one of {string.Join(", ", FigureNames)})";
                        return false;
                    }
                    o = o with { Only = set };
                    break;
            }
        }
        return true;
    }
}
