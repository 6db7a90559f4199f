/*
 * Runs the settings store and the content store against real files on disk. The base class makes a
 * fresh temp folder in its constructor and deletes it in Dispose; xUnit builds a new instance of
 * the test class for each case, so cases share neither files nor log. The settings tests mostly
 * change one store and then open another on the same folder, so their assertions see what reached
 * the disk and not what the first store remembers. Broken or slow disks are simulated through the
 * store's OpenTempForTest hook, and a fixed clock makes file names predictable. The content tests
 * build a small tree with a file placed just outside its root.
 */
using System.Text;
using Engine;

namespace Engine.Tests;

/// <summary>A fresh folder per test, removed afterwards.</summary>
public abstract class StorageTestFolder : IDisposable
{
    protected StorageTestFolder()
    {
        // The random name keeps test classes that run at the same time out of each other's
        // folders.
        Folder = Path.Combine(Path.GetTempPath(), "engine-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
    }

    protected string Folder { get; }

    /// <summary>
    /// Recursive because tests leave files behind. On Windows an open file blocks the deletion, so
    /// streams on this folder must be closed by the time a test returns.
    /// </summary>
    public void Dispose() => Directory.Delete(Folder, recursive: true);
}

public sealed class SettingsStoreTests : StorageTestFolder
{
    /// <summary>
    /// Shared by every store that Open makes in one test, so an empty or single-entry check covers
    /// all of them together.
    /// </summary>
    private readonly List<string> _log = [];
    private string SettingsFile => Path.Combine(Folder, "settings.json");

    /// <summary>
    /// Each call builds a new store that has to load its values from the folder, which is how the
    /// tests tell saved state from remembered state.
    /// </summary>
    private SettingsStore Open() => new(Folder, _log.Add);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ValuesSurviveANewInstanceOnTheSameFolder(bool writeBehind)
    {
        var first = Open();
        first.WriteBehind = writeBehind;
        first.SetInt("coins", -17);
        first.SetFloat("volume", 0.3f);
        // Mixes a non-ASCII letter, quotes, a backslash and a newline, which all have to survive
        // being encoded in the file and read back.
        first.SetString("name", "Zoë \"the\" \\ runner\n");
        first.SetInt("gone", 1);
        first.DeleteKey("gone");
        // With write-behind on, changes may still be waiting to be written, and the second store
        // would then load an older state or none.
        first.Flush();

        var second = Open();
        Assert.Equal(-17, second.GetInt("coins"));
        Assert.Equal(0.3f, second.GetFloat("volume"));
        Assert.Equal("Zoë \"the\" \\ runner\n", second.GetString("name"));
        Assert.False(second.HasKey("gone"));
        Assert.Equal(99, second.GetInt("gone", 99));
        // Three entries and no more: the deleted key must not linger, and each value must come
        // back under its own kind.
        Assert.Equal(
            new Dictionary<string, object> { ["coins"] = -17, ["name"] = "Zoë \"the\" \\ runner\n", ["volume"] = 0.3f },
            second.Snapshot());
        Assert.Empty(_log);
        Assert.False(File.Exists(SettingsFile + ".tmp"));
    }

    [Fact]
    public void ReadingAKeyAsAnotherKindGivesTheDefaultAndSettingReplacesTheKind()
    {
        var store = Open();
        store.SetInt("a", 5);
        store.SetString("b", "7");
        store.SetFloat("c", 2f);
        store.SetInt("d", 1);
        store.SetString("d", "now a string");

        // There is no Flush before this, so the test also relies on setters having saved by the
        // time they return when WriteBehind is left at its default.
        var reloaded = Open();
        Assert.Equal("dflt", reloaded.GetString("a", "dflt"));
        Assert.Equal(-1f, reloaded.GetFloat("a", -1f));
        // The string "7" is not parsed into 7, and below, the float 2 is not converted into the
        // integer 2: a read of another kind gets the caller's default.
        Assert.Equal(-1, reloaded.GetInt("b", -1));
        Assert.Equal(-1, reloaded.GetInt("c", -1));
        // "d" was first the integer 1. Setting a string has to remove that integer; otherwise both
        // kinds would exist under one key and this would return 1.
        Assert.Equal(-1, reloaded.GetInt("d", -1));
        Assert.Equal("now a string", reloaded.GetString("d"));
        Assert.True(reloaded.HasKey("c"));
    }

