using System.Text.Json;

namespace Engine;

/// <summary>
/// Reads a settings file that is not valid JSON entry by entry: every entry of the three sections
/// that stands whole (a key, a colon, a value of the section's kind, then a comma or a brace) is
/// kept, before the damage and after it. From damage the reader skips to the next comma, line or
/// closing brace and goes on. A number at the end of the file is not taken, since it may have
/// lost digits (12 of a lost 1234).
/// </summary>
internal ref struct SettingsSalvage
{
    private readonly ReadOnlySpan<byte> _bytes;
    private readonly Action<string, string, object> _keep;
    private int _at;

    /// <param name="keep">Receives (section, key, value) for each entry kept, in file order.</param>
    private SettingsSalvage(ReadOnlySpan<byte> bytes, Action<string, string, object> keep)
    {
        _bytes = bytes;
        _keep = keep;
    }

    public static void Read(ReadOnlySpan<byte> bytes, Action<string, string, object> keep) => new SettingsSalvage(bytes, keep).ReadTop();

    private void ReadTop()
    {
        SkipSpace();
        if (_at >= _bytes.Length || _bytes[_at] != '{') return;
        _at++;
        while (SkipSpace())
        {
            byte c = _bytes[_at];
            if (c is (byte)',' or (byte)'}')
            {
                _at++;
                continue;
            }
            if (c != '"' || !TryReadName(out string? name))
            {
                Resync();
                continue;
            }
            if (IsSection(name) && _bytes[_at] == '{')
            {
                _at++;
                ReadSection(name);
            }
            else if (!TrySkipValue())
            {
                Resync();
            }
        }
    }

    private void ReadSection(string section)
    {
        while (SkipSpace())
        {
            byte c = _bytes[_at];
            if (c == '}')
            {
                _at++;
                return;
            }
            if (c == ',')
            {
                _at++;
                continue;
            }
            if (c != '"' || !TryReadName(out string? key))
            {
                Resync();
                continue;
            }
            // A section whose closing brace was lost runs into the next one.
            if (IsSection(key) && _bytes[_at] == '{')
            {
                _at++;
                section = key;
                continue;
            }
            if (TryReadValue(section, out object? value)) _keep(section, key, value);
            else Resync();
        }
    }

    /// <summary>A string, a colon after it; leaves the position at the value.</summary>
    private bool TryReadName(out string name)
    {
        name = "";
        var reader = new Utf8JsonReader(_bytes[_at..], isFinalBlock: false, state: default);
        try
        {
            if (!reader.Read() || reader.TokenType != JsonTokenType.String) return false;
            name = reader.GetString()!;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            return false;
        }
        _at += (int)reader.BytesConsumed;
        if (!SkipSpace() || _bytes[_at] != ':') return false;
        _at++;
        return SkipSpace();
    }

    private bool TryReadValue(string section, out object value)
    {
        value = null!;
        var reader = new Utf8JsonReader(_bytes[_at..], isFinalBlock: false, state: default);
        try
        {
            if (!reader.Read()) return false;
            object? read = section switch
            {
                "ints" => reader.TokenType == JsonTokenType.Number && reader.TryGetInt32(out int i) ? i : null,
                "floats" => reader.TokenType == JsonTokenType.Number && reader.TryGetSingle(out float f) && float.IsFinite(f) ? f : null,
                _ => reader.TokenType == JsonTokenType.String ? reader.GetString() : null,
            };
            if (read is null) return false;
            value = read;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            return false;
        }
        _at += (int)reader.BytesConsumed;
        // Whole only when something closes it: a value run into junk is not trusted.
        return SkipSpace() && _bytes[_at] is (byte)',' or (byte)'}' or (byte)'"';
    }

    private bool TrySkipValue()
    {
        var reader = new Utf8JsonReader(_bytes[_at..], isFinalBlock: false, state: default);
        try
        {
            if (!reader.Read() || !reader.TrySkip()) return false;
        }
        catch (JsonException)
        {
            return false;
        }
        _at += (int)reader.BytesConsumed;
        return true;
    }

    /// <summary>Moves past the damage to the next comma, line or closing brace.</summary>
    private void Resync()
    {
        _at++;
        while (_at < _bytes.Length && _bytes[_at] is not ((byte)',' or (byte)'\n' or (byte)'}')) _at++;
    }

    /// <summary>Skips white space; false at the end.</summary>
    private bool SkipSpace()
    {
        while (_at < _bytes.Length && _bytes[_at] is (byte)' ' or (byte)'\t' or (byte)'\r' or (byte)'\n') _at++;
        return _at < _bytes.Length;
    }

    private static bool IsSection(string name) => name is "ints" or "floats" or "strings";
}
