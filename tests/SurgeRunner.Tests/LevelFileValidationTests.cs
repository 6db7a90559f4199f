/*
 * Hands broken level text, hand-built level definitions and broken game settings to the loaders
 * and checks the wording of each refusal. Level text goes through LevelFile.Parse, definitions go
 * straight to LevelBuilder.Build, and settings go through GameConfig.Parse; all three must throw
 * ContentDataException with the file name first and the faulty field after it. A last test checks
 * how LoadErrorBanner.Wrap breaks such messages into lines. Rows hold input and expected fragment,
 * so rewording a message in a loader means changing its row here.
 */
using System.Numerics;

namespace SurgeRunner.Tests;

/// <summary>Named kinds of bad content: each is refused with a message naming the file and the field.</summary>
public class LevelFileValidationTests
{
    /// <summary>
    /// Only a label handed to the loaders and expected back at the front of the message; nothing is
    /// read from this path. Inside this class the name File means this string, not System.IO.File.
    /// </summary>
    private const string File = "content/Levels/Level_3.json";
    /// <summary>
    /// A straight road along z, 640 long. Many expected messages are worked out from that length:
    /// lava at 630 with length 20 ends at 650 of 640, and an enemy must stand at 610 or before, 30
    /// short of the finish. Change the points and those rows must change too.
    /// </summary>
    private const string Track = "\"track\": [[0, 0, 0], [0, 0, 320], [0, 0, 640]]";

    /// <summary>
    /// The body goes in after the name field, so it must be one or more complete fields joined by
    /// commas, with no comma at either end.
    /// </summary>
    private static string Level(string body) => $"{{ \"name\": \"3\", {body} }}";

    /// <summary>
    /// Puts the entries after a good track, so that an error can come only from the objects. The
    /// row that cuts the text at 60 characters relies on this layout: the cut falls just before the
    /// bracket that closes the track array, so the JSON is left open.
    /// </summary>
    private static string Objects(string objects) => Level($"{Track}, \"objects\": [{objects}]");

    /// <summary>
    /// Calls entry with 0 up to count - 1 and joins the results as array items: a count of 3 with
    /// "[0, 0, i]" gives [0, 0, 0], [0, 0, 1], [0, 0, 2].
    /// </summary>
    private static string Many(int count, Func<int, string> entry) => string.Join(", ", Enumerable.Range(0, count).Select(entry));