    [Fact]
    public void NonFiniteFloatIsRefusedAndNothingChanges()
    {
        var store = Open();
        store.SetFloat("x", 1f);
        Assert.Throws<ArgumentOutOfRangeException>(() => store.SetFloat("x", float.NaN));
        // Read through a new store, so it is the file that must still hold 1 after the refused
        // call.
        Assert.Equal(1f, Open().GetFloat("x"));
    }

    [Fact]
    public void HandEditedFileWithByteOrderMarkLoads()
    {
        // UTF8Encoding(true) makes WriteAllText put a byte order mark before the JSON. The unknown
        // "note" field must be ignored without a log message.
        File.WriteAllText(SettingsFile, "{\"ints\":{\"coins\":4},\"note\":\"a field from a later version\"}", new UTF8Encoding(true));
        Assert.Equal(4, Open().GetInt("coins"));
        Assert.Empty(_log);
    }

    /// <summary>
    /// The text cases are cut-off JSON, an array as the root, a string where a number belongs, a
    /// number above the int maximum of 2147483647, and an array where an object belongs. A
    /// zero-length file counts as damaged too, not as a store without values.
    /// </summary>
    public static TheoryData<byte[]> DamagedFiles => new()
    {
        Encoding.UTF8.GetBytes("{\"ints\":{\"coins\":5"),
        Encoding.UTF8.GetBytes("[1, 2]"),
        Encoding.UTF8.GetBytes("{\"ints\":{\"coins\":\"five\"}}"),
        Encoding.UTF8.GetBytes("{\"ints\":{\"coins\":5000000000}}"),
        Encoding.UTF8.GetBytes("{\"strings\":[]}"),
        Array.Empty<byte>(),
        new byte[] { 0x7B, 0x22, 0xFF, 0xFE, 0x22, 0x3A, 0x31, 0x7D },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void DamagedFileIsKeptAsideAndTheStoreStartsEmpty(byte[] contents)
    {
        File.WriteAllBytes(SettingsFile, contents);
        var clock = new DateTime(2024, 3, 9, 14, 5, 7, DateTimeKind.Utc);

        var store = new SettingsStore(Folder, _log.Add, () => clock);

        // The suffix is the clock's date and time with zero-padded fields: hour 14, minute 5 and
        // second 7 give 140507.
        string aside = SettingsFile + ".corrupt-20240309-140507";
        Assert.Equal(contents, File.ReadAllBytes(aside));
        Assert.Empty(store.Snapshot());
        // Assert.Single returns the only entry, so this demands exactly one message and that it
        // names the file set aside.
        Assert.Contains(aside, Assert.Single(_log));

        store.SetInt("coins", 1);
        Assert.Equal(1, Open().GetInt("coins"));
        // Saving again after the damage must create a new settings file and leave the copy
        // untouched.
        Assert.Equal(contents, File.ReadAllBytes(aside));
    }

    [Fact]
    public void SetAsideNameGetsACounterWhenTaken()
    {
        var clock = new DateTime(2024, 3, 9, 14, 5, 7, DateTimeKind.Utc);
        string stem = SettingsFile + ".corrupt-20240309-140507";
        File.WriteAllText(stem, "older");
        File.WriteAllText(stem + "-1", "older still");
        File.WriteAllText(SettingsFile, "broken");

        // Constructing the store is enough to load the file and set it aside, so the instance
        // itself is not needed.
        _ = new SettingsStore(Folder, _log.Add, () => clock);

        // The plain name and "-1" are taken, so "-2" is the first free one; the older copies keep
        // their contents.
        Assert.Equal("broken", File.ReadAllText(stem + "-2"));
        Assert.Equal("older", File.ReadAllText(stem));
        Assert.Equal("older still", File.ReadAllText(stem + "-1"));
    }

    [Fact]
    public void FolderThatCannotBeCreatedThrowsNamingIt()
    {
        // A regular file stands where a parent folder would be needed, so creating the wanted
        // folder has to fail.
        string blocker = Path.Combine(Folder, "not-a-folder");
        File.WriteAllText(blocker, "");
        string wanted = Path.Combine(blocker, "surge-runner");

        var e = Assert.Throws<SettingsStoreException>(() => new SettingsStore(wanted));
        Assert.Contains(wanted, e.Message);
        Assert.Equal(wanted, e.SettingsDirectory);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void InterruptedSaveKeepsThePreviousFileAndRetriesWithTheNextChange(bool writeBehind)
    {
        var store = Open();
        store.WriteBehind = writeBehind;
        store.SetInt("coins", 5);
        store.SetString("skin", "red");
        store.Flush();
        // Taken after the flush, so these bytes are the complete file that the failed saves below
        // must leave alone.
        byte[] good = File.ReadAllBytes(SettingsFile);

        // Ten bytes reach the real temp file before the exception, so the store has a partial file
        // to clean up.
        store.OpenTempForTest = path => new FailingStream(new FileStream(path, FileMode.Create), bytesBeforeFailure: 10);
        store.SetInt("coins", 9);
        store.SetString("skin", "blue");
        store.Flush();

        Assert.Equal(good, File.ReadAllBytes(SettingsFile));
        Assert.False(File.Exists(SettingsFile + ".tmp"));
        // Two changes and a flush happen while saving fails, yet only one message may be logged.
        Assert.Contains("could not be saved", Assert.Single(_log));
        // The failed save does not roll back memory: this store reads 9 while the file still gives
        // a new store 5 and "red".
        Assert.Equal(9, store.GetInt("coins"));
        var meanwhile = Open();
        Assert.Equal(5, meanwhile.GetInt("coins"));
        Assert.Equal("red", meanwhile.GetString("skin"));

        store.OpenTempForTest = null;
        // Only "level" changes here, but the save must also carry the coins and skin values that
        // failed to reach the disk earlier.
        store.SetInt("level", 3);
        store.Flush();
        Assert.Contains("saved to", _log[^1]);
        var recovered = Open();
        Assert.Equal(9, recovered.GetInt("coins"));
        Assert.Equal("blue", recovered.GetString("skin"));
        Assert.Equal(3, recovered.GetInt("level"));
    }

    [Fact]
    public void WrittenBehindChangesDoNotWaitForTheDiskAndTheNewestStateIsWritten()
    {
        var store = Open();
        store.WriteBehind = true;
        // Two signals in opposite directions: writerStalled tells the test that the save has
        // entered the hook, and diskHeld lets that save go on.
        using var diskHeld = new ManualResetEventSlim(false);
        using var writerStalled = new ManualResetEventSlim(false);
        int saves = 0;
        store.OpenTempForTest = path =>
        {
            // The first save stalls as a slow disk would.
            if (Interlocked.Increment(ref saves) == 1)
            {
                writerStalled.Set();
                // The timeout lets the writer go eventually if the test fails before it sets the
                // event.
                diskHeld.Wait(TimeSpan.FromSeconds(30));
            }
            return new FileStream(path, FileMode.Create);
        };
        store.SetInt("coins", 1);
        // Changes must wait until the first save is under way. Made earlier, they could be part of
        // that save, and the count of two below would not be dependable.
        Assert.True(writerStalled.Wait(TimeSpan.FromSeconds(30)));
        for (int i = 2; i <= 50; i++) store.SetInt("coins", i);
        Assert.Equal(50, store.GetInt("coins"));
        Assert.False(File.Exists(SettingsFile)); // the changes came back before the disk

        // Must come before Flush, which would otherwise wait on the stalled writer until its
        // timeout.
        diskHeld.Set();
        store.Flush();
        Assert.Equal(50, Open().GetInt("coins"));
        // The one stalled, then the newest of those that waited behind it.
        Assert.Equal(2, saves);
        Assert.Empty(_log);
    }

    [Fact]
    public void DefaultDirectoryFollowsXdgDataHome()
    {
        if (!OperatingSystem.IsLinux()) return;
        // The variable belongs to the whole process, so it is put back in the finally block;
        // restoring null removes it again.
        string? saved = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        try
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", "/data/home");
            Assert.Equal("/data/home/some-game", SettingsStore.DefaultDirectory("some-game"));
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", null);
            string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            Assert.Equal(Path.Combine(home, ".local/share/some-game"), SettingsStore.DefaultDirectory("some-game"));
        }
        finally
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", saved);
        }
    }

