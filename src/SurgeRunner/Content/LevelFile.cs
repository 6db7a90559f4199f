/*
 * Defines what a level consists of and reads it from JSON, refusing bad content before anything is
 * built. LevelFile.Parse reads the track first, because its length and the road's half width set
 * the limits for the objects that follow. ReadObjects handles the object list: Reader reads the
 * fields of one entry and returns a maker, which is then called once per repeated copy with its
 * own distance. The result is a LevelDefinition holding plain values that outlive the JSON
 * document.
 */
using System.Numerics;
using System.Text.Json;
using Engine;

namespace SurgeRunner;

/// <summary>One level as written in its file: the track, the scenery, the road objects and the finish.</summary>
public sealed record LevelDefinition(string Name, IReadOnlyList<Vector3> Track, float RoadHalfWidth, float FinishBeforeEnd,
    string Theme, IReadOnlyList<RoadObjectDef>? Objects = null, IReadOnlyList<float>? StripWalls = null)
{
    /// <summary>
    /// Hides the null that a definition made without objects carries, so callers can loop without a
    /// check.
    /// </summary>
    public IReadOnlyList<RoadObjectDef> RoadObjects => Objects ?? [];

    /// <summary>The multipliers of the finish strip's walls, nearest first.</summary>
    public IReadOnlyList<float> StripWallValues => StripWalls ?? LevelFile.DefaultStripWalls;
}

/// <summary>Something placed on the road: <see cref="At"/> units along the track, <see cref="X"/> units to its right.</summary>
public abstract record RoadObjectDef(float At, float X);

public sealed record OrbDef(float At, float X, int ColorIndex, float PowerModifier) : RoadObjectDef(At, X);

public sealed record DiamondDef(float At, float X) : RoadObjectDef(At, X);

/// <summary>
/// Width is measured across the road, centred on X.
/// </summary>
public sealed record GateDef(float At, float X, int ColorIndex, float Width) : RoadObjectDef(At, X);

public sealed record WallDef(float At, float X, float Value, float Width) : RoadObjectDef(At, X);

public sealed record EnemyDef(float At, float X, int ColorIndex, float Damage) : RoadObjectDef(At, X);

/// <summary>
/// The motion decides which JSON fields Reader accepts for an obstacle, and so what Amount means in
/// ObstacleDef.
/// </summary>
public enum ObstacleMotion { Spinner, Swing, Slide, Spin }

/// <summary>An obstacle: <see cref="Speed"/> turns per second (spinner), <see cref="Amount"/> degrees (swing), units (slide) or bar length (spinner, spin), <see cref="Duration"/> seconds per swing, slide or turn.</summary>
public sealed record ObstacleDef(float At, float X, ObstacleMotion Motion, float Speed, float Amount, float Duration) : RoadObjectDef(At, X);

/// <summary>Lava <see cref="Length"/> long and <see cref="Width"/> wide; with a <see cref="Slide"/> it moves across the road and back.</summary>
public sealed record LavaDef(float At, float X, float Length, float Width, float Slide, float Duration) : RoadObjectDef(At, X);

/// <summary>A raised plank (the fighter is lifted onto it) or a side plank between lava at road level.</summary>
public sealed record BridgeDef(float At, float X, float Length, bool Raised) : RoadObjectDef(At, X);

public sealed record ArrowDef(float At, float X) : RoadObjectDef(At, X);

/// <summary>The dragon's trigger, <see cref="Width"/> wide: meeting it ends the run in the dragon summon.</summary>
public sealed record DragonDef(float At, float X, float Width) : RoadObjectDef(At, X);

/// <summary>Reads and validates level files (content/Levels/Level_N.json); see docs/levels.md.</summary>
public static class LevelFile
{
    /// <summary>
    /// The accepted theme names. LevelBuilder's palette switch has cases for desert, snow and dusk,
    /// and meadow takes its default.
    /// </summary>
    public static readonly string[] Themes = { "meadow", "desert", "snow", "dusk" };

    /// <summary>
    /// The accepted object types. Reader has a case for each except "dragon", which it handles as
    /// the default, so a name added here without a case would be read as a dragon.
    /// </summary>
    public static readonly string[] ObjectTypes = { "orb", "diamond", "gate", "wall", "enemy", "obstacle", "lava", "bridge", "arrow", "dragon" };

    /// <summary>
    /// Used when a file has no stripWalls field. It keeps the rule enforced on written lists:
    /// strictly rising values above 0 and up to 100.
    /// </summary>
    public static readonly IReadOnlyList<float> DefaultStripWalls = [1.0f, 1.5f, 2.0f, 2.5f, 3.0f, 3.5f, 4.0f, 4.5f, 5.0f];

