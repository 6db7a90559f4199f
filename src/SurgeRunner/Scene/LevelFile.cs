using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Engine;

namespace SurgeRunner;

/// <summary>One level as written in its file: the track, the scenery, the road objects and the finish.</summary>
public sealed record LevelDefinition(string Name, IReadOnlyList<Vector3> Track, float RoadHalfWidth, float FinishBeforeEnd,
    string Theme, IReadOnlyList<RoadObjectDef>? Objects = null, IReadOnlyList<float>? StripWalls = null)
{
    public IReadOnlyList<RoadObjectDef> RoadObjects => Objects ?? [];

    /// <summary>The multipliers of the finish strip's walls, nearest first.</summary>
    public IReadOnlyList<float> StripWallValues => StripWalls ?? LevelFile.DefaultStripWalls;
}

/// <summary>Something placed on the road: <see cref="At"/> units along the track, <see cref="X"/> units to its right.</summary>
public abstract record RoadObjectDef(float At, float X);

public sealed record OrbDef(float At, float X, int ColorIndex, float PowerModifier) : RoadObjectDef(At, X);

public sealed record DiamondDef(float At, float X) : RoadObjectDef(At, X);

public sealed record GateDef(float At, float X, int ColorIndex, float Width) : RoadObjectDef(At, X);

public sealed record WallDef(float At, float X, float Value, float Width) : RoadObjectDef(At, X);