    /// <summary>
    /// Rows that test a total keep each entry legal by itself. The 1001 diamonds stand 0.5 apart
    /// and end at 500, inside the 640 track, so only the count is wrong and the last one,
    /// objects[1000], is blamed. The 300 lava pools start 13 apart, the last at 3887, and end by
    /// 3987 on a 4000 track, so only their sum is too big. The 31 strip walls climb to 16, far
    /// above the limit of 4, yet the row expects the count message, so the count has to be checked
    /// before the heights.
    /// </summary>
    public static TheoryData<string, string, string> BadLevels() => new()
    {
        { "empty text", "", "not valid JSON" },
        { "cut short", Objects("{ \"type\": \"orb\", \"at\": 2")[..60], "not valid JSON" },
        { "not an object", "[1, 2]", "must be a JSON object, got an array" },
        { "missing track", Level("\"theme\": \"snow\""), "field 'track' is missing" },
        { "track of the wrong type", Level("\"track\": \"long\""), "field 'track' must be an array, got a string" },
        { "empty track", Level("\"track\": []"), "field 'track' needs at least two points, got 0" },
        { "one control point", Level("\"track\": [[0, 0, 0]]"), "field 'track' needs at least two points, got 1" },
        { "a point of two numbers", Level("\"track\": [[0, 0, 0], [0, 9]]"), "field 'track[1]' must be [x, y, z], got 2 numbers" },
        { "a point holding text", Level("\"track\": [[0, 0, 0], [0, \"up\", 9]]"), "field 'track[1]' must be [x, y, z] numbers, got a string" },
        { "an infinite point", Level("\"track\": [[0, 0, 0], [0, 0, 1e39]]"), "field 'track[1]' must hold finite numbers, got 1e39" },
        { "a point far away", Level("\"track\": [[0, 0, 0], [0, 2147483648, 10]]"), "field 'track[1]' must hold numbers between -100000 and 100000" },
        { "a track that never ends", Level("\"track\": [[0, 0, 0], [0, 0, 90000]]"), "field 'track' is 90000 long; at most 5000" },
        { "too many points", Level($"\"track\": [{Many(1001, i => $"[0, 0, {i}]")}]"), "field 'track' has 1001 points; at most 1000" },
        { "NaN", Objects("{ \"type\": \"diamond\", \"at\": NaN }"), "not valid JSON" },
        { "a number past the float range", Objects("{ \"type\": \"diamond\", \"at\": 1e39 }"), "objects[0]: field 'at' must be at least 0, got 1e39" },
        { "object past the end", Objects("{ \"type\": \"diamond\", \"at\": 24 }, { \"type\": \"diamond\", \"at\": 812 }"),
            "objects[1]: field 'at' must be between 0 and 640 (the track's end), got 812" },
        { "lava running past the end", Objects("{ \"type\": \"lava\", \"at\": 630, \"length\": 20 }"), "objects[0]: field 'length' runs past the end of the track (650 of 640)" },
        { "missing kind", Objects("{ \"at\": 24 }"), "objects[0]: field 'type' is missing" },
        { "unknown kind", Objects("{ \"type\": \"ball\", \"at\": 24 }"), "objects[0]: field 'type' must be one of orb, diamond, gate, wall, enemy, obstacle, lava, bridge, arrow, dragon, got 'ball'" },
        { "kind of the wrong type", Objects("{ \"type\": 3, \"at\": 24 }"), "objects[0]: field 'type' must be a string, got a number" },
        { "a count that is not whole", Objects("{ \"type\": \"orb\", \"at\": 24, \"colorIndex\": 1.5 }"), "objects[0]: field 'colorIndex' must be a whole number, got 1.5" },
        { "negative size", Objects("{ \"type\": \"lava\", \"at\": 24, \"width\": -2 }"), "objects[0]: field 'width' must be between 0.5 and 7.6, got -2" },
        { "zero duration", Objects("{ \"type\": \"obstacle\", \"at\": 24, \"motion\": \"swing\", \"duration\": 0 }"), "objects[0]: field 'duration' must be between 0.1 and 30, got 0" },
        { "absurd repeat", Objects("{ \"type\": \"orb\", \"at\": 24, \"colorIndex\": 1, \"repeat\": 10000000000 }"), "objects[0]: field 'repeat' must be between 1 and 200, got 10000000000" },
        { "too many objects", Objects(Many(1001, i => $"{{ \"type\": \"diamond\", \"at\": {i * 0.5} }}")), "objects[1000]: field 'repeat' brings the level to more than 1000 road objects" },
        { "too much to build", Level($"\"track\": [[0, 0, 0], [0, 0, 4000]], \"objects\": [{Many(300, i => $"{{ \"type\": \"lava\", \"at\": {i * 13}, \"length\": 100, \"width\": 7.6 }}")}]"),
            "field 'repeat' makes the level too big to build" },
        { "lane off the road", Objects("{ \"type\": \"diamond\", \"at\": 24, \"x\": 5 }"), "objects[0]: field 'x' must be between -3.8 and 3.8, got 5" },
        { "the same lane twice", Objects("{ \"type\": \"gate\", \"at\": 60, \"x\": 2.1, \"colorIndex\": 0 }, { \"type\": \"gate\", \"at\": 60, \"x\": 2.1, \"colorIndex\": 1 }"),
            "objects[1] stands where objects[0] already has one (gate at 60, x 2.1)" },
        { "a field given twice", Objects("{ \"type\": \"diamond\", \"at\": 24, \"at\": 30 }"), "objects[0]: field 'at' is given twice" },
        { "a misspelt field", Level($"{Track}, \"theme\": \"snow\", \"roadHalfWith\": 3"), "field 'roadHalfWith' is not a known field" },
        { "road too narrow", Level($"{Track}, \"roadHalfWidth\": 0"), "field 'roadHalfWidth' must be between 1 and 20, got 0" },
        { "finish before the start", Level($"{Track}, \"finishBeforeEnd\": 700"), "field 'finishBeforeEnd' must be at least 0 and less than the track's length (640), got 700" },
        { "strip wall below one", Level($"{Track}, \"stripWalls\": [0.2]"), "field 'stripWalls[0]' must be between 1 and 4, got 0.2" },
        { "strip wall above the most the upgrade buys", Level($"{Track}, \"stripWalls\": [1, 1.5, 2, 2.5, 3, 3.5, 4, 4.5]"), "field 'stripWalls[7]' must be between 1 and 4, got 4.5" },
        { "strip wall off the plates' grid", Level($"{Track}, \"stripWalls\": [1, 1.25]"), "field 'stripWalls[1]' must be a whole number of tenths (1.2, 2.5), got 1.25" },
        { "strip not starting at 1", Level($"{Track}, \"stripWalls\": [1.5, 2]"), "field 'stripWalls[0]' must be 1.0, the wall every launch breaks, got 1.5" },
        { "strip walls too far apart", Level($"{Track}, \"stripWalls\": [1, 1.5, 2.1]"), "field 'stripWalls[2]' must be at most 0.5 above the wall before it" },
        { "an enemy right before the finish", Objects("{ \"type\": \"enemy\", \"at\": 620, \"colorIndex\": 1 }"),
            "objects[0]: field 'at' must be at least 30 before the finish (at most 610) for an enemy, got 620" },
        { "too many strip walls", Level($"{Track}, \"stripWalls\": [{Many(31, i => (1 + i * 0.5).ToString(System.Globalization.CultureInfo.InvariantCulture))}]"),
            "field 'stripWalls' has 31 walls; at most 30" },
        { "broken text escape", Level($"{Track}, \"theme\": \"\\uD800\""), "field 'theme' is not valid text" },
    };

