/*
 * Checks the shipped level files and game.json as parsed data, without running a world. Load and
 * Config read them afresh on each call through one shared ContentStore on the default root, and a
 * level's name is its invariant decimal number, or Creative. The tests then hold the levels
 * against the config, against SaveData's multiplier maximum and against each other.
 */
using Engine;

namespace SurgeRunner.Tests;

/// <summary>The levels players get: all there, valid, of the right length, teaching first.</summary>
public class ShippedLevelsTests
{
    private static readonly ContentStore Shipped = new(ContentStore.DefaultRoot);

    private static LevelDefinition Load(string name) => LevelFile.Parse(Shipped.LoadText("Levels/Level_" + name), name);

    private static GameConfig Config() => GameConfig.Parse(Shipped.LoadText("game.json"), "game.json");

    [Fact]
    public void EveryLevelUpToMaxLevelsLoadsAndLastsFortyToNinetySeconds()
    {
        GameConfig config = Config();
        Assert.Equal(20, config.MaxLevels);
        for (int n = 1; n <= config.MaxLevels; n++)
        {
            LevelDefinition level = Load(n.ToString(System.Globalization.CultureInfo.InvariantCulture));
            // Nominal time only, track length over default speed: a track of 400 units at speed 10
            // gives 40 s, which still passes as both bounds are inclusive.
            float seconds = new Spline(level.Track).Length / config.DefaultSpeed;
            Assert.InRange(seconds, 40f, 90f);
        }
        Assert.NotEmpty(Load("Creative").RoadObjects);
    }

    [Fact]
    public void TheMultipliersMaximumIsTheHighestStripWallSoItsLastPurchaseOpensAWall()
    {
        // Reads only each level's last wall, so this is the highest one as long as StripWallValues
        // ascend.
        float highest = Enumerable.Range(1, Config().MaxLevels)
            .Max(n => Load(n.ToString(System.Globalization.CultureInfo.InvariantCulture)).StripWallValues[^1]);
        Assert.Equal(SaveData.MaxMultiplierValue, highest);
    }

    [Fact]
    public void TheFirstLevelTeachesOrbsAndOneGateAndLaterOnesBringTheRest()
    {
        LevelDefinition first = Load("1");
        Assert.All(first.RoadObjects, o => Assert.True(o is OrbDef or DiamondDef or GateDef or ArrowDef, o.ToString()));
        // GateDefs that share one At count as a single gate, so a side-by-side pair passes.
        Assert.Single(first.RoadObjects.OfType<GateDef>().Select(g => g.At).Distinct());

        var later = Enumerable.Range(2, 19).SelectMany(n => Load(n.ToString(System.Globalization.CultureInfo.InvariantCulture)).RoadObjects).ToList();
        Type[] kinds = [typeof(WallDef), typeof(EnemyDef), typeof(ObstacleDef), typeof(LavaDef), typeof(BridgeDef), typeof(DragonDef)];
        Assert.All(kinds, k => Assert.Contains(later, o => o.GetType() == k));
        // Two distinct Raised values must occur, so bridges of one sort alone fail.
        Assert.Equal(2, later.OfType<BridgeDef>().Select(b => b.Raised).Distinct().Count());
    }

    [Fact]
    public void TheStripsHoldWallsAboveTheStartingMultiplierForTheUpgradeToOpen()
    {
        float start = Config().MultiplierUpgrade;
        for (int n = 1; n <= 20; n++)
            Assert.Contains(Load(n.ToString(System.Globalization.CultureInfo.InvariantCulture)).StripWallValues, v => v > start + 0.5f);
    }
}