public sealed record EnemyDef(float At, float X, int ColorIndex, float Damage) : RoadObjectDef(At, X);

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
    public static readonly string[] Themes = { "meadow", "desert", "snow", "dusk" };

    public static readonly string[] ObjectTypes = { "orb", "diamond", "gate", "wall", "enemy", "obstacle", "lava", "bridge", "arrow", "dragon" };

    public static readonly IReadOnlyList<float> DefaultStripWalls = [1.0f, 1.5f, 2.0f, 2.5f, 3.0f, 3.5f, 4.0f];

    // Limits far above any real level, there so that a typo cannot ask for millions of objects or a track that never ends.
    public const int MaxTrackPoints = 1000;
    public const float MaxCoordinate = 100_000f;
    public const float MaxTrackLength = 5000f;
    public const int MaxRoadObjects = 1000;
    public const int MaxParts = 100_000;
    public const int MaxStripWalls = 30;

    /// <summary>How far before the finish line the last road enemy may stand.</summary>
    public const float EnemyBeforeFinish = 30f;
    private const float MinPointSpacing = 0.5f;

    /// <summary>Parses and validates a level; every error names <paramref name="fileName"/> and the field.</summary>
    /// <exception cref="ContentDataException">Anything wrong with the text, whatever it is.</exception>
    public static LevelDefinition Parse(string json, string fileName)
    {
        using JsonDocument doc = ContentJson.Open(json, fileName);
        var r = new JsonReader(doc.RootElement, fileName);
        r.RequireObject();
        string name = r.String("name", fileName);
        JsonElement track = r.Array("track", required: true)!.Value;
        int count = track.GetArrayLength();
        if (count > MaxTrackPoints) throw r.Fail("track", $"has {count} points; at most {MaxTrackPoints}");
        var points = new List<Vector3>(count);
        int i = 0;
        foreach (JsonElement p in track.EnumerateArray())
            points.Add(r.ToVector(p, $"track[{i++}]"));
        float halfWidth = r.Float("roadHalfWidth", 3.8f);
        float finishBeforeEnd = r.Float("finishBeforeEnd", 0f);
        string theme = r.String("theme", "meadow");
        List<float>? strip = ReadStripWalls(r);
        Spline spline = CheckLevel(fileName, name, points, halfWidth, finishBeforeEnd, theme, strip);
        List<RoadObjectDef> objects = ReadObjects(r, fileName, spline.Length, spline.Length - finishBeforeEnd, halfWidth);
        r.RejectUnknown();
        return new LevelDefinition(name, points, halfWidth, finishBeforeEnd, theme, objects, strip);
    }

    /// <summary>
    /// Checks a definition however it was made, against the same rules as a file, and returns its track;
    /// the builder relies on this so that a bad value never reaches the spline, the tweens or the physics.
    /// </summary>
    /// <exception cref="ContentDataException">The first rule broken, naming <paramref name="fileName"/> and the field.</exception>
    public static Spline Validate(LevelDefinition def, string fileName)
    {
        ArgumentNullException.ThrowIfNull(def);
        Spline spline = CheckLevel(fileName, def.Name, def.Track, def.RoadHalfWidth, def.FinishBeforeEnd, def.Theme, def.StripWalls);
        IReadOnlyList<RoadObjectDef> objects = def.RoadObjects;
        var tally = new Tally(fileName, def.RoadHalfWidth);
        for (int i = 0; i < objects.Count; i++)
        {
            string entry = $"objects[{i}]";
            RoadObjectDef o = objects[i] ?? throw new ContentDataException($"{fileName}: {entry} is missing");
            CheckObject(o, $"{fileName}: {entry}", spline.Length, def.RoadHalfWidth);
            CheckEnemyReach(o, o.At, $"{fileName}: {entry}", spline.Length - def.FinishBeforeEnd);
            tally.Add(o, entry, "");
        }
        return spline;
    }

    // The rules of the level as a whole; names are the file's field names.
    private static Spline CheckLevel(string file, string? name, IReadOnlyList<Vector3>? track, float halfWidth, float finishBeforeEnd,
        string? theme, IReadOnlyList<float>? strip)
    {
        if (name is null) throw JsonReader.Fail(file, "name", "is missing");
        if (track is null) throw JsonReader.Fail(file, "track", "is missing");
        if (track.Count < 2) throw JsonReader.Fail(file, "track", $"needs at least two points, got {track.Count}");
        if (track.Count > MaxTrackPoints) throw JsonReader.Fail(file, "track", $"has {track.Count} points; at most {MaxTrackPoints}");
        for (int k = 0; k < track.Count; k++)
        {
            Vector3 p = track[k];
            if (!(MathF.Abs(p.X) <= MaxCoordinate && MathF.Abs(p.Y) <= MaxCoordinate && MathF.Abs(p.Z) <= MaxCoordinate))
                throw JsonReader.Fail(file, $"track[{k}]", $"must hold numbers between {JsonReader.Show(-MaxCoordinate)} and {JsonReader.Show(MaxCoordinate)}, got {Show(p)}");
            if (k > 0 && Vector3.Distance(p, track[k - 1]) < MinPointSpacing)
                throw JsonReader.Fail(file, $"track[{k}]", $"is closer than {JsonReader.Show(MinPointSpacing)} to the point before it");
        }
        Spline spline;
        try
        {
            spline = new Spline(track);
        }
        catch (ArgumentException e)
        {
            throw JsonReader.Fail(file, "track", e.Message);
        }
        float length = spline.Length;
        if (!(length <= MaxTrackLength))
            throw JsonReader.Fail(file, "track", $"is {length.ToString("0", CultureInfo.InvariantCulture)} long; at most {JsonReader.Show(MaxTrackLength)}");
        Range(file, "roadHalfWidth", halfWidth, 1f, 20f);
        if (!(finishBeforeEnd >= 0f && finishBeforeEnd < length))
            throw JsonReader.Fail(file, "finishBeforeEnd", $"must be at least 0 and less than the track's length ({Length(length)}), got {JsonReader.Show(finishBeforeEnd)}");
        if (theme is null || Array.IndexOf(Themes, theme) < 0)
            throw JsonReader.Fail(file, "theme", $"must be one of {string.Join(", ", Themes)}, got '{theme}'");
        if (strip is not null)
        {
            if (strip.Count == 0) throw JsonReader.Fail(file, "stripWalls", "needs at least one wall");
            if (strip.Count > MaxStripWalls) throw JsonReader.Fail(file, "stripWalls", $"has {strip.Count} walls; at most {MaxStripWalls}");
            for (int k = 0; k < strip.Count; k++)
            {
                string field = $"stripWalls[{k}]";
                Range(file, field, strip[k], 1f, StripLayout.MaxWallValue);
                // Walls stand on the plates' grid, so each caption reads its own value exactly.
                if (MathF.Abs(strip[k] * 10f - StripLayout.Tenths(strip[k])) > 1e-3f)
                    throw JsonReader.Fail(file, field, $"must be a whole number of tenths (1.2, 2.5), got {JsonReader.Show(strip[k])}");
                if (k == 0 && StripLayout.Tenths(strip[0]) != 10) throw JsonReader.Fail(file, field, $"must be 1.0, the wall every launch breaks, got {JsonReader.Show(strip[0])}");
                if (k == 0) continue;
                int gap = StripLayout.Tenths(strip[k]) - StripLayout.Tenths(strip[k - 1]);
                if (gap <= 0) throw JsonReader.Fail(file, field, "must be larger than the wall before it");
                if (gap > StripLayout.MaxWallGapTenths) throw JsonReader.Fail(file, field, "must be at most 0.5 above the wall before it");
            }
        }
        return spline;
    }

    private static List<float>? ReadStripWalls(JsonReader r)
    {
        if (r.Array("stripWalls", required: false) is not { } array) return null;
        int count = array.GetArrayLength();
        if (count > MaxStripWalls) throw r.Fail("stripWalls", $"has {count} walls; at most {MaxStripWalls}");
        var values = new List<float>(count);
        int i = 0;
        foreach (JsonElement e in array.EnumerateArray())
        {
            string field = $"stripWalls[{i++}]";
            if (e.ValueKind != JsonValueKind.Number) throw r.Fail(field, $"must be a number, got {JsonReader.KindOf(e)}");
            float v = e.GetSingle();
            if (!float.IsFinite(v)) throw r.Fail(field, $"must be between 1 and 100, got {e.GetRawText()}");
            values.Add(v);
        }
        return values;
    }

    private static List<RoadObjectDef> ReadObjects(JsonReader level, string fileName, float trackLength, float finishAt, float halfWidth)
    {
        var objects = new List<RoadObjectDef>();
        if (level.Array("objects", required: false) is not { } array) return objects;
        var tally = new Tally(fileName, halfWidth);
        int index = 0;
        foreach (JsonElement e in array.EnumerateArray())
        {
            string entry = $"objects[{index++}]", where = $"{fileName}: {entry}";
            if (e.ValueKind != JsonValueKind.Object) throw new ContentDataException($"{where} must be an object, got {JsonReader.KindOf(e)}");
            var r = new JsonReader(e, where);
            string type = r.String("type");
            if (Array.IndexOf(ObjectTypes, type) < 0) throw r.Fail("type", $"must be one of {string.Join(", ", ObjectTypes)}, got '{type}'");
            float at = r.Float("at", min: 0f);
            float x = r.Float("x", 0f);
            int repeat = r.Int("repeat", 1, min: 1, max: 200);
            float every = r.Float("every", 2.5f, min: 0.5f, max: 1000f);
            Func<float, RoadObjectDef> make = Reader(type, r, x, halfWidth);
            r.RejectUnknown();
            RoadObjectDef first = make(at);
            CheckObject(first, where, trackLength, halfWidth);
            float last = at + every * (repeat - 1);
            if (last > trackLength)
                throw r.Fail("repeat", $"puts the last copy at {Length(last)}, past the end of the track ({Length(trackLength)})");
            CheckEnemyReach(first, last, where, finishAt);
            for (int k = 0; k < repeat; k++)
            {
                RoadObjectDef def = k == 0 ? first : make(at + every * k);
                if (k > 0) CheckObject(def, where, trackLength, halfWidth);
                tally.Add(def, entry, "repeat");
                objects.Add(def);
            }
        }
        return objects;
    }

    // Reads the fields of one type now (so errors come out in file order) and returns a maker for each copy;
    // the ranges are checked on the copies, by the same rules as a definition made in code.
    private static Func<float, RoadObjectDef> Reader(string type, JsonReader r, float x, float halfWidth)
    {
        switch (type)
        {
            case "orb":
            {
                int color = r.Int("colorIndex");
                float power = r.Float("powerModifier", 5f);
                return at => new OrbDef(at, x, color, power);
            }
            case "diamond":
                return at => new DiamondDef(at, x);
            case "gate":
            {
                int color = r.Int("colorIndex");
                float width = r.Float("width", halfWidth);
                return at => new GateDef(at, x, color, width);
            }
            case "wall":
            {
                float value = r.Float("value");
                float width = r.Float("width", halfWidth * 2f);
                return at => new WallDef(at, x, value, width);
            }
            case "enemy":
            {
                int color = r.Int("colorIndex");
                float damage = r.Float("damage", -5f);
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
                float speed = motion == ObstacleMotion.Spinner ? r.Float("speed", 0.5f) : 0f;
                float amount = motion switch
                {
                    ObstacleMotion.Swing => r.Float("angle", 45f),
                    ObstacleMotion.Slide => r.Float("distance", 1.5f),
                    _ => r.Float("length", 2.6f),
                };
                float duration = motion == ObstacleMotion.Spinner ? 0f : r.Float("duration", motion == ObstacleMotion.Spin ? 1.6f : 1.2f);
                return at => new ObstacleDef(at, x, motion, speed, amount, duration);
            }
            case "lava":
            {
                float length = r.Float("length", 3f);
                float width = r.Float("width", 2f);
                float slide = r.Float("slide", 0f);
                float duration = r.Float("duration", 1.5f);
                return at => new LavaDef(at, x, length, width, slide, duration);
            }
            case "bridge":
            {
                string kind = r.String("kind", "raised");
                if (kind != "raised" && kind != "side") throw r.Fail("kind", $"must be raised or side, got '{kind}'");
                float length = r.Float("length", 12f);
                return at => new BridgeDef(at, x, length, kind == "raised");
            }
            case "arrow":
                return at => new ArrowDef(at, x);
            default:
            {
                float width = r.Float("width", halfWidth * 2f);
                return at => new DragonDef(at, x, width);
            }
        }
    }

    // A road enemy is thrown some 35 units ahead: from this far back it still comes to rest before the finish strip.
    private static void CheckEnemyReach(RoadObjectDef o, float lastAt, string where, float finishAt)
    {
        float latest = finishAt - EnemyBeforeFinish;
        if (o is EnemyDef && lastAt > latest)
            throw JsonReader.Fail(where, "at", $"must be at least {JsonReader.Show(EnemyBeforeFinish)} before the finish (at most {Length(latest)}) for an enemy, got {JsonReader.Show(lastAt)}");
    }

    // The ranges of every road object, named by the file's fields. NaN fails every comparison, so it fails here too.
    private static void CheckObject(RoadObjectDef o, string where, float trackLength, float halfWidth)
    {
        if (!(o.At >= 0f && o.At <= trackLength))
            throw JsonReader.Fail(where, "at", $"must be between 0 and {Length(trackLength)} (the track's end), got {JsonReader.Show(o.At)}");
        Range(where, "x", o.X, -halfWidth, halfWidth);
        float road = halfWidth * 2f;
        switch (o)
        {
            case OrbDef orb:
                Color(where, orb.ColorIndex);
                Range(where, "powerModifier", orb.PowerModifier, 0f, 100f);
                break;
            case DiamondDef or ArrowDef:
                break;
            case GateDef gate:
                Color(where, gate.ColorIndex);
                Range(where, "width", gate.Width, 1f, road);
                break;
            case WallDef wall:
                Range(where, "value", wall.Value, -100f, 100f);
                Range(where, "width", wall.Width, 1f, road);
                break;
            case EnemyDef enemy:
                Color(where, enemy.ColorIndex);
                Range(where, "damage", enemy.Damage, -100f, 100f);
                break;
            case ObstacleDef ob:
                switch (ob.Motion)
                {
                    case ObstacleMotion.Spinner:
                        Range(where, "speed", ob.Speed, -5f, 5f);
                        Range(where, "length", ob.Amount, 0.5f, road);
                        break;
                    case ObstacleMotion.Swing:
                        Range(where, "angle", ob.Amount, 5f, 85f);
                        Range(where, "duration", ob.Duration, 0.1f, 30f);
                        break;
                    case ObstacleMotion.Slide:
                        Range(where, "distance", ob.Amount, 0.1f, road);
                        Range(where, "duration", ob.Duration, 0.1f, 30f);
                        break;
                    case ObstacleMotion.Spin:
                        Range(where, "length", ob.Amount, 0.5f, road);
                        Range(where, "duration", ob.Duration, 0.1f, 30f);
                        break;
                    default:
                        throw JsonReader.Fail(where, "motion", $"must be one of spinner, swing, slide, spin, got {(int)ob.Motion}");
                }
                break;
            case LavaDef lava:
                Range(where, "length", lava.Length, 0.5f, 100f);
                Range(where, "width", lava.Width, 0.5f, road);
                Range(where, "slide", lava.Slide, 0f, road);
                Range(where, "duration", lava.Duration, 0.1f, 30f);
                EndsOnTrack(where, lava.At + lava.Length, trackLength);
                break;
            case BridgeDef bridge:
                Range(where, "length", bridge.Length, bridge.Raised ? 4f : 1f, 200f);
                // A bridge must end on the track, or the lane it narrows would never open again.
                EndsOnTrack(where, bridge.At + bridge.Length, trackLength);
                break;
            case DragonDef dragon:
                Range(where, "width", dragon.Width, 0.5f, road);
                break;
            default:
                throw new ContentDataException($"{where} is a {o.GetType().Name}, which the game does not build");
        }
    }

    private static void EndsOnTrack(string where, float end, float trackLength)
    {
        if (end > trackLength)
            throw JsonReader.Fail(where, "length", $"runs past the end of the track ({Length(end)} of {Length(trackLength)})");
    }

    private static void Range(string where, string field, float v, float min, float max)
    {
        if (!(v >= min && v <= max)) throw JsonReader.Fail(where, field, $"{JsonReader.RangeText(min, max)}, got {JsonReader.Show(v)}");
    }

    private static void Color(string where, int index)
    {
        if (index is < 0 or > 2) throw JsonReader.Fail(where, "colorIndex", $"must be between 0 and 2, got {index}");
    }

    private static string Length(float length) => length.ToString("0.#", CultureInfo.InvariantCulture);

    private static string Show(Vector3 p) => $"[{JsonReader.Show(p.X)}, {JsonReader.Show(p.Y)}, {JsonReader.Show(p.Z)}]";

    /// <summary>
    /// Counts what the objects will build and refuses the same object twice in one place (a copied
    /// line): the count of road objects, and a rough count of the scene parts they make.
    /// </summary>
    private sealed class Tally(string fileName, float halfWidth)
    {
        private readonly Dictionary<(Type, int, int), string> _spots = new();
        private int _objects;
        private long _parts;

        /// <summary>Adds one copy of <paramref name="entry"/> ("objects[3]"); <paramref name="field"/> is blamed when there are too many.</summary>
        public void Add(RoadObjectDef o, string entry, string field)
        {
            string where = $"{fileName}: {entry}";
            if (++_objects > MaxRoadObjects)
                throw JsonReader.Fail(where, field, $"brings the level to more than {MaxRoadObjects} road objects");
            _parts += PartsOf(o, halfWidth);
            if (_parts > MaxParts)
                throw JsonReader.Fail(where, field, $"makes the level too big to build (about {_parts} parts; at most {MaxParts})");
            // A tenth of a unit apart is the same place to the eye and to the contacts.
            var spot = (o.GetType(), (int)MathF.Round(o.At * 10f), (int)MathF.Round(o.X * 10f));
            if (_spots.TryGetValue(spot, out string? earlier))
                throw new ContentDataException($"{where} stands where {earlier} already has one ({Kind(o)} at {Length(o.At)}, x {Length(o.X)})");
            _spots[spot] = entry;
        }

        private static string Kind(RoadObjectDef o) => o.GetType().Name.Replace("Def", "", StringComparison.Ordinal).ToLowerInvariant();
    }

    // Roughly what each kind builds (see RoadObjects); only the kinds whose size sets their count need care.
    private static long PartsOf(RoadObjectDef o, float halfWidth) => o switch
    {
        OrbDef or GateDef or EnemyDef => 60,
        WallDef w => 10 + 8L * Math.Max(2, (int)MathF.Round(w.Width / 0.95f)),
        LavaDef l => 4 + LavaBubbles(l.Width, l.Length),
        BridgeDef { Raised: true } b => 10 + (long)(b.Length * 1.6f),
        BridgeDef b => 14 + (long)b.Length + LavaBubbles(halfWidth * 2f, b.Length),
        _ => 25,
    };

    private static long LavaBubbles(float width, float length) => Math.Max(2, (long)(width * length / 1.6f));
}
