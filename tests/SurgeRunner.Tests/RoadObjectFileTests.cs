/*
 * Feeds small JSON levels to LevelFile.Parse and checks the error messages, the order of the strip
 * walls and the spreading of repeated objects, then parses the fixture levels and plays each for a
 * few frames. Parse wraps the object entries under test in a level with a fixed straight track, so
 * each case spells out only what it is about. The fixture test compares what the parser read with
 * what the running game built.
 */
namespace SurgeRunner.Tests;

/// <summary>The road objects of the level files: their validation and the shipped levels.</summary>
public class RoadObjectFileTests
{
    /// <summary>
    /// Straight and 100 units long, which is where the upper limit of 100 for 'at' comes from in
    /// the cases below.
    /// </summary>
    private const string Track = "\"track\": [[0, 0, 0], [0, 0, 100]]";

    /// <summary>
    /// The extra text lands between two fields, so a caller that passes one must end it with its
    /// own comma.
    /// </summary>
    private static LevelDefinition Parse(string objects, string extra = "") =>
        LevelFile.Parse($"{{ {Track}, {extra} \"objects\": [{objects}] }}", "content/Levels/Level_9.json");

    /// <summary>
    /// The number in each message is the entry's place in the list, from 0, so a bad second object
    /// is objects[1]. Six copies from 90 at steps of 2.5 put the last at 90 + 5 x 2.5 = 102.5, and
    /// a bridge of 12 from 95 would end at 107; both pass the track's 100.
    /// </summary>
    [Theory]
    [InlineData("{ \"type\": \"orb\", \"at\": 10, \"colorIndex\": 3 }", "objects[0]: field 'colorIndex' must be between 0 and 2, got 3")]
    [InlineData("{ \"type\": \"diamond\", \"at\": 5 }, { \"type\": \"ball\", \"at\": 10 }", "objects[1]: field 'type' must be one of orb, diamond")]
    [InlineData("{ \"type\": \"diamond\" }", "objects[0]: field 'at' is missing")]
    [InlineData("{ \"type\": \"diamond\", \"at\": 120 }", "objects[0]: field 'at' must be between 0 and 100")]
    [InlineData("{ \"type\": \"diamond\", \"at\": 10, \"x\": 4 }", "objects[0]: field 'x' must be between -3.8 and 3.8")]
    [InlineData("{ \"type\": \"diamond\", \"at\": 90, \"repeat\": 6, \"every\": 2.5 }", "objects[0]: field 'repeat' puts the last copy at 102.5, past the end")]
    [InlineData("{ \"type\": \"orb\", \"at\": 10, \"colorIndex\": 1, \"colour\": 1 }", "objects[0]: field 'colour' is not a known field")]
    [InlineData("{ \"type\": \"obstacle\", \"at\": 10, \"motion\": \"swing\", \"speed\": 2 }", "objects[0]: field 'speed' is not a known field")]
    [InlineData("{ \"type\": \"obstacle\", \"at\": 10, \"motion\": \"roll\" }", "objects[0]: field 'motion' must be one of spinner, swing, slide, spin")]
    [InlineData("{ \"type\": \"bridge\", \"at\": 95, \"length\": 12 }", "objects[0]: field 'length' runs past the end of the track")]
    [InlineData("{ \"type\": \"bridge\", \"at\": 10, \"kind\": \"rope\" }", "objects[0]: field 'kind' must be raised or side")]
    [InlineData("12", "objects[0] must be an object")]
    public void ABadObjectIsNamedWithItsFileEntryAndField(string objects, string message)
    {
        var e = Assert.Throws<ContentDataException>(() => Parse(objects));
        Assert.StartsWith("content/Levels/Level_9.json: ", e.Message);
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void StripWallsRiseFromTheNearest()
    {
        // Two equal walls are enough to be refused: each must be strictly larger than the one
        // before.
        var e = Assert.Throws<ContentDataException>(() => Parse("", "\"stripWalls\": [1.0, 1.0],"));
        Assert.Contains("field 'stripWalls[1]' must be larger than the wall before it", e.Message);
        Assert.Equal([1f, 1.5f, 1.7f], Parse("", "\"stripWalls\": [1.0, 1.5, 1.7],").StripWallValues);
    }

    [Fact]
    public void ARowOfCopiesStandsEveryStepAlongTheTrack()
    {
        // The parser itself expands the row, so the level holds three separate orbs at 10, 12 and
        // 14 that differ only in their place along the track.
        LevelDefinition level = Parse("{ \"type\": \"orb\", \"at\": 10, \"x\": -1.5, \"colorIndex\": 2, \"powerModifier\": 4, \"repeat\": 3, \"every\": 2 }");
        Assert.Equal([new OrbDef(10f, -1.5f, 2, 4f), new OrbDef(12f, -1.5f, 2, 4f), new OrbDef(14f, -1.5f, 2, 4f)], level.RoadObjects);
    }

    /// <summary>
    /// The ending of the level file's name, and the test level the game is started with to play
    /// that same level.
    /// </summary>
    public static TheoryData<string, int> FixtureLevels() => new() { { "1", 1 }, { "2", 2 }, { "3", 3 }, { "Creative", -111 } };

    [Theory]
    [MemberData(nameof(FixtureLevels))]
    public void TheFixtureLevelsUseEveryKindOfObjectAndBuildCleanly(string name, int testLevel)
    {
        string json = File.ReadAllText(Path.Combine(TestGame.FixtureContent, "Levels", $"Level_{name}.json"));
        LevelDefinition level = LevelFile.Parse(json, name);
        Type[] kinds = [typeof(OrbDef), typeof(DiamondDef), typeof(GateDef), typeof(WallDef), typeof(EnemyDef), typeof(ObstacleDef), typeof(LavaDef),
            typeof(BridgeDef), typeof(ArrowDef), typeof(DragonDef)];
        // Compares exact types, so an object of a derived type would not count for its base.
        Assert.All(kinds, k => Assert.Contains(level.RoadObjects, o => o.GetType() == k));
        // Four motions, two bridge kinds and three orb colours are all the values the parser's
        // messages above allow, so each one is parsed from every fixture.
        Assert.Equal(4, level.RoadObjects.OfType<ObstacleDef>().Select(o => o.Motion).Distinct().Count());
        Assert.Equal(2, level.RoadObjects.OfType<BridgeDef>().Select(b => b.Raised).Distinct().Count());
        Assert.Equal(3, level.RoadObjects.OfType<OrbDef>().Select(o => o.ColorIndex).Distinct().Count());

        using var game = new TestGame(testLevel);
        game.Frames(10);
        Assert.Empty(game.World.Log.Errors);
        // Repeated entries are already spread out in RoadObjects, so one component is expected for
        // each copy.
        Assert.Equal(level.RoadObjects.OfType<EnemyDef>().Count(), game.World.ComponentsOfType(typeof(EnemyOnRoad)).Count);
        Assert.Equal(level.StripWallValues.Count, game.Game.levelManager.finishLine.walls.walls.Count);
    }
}
