/*
 * Turns the text of a JSON settings file into an immutable GameConfig, and supplies the field
 * reader that level files use too. Parse opens the document, pulls each field through a JsonReader
 * with its default and range, then asks the reader to reject leftovers. The reader notes each name
 * it is asked for, so RejectUnknown has to come after the last read. Problems in the content
 * surface as ContentDataException, with the place in the message.
 */
using System.Numerics;
using System.Text.Json;

namespace SurgeRunner;

/// <summary>
/// The values the game scene is authored with (content/game.json): how many levels exist,
/// the test modes, the fighter's speed and road, the camera.
/// </summary>
public sealed record GameConfig
{
    /// <summary>
    /// The initial values here serve a GameConfig made without a file. Parse repeats the same
    /// defaults in its own calls, so a changed default has to be changed in both places.
    /// </summary>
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
    public static GameConfig Parse(string json, string fileName)
    {
        JsonDocument doc;
        try
        {
            // Trailing commas and comments are accepted because the files are edited by hand;
            // other syntax errors are rethrown below with the file name in front.
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException e)
        {
            throw new ContentDataException($"{fileName}: not valid JSON ({e.Message})");
        }
        // JsonElement values are views into the document and die with it, so the config is filled
        // completely before the document is disposed.
        using (doc)
        {
            // A root that is not an object is caught by the first read, because Get checks the
            // kind before looking for the name.
            var r = new JsonReader(doc.RootElement, fileName);
            var c = new GameConfig
            {
                MaxLevels = r.Int("maxLevels", 3, min: 1),
                TestLevel = r.Int("testLevel", -1),
                ForceBossLevel = r.Bool("forceBossLevel", false),
                TapsToKillBoss = r.Int("tapsToKillBoss", 3, min: 1),
                MultiplierUpgrade = r.Float("multiplierUpgrade", 2f, min: 0f),
                DefaultSpeed = r.Float("defaultSpeed", 9f, min: 0.1f),
                MaxSidewaysMovement = r.Float("maxSidewaysMovement", 3f, min: 0f),
                DragMagnitude = r.Float("dragMagnitude", 0.02f, min: 0f),
                DragSpeed = r.Float("dragSpeed", 10f, min: 0f),
                StartPower = r.Int("startPower", 10, min: 0, max: 100),
                CameraFieldOfView = r.Float("cameraFieldOfView", 60f, min: 10f, max: 120f),
                CameraOffset = r.Vector("cameraOffset", new Vector3(0f, 7f, -9f)),
                CameraPitch = r.Float("cameraPitch", 24f, min: -89f, max: 89f),
            };
            r.RejectUnknown();
            return c;
        }
    }
}

/// <summary>A content file that is present but wrong: the message names the file and the field.</summary>
public sealed class ContentDataException(string message) : Exception(message);

/// <summary>Reads typed, range-checked fields of one JSON object and remembers which were used.</summary>
internal sealed class JsonReader(JsonElement obj, string where)
{
    /// <summary>
    /// Names asked for so far, whether or not the object had them. RejectUnknown compares the
    /// object's properties with this set.
    /// </summary>
    private readonly HashSet<string> _seen = new();

    public string Where => where;
    public JsonElement Element => obj;

    public bool Has(string name) => obj.ValueKind == JsonValueKind.Object && obj.TryGetProperty(name, out _);

    /// <summary>
    /// The single gate for field reads: it records the name and returns null only when the property
    /// is absent. An explicit JSON null comes back as an element of kind Null, so the typed readers
    /// refuse it instead of using the fallback.
    /// </summary>
    private JsonElement? Get(string name)
    {
        if (obj.ValueKind != JsonValueKind.Object) throw Fail("", "must be an object");
        _seen.Add(name);
        return obj.TryGetProperty(name, out JsonElement e) ? e : null;
    }

