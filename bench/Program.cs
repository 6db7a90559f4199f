using System.Diagnostics;
using System.Globalization;
using Engine;
using SurgeRunner.Host;

// Runs the game's driver headless, as the host does, and measures each frame after a warm-up:
// mean and 99th-percentile milliseconds, and bytes allocated on this thread per frame.
// usage: dotnet run -c Release --project bench [-- FRAMES [WARMUP]]

int frames = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 3600;
int warmup = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 600;
const float dt = 1f / 60f;

string dataDir = Path.Combine(Path.GetTempPath(), "surge-runner-bench-" + Environment.ProcessId);
try
{
    var world = new World(seed: 1);
    world.Settings = new SettingsStore(dataDir, world.Log.Warn);
    world.Content = new ContentStore(ContentStore.DefaultRoot);
    IGameDriver driver = new GameDriver();
    driver.Install(world, new GameOptions { Headless = true, Frames = frames, Seed = 1 });
    // Play level 1 with a finger weaving across the road, so the run itself is measured.
    const string weave = """
        [{"phase": "start", "delay": 5, "click": "play"},
         {"frame": 20, "pointer": "down", "x": 540, "y": 1400},
         {"frame": 200, "pointer": "move", "x": 800, "y": 1400},
         {"frame": 500, "pointer": "move", "x": 300, "y": 1400},
         {"frame": 900, "pointer": "move", "x": 700, "y": 1400},
         {"frame": 1400, "pointer": "up"}]
        """;
    if (!ScriptedInput.TryParse(weave, out ScriptedInput? script, out string error)) throw new InvalidOperationException(error);
    script!.CurrentPhase = () => driver.Phase;
    script.ControlCentre = driver.ControlCentre;
    world.InputSource = script;
    world.LoadSceneNow();

    for (int i = 0; i < warmup; i++) world.RunFrame(dt);

    var ms = new double[frames];
    long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
    int gen0Before = GC.CollectionCount(0);
    for (int i = 0; i < frames; i++)
    {
        long start = Stopwatch.GetTimestamp();
        world.RunFrame(dt);
        ms[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }
    long allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
    int collections = GC.CollectionCount(0) - gen0Before;

    Array.Sort(ms);
    double mean = ms.Average();
    double p99 = ms[Math.Min(ms.Length - 1, (int)Math.Ceiling(ms.Length * 0.99) - 1)];
    Console.WriteLine($"driver        {driver.GetType().Name}, {world.Objects.Count} objects");
    Console.WriteLine($"frames        {frames} (after {warmup} warm-up), phase '{driver.Phase}'");
    Console.WriteLine($"mean          {mean.ToString("0.0000", CultureInfo.InvariantCulture)} ms/frame");
    Console.WriteLine($"p99           {p99.ToString("0.0000", CultureInfo.InvariantCulture)} ms/frame");
    Console.WriteLine($"max           {ms[^1].ToString("0.0000", CultureInfo.InvariantCulture)} ms/frame");
    Console.WriteLine($"allocated     {((double)allocated / frames).ToString("0.0", CultureInfo.InvariantCulture)} bytes/frame ({collections} gen-0 collections)");
    Console.WriteLine($"errors        {world.Log.Errors.Count}");
    return world.Log.Errors.Count == 0 ? 0 : 1;
}
finally
{
    try { Directory.Delete(dataDir, recursive: true); }
    catch (IOException) { }
}