    /// <summary>
    /// Only the parser runs here, so the limits on length, counts and build size must already be
    /// enforced while reading, before a builder is involved. The label in the first column serves
    /// only to tell the rows apart when one fails.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadLevels))]
    public void ABadLevelFileIsNamedWithItsField(string what, string json, string message)
    {
        // Assert.Throws accepts exactly this type. A JsonException or an overflow escaping from
        // the parser fails the row, even though the file was refused.
        var e = Assert.Throws<ContentDataException>(() => LevelFile.Parse(json, File));
        Assert.True(e.Message.StartsWith(File + ": ", StringComparison.Ordinal), $"{what}: {e.Message}");
        // A fragment is enough, so a row can leave out the tail of a message: the far-away point
        // stops at the allowed range and does not pin the number that was found.
        Assert.True(e.Message.Contains(message, StringComparison.Ordinal), $"{what}: expected '{message}' in: {e.Message}");
    }

    /// <summary>
    /// A straight road 100 long, which is where "between 0 and 100" in the first row comes from.
    /// The rows share this array, so nothing may write to it.
    /// </summary>
    private static readonly Vector3[] Straight = [Vector3.Zero, new(0f, 0f, 100f)];

    /// <summary>
    /// Faults put directly into the objects, including NaN and infinity, which JSON numbers cannot
    /// express. NaN makes both "less than the minimum" and "greater than the maximum" false, so a
    /// range check written that way would let it through; these rows demand that it is refused. The
    /// repeated point has distance 0 to its neighbour, under the 0.5 that is required.
    /// </summary>
    public static TheoryData<string, LevelDefinition, string> BadDefinitions() => new()
    {
        { "NaN distance", new LevelDefinition("x", Straight, 3.8f, 0f, "meadow", [new DiamondDef(float.NaN, 0f)]), "objects[0]: field 'at' must be between 0 and 100" },
        { "NaN size", new LevelDefinition("x", Straight, 3.8f, 0f, "meadow", [new LavaDef(10f, 0f, float.NaN, 2f, 0f, 1f)]), "objects[0]: field 'length' must be between" },
        { "infinite road", new LevelDefinition("x", Straight, float.PositiveInfinity, 0f, "meadow"), "field 'roadHalfWidth' must be between 1 and 20, got Infinity" },
        { "one control point", new LevelDefinition("x", [Vector3.Zero], 3.8f, 0f, "meadow"), "field 'track' needs at least two points, got 1" },
        { "NaN control point", new LevelDefinition("x", [Vector3.Zero, new(0f, float.NaN, 9f)], 3.8f, 0f, "meadow"), "field 'track[1]' must hold numbers between" },
        { "repeated point", new LevelDefinition("x", [Vector3.Zero, Vector3.Zero, new(0f, 0f, 9f)], 3.8f, 0f, "meadow"), "field 'track[1]' is closer than 0.5" },
        { "empty strip", new LevelDefinition("x", Straight, 3.8f, 0f, "meadow", StripWalls: []), "field 'stripWalls' needs at least one wall" },
        { "unknown theme", new LevelDefinition("x", Straight, 3.8f, 0f, "moon"), "field 'theme' must be one of meadow, desert, snow, dusk, got 'moon'" },
        { "colour out of range", new LevelDefinition("x", Straight, 3.8f, 0f, "meadow", [new GateDef(10f, 0f, 7, 2f)]), "objects[0]: field 'colorIndex' must be between 0 and 2, got 7" },
    };

