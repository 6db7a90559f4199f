using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Engine;
using SurgeRunner.Host;

namespace SurgeRunner.Bench;

/// <summary>
/// The game as the host sets it up (store, content, driver, input), in this process, on one
/// level: the level number is fixed the way <c>--test-level N</c> fixes it, so every reload
/// plays the same level again.
/// </summary>
public sealed class GameSession : IDisposable
{
    public const float Dt = GameOptions.DefaultDt;
    private static int s_sessions;

    private readonly string _dataDir;

    public GameSession(int level, bool bot, bool headless = true)
    {
        _dataDir = Path.Combine(Path.GetTempPath(), $"surge-runner-bench-{Environment.ProcessId}-{++s_sessions}");
        World = new World(seed: 0);
        World.Settings = new SettingsStore(_dataDir, World.Log.Warn) { WriteBehind = true }; // as the game runs it
        World.Content = new ContentStore(ContentStore.DefaultRoot);
        Driver = new GameDriver();
        Driver.Install(World, new GameOptions { Headless = headless, Seed = 0, TestLevel = level, Autoplay = bot, WarmUpPlay = true });
        Input = new BenchInput(bot ? new Autoplay(Driver, 0) : null);
        World.InputSource = Input;
        long t0 = Stopwatch.GetTimestamp();
        World.LoadSceneNow();
        FirstLoadMs = Clock.Ms(t0, Stopwatch.GetTimestamp());
    }

    public World World { get; }
    public GameDriver Driver { get; }
    public BenchInput Input { get; }

    /// <summary>The first scene build, which also reads and builds the level file.</summary>
    public double FirstLoadMs { get; }

    public string Phase => Driver.Phase;

    /// <summary>The run itself: the fighter is on the road and steerable (not yet at the finish, the duel or a fall).</summary>
    public bool Running => Driver.Phase == "run" && GameManager.Instance is { IsDestroyed: false, player.canMove: true };

    public PhysicsWorld Physics => (PhysicsWorld)World.Physics!;

    /// <summary>
    /// The bot plays the level once through in a world of its own, so the process is where the
    /// game's is when it reloads or throws a crowd: the JIT has compiled the game for its run.
    /// </summary>
    public static void PlayOnce(int level)
    {
        using var s = new GameSession(level, bot: true);
        s.Input.Hold = false;
        LevelRunBench.PlayUntilReload(s);
    }

    public void Frame(Action? draw = null) => World.RunFrame(Dt, draw);

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) World.RunFrame(Dt);
    }

    /// <summary>Game errors so far (logged by game code, never thrown): any is a failed measurement.</summary>
    public IReadOnlyList<string> Errors => World.Log.Errors;

    public void Dispose()
    {
        (World.Physics as IDisposable)?.Dispose();
        World.Settings?.Flush();
        try
        {
            Directory.Delete(_dataDir, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A leftover temp folder is harmless.
        }
    }
}

/// <summary>
/// The world's input: the bot, or nothing while held (the start screen left alone). Time and
/// memory the bot spends are counted apart, so the game's own update can be told from the bot
/// that plays it.
/// </summary>
public sealed class BenchInput(IInputSource? bot) : IInputSource
{
    public bool Hold { get; set; } = true;
    public long BotTicks { get; private set; }
    public long BotBytes { get; private set; }

    public void Sample(InputState state, FrameClock clock)
    {
        if (Hold || bot is null)
        {
            state.BeginFrame();
            return;
        }
        long b0 = GC.GetAllocatedBytesForCurrentThread();
        long t0 = Stopwatch.GetTimestamp();
        bot.Sample(state, clock);
        BotTicks += Stopwatch.GetTimestamp() - t0;
        BotBytes += GC.GetAllocatedBytesForCurrentThread() - b0;
    }
}

/// <summary>The shipped levels and how many road objects each places.</summary>
public static partial class ShippedLevels
{
    public readonly record struct Level(int Number, int Objects, float TrackLength);

    public static IReadOnlyList<Level> All()
    {
        string dir = Path.Combine(ContentStore.DefaultRoot, "Levels");
        var list = new List<Level>();
        foreach (string file in Directory.GetFiles(dir, "Level_*.json"))
        {
            Match m = Numbered().Match(Path.GetFileName(file));
            if (!m.Success) continue; // the test level is not shipped as a level
            LevelDefinition def = LevelFile.Parse(File.ReadAllText(file), Path.GetFileName(file));
            float length = 0f;
            for (int i = 1; i < def.Track.Count; i++) length += System.Numerics.Vector3.Distance(def.Track[i - 1], def.Track[i]);
            list.Add(new Level(int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), def.RoadObjects.Count, length));
        }
        if (list.Count == 0) throw new InvalidOperationException($"no level files in {dir}");
        list.Sort((a, b) => a.Number.CompareTo(b.Number));
        return list;
    }

    /// <summary>Most road objects; of equals, the longer track.</summary>
    public static Level Densest(IReadOnlyList<Level> all) =>
        all.OrderByDescending(l => l.Objects).ThenByDescending(l => l.TrackLength).First();

    public static Level Lightest(IReadOnlyList<Level> all) =>
        all.OrderBy(l => l.Objects).ThenBy(l => l.TrackLength).First();

    [GeneratedRegex(@"^Level_(\d+)\.json$")]
    private static partial Regex Numbered();
}