    /// <summary>Writes the first bytes through, then fails like a full disk or a pulled plug.</summary>
    private sealed class FailingStream(Stream inner, int bytesBeforeFailure) : Stream
    {
        /// <summary>
        /// Bytes that may still pass, counted over all writes and not per call.
        /// </summary>
        private int _left = bytesBeforeFailure;

        public override void Write(ReadOnlySpan<byte> buffer)
        {
            // With 10 left, a 25-byte write passes 10 and throws. A 4-byte write passes whole and
            // leaves 6; a write that uses up the allowance exactly does not throw, but the next
            // non-empty one does.
            int n = Math.Min(_left, buffer.Length);
            inner.Write(buffer[..n]);
            // Pushes the bytes out of the inner stream's buffer before the exception, so the file
            // is really left half written.
            inner.Flush();
            _left -= n;
            if (n < buffer.Length) throw new IOException("simulated failure midway through the write");
        }

        /// <summary>
        /// Goes through the span overload, so both ways of writing draw on the same allowance.
        /// </summary>
        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));
        public override void Flush() => inner.Flush();
        protected override void Dispose(bool disposing)
        {
            // Closes the real file along with this stream; a handle left open could stop the temp
            // file from being deleted.
            if (disposing) inner.Dispose();
            base.Dispose(disposing);
        }

        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
    }
}

