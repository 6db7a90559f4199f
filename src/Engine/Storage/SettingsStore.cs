using System.Buffers;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Engine;

/// <summary>
/// The game's persistent key-value store (ints, floats, strings), saved to <c>settings.json</c>
/// on every change so a crash or a closed window never loses progress (with <see cref="WriteBehind"/>,
/// a moment after the change).
/// <para>File format: <c>{"ints":{"key":1},"floats":{"key":0.5},"strings":{"key":"text"}}</c>,
/// keys sorted. A key holds one value of one kind; reading it as another kind gives the default.
/// Other top-level fields (a later version's) are written back as they were read.</para>
/// <para>Saving is atomic: a temp file in the same folder is written and handed to the system,
/// then renamed over the old file, so a save killed at any point leaves either the old or the new
/// file whole. A leftover temp file is never read. It is not forced to disk: a claim saves dozens
/// of times, and waiting for the disk each time would stall frames; the system keeps what a
/// killed or crashed game wrote.</para>
/// <para>With <see cref="WriteBehind"/> (the game's choice) a change is in the store at once and
/// is written by a background writer a moment later, changes made meanwhile together; the writer
/// always writes the newest state, so the file on disk is always one the store held.
/// <see cref="Flush"/> waits for it.</para>
/// <para>A damaged file is never lost: it is copied aside as <c>settings.json.corrupt-&lt;UTC time&gt;</c>,
/// what could be read of it is kept (every entry of the right kind; from a file that does not
/// parse, every entry that stands whole, before the damage and after it), the rest is listed in
/// <see cref="Rejected"/>, and the cleaned store is saved at once. A key given twice counts as
/// damage (the last value is kept). A later version's fields are kept up to
/// <see cref="MaxOtherFieldBytes"/>.</para>
/// <para>The text of a save is built by whoever writes it (the background writer), from a copy of
/// the entries, so a large store never costs the game's frames.</para>
/// <para>The folder and the files are private to their user (<see cref="PrivateFiles"/>).</para>
/// </summary>
public sealed partial class SettingsStore
{
    /// <summary>When set to a file path, each save appends <c>begin &lt;sha256&gt;</c> of the bytes
    /// it is about to commit before it writes anything, and <c>done &lt;sha256&gt;</c> once they are
    /// in place; a crash test reads it to know the last states the store wrote. Unset in play.</summary>
    public const string JournalVariable = "SETTINGS_STORE_JOURNAL";

    private const string FileName = "settings.json";
    private static readonly string[] Sections = ["ints", "floats", "strings"];

