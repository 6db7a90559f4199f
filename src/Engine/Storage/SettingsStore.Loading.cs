using System.Buffers;
using System.Text.Json;

namespace Engine;

// Loading: the file read and checked value by value; a damaged one copied aside first and every
// entry that stands whole, before the damage and after it, kept.
public sealed partial class SettingsStore
{
    private void Load()
    {
        byte[] bytes;
        try
        {
            if (PrivateFiles.ReadIfExists(FilePath) is not { } read) return;
            bytes = read;
        }
        catch (DataFileException e)
        {
            throw new SettingsStoreException(Directory, $"the settings file {e.Message}", e);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new SettingsStoreException(Directory, $"the settings file '{FilePath}' cannot be read: {PrivateFiles.Describe(e)}", e);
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
            throw new SettingsStoreException(Directory, $"the settings file '{FilePath}' is damaged ({problem}) and could not be set aside: {PrivateFiles.Describe(e)}", e);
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
        using (FileStream stream = PrivateFiles.CreateNew(aside))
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
        string fault;
        if (validUtf8 == bytes.Length)
        {
            try
            {
                return ParseWhole(bytes);
            }
            catch (JsonException e)
            {
                fault = JsonText.Fault(e);
            }
            catch (InvalidOperationException)
            {
                // An escaped string that is not valid UTF-16 (a lone surrogate).
                fault = "it holds text that is not valid Unicode";
            }
        }
        else
        {
            fault = $"it is not UTF-8 text from byte {validUtf8} on";
        }
        _values.Clear();
        _otherFields.Clear();
        _rejected.Clear();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var twice = new List<string>();
        SettingsSalvage.Read(bytes.Span, (section, key, value) =>
        {
            if (!seen.Add(section + "." + key)) twice.Add($"\"{section}.{key}\"");
            // A key holds one value: the last one read stands, as when the file was whole.
            _values[key] = value;
        });
        return twice.Count == 0 ? fault : $"{fault}; {Listed(twice)} given twice";
    }

    private string? ParseWhole(ReadOnlyMemory<byte> bytes)
    {
        using var doc = JsonDocument.Parse(bytes);
        if (doc.RootElement.ValueKind != JsonValueKind.Object) return "it is not a JSON object";
        var problems = new List<string>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var twice = new List<string>();
        var dropped = new List<string>();
        int otherBytes = 0;
        foreach (JsonProperty field in doc.RootElement.EnumerateObject())
        {
            if (!seen.Add(field.Name)) twice.Add($"\"{field.Name}\"");
            if (!Sections.Contains(field.Name))
            {
                // A later version's field is kept for it, within reason: every save writes it again.
                int size = field.Value.GetRawText().Length;
                if (otherBytes + size > MaxOtherFieldBytes)
                {
                    dropped.Add(field.Name);
                    continue;
                }
                otherBytes += size;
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
                if (!seen.Add(field.Name + "." + p.Name)) twice.Add($"\"{field.Name}.{p.Name}\"");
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
        if (dropped.Count > 0)
            _log?.Invoke($"Warning: the settings file's fields {string.Join(", ", dropped.Select(d => $"\"{d}\""))} are not this version's and together larger than {MaxOtherFieldBytes / 1024} KB; they were dropped.");
        if (twice.Count > 0) problems.Insert(0, $"{Listed(twice)} given twice (the last one is used)");
        if (problems.Count == 0) return null;
        return problems.Count <= 3 ? string.Join("; ", problems) : $"{string.Join("; ", problems.Take(3))} and {problems.Count - 3} more";
    }

    private static string Listed(List<string> names) => names.Count <= 3
        ? string.Join(", ", names) + (names.Count == 1 ? " is" : " are")
        : $"{string.Join(", ", names.Take(3))} and {names.Count - 3} more are";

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
        for (int n = 1; File.Exists(candidate) || System.IO.Directory.Exists(candidate) || new FileInfo(candidate).LinkTarget is not null; n++)
            candidate = $"{stem}-{n}";
        return candidate;
    }
}
