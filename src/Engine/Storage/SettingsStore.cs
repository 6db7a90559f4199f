using System.Buffers;
using System.Text.Json;

namespace Engine;

/// <summary>
/// The game's persistent key-value store (ints, floats, strings), saved to <c>settings.json</c>
/// on every change so a crash or a closed window never loses progress.
/// <para>File format: <c>{"ints":{"key":1},"floats":{"key":0.5},"strings":{"key":"text"}}</c>,
/// keys sorted. A key holds one value of one kind; reading it as another kind gives the default.</para>
/// <para>Saving is atomic (temp file in the same folder, flushed to disk, then renamed over the
/// old file), so an interrupted save leaves the previous file whole. A file that does not parse is
/// kept aside as <c>settings.json.corrupt-&lt;UTC time&gt;</c> rather than overwritten.</para>
/// </summary>
public sealed class SettingsStore
{
    private const string FileName = "settings.json";
    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);
    private readonly Action<string>? _log;
    private readonly string _tempPath;
    private bool _saveFailing;

    /// <summary>Opens (or creates) the store in <paramref name="directory"/>.</summary>
    /// <param name="directory">The folder of <c>settings.json</c>; created if missing.</param>
    /// <param name="log">Receives one line per problem the player might care about (a file set aside, a failed save).</param>
    /// <exception cref="SettingsStoreException">The folder cannot be created or written to.</exception>
    public SettingsStore(string directory, Action<string>? log = null) : this(directory, log, static () => DateTime.UtcNow) { }

    internal SettingsStore(string directory, Action<string>? log, Func<DateTime> utcNow)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(directory);
        _log = log;
        try
        {
            Directory = Path.GetFullPath(directory);
            System.IO.Directory.CreateDirectory(Directory);
            FilePath = Path.Combine(Directory, FileName);
            _tempPath = FilePath + ".tmp";
            // Probe now so the host can refuse to start instead of silently losing every save.
            using (new FileStream(_tempPath, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new SettingsStoreException(directory, $"The settings folder '{directory}' cannot be created or written to: {e.Message}", e);
        }
        Load(utcNow);
    }

    /// <summary>The per-user data folder: <c>$XDG_DATA_HOME/surge-runner</c> or
    /// <c>~/.local/share/surge-runner</c> on Linux, the local application data folder elsewhere.</summary>
    public static string DefaultDirectory
    {
        get
        {
            if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS())
                return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "surge-runner");
            string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            // The XDG rules say a relative value is to be ignored.
            if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "surge-runner");
            string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            return Path.Combine(home, ".local", "share", "surge-runner");
        }
    }

    /// <summary>The absolute folder of the store.</summary>
    public string Directory { get; }

    /// <summary>The absolute path of <c>settings.json</c>.</summary>
    public string FilePath { get; }

    /// <summary>Test seam: opens the temp file in place of the real file stream, to simulate a save that fails midway.</summary>
    internal Func<string, Stream>? OpenTempForTest { get; set; }

    /// <summary>The int stored under <paramref name="key"/>, or the default if absent or of another kind.</summary>
    public int GetInt(string key, int defaultValue = 0) => Get(key) is int v ? v : defaultValue;

    /// <summary>The float stored under <paramref name="key"/>, or the default if absent or of another kind.</summary>
    public float GetFloat(string key, float defaultValue = 0f) => Get(key) is float v ? v : defaultValue;

    /// <summary>The string stored under <paramref name="key"/>, or the default if absent or of another kind.</summary>
    public string GetString(string key, string defaultValue = "") => Get(key) is string v ? v : defaultValue;

    /// <summary>Stores an int (replacing a value of any kind) and saves.</summary>
    public void SetInt(string key, int value) => Set(key, value);

    /// <summary>Stores a float (replacing a value of any kind) and saves.</summary>
    /// <exception cref="ArgumentOutOfRangeException">NaN or infinity, which JSON cannot hold.</exception>
    public void SetFloat(string key, float value)
    {
        if (!float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, $"Setting '{key}' must be a finite number.");
        Set(key, value);
    }

    /// <summary>Stores a string (replacing a value of any kind) and saves.</summary>
    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(key, value);
    }

    /// <summary>Whether a value of any kind is stored under <paramref name="key"/>.</summary>
    public bool HasKey(string key) => Get(key) is not null;

    /// <summary>Removes the key (of any kind) and saves; nothing happens if it is absent.</summary>
    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_values.Remove(key)) Save();
    }

    /// <summary>A copy of the whole store, keys sorted, values boxed as int, float or string (for reports).</summary>
    public IReadOnlyDictionary<string, object> Snapshot() => new SortedDictionary<string, object>(_values, StringComparer.Ordinal);

    private object? Get(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _values.GetValueOrDefault(key);
    }

    private void Set(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_values.TryGetValue(key, out object? old) && old.Equals(value)) return;
        _values[key] = value;
        Save();
    }

    private void Save()
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            WriteSection<int>(writer, "ints", static (w, k, v) => w.WriteNumber(k, v));
            WriteSection<float>(writer, "floats", static (w, k, v) => w.WriteNumber(k, v));
            WriteSection<string>(writer, "strings", static (w, k, v) => w.WriteString(k, v));
            writer.WriteEndObject();
        }
        try
        {
            using (Stream stream = OpenTempForTest?.Invoke(_tempPath) ?? new FileStream(_tempPath, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(buffer.WrittenSpan);
                if (stream is FileStream fs) fs.Flush(flushToDisk: true);
                else stream.Flush();
            }
            File.Move(_tempPath, FilePath, overwrite: true);
            if (_saveFailing) _log?.Invoke($"Settings saved to {FilePath} again.");
            _saveFailing = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(_tempPath);
            // Keep playing on the in-memory values; the next change retries the whole store.
            if (!_saveFailing) _log?.Invoke($"Warning: settings could not be saved to {FilePath} ({e.Message}); the previous file is kept and changes will be saved with the next one.");
            _saveFailing = true;
        }
    }

    private void WriteSection<T>(Utf8JsonWriter writer, string name, Action<Utf8JsonWriter, string, T> write)
    {
        writer.WriteStartObject(name);
        foreach (var (key, value) in _values.Where(p => p.Value is T).OrderBy(p => p.Key, StringComparer.Ordinal))
            write(writer, key, (T)value);
        writer.WriteEndObject();
    }

    private void Load(Func<DateTime> utcNow)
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
        _values.Clear();
        string aside = AsidePath(utcNow());
        try
        {
            File.Move(FilePath, aside);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Starting empty would overwrite the file at the first change, so refuse instead.
            throw new SettingsStoreException(Directory, $"The settings file '{FilePath}' is damaged ({problem}) and could not be set aside: {e.Message}", e);
        }
        _log?.Invoke($"Warning: the settings file could not be read ({problem}); it was kept as {aside} and the game starts from default settings.");
    }

    /// <summary>Fills the store from the file; returns why the file is unusable, or null.</summary>
    private string? Parse(ReadOnlyMemory<byte> bytes)
    {
        // A file hand-edited in some editors starts with a byte order mark, which the JSON reader rejects.
        if (bytes.Span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) bytes = bytes[3..];
        // JsonDocument only notices bad UTF-8 when a string is read, so check it first.
        if (!System.Text.Unicode.Utf8.IsValid(bytes.Span)) return "it is not UTF-8 text";
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return "it is not a JSON object";
            foreach (JsonProperty section in doc.RootElement.EnumerateObject())
            {
                if (section.Name is not ("ints" or "floats" or "strings")) continue; // room for later fields
                if (section.Value.ValueKind != JsonValueKind.Object) return $"\"{section.Name}\" is not an object";
                foreach (JsonProperty p in section.Value.EnumerateObject())
                {
                    object? value = section.Name switch
                    {
                        "ints" => p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out int i) ? i : null,
                        "floats" => p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetSingle(out float f) && float.IsFinite(f) ? f : null,
                        _ => p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() : null,
                    };
                    if (value is null) return $"\"{section.Name}.{p.Name}\" is not a valid value";
                    _values[p.Name] = value;
                }
            }
            return null;
        }
        catch (JsonException e)
        {
            return $"not valid JSON: {e.Message}";
        }
    }

    private string AsidePath(DateTime utc)
    {
        string stem = $"{FilePath}.corrupt-{utc:yyyyMMdd-HHmmss}";
        string candidate = stem;
        for (int n = 1; File.Exists(candidate) || System.IO.Directory.Exists(candidate); n++) candidate = $"{stem}-{n}";
        return candidate;
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}

/// <summary>The settings folder or file cannot be used at all; the message names it so the host
/// can print one line and exit.</summary>
public sealed class SettingsStoreException : Exception
{
    /// <summary>Creates the exception for <paramref name="directory"/>.</summary>
    public SettingsStoreException(string directory, string message, Exception? inner = null) : base(message, inner) => SettingsDirectory = directory;

    /// <summary>The settings folder as given.</summary>
    public string SettingsDirectory { get; }
}
