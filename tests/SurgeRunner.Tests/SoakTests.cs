using Engine;
using SurgeRunner.Host;

namespace SurgeRunner.Tests;

/// <summary>
/// Hours of play in one process: the bot plays level after level, and every reload must leave the
/// world as clean as the first one did, with the heap flat.
/// </summary>
public class SoakTests
{
    private const int LevelsToPlay = 300;

    private readonly record struct Census(int Objects, int Tweens, int Sequences, int DelayedCalls)
    {
        public static Census Of(World w) => new(w.Objects.Count, w.Tweens.ActiveCount, w.Coroutines.Count, w.DelayedCalls.Count);
    }

    [Fact]
    public void ThreeHundredLevelsLeaveNothingBehindAndTheHeapFlat()
    {
        using var game = new TestGame(contentRoot: ContentStore.DefaultRoot);
        World world = game.World;
        world.InputSource = new Autoplay(game.Driver);

        // Between the old scene's teardown and the new scene's build only the survivors remain, so
        // the census and the heap there must not creep up from level to level.
        var afterTeardown = new List<Census>();
        var heapAfterTeardown = new List<long>();
        Action<World> build = world.SceneBuilder!;
        world.SceneBuilder = w =>
        {
            afterTeardown.Add(Census.Of(w));
            heapAfterTeardown.Add(GC.GetTotalMemory(forceFullCollection: true));
            build(w);
        };
        // A level built again has as many objects as the first time (the survivors' own
        // sequences and tweens come and go with the ads, so only objects are compared).
        var freshByLevel = new Dictionary<string, int>();
        var mismatches = new List<string>();
        int levels = 0;

        while (levels < LevelsToPlay)
        {
            int loads = world.SceneLoads;
            game.Until(() => world.SceneLoads > loads, limit: 20000);
            levels++;
            game.Frames(1);
            string level = game.Driver.CurrentResource ?? "?";
            int fresh = world.Objects.Count;
            if (!freshByLevel.TryAdd(level, fresh) && freshByLevel[level] != fresh)
                mismatches.Add($"load {levels} of {level}: {fresh} objects, first time {freshByLevel[level]}");

        }

        Census baseline = afterTeardown[0];
        Assert.All(afterTeardown, c => Assert.Equal(baseline, c));
        Assert.True(mismatches.Count == 0, string.Join("\n", mismatches.Take(10)));
        // Levels differ in what the last one leaves cached, so the level after ten is the most
        // seen over the next twenty; a leak of a few KB a level would pass it well before the end.
        long settled = heapAfterTeardown.Skip(10).Take(20).Max();
        long latest = heapAfterTeardown.Skip(30).Max();
        Assert.True(latest <= settled * 1.10, $"heap grew from {settled / 1024} KB after ten levels to {latest / 1024} KB");
        Assert.True(game.Driver.LevelsWon > LevelsToPlay / 2, $"won {game.Driver.LevelsWon} of {LevelsToPlay}");
        // The bot spends its diamonds on both upgrades, so hours of play go through purchases too.
        SettingsStore store = world.Settings!;
        Assert.True(SaveData.ReadInt(store, SaveData.AttackPower) > 2 && SaveData.ReadInt(store, SaveData.Multiplier) > 2,
            $"upgrades bought: attack {SaveData.ReadInt(store, SaveData.AttackPower)}, multiplier {SaveData.ReadInt(store, SaveData.Multiplier)}");
        Assert.Empty(world.Log.Errors);
    }
}