public sealed class ContentStoreTests : StorageTestFolder
{
    private readonly ContentStore _content;
    private readonly string _root;

    /// <summary>
    /// The base constructor has already run, so Folder exists when the tree is built beneath it.
    /// </summary>
    public ContentStoreTests()
    {
        _root = Path.Combine(Folder, "content");
        Directory.CreateDirectory(Path.Combine(_root, "Levels"));
        File.WriteAllText(Path.Combine(_root, "Levels", "Level_3.json"), "{\"level\":3}");
        File.WriteAllText(Path.Combine(_root, "Levels", "notes"), "no extension");
        // Sits next to the content folder, where an escaping path would reach it.
        File.WriteAllText(Path.Combine(Folder, "secret.json"), "outside");
        _content = new ContentStore(_root);
    }

    /// <summary>
    /// The first two cases reach the same file, because .json is supplied when the name lacks it.
    /// Backslashes count as separators on every platform, and "notes" shows that a file without an
    /// extension is found under its exact name.
    /// </summary>
    [Theory]
    [InlineData("Levels/Level_3", "{\"level\":3}")]
    [InlineData("Levels/Level_3.json", "{\"level\":3}")]
    [InlineData("Levels\\Level_3", "{\"level\":3}")]
    [InlineData("Levels/notes", "no extension")]
    public void LoadsWithAndWithoutExtension(string path, string expected)
    {
        Assert.Equal(expected, _content.LoadText(path));
        Assert.True(_content.Exists(path));
    }

    [Fact]
    public void MissingResourceNamesThePath()
    {
        Assert.False(_content.TryLoadText("Levels/Level_9", out string text, out string error));
        // On failure the text is empty and not null, and the reason comes back in the error
        // instead of an exception.
        Assert.Equal("", text);
        Assert.Contains("Levels/Level_9", error);
        Assert.False(_content.Exists("Levels/Level_9"));
        var e = Assert.Throws<ContentException>(() => _content.LoadText("Levels/Level_9"));
        Assert.Contains("Levels/Level_9", e.Message);
        Assert.Equal("Levels/Level_9", e.ContentPath);
    }

    /// <summary>
    /// Covers climbing out directly, climbing out after going down, backslashes, rooted paths, a
    /// drive letter, an empty path and an embedded null character.
    /// </summary>
    [Theory]
    [InlineData("../secret")]
    [InlineData("Levels/../../secret")]
    [InlineData("..\\secret.json")]
    [InlineData("/etc/hostname")]
    [InlineData("C:/Windows/win.ini")]
    [InlineData("")]
    [InlineData("Levels/Level_3\0")]
    public void PathsLeavingTheFolderAreRefused(string path)
    {
        Assert.False(_content.TryLoadText(path, out string text, out string error));
        Assert.Equal("", text);
        // A merely missing file would also return false, so the message must say that the path was
        // refused.
        Assert.Contains("refused", error);
        Assert.False(_content.Exists(path));
        Assert.Throws<ContentException>(() => _content.FullPath(path));
    }

    [Fact]
    public void AbsolutePathToARealFileIsRefused()
    {
        // This file exists, so the failure cannot come from a missing file.
        string outside = Path.Combine(Folder, "secret.json");
        Assert.False(_content.TryLoadText(outside, out _, out string error));
        Assert.Contains("refused", error);
    }

    /// <summary>
    /// No such font file is created, so resolving a path does not require the file to exist.
    /// </summary>
    [Fact]
    public void FullPathResolvesInsideTheRoot() =>
        Assert.Equal(Path.Combine(_root, "fonts", "x.ttf"), _content.FullPath("fonts/x.ttf"));
}