    /// <summary>How much of a later version's fields is kept and written back; more is dropped (logged).</summary>
    public const int MaxOtherFieldBytes = 64 * 1024;

    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);
    private readonly SortedDictionary<string, JsonElement> _otherFields = new(StringComparer.Ordinal);
    private readonly List<RejectedSetting> _rejected = [];
    private readonly Action<string>? _log;
    private readonly Func<DateTime> _utcNow;
    private readonly string _tempPath;
    private readonly Stream? _journal;
    private volatile bool _saveFailing;

    // The background writer's hand-over: the newest state not yet taken, whether a writer is at
    // work, and what it has to say (logged on the game's thread, which owns the log).
    private readonly object _writerGate = new();
    private KeyValuePair<string, object>[]? _unwritten;
    private bool _writing;
    private readonly List<string> _writerNotes = [];
    private bool _writeBehind;

    /// <summary>Opens (or creates) the store in <paramref name="directory"/>.</summary>
    /// <param name="directory">The folder of <c>settings.json</c>; created (private to the user) if missing.</param>
    /// <param name="log">Receives one line per problem the player might care about (a file set aside, a failed save).</param>
    /// <exception cref="SettingsStoreException">The folder cannot be created or written to, or a damaged file cannot be kept aside.</exception>
    public SettingsStore(string directory, Action<string>? log = null) : this(directory, log, static () => DateTime.UtcNow) { }

    /// <summary>A store the game's own saves are not in (a throw-away folder): its saves stay out of the journal.</summary>
    public static SettingsStore Scratch(string directory) => new(directory, null, static () => DateTime.UtcNow, journal: false);

    internal SettingsStore(string directory, Action<string>? log, Func<DateTime> utcNow, bool journal = true)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(directory);
        _log = log;
        _utcNow = utcNow;
        try
        {
            Directory = Path.GetFullPath(directory);
            PrivateFiles.CreateDirectory(Directory);
            FilePath = Path.Combine(Directory, FileName);
            _tempPath = FilePath + ".tmp";
            // Probe now so the host can refuse to start instead of silently losing every save;
            // this also clears a temp file left by a save that was killed (or anything put in its place).
            using (PrivateFiles.CreateFresh(_tempPath)) { }
            File.Delete(_tempPath);
        }
        catch (DataFileException e)
        {
            throw new SettingsStoreException(directory, $"the settings temp file {e.Message}", e);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new SettingsStoreException(directory, $"the settings folder '{directory}' cannot be created or written to: {PrivateFiles.Describe(e)}", e);
        }
        _journal = journal ? OpenJournal() : null;
        Load();
    }

    /// <summary>The per-user data folder of the application <paramref name="app"/>: <c>$XDG_DATA_HOME/app</c> or
    /// <c>~/.local/share/app</c> on Linux, in the local application data folder elsewhere.</summary>
    public static string DefaultDirectory(string app)
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), app);
        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        // The XDG rules say a relative value is to be ignored.
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, app);
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".local", "share", app);
    }

    /// <summary>The absolute folder of the store.</summary>
    public string Directory { get; }

    /// <summary>The absolute path of <c>settings.json</c>.</summary>
    public string FilePath { get; }

    /// <summary>Where the damaged file of this start was kept, or null while nothing was set aside.</summary>
    public string? DamagedCopyPath { get; private set; }

    /// <summary>The entries of the file that could not be read as their kind, in file order
    /// (none when the file was whole). They are not in the store.</summary>
    public IReadOnlyList<RejectedSetting> Rejected => _rejected;

    /// <summary>
    /// Saves on a background writer instead of in the call that changed the store (off by default).
    /// Switching it off waits for the writer first.
    /// </summary>
    public bool WriteBehind
    {
        get => _writeBehind;
        set
        {
            if (!value) Flush();
            _writeBehind = value;
        }
    }

    /// <summary>Waits until every change made so far is on disk (or its save has failed, which is logged).</summary>
    public void Flush()
    {
        lock (_writerGate)
        {
            while (_writing) Monitor.Wait(_writerGate);
        }
        ReportWriterNotes();
    }

    /// <summary>The last save failed (a full disk, a folder removed or made read-only): the values
    /// are safe in memory only until a save succeeds. Read from any thread.</summary>
    public bool SaveFailing => _saveFailing;

    /// <summary>Tries the failed save again with the store as it stands now; nothing when saves are going through.</summary>
    public void RetrySave()
    {
        if (!_saveFailing) return;
        lock (_writerGate)
        {
            // One already on its way will tell.
            if (_writing) return;
        }
        Save();
    }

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

    /// <summary>
    /// Copies <c>settings.json</c> as it is on disk aside as <c>settings.json.corrupt-&lt;UTC time&gt;</c>,
    /// for a caller that found values it cannot use and is about to overwrite them. Done once per
    /// start: when the file was set aside already, that copy's path is returned.
    /// </summary>
    /// <returns>The copy's path; null when there is no file, or it could not be copied (logged).</returns>
    public string? KeepDamagedCopy()
    {
        if (DamagedCopyPath is not null) return DamagedCopyPath;
        try
        {
            if (PrivateFiles.ReadIfExists(FilePath) is not { } bytes) return null;
            WriteAside(bytes);
            return DamagedCopyPath;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log?.Invoke($"Warning: the settings file could not be copied aside before its bad values are replaced ({PrivateFiles.Describe(e)}).");
            return null;
        }
    }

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
        // The store's entries as they stand; the text is built from them by whoever writes it.
        KeyValuePair<string, object>[] state = [.. _values];
        if (!_writeBehind)
        {
            Commit(Serialize(state));
            ReportWriterNotes();
            return;
        }
        lock (_writerGate)
        {
            _unwritten = state;
            if (_writing) return;
            _writing = true;
        }
        ThreadPool.UnsafeQueueUserWorkItem(static store => store.WriteUnwritten(), this, preferLocal: false);
        ReportWriterNotes();
    }

    private void WriteUnwritten()
    {
        while (true)
        {
            KeyValuePair<string, object>[]? state;
            lock (_writerGate)
            {
                state = _unwritten;
                _unwritten = null;
                if (state is null)
                {
                    _writing = false;
                    Monitor.PulseAll(_writerGate);
                    return;
                }
            }
            try
            {
                Commit(Serialize(state));
            }
            catch (Exception e)
            {
                // Nothing may escape a pool thread: it would end the game.
                _saveFailing = true;
                Note($"Warning: settings could not be saved to {FilePath} ({e.GetType().Name}: {e.Message}); changes will be saved with the next one.");
            }
        }
    }

    private void ReportWriterNotes()
    {
        if (_log is null) return;
        string[] notes;
        lock (_writerGate)
        {
            if (_writerNotes.Count == 0) return;
            notes = [.. _writerNotes];
            _writerNotes.Clear();
        }
        foreach (string note in notes) _log(note);
    }

    private void Note(string line)
    {
        // Without a log there is no one to tell, and the notes would only pile up.
        if (_log is null) return;
        lock (_writerGate) _writerNotes.Add(line);
    }

    private byte[] Serialize(KeyValuePair<string, object>[] state)
    {
        Array.Sort(state, static (a, b) => string.CompareOrdinal(a.Key, b.Key));
        var buffer = new ArrayBufferWriter<byte>(256);
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            WriteSection<int>(writer, state, "ints", static (w, k, v) => w.WriteNumber(k, v));
            WriteSection<float>(writer, state, "floats", static (w, k, v) => w.WriteNumber(k, v));
            WriteSection<string>(writer, state, "strings", static (w, k, v) => w.WriteString(k, v));
            foreach ((string name, JsonElement value) in _otherFields)
            {
                writer.WritePropertyName(name);
                value.WriteTo(writer);
            }
            writer.WriteEndObject();
        }
        return buffer.WrittenSpan.ToArray();
    }

    // On the game's thread, or on the writer's (one at a time): it reports through Note.
    private void Commit(byte[] bytes)
    {
        try
        {
            string? hash = _journal is null ? null : Convert.ToHexStringLower(SHA256.HashData(bytes));
            Journal("begin", hash);
            // Made afresh each time, so nothing put in its place (a link) is written through.
            using (Stream stream = OpenTempForTest?.Invoke(_tempPath) ?? PrivateFiles.CreateFresh(_tempPath))
            {
                stream.Write(bytes);
                stream.Flush();
            }
            File.Move(_tempPath, FilePath, overwrite: true);
            Journal("done", hash);
            if (_saveFailing) Note($"Settings saved to {FilePath} again.");
            _saveFailing = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(_tempPath);
            // Keep playing on the in-memory values; the next change or RetrySave tries the whole store again.
            if (!_saveFailing) Note($"Warning: settings could not be saved to {FilePath} ({PrivateFiles.Describe(e)}); the previous file is kept and the save is tried again.");
            _saveFailing = true;
        }
    }

    private static void WriteSection<T>(Utf8JsonWriter writer, KeyValuePair<string, object>[] sorted, string name, Action<Utf8JsonWriter, string, T> write)
    {
        writer.WriteStartObject(name);
        foreach ((string key, object value) in sorted)
        {
            if (value is T v) write(writer, key, v);
        }
        writer.WriteEndObject();
    }

    private static Stream? OpenJournal()
    {
        string? path = Environment.GetEnvironmentVariable(JournalVariable);
        if (string.IsNullOrEmpty(path)) return null;
        try
        {
            var stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.Write, FileShare.ReadWrite);
            if (stream.CanSeek) stream.Seek(0, SeekOrigin.End);
            return stream;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return null;
        }
    }

    private void Journal(string step, string? hash)
    {
        if (_journal is null) return;
        try
        {
            _journal.Write(Encoding.ASCII.GetBytes($"{step} {hash}\n"));
            _journal.Flush();
        }
        catch (IOException)
        {
            // A diagnostic only: it never costs a save.
        }
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}

/// <summary>An entry of the settings file that could not be read as the kind of its section.</summary>
/// <param name="Key">The key, as written.</param>
/// <param name="Section">"ints", "floats" or "strings".</param>
/// <param name="Json">The value as written, cut to 40 characters.</param>
/// <param name="Reason">Why it was refused, e.g. "not a whole number in the int range".</param>
public readonly record struct RejectedSetting(string Key, string Section, string Json, string Reason);

/// <summary>The settings folder or file cannot be used at all; the message names it so the host
/// can print one line and exit.</summary>
public sealed class SettingsStoreException : Exception
{
    /// <summary>Creates the exception for <paramref name="directory"/>.</summary>
    public SettingsStoreException(string directory, string message, Exception? inner = null) : base(message, inner) => SettingsDirectory = directory;

    /// <summary>The settings folder as given.</summary>
    public string SettingsDirectory { get; }
}