    /// <summary>
    /// The builder has to check for itself, because a definition made in code has never been
    /// through the parser. It is held to the same form of message, file first and then field.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadDefinitions))]
    public void TheBuilderRefusesADefinitionItCannotBuild(string what, LevelDefinition level, string message)
    {
        var e = Assert.Throws<ContentDataException>(() => LevelBuilder.Build(level, File));
        Assert.True(e.Message.StartsWith(File + ": ", StringComparison.Ordinal), $"{what}: {e.Message}");
        Assert.True(e.Message.Contains(message, StringComparison.Ordinal), $"{what}: expected '{message}' in: {e.Message}");
    }

    [Theory]
    [InlineData("[]", "content/game.json: must be a JSON object, got an array")]
    [InlineData("{ \"maxLevels\": 2147483647 }", "field 'maxLevels' must be between 1 and 1000, got 2147483647")]
    [InlineData("{ \"maxLevels\": 1e12 }", "field 'maxLevels' must be between 1 and 1000, got 1e12")]
    [InlineData("{ \"testLevel\": 0 }", "field 'testLevel' must be -1 (normal play), -111 (the test level) or a level from 1, got 0")]
    [InlineData("{ \"testLevel\": -99 }", "field 'testLevel' is -99 (no level loaded), which this game cannot play")]
    [InlineData("{ \"defaultSpeed\": 1e39 }", "field 'defaultSpeed' must be between 0.1 and 100, got 1e39")]
    [InlineData("{ \"cameraOffset\": [0, 7] }", "field 'cameraOffset' must be [x, y, z], got 2 numbers")]
    [InlineData("{ \"cameraOffset\": [0, 1e39, -9] }", "field 'cameraOffset' must hold finite numbers, got 1e39")]
    [InlineData("{ \"cameraOffset\": [0, 7, -90000] }", "field 'cameraOffset' must hold numbers between -1000 and 1000")]
    [InlineData("{ \"forceBossLevel\": 1 }", "field 'forceBossLevel' must be true or false, got a number")]
    [InlineData("{ \"tapsToKillBoss\": 3, \"tapsToKillBoss\": 0 }", "field 'tapsToKillBoss'")]
    [InlineData("{ \"\\uD800\": 1 }", "a field name is not valid text")]
    public void ABadGameConfigIsNamedWithItsField(string json, string message)
    {
        var e = Assert.Throws<ContentDataException>(() => GameConfig.Parse(json, "content/game.json"));
        Assert.StartsWith("content/game.json: ", e.Message);
        Assert.Contains(message, e.Message);
    }

    /// <summary>
    /// Lines break at spaces when they can: at width 30 "objects[12]: field 'at' must" takes 28,
    /// and "be" would make it 31. A word longer than the width is split at exactly the width, as
    /// the long file name is at 20. When text is left after the last line, an ellipsis takes the
    /// place of a character, so "three four" becomes "three fou" plus the ellipsis and still fits
    /// in 10. Tabs and newlines count as spaces.
    /// </summary>
    [Theory]
    [InlineData("content/Levels/Level_3.json: objects[12]: field 'at' must be between 0 and 640", 30, 3,
        "content/Levels/Level_3.json:\nobjects[12]: field 'at' must\nbe between 0 and 640")]
    [InlineData("content/Levels/Level_with_a_very_long_name.json: bad", 20, 3, "content/Levels/Level\n_with_a_very_long_na\nme.json: bad")]
    [InlineData("one two three four five six seven", 10, 2, "one two\nthree fou\u2026")]
    [InlineData("tab\there\nnewline", 40, 2, "tab here newline")]
    public void TheMessageIsWrappedToFitThePanel(string message, int width, int lines, string shown)
    {
        Assert.Equal(shown, LoadErrorBanner.Wrap(message, width, lines));
    }
}
