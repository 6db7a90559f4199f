using System.Buffers;
using System.Text.Json;

namespace Engine;

// Loading: the file read and checked value by value; a damaged one copied aside first and what stands
// whole before the damage kept.
public sealed partial class SettingsStore
{
    private void Load()
    {
        byte[] bytes;
        try
        {
            if (!File.Exists(FilePath)) return;
            bytes = File.ReadAllBytes(FilePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new SettingsStoreException(Directory, $"The settings file '{FilePath}' cannot be read: {e.Message}", e);
        }
        string? problem = Parse(bytes);
        if (problem is null) return;
        try
        {
            WriteAside(bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Saving over it at the first change would lose it, so refuse instead.
            throw new SettingsStoreException(Directory, $"The settings file '{FilePath}' is damaged ({problem}) and could not be set aside: {e.Message}", e);
        }
        string kept = _values.Count == 0
            ? "the game starts from default settings"
            : $"{_values.Count} value{(_values.Count == 1 ? "" : "s")} could still be read ({string.Join(", ", _values.Keys.Order(StringComparer.Ordinal))}), the rest start from defaults";
        _log?.Invoke($"Warning: the settings file could not be read ({problem}); it was kept as {DamagedCopyPath} and {kept}.");
        // The file on disk is the damaged one: replace it now, so a crash before the next change does not meet it again.
        Save();
    }

    private void WriteAside(byte[] bytes)
    {
        string aside = AsidePath(_utcNow());
        using (FileStream stream = PrivateFiles.Create(aside))
        {
            stream.Write(bytes);
            stream.Flush(flushToDisk: true);
        }
        DamagedCopyPath = aside;
    }

    /// <summary>Fills the store from the file; returns why the file is not whole, or null.</summary>
    private string? Parse(ReadOnlyMemory<byte> bytes)
    {
        // A file hand-edited in some editors starts with a byte order mark, which the JSON reader rejects.
        if (bytes.Span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) bytes = bytes[3..];
        if (bytes.IsEmpty) return "it is empty";
        // JsonDocument only notices bad UTF-8 when a string is read, so check it first.
        int validUtf8 = ValidUtf8Length(bytes.Span);
        if (validUtf8 == bytes.Length)
        {
            try
            {
                return ParseWhole(bytes);
            }
            catch (Exception e) when (e is JsonException or InvalidOperationException)
            {
                // InvalidOperationException: an escaped string that is not valid UTF-16 (a lone surrogate).
                _values.Clear();
                _otherFields.Clear();
                _rejected.Clear();
                Salvage(bytes.Span);
                return $"not valid JSON: {e.Message}";
            }
        }
        Salvage(bytes.Span[..validUtf8]);
        return $"it is not UTF-8 text from byte {validUtf8} on";
    }

    private string? ParseWhole(ReadOnlyMemory<byte> bytes)
    {
        using var doc = JsonDocument.Parse(bytes);
        if (doc.RootElement.ValueKind != JsonValueKind.Object) return "it is not a JSON object";
        var problems = new List<string>();
        foreach (JsonProperty field in doc.RootElement.EnumerateObject())
        {
            if (!Sections.Contains(field.Name))
            {
                _otherFields[field.Name] = field.Value.Clone();
                continue;
            }
            if (field.Value.ValueKind != JsonValueKind.Object)
            {
                problems.Add($"\"{field.Name}\" is not an object");
                continue;
            }
            foreach (JsonProperty p in field.Value.EnumerateObject())
            {
                (object? value, string? reason) = field.Name switch
                {
                    "ints" => p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out int i) ? (i, null) : ((object?)null, "not a whole number in the int range"),
                    "floats" => p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetSingle(out float f) && float.IsFinite(f) ? (f, null) : (null, "not a finite number"),
                    _ => p.Value.ValueKind == JsonValueKind.String ? (p.Value.GetString(), null) : (null, "not text"),
                };
                if (value is not null)
                {
                    _values[p.Name] = value;
                    continue;
                }
                Reject(p.Name, field.Name, p.Value.GetRawText(), reason!);
                problems.Add($"\"{field.Name}.{p.Name}\" is {reason}");
            }
        }
        if (problems.Count == 0) return null;
        return problems.Count <= 3 ? string.Join("; ", problems) : $"{string.Join("; ", problems.Take(3))} and {problems.Count - 3} more";
    }

    /// <summary>
    /// Reads what is certain from a damaged file: the entries of the three sections that stand
    /// complete before the first fault. The reader is told more data could follow, so a number
    /// at the cut (12 of a lost 1234) is never taken.
    /// </summary>
    private void Salvage(ReadOnlySpan<byte> bytes)
    {
        var reader = new Utf8JsonReader(bytes, isFinalBlock: false, state: default);
        try
        {
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) return;
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                string section = reader.GetString()!;
                if (!reader.Read()) return;
                if (!Sections.Contains(section) || reader.TokenType != JsonTokenType.StartObject)
                {
                    if (!reader.TrySkip()) return;
                    continue;
                }
                while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
                {
                    string key = reader.GetString()!;
                    if (!reader.Read()) return;
                    object? value = section switch
                    {
                        "ints" => reader.TokenType == JsonTokenType.Number && reader.TryGetInt32(out int i) ? i : null,
                        "floats" => reader.TokenType == JsonTokenType.Number && reader.TryGetSingle(out float f) && float.IsFinite(f) ? f : null,
                        _ => reader.TokenType == JsonTokenType.String ? reader.GetString() : null,
                    };
                    if (value is not null) _values[key] = value;
                    else if (!reader.TrySkip()) return;
                }
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            // The fault itself: what came before it is kept.
        }
    }

    private void Reject(string key, string section, string json, string reason)
    {
        const int Shown = 40;
        if (json.Length > Shown) json = json[..Shown] + "...";
        _rejected.Add(new RejectedSetting(key, section, json, reason));
    }

    private static int ValidUtf8Length(ReadOnlySpan<byte> bytes)
    {
        int at = 0;
        while (at < bytes.Length)
        {
            if (System.Text.Rune.DecodeFromUtf8(bytes[at..], out _, out int used) != OperationStatus.Done) return at;
            at += used;
        }
        return at;
    }

    private string AsidePath(DateTime utc)
    {
        string stem = $"{FilePath}.corrupt-{utc:yyyyMMdd-HHmmss}";
        string candidate = stem;
        for (int n = 1; File.Exists(candidate) || System.IO.Directory.Exists(candidate); n++) candidate = $"{stem}-{n}";
        return candidate;
    }
}