    public static LevelDefinition Parse(string json, string fileName)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException e)
        {
            throw new ContentDataException($"{fileName}: not valid JSON ({e.Message})");
        }
        using (doc)
        {
            var r = new JsonReader(doc.RootElement, fileName);
            // A level without a name takes its file name. LevelBuilder seeds the scenery from the
            // name, so renaming a level also rearranges its trees.
            string name = r.String("name", fileName);
            JsonElement track = r.Array("track", required: true)!.Value;
            var points = new List<Vector3>();
            int i = 0;
            // The index goes into the field name, so a bad third point is reported as track[2].
            foreach (JsonElement p in track.EnumerateArray())
                points.Add(r.ToVector(p, $"track[{i++}]"));
            if (points.Count < 2) throw r.Fail("track", "needs at least two points");
            // Nearly coincident points would leave a segment with hardly any length to take a
            // direction from. Each point is compared with the one before it, so the track may
            // still come back near an earlier point.
            for (int k = 1; k < points.Count; k++)
                if (Vector3.Distance(points[k], points[k - 1]) < 0.5f)
                    throw r.Fail($"track[{k}]", "is closer than 0.5 to the point before it");
            float halfWidth = r.Float("roadHalfWidth", 3.8f, min: 1f, max: 20f);
            float finishBeforeEnd = r.Float("finishBeforeEnd", 0f, min: 0f);
            string theme = r.String("theme", "meadow");
            if (Array.IndexOf(Themes, theme) < 0) throw r.Fail("theme", $"must be one of {string.Join(", ", Themes)}");
            // This spline is made just to measure the track. LevelBuilder makes its own from the
            // same points, so distances checked here hold there.
            float length = new Spline(points).Length;
            List<RoadObjectDef> objects = ReadObjects(r, fileName, length, halfWidth);
            List<float>? strip = ReadStripWalls(r);
            // Has to follow ReadStripWalls and ReadObjects, because the names they ask for count
            // as known only after they have asked.
            r.RejectUnknown();
            return new LevelDefinition(name, points, halfWidth, finishBeforeEnd, theme, objects, strip);
        }
    }

    private static List<float>? ReadStripWalls(JsonReader r)
    {
        // Null means the field is absent and StripWallValues then supplies the default. A list
        // that is present but empty is an error below.
        if (r.Array("stripWalls", required: false) is not { } array) return null;
        var values = new List<float>();
        int i = 0;
        foreach (JsonElement e in array.EnumerateArray())
        {
            string field = $"stripWalls[{i++}]";
            if (e.ValueKind != JsonValueKind.Number) throw r.Fail(field, "must be a number");
            float v = e.GetSingle();
            if (!float.IsFinite(v) || v <= 0f || v > 100f) throw r.Fail(field, $"must be above 0 and at most 100, got {v}");
            // Compares with the last accepted value, so 1, 2, 2 fails at stripWalls[2]. Equal
            // neighbours are refused as well as falling ones.
            if (values.Count > 0 && v <= values[^1]) throw r.Fail(field, "must be larger than the wall before it");
            values.Add(v);
        }
        if (values.Count == 0) throw r.Fail("stripWalls", "needs at least one wall");
        return values;
    }

    private static List<RoadObjectDef> ReadObjects(JsonReader level, string fileName, float trackLength, float halfWidth)
    {
        var objects = new List<RoadObjectDef>();
        if (level.Array("objects", required: false) is not { } array) return objects;
        int index = 0;
        foreach (JsonElement e in array.EnumerateArray())
        {
            // Each object gets its own reader with its place in the label, so a message starts
            // like "file: objects[3]: field 'at'".
            string where = $"{fileName}: objects[{index++}]";
            if (e.ValueKind != JsonValueKind.Object) throw new ContentDataException($"{where} must be an object");
            var r = new JsonReader(e, where);
            string type = r.String("type");
            if (Array.IndexOf(ObjectTypes, type) < 0) throw r.Fail("type", $"must be one of {string.Join(", ", ObjectTypes)}, got '{type}'");
            // No fallback, so the distance is required. It is held to the track, and x below is
            // held to the road's half width on either side.
            float at = r.Float("at", min: 0f, max: trackLength);
            float x = r.Float("x", 0f, min: -halfWidth, max: halfWidth);
            int repeat = r.Int("repeat", 1, min: 1, max: 200);
            float every = r.Float("every", 2.5f, min: 0.5f, max: 1000f);
            // Checks the last copy before any is made: at 10, every 2.5 and repeat 4 put copies at
            // 10, 12.5, 15 and 17.5, so the track must be at least 17.5 long. With repeat 1 the
            // spacing drops out.
            float last = at + every * (repeat - 1);
            if (last > trackLength)
                throw r.Fail("repeat", $"puts the last copy at {last:0.#}, past the end of the track ({trackLength:0.#})");
            // The fields are read once here, before RejectUnknown, so a wrong field is reported
            // once and not for each copy.
            Func<float, RoadObjectDef> make = Reader(type, r, x, halfWidth);
            r.RejectUnknown();
            for (int k = 0; k < repeat; k++)
            {
                // A maker returns a new record for each distance; the values other than the
                // distance are the same for the copies.
                RoadObjectDef def = make(at + every * k);
                // A bridge must end on the track, or the lane it narrows would never open again.
                if (def is BridgeDef b && b.At + b.Length > trackLength)
                    throw r.Fail("length", $"runs past the end of the track ({b.At + b.Length:0.#} of {trackLength:0.#})");
                objects.Add(def);
            }
        }
        return objects;
    }

    // Reads the fields of one type now (so errors come out in file order) and returns a maker for each copy.
    private static Func<float, RoadObjectDef> Reader(string type, JsonReader r, float x, float halfWidth)
    {
        // The returned lambdas hold values already parsed, so making copies reads no JSON. Each
        // branch must read the fields it supports before returning, or RejectUnknown would refuse
        // them.
        switch (type)
        {
            case "orb":
            {
                int color = r.Int("colorIndex", min: 0, max: 2);
                float power = r.Float("powerModifier", 5f, min: 0f, max: 100f);
                return at => new OrbDef(at, x, color, power);
            }
            case "diamond":
                return at => new DiamondDef(at, x);
            case "gate":
            {
                int color = r.Int("colorIndex", min: 0, max: 2);
                // By default a gate covers half the road, so two gates at x = -halfWidth / 2 and
                // +halfWidth / 2 fill it side by side.
                float width = r.Float("width", halfWidth, min: 1f, max: halfWidth * 2f);
                return at => new GateDef(at, x, color, width);
            }
            case "wall":
            {
                // Negative values cost power and positive ones give it; the field is required, so
                // a wall cannot be left without a value by accident.
                float value = r.Float("value", min: -100f, max: 100f);
                float width = r.Float("width", halfWidth * 2f, min: 1f, max: halfWidth * 2f);
                return at => new WallDef(at, x, value, width);
            }
            case "enemy":
            {
                int color = r.Int("colorIndex", min: 0, max: 2);
                float damage = r.Float("damage", -5f, min: -100f, max: 100f);
                return at => new EnemyDef(at, x, color, damage);
            }
            case "obstacle":
            {
                string motionName = r.String("motion");
                ObstacleMotion motion = motionName switch
                {
                    "spinner" => ObstacleMotion.Spinner,
                    "swing" => ObstacleMotion.Swing,
                    "slide" => ObstacleMotion.Slide,
                    "spin" => ObstacleMotion.Spin,
                    _ => throw r.Fail("motion", $"must be one of spinner, swing, slide, spin, got '{motionName}'"),
                };
                // Speed is read just for a spinner. A "speed" on a swing is therefore never asked
                // for and is refused as unknown; the same holds for "duration" on a spinner.
                float speed = motion == ObstacleMotion.Spinner ? r.Float("speed", 0.5f, min: -5f, max: 5f) : 0f;
                // One number is stored, but the field name follows the motion: angle for a swing,
                // distance for a slide, length for the two turning bars.
                float amount = motion switch
                {
                    ObstacleMotion.Swing => r.Float("angle", 45f, min: 5f, max: 85f),
                    ObstacleMotion.Slide => r.Float("distance", 1.5f, min: 0.1f, max: halfWidth * 2f),
                    _ => r.Float("length", 2.6f, min: 0.5f, max: halfWidth * 2f),
                };
                // The default depends on the motion too: 1.6 seconds for a spin, 1.2 for a swing
                // or slide, and 0 for a spinner, which goes by its speed.
                float duration = motion == ObstacleMotion.Spinner ? 0f : r.Float("duration", motion == ObstacleMotion.Spin ? 1.6f : 1.2f, min: 0.1f, max: 30f);
                return at => new ObstacleDef(at, x, motion, speed, amount, duration);
            }
            case "lava":
            {
                float length = r.Float("length", 3f, min: 0.5f, max: 100f);
                float width = r.Float("width", 2f, min: 0.5f, max: halfWidth * 2f);
                float slide = r.Float("slide", 0f, min: 0f, max: halfWidth * 2f);
                float duration = r.Float("duration", 1.5f, min: 0.1f, max: 30f);
                return at => new LavaDef(at, x, length, width, slide, duration);
            }
            case "bridge":
            {
                string kind = r.String("kind", "raised");
                if (kind != "raised" && kind != "side") throw r.Fail("kind", $"must be raised or side, got '{kind}'");
                // A raised bridge needs at least 4 because RaisedBridge spends the first 1.8 on
                // its ramp, which leaves a deck of 2.2 or more. A side bridge has no ramp and may
                // be as short as 1.
                float length = r.Float("length", 12f, min: kind == "raised" ? 4f : 1f, max: 200f);
                return at => new BridgeDef(at, x, length, kind == "raised");
            }
            case "arrow":
                return at => new ArrowDef(at, x);
            // Reached by "dragon", as ReadObjects has already refused names outside ObjectTypes.
            default:
            {
                float width = r.Float("width", halfWidth * 2f, min: 0.5f, max: halfWidth * 2f);
                return at => new DragonDef(at, x, width);
            }
        }
    }
}
