using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace SurgeRunner;

/// <summary>
/// The values the game scene is authored with (content/game.json): how many levels exist,
/// the test modes, the fighter's speed and road, the camera.
/// </summary>
public sealed record GameConfig
{
    public int MaxLevels { get; init; } = 3;
    public int TestLevel { get; init; } = -1;
    public bool ForceBossLevel { get; init; }
    public int TapsToKillBoss { get; init; } = 3;
    public float MultiplierUpgrade { get; init; } = 2f;
    public float DefaultSpeed { get; init; } = 9f;
    public float MaxSidewaysMovement { get; init; } = 3f;
    public float DragMagnitude { get; init; } = 0.02f;
    public float DragSpeed { get; init; } = 10f;
    public int StartPower { get; init; } = 10;
    public float CameraFieldOfView { get; init; } = 60f;
    public Vector3 CameraOffset { get; init; } = new(0f, 7f, -9f);
    public float CameraPitch { get; init; } = 24f;

    /// <summary>Parses and validates the configuration; errors name the file and the field.</summary>
    /// <exception cref="ContentDataException">The text is not valid JSON or a field is missing, of the wrong type or out of range.</exception>
    public static GameConfig Parse(string json, string fileName)
    {
        using JsonDocument doc = ContentJson.Open(json, fileName);
        var r = new JsonReader(doc.RootElement, fileName);
        r.RequireObject();
        // The bounds keep every value one the scene can use: no overflowing level count, no speed that flies off the track.
        var c = new GameConfig
        {
            MaxLevels = r.Int("maxLevels", 3, min: 1, max: 1000),
            TestLevel = ReadTestLevel(r),
            ForceBossLevel = r.Bool("forceBossLevel", false),
            TapsToKillBoss = r.Int("tapsToKillBoss", 3, min: 1, max: 1000),
            MultiplierUpgrade = r.Float("multiplierUpgrade", 2f, min: SaveData.MinMultiplierValue, max: SaveData.MaxMultiplierValue),
            DefaultSpeed = r.Float("defaultSpeed", 9f, min: 0.1f, max: 100f),
            MaxSidewaysMovement = r.Float("maxSidewaysMovement", 3f, min: 0f, max: 20f),
            DragMagnitude = r.Float("dragMagnitude", 0.02f, min: 0f, max: 10f),
            DragSpeed = r.Float("dragSpeed", 10f, min: 0f, max: 1000f),
            StartPower = r.Int("startPower", 10, min: 0, max: 100),
            CameraFieldOfView = r.Float("cameraFieldOfView", 60f, min: 10f, max: 120f),
            CameraOffset = r.Vector("cameraOffset", new Vector3(0f, 7f, -9f), limit: 1000f),
            CameraPitch = r.Float("cameraPitch", 24f, min: -89f, max: 89f),
        };
        r.RejectUnknown();
        return c;
    }

    private static int ReadTestLevel(JsonReader r)
    {
        int v = r.Int("testLevel", -1);
        // -99 (no level loaded) is for a scene that already holds its level; this game's scene never does.
        if (v == -99) throw r.Fail("testLevel", "is -99 (no level loaded), which this game cannot play: its scene holds no level of its own; use -1 (normal play), -111 (the test level) or a level from 1");
        if (v is -1 or -111 || v is >= 1 and <= 1_000_000) return v;
        throw r.Fail("testLevel", $"must be -1 (normal play), -111 (the test level) or a level from 1, got {v}");
    }
}

/// <summary>A content file that is present but wrong: the message names the file and the field.</summary>
public sealed class ContentDataException(string message) : Exception(message);