    /// <summary>
    /// Builds the exception without throwing it, so callers can write "throw Fail(...)" inside
    /// expressions. An empty field name leaves out the field part of the message.
    /// </summary>
    public ContentDataException Fail(string field, string message) =>
        new($"{where}: {(field.Length > 0 ? $"field '{field}' " : "")}{message}");

    /// <summary>
    /// Without a fallback the field is required. The fallback is returned before the range check,
    /// so min and max bind just the values written in the file.
    /// </summary>
    public int Int(string name, int? fallback = null, int min = int.MinValue, int max = int.MaxValue)
    {
        JsonElement? e = Get(name);
        if (e is null) return fallback ?? throw Fail(name, "is missing");
        // TryGetInt32 refuses fractions such as 2.5 and numbers beyond 32 bits, so both get the
        // same message.
        if (e.Value.ValueKind != JsonValueKind.Number || !e.Value.TryGetInt32(out int v)) throw Fail(name, "must be a whole number");
        if (v < min || v > max) throw Fail(name, $"must be between {min} and {max}, got {v}");
        return v;
    }

    public float Float(string name, float? fallback = null, float min = float.MinValue, float max = float.MaxValue)
    {
        JsonElement? e = Get(name);
        if (e is null) return fallback ?? throw Fail(name, "is missing");
        if (e.Value.ValueKind != JsonValueKind.Number) throw Fail(name, "must be a number");
        float v = e.Value.GetSingle();
        // A number too large for a float, such as 1e60, can come out of GetSingle as infinity, so
        // finiteness is tested as well as the range.
        if (!float.IsFinite(v) || v < min || v > max) throw Fail(name, $"must be between {min} and {max}, got {v}");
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
            _ => throw Fail(name, "must be true or false"),
        };
    }

    public string String(string name, string? fallback = null)
    {
        JsonElement? e = Get(name);
        if (e is null) return fallback ?? throw Fail(name, "is missing");
        if (e.Value.ValueKind != JsonValueKind.String) throw Fail(name, "must be a string");
        return e.Value.GetString()!;
    }

    public Vector3 Vector(string name, Vector3? fallback = null)
    {
        JsonElement? e = Get(name);
        if (e is null) return fallback ?? throw Fail(name, "is missing");
        return ToVector(e.Value, name);
    }

    /// <summary>
    /// Takes the element directly, not by name, so that LevelFile can use it for track points,
    /// which are array entries and have no property name.
    /// </summary>
    public Vector3 ToVector(JsonElement e, string field)
    {
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != 3) throw Fail(field, "must be [x, y, z]");
        var v = new float[3];
        int i = 0;
        foreach (JsonElement n in e.EnumerateArray())
        {
            if (n.ValueKind != JsonValueKind.Number) throw Fail(field, "must be [x, y, z] numbers");
            v[i++] = n.GetSingle();
        }
        return new Vector3(v[0], v[1], v[2]);
    }

    /// <summary>
    /// Gives null for an absent optional array. An empty array is returned as it is, so the caller
    /// decides whether that is acceptable.
    /// </summary>
    public JsonElement? Array(string name, bool required)
    {
        JsonElement? e = Get(name);
        if (e is null) return required ? throw Fail(name, "is missing") : null;
        if (e.Value.ValueKind != JsonValueKind.Array) throw Fail(name, "must be an array");
        return e;
    }

    public JsonElement? Object(string name, bool required)
    {
        JsonElement? e = Get(name);
        if (e is null) return required ? throw Fail(name, "is missing") : null;
        if (e.Value.ValueKind != JsonValueKind.Object) throw Fail(name, "must be an object");
        return e;
    }

    /// <summary>
    /// Catches misspelt names, which would otherwise silently leave the default in force. It knows
    /// a field only if a read asked for it, so a conditional read makes that field legal in just
    /// that case.
    /// </summary>
    public void RejectUnknown()
    {
        foreach (JsonProperty p in obj.EnumerateObject())
            if (!_seen.Contains(p.Name) && !p.Name.StartsWith('_'))
                throw Fail(p.Name, "is not a known field (fields starting with '_' are comments)");
    }
}
