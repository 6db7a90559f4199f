/*
 * Reads the options, plays the levels through Campaign.Run, then draws the chart and splices the
 * table into the doc. When the first argument is Worker.Verb, the process is instead a worker
 * started by Worker.Spawn; that test must come before option parsing, which would reject the verb.
 * Bad options or a missing doc end with exit code 2 before a level is played.
 */
using System.Diagnostics;
using System.Globalization;
using Engine;
using LevelLab;

// Plays the shipped levels with the casual player and writes the difficulty table and its chart.
if (args.Length > 0 && args[0] == Worker.Verb) return Worker.Play(args[1..]);

const string Usage = """
    usage: dotnet run -c Release --project tools/LevelLab -- [--plays N] [--levels 1-20|1,5] [--jobs J]
                                                            [--doc docs/levels.md] [--chart docs/levels-difficulty.png] [--no-expert]
    Plays every level N times (100) with the casual player and writes the table into the doc and the chart beside it.
    """;
int plays = 100, jobs = Math.Max(1, Environment.ProcessorCount - 1);
string levelsText = "1-20", doc = "docs/levels.md", chart = "docs/levels-difficulty.png";
bool expert = true;
for (int i = 0; i < args.Length; i++)
{
    // Moves i on to the value, so the loop's own step then passes it: with "--plays 50" at index
    // 0, i becomes 1 and the next option is read at 2.
    string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
    try
    {
        switch (args[i])
        {
            case "--plays": plays = int.Parse(Next(), CultureInfo.InvariantCulture); break;
            case "--jobs": jobs = int.Parse(Next(), CultureInfo.InvariantCulture); break;
            case "--levels": levelsText = Next(); break;
            case "--doc": doc = Next(); break;
            case "--chart": chart = Next(); break;
            case "--no-expert": expert = false; break;
            case "--help" or "-h": Console.Write(Usage); return 0;
            default: Console.Error.WriteLine($"level-lab: unknown option '{args[i]}'\n{Usage}"); return 2;
        }
    }
    catch (Exception e) when (e is FormatException or OverflowException or ArgumentException)
    {
        Console.Error.WriteLine($"level-lab: {e.Message}");
        return 2;
    }
}
// Zero and negative numbers parse without an error, so the range is tested here; zero plays could
// make the chunk size in PlayMany 0, which is a divisor there.
if (!Levels.TryParse(levelsText, out List<int> levels) || plays < 1 || jobs < 1)
{
    Console.Error.WriteLine($"level-lab: --levels takes '1-20' or '1,5,9' and --plays/--jobs a number from 1\n{Usage}");
    return 2;
}
// Checked up front because the doc is read only after the whole run, which a wrong path would
// waste.
if (!File.Exists(doc))
{
    Console.Error.WriteLine($"level-lab: '{doc}' does not exist (run from the repository's root or give --doc)");
    return 2;
}
var clock = Stopwatch.StartNew();
string content = ContentStore.DefaultRoot;
List<LevelRow> rows = Campaign.Run(content, levels, plays, jobs, expert, Levels.MultiplierStart(content), Console.Out);
clock.Stop();
string command = "dotnet run -c Release --project tools/LevelLab -- " + string.Join(' ', args);
// Relative to the doc's folder, with forward slashes for the link: the defaults give
// "levels-difficulty.png".
string chartLink = Path.GetRelativePath(Path.GetDirectoryName(Path.GetFullPath(doc))!, Path.GetFullPath(chart)).Replace('\\', '/');
Report.Chart(rows, chart);
File.WriteAllText(doc, Report.Splice(File.ReadAllText(doc), Report.Table(rows, command.TrimEnd(), clock.Elapsed, chartLink)));
Console.WriteLine($"wrote the table to {doc} and the chart to {chart} in {clock.Elapsed.TotalSeconds:0} s");
return 0;