/// <summary>Opens content JSON so that nothing in it can fail later with anything but a <see cref="ContentDataException"/>.</summary>
internal static class ContentJson
{
    private static readonly JsonDocumentOptions Options = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };

    public static JsonDocument Open(string json, string fileName)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, Options);
        }
        catch (JsonException e)
        {
            throw new ContentDataException($"{fileName}: {Engine.JsonText.Fault(e)}");
        }
        catch (ArgumentException)
        {
            throw new ContentDataException($"{fileName}: not valid text (it holds a broken character)");
        }
        try
        {
            CheckText(doc.RootElement, fileName, "");
        }
        catch
        {
            doc.Dispose();
            throw;
        }
        return doc;
    }

    // A "\uD800" escape parses but throws when the string is read; find every one now, with its place.
    // The document is at most 64 deep, so the recursion is bounded.
    private static void CheckText(JsonElement e, string fileName, string path)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                foreach (JsonProperty p in e.EnumerateObject())
                {
                    string name;
                    try
                    {
                        name = p.Name;
                    }
                    catch (InvalidOperationException)
                    {
                        throw new ContentDataException($"{fileName}: {(path.Length > 0 ? $"in '{path}', " : "")}a field name is not valid text (a broken \\u escape)");
                    }
                    CheckText(p.Value, fileName, path.Length > 0 ? $"{path}.{name}" : name);
                }
                break;
            case JsonValueKind.Array:
                int i = 0;
                foreach (JsonElement item in e.EnumerateArray()) CheckText(item, fileName, $"{path}[{i++}]");
                break;
            case JsonValueKind.String:
                try
                {
                    _ = e.GetString();
                }
                catch (InvalidOperationException)
                {
                    throw JsonReader.Fail(fileName, path, "is not valid text (a broken \\u escape)");
                }
                break;
        }
    }
}

/// <summary>Reads typed, range-checked fields of one JSON object and remembers which were used.</summary>
internal sealed class JsonReader(JsonElement obj, string where)
{
    private readonly HashSet<string> _seen = new();

    public string Where => where;
    public JsonElement Element => obj;

    public bool Has(string name) => obj.ValueKind == JsonValueKind.Object && obj.TryGetProperty(name, out _);

    public void RequireObject()
    {
        if (obj.ValueKind != JsonValueKind.Object) throw Fail("", $"must be a JSON object, got {KindOf(obj)}");
    }

    private JsonElement? Get(string name)
    {
        RequireObject();
        _seen.Add(name);
        return obj.TryGetProperty(name, out JsonElement e) ? e : null;
    }

    public ContentDataException Fail(string field, string message) => Fail(where, field, message);

    public static ContentDataException Fail(string where, string field, string message) =>
        new($"{where}: {(field.Length > 0 ? $"field '{field}' " : "")}{message}");

    /// <summary>A number as a message shows it, the same on every machine.</summary>
    public static string Show(float v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>"must be between 1 and 20", or only the bound that is set.</summary>
    public static string RangeText(float min, float max) =>
        min > float.MinValue && max < float.MaxValue ? $"must be between {Show(min)} and {Show(max)}"
        : min > float.MinValue ? $"must be at least {Show(min)}"
        : max < float.MaxValue ? $"must be at most {Show(max)}"
        : "must be a finite number";

    public static string KindOf(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.String => "a string",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "true/false",
        _ => "null",
    };

    public int Int(string name, int? fallback = null, int min = int.MinValue, int max = int.MaxValue)
    {
        JsonElement? e = Get(name);
        if (e is null) return fallback ?? throw Fail(name, "is missing");
        if (e.Value.ValueKind != JsonValueKind.Number) throw Fail(name, $"must be a whole number, got {KindOf(e.Value)}");
        if (!e.Value.TryGetInt32(out int v))
        {
            // Tell a fraction from a whole number too big for the field.
            double d = e.Value.GetDouble();
            throw Fail(name, double.IsFinite(d) && Math.Floor(d) == d
                ? $"{IntRange(min, max)}, got {e.Value.GetRawText()}"
                : $"must be a whole number, got {e.Value.GetRawText()}");
        }
        if (v < min || v > max) throw Fail(name, $"{IntRange(min, max)}, got {v}");
        return v;
    }

    private static string IntRange(int min, int max) =>
        min > int.MinValue && max < int.MaxValue ? $"must be between {min} and {max}"
        : min > int.MinValue ? $"must be at least {min}"
        : max < int.MaxValue ? $"must be at most {max}"
        : "must be a whole number that fits";

    public float Float(string name, float? fallback = null, float min = float.MinValue, float max = float.MaxValue)
    {
        JsonElement? e = Get(name);
        if (e is null) return fallback ?? throw Fail(name, "is missing");
        if (e.Value.ValueKind != JsonValueKind.Number) throw Fail(name, $"must be a number, got {KindOf(e.Value)}");
        float v = e.Value.GetSingle();
        // A number past the float range reads as infinity; show it as written.
        if (!float.IsFinite(v)) throw Fail(name, $"{RangeText(min, max)}, got {e.Value.GetRawText()}");
        if (v < min || v > max) throw Fail(name, $"{RangeText(min, max)}, got {Show(v)}");
        return v;
    }

    public bool Bool(string name, bool fallback)
    {
        JsonElement? e = Get(name);
        if (e is null) return fallback;
        return e.Value.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw Fail(name, $"must be true or false, got {KindOf(e.Value)}"),
        };
    }

    public string String(string name, string? fallback = null)
    {
        JsonElement? e = Get(name);
        if (e is null) return fallback ?? throw Fail(name, "is missing");
        if (e.Value.ValueKind != JsonValueKind.String) throw Fail(name, $"must be a string, got {KindOf(e.Value)}");
        return e.Value.GetString()!;
    }

    /// <summary>An [x, y, z] field; with a <paramref name="limit"/>, each number must lie within ±limit.</summary>
    public Vector3 Vector(string name, Vector3? fallback = null, float limit = float.MaxValue)
    {
        JsonElement? e = Get(name);
        if (e is null) return fallback ?? throw Fail(name, "is missing");
        Vector3 v = ToVector(e.Value, name);
        if (MathF.Abs(v.X) > limit || MathF.Abs(v.Y) > limit || MathF.Abs(v.Z) > limit)
            throw Fail(name, $"must hold numbers between {Show(-limit)} and {Show(limit)}, got [{Show(v.X)}, {Show(v.Y)}, {Show(v.Z)}]");
        return v;
    }

    public Vector3 ToVector(JsonElement e, string field)
    {
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != 3)
            throw Fail(field, e.ValueKind == JsonValueKind.Array ? $"must be [x, y, z], got {e.GetArrayLength()} numbers" : $"must be [x, y, z], got {KindOf(e)}");
        Span<float> v = stackalloc float[3];
        int i = 0;
        foreach (JsonElement n in e.EnumerateArray())
        {
            if (n.ValueKind != JsonValueKind.Number) throw Fail(field, $"must be [x, y, z] numbers, got {KindOf(n)}");
            v[i] = n.GetSingle();
            if (!float.IsFinite(v[i])) throw Fail(field, $"must hold finite numbers, got {n.GetRawText()}");
            i++;
        }
        return new Vector3(v[0], v[1], v[2]);
    }

    public JsonElement? Array(string name, bool required)
    {
        JsonElement? e = Get(name);
        if (e is null) return required ? throw Fail(name, "is missing") : null;
        if (e.Value.ValueKind != JsonValueKind.Array) throw Fail(name, $"must be an array, got {KindOf(e.Value)}");
        return e;
    }

    public JsonElement? Object(string name, bool required)
    {
        JsonElement? e = Get(name);
        if (e is null) return required ? throw Fail(name, "is missing") : null;
        if (e.Value.ValueKind != JsonValueKind.Object) throw Fail(name, $"must be an object, got {KindOf(e.Value)}");
        return e;
    }

    /// <summary>Fails on a field nobody read (a misspelling) and on a field given twice (only the last would count).</summary>
    public void RejectUnknown()
    {
        var names = new HashSet<string>();
        foreach (JsonProperty p in obj.EnumerateObject())
        {
            if (!names.Add(p.Name)) throw Fail(p.Name, "is given twice");
            if (!_seen.Contains(p.Name) && !p.Name.StartsWith('_'))
                throw Fail(p.Name, "is not a known field (fields starting with '_' are comments)");
        }
    }
}
