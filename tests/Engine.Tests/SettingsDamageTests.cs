/*
 * Writes settings files by hand, opens a SettingsStore on them and checks the values, the log and
 * the files left in the folder. Opening does the repair: it sets the damaged bytes aside in a
 * settings.json.corrupt-* file, keeps the entries it can read and logs one line. Later SetInt
 * calls cause the saves, which also carry over fields the store does not know. Stores opened in
 * one test share _log, so a check for a single line covers them all unless the list is cleared in
 * between.
 */
using System.Security.Cryptography;
using System.Text;
using Engine;

namespace Engine.Tests;

/// <summary>What the store keeps of a damaged file, what it leaves alone, and how it saves.</summary>
public sealed class SettingsDamageTests : StorageTestFolder
{
    private readonly List<string> _log = [];
    private string SettingsFile => Path.Combine(Folder, "settings.json");

    /// <summary>
    /// Opening a second store on the same folder plays the next start of the game, which must get
    /// its values from disk.
    /// </summary>
    private SettingsStore Open() => new(Folder, _log.Add);

    /// <summary>
    /// GetBytes adds no byte order mark, so the rows hold exactly the bytes they show.
    /// </summary>
    private static byte[] Utf8(string s) => Encoding.UTF8.GetBytes(s);

    /// <summary>
    /// Each row is a label, the bytes on disk and the entries expected as key=value. The entries
    /// are compared in Snapshot's order, not the file's: in the unclosed string row "a" comes
    /// before "t" although the strings section is first.
    /// </summary>
    public static TheoryData<string, byte[], string[]> CutOrBrokenFiles => new()
    {
        // A number at the cut may have lost digits, so it is not taken; one closed by a comma is.
        { "cut in a number", Utf8("{\"ints\":{\"a\":1,\"b\":22"), ["a=1"] },
        { "cut after a comma", Utf8("{\"ints\":{\"a\":1,\"b\":22,"), ["a=1", "b=22"] },
        { "cut in a string", Utf8("{\"ints\":{\"a\":1},\"strings\":{\"s\":\"hel"), ["a=1"] },
        { "garbage value", Utf8("{\"ints\":{\"a\":1,\"b\":x,\"c\":3}}"), ["a=1", "c=3"] },
        // The damage is skipped and every whole entry after it, in any section, is kept.
        { "NaN before the diamonds", Utf8("{\n  \"ints\": {\n    \"SoundOn\": NaN,\n    \"TotalDiamonds\": 8200\n  },\n  \"strings\": {\"s\": \"ok\"}\n}"), ["TotalDiamonds=8200", "s=ok"] },
        { "unclosed string then good lines", Utf8("{\"strings\":{\"s\":\"oops,\n\"t\":\"fine\"},\n\"ints\":{\"a\":4}}"), ["a=4", "t=fine"] },
        { "lost brace between sections", Utf8("{\"ints\":{\"a\":1,\"floats\":{\"f\":0.5}}"), ["a=1", "f=0.5"] },
        { "lone surrogate", Utf8("{\"strings\":{\"s\":\"\\ud800\",\"t\":\"ok\"},\"ints\":{\"a\":2}}"), ["a=2", "t=ok"] },
        { "bad bytes mid-file", [.. Utf8("{\"ints\":{\"a\":1,\"b\":"), 0xFF, 0xFE, .. Utf8(",\n\"c\":3}}")], ["a=1", "c=3"] },
        { "trailing garbage", Utf8("{\"ints\":{\"a\":1},\"strings\":{\"s\":\"ok\"}}}}"), ["a=1", "s=ok"] },
        { "NaN literal", Utf8("{\"ints\":{\"a\":1},\"floats\":{\"f\":NaN}}"), ["a=1"] },
        { "later field skipped", Utf8("{\"later\":{\"deep\":[1,{\"x\":2}]},\"floats\":{\"f\":0.5},\"ints\":{\"a\":"), ["f=0.5"] },
        { "binary after a good start", [.. Utf8("{\"strings\":{\"s\":\"ok\"},\"ints\":{\"a\":7"), 0xFF, 0xFE, 0x00, 0x9C], ["s=ok"] },
        { "binary", [0x00, 0xFF, 0x13, 0x37, 0xC3], [] },
        { "wrong root", Utf8("[{\"ints\":{\"a\":1}}]"), [] },
    };

    [Theory]
    [MemberData(nameof(CutOrBrokenFiles))]
    public void ABrokenFileIsKeptAsideAndEveryWholeEntryIsKept(string why, byte[] contents, string[] kept)
    {
        // Written as bytes because some rows are not valid UTF-8, and the copy must match them
        // exactly.
        File.WriteAllBytes(SettingsFile, contents);

        SettingsStore store = Open();

        Assert.Equal(kept, store.Snapshot().Select(p => $"{p.Key}={p.Value}"));
        Assert.NotNull(store.DamagedCopyPath);
        Assert.Equal(contents, File.ReadAllBytes(store.DamagedCopyPath));
        string line = Assert.Single(_log);
        Assert.Contains("could not be read", line);
        Assert.Contains(store.DamagedCopyPath, line);
        // "a=1" is split to get the key "a", which the log line must name. Rows that keep nothing
        // pass here, as there is nothing to check.
        Assert.All(kept, k => Assert.Contains(k.Split('=')[0], line));

        // The damaged file was replaced at once: the next start reads the kept values cleanly.
        _log.Clear();
        SettingsStore next = Open();
        Assert.Equal(store.Snapshot(), next.Snapshot());
        Assert.Empty(_log);
        Assert.Null(next.DamagedCopyPath);
        // Still one copy after the second open: a clean file is not set aside again.
        Assert.Single(Directory.GetFiles(Folder, "settings.json.corrupt-*"));
        // The label only tells the cases apart in the test results; the discard counts as a use of
        // the parameter.
        _ = why;
    }

    [Fact]
    public void EntriesOfTheWrongKindAreListedAndTheRestOfTheFileIsKept()
    {
        // Wrong kinds include numbers that do not fit an int: 5000000000 is above 2147483647 and
        // 1.5 has a fraction. A quoted "1" is not taken as a float, nor null as a string.
        File.WriteAllText(SettingsFile,
            "{\"ints\":{\"a\":\"x\",\"b\":2,\"c\":5000000000,\"d\":1.5},\"floats\":{\"f\":\"1\",\"g\":0.25},\"strings\":{\"s\":3,\"t\":\"ok\",\"u\":null}}");

        SettingsStore store = Open();

        Assert.Equal(new Dictionary<string, object> { ["b"] = 2, ["g"] = 0.25f, ["t"] = "ok" }, store.Snapshot());
        // Rejected entries come in file order with their JSON text as written, so the quotes
        // around "x" are part of it.
        Assert.Equal(
            ["a ints \"x\"", "c ints 5000000000", "d ints 1.5", "f floats \"1\"", "s strings 3", "u strings null"],
            store.Rejected.Select(r => $"{r.Key} {r.Section} {r.Json}"));
        Assert.All(store.Rejected, r => Assert.False(string.IsNullOrEmpty(r.Reason)));
        string line = Assert.Single(_log);
        Assert.Contains("\"ints.a\"", line);
        // Six entries are rejected and the line names the first three, which leaves 3.
        Assert.Contains("and 3 more", line);
        Assert.NotNull(store.DamagedCopyPath);
    }

    /// <summary>
    /// In the second case the whole section is repeated: the two are merged, so "a" takes the later
    /// 3 and "b" is added. The third has a trailing comma, so duplicates must be found in a file
    /// that fails to parse too.
    /// </summary>
    [Theory]
    [InlineData("{\"ints\":{\"a\":1,\"b\":2,\"a\":3}}", "\"ints.a\" is given twice")]
    [InlineData("{\"ints\":{\"a\":1},\"strings\":{},\"ints\":{\"a\":3,\"b\":2}}", "\"ints\", \"ints.a\" are given twice")]
    [InlineData("{\"ints\":{\"a\":1,\"b\":2,\"a\":3,}}", "\"ints.a\" is given twice")] // and not valid JSON
    public void ADuplicateKeyIsNamedTheFileSetAsideAndTheLastValueKept(string contents, string named)
    {
        File.WriteAllText(SettingsFile, contents);

        SettingsStore store = Open();

        Assert.Equal(new Dictionary<string, object> { ["a"] = 3, ["b"] = 2 }, store.Snapshot());
        Assert.Contains(named, Assert.Single(_log));
        Assert.Equal(contents, File.ReadAllText(store.DamagedCopyPath!));
    }

    [Fact]
    public void ALaterVersionsFieldsBeyondTheirBoundAreDroppedWithALogLine()
    {
        // The text alone is as long as the limit, so its quotes take the field over it whatever
        // the limit is.
        string big = new('x', SettingsStore.MaxOtherFieldBytes);
        File.WriteAllText(SettingsFile, $"{{\"ints\":{{\"a\":1}},\"small\":[1,2],\"huge\":\"{big}\",\"after\":true}}");

        SettingsStore store = Open();
        // The value has to change, since setting an equal one does not save, and the file is
        // checked only after a save.
        store.SetInt("a", 2);

        string saved = File.ReadAllText(SettingsFile);
        Assert.Contains("\"small\"", saved);
        Assert.Contains("\"after\"", saved);
        Assert.DoesNotContain("huge", saved);
        Assert.Contains("\"huge\"", Assert.Single(_log));
        // Dropping an oversized field is logged but not treated as damage, so no copy is made.
        Assert.Null(store.DamagedCopyPath);
    }

    [Fact]
    public void FieldsOfALaterVersionAreWrittenBackAsTheyWere()
    {
        File.WriteAllText(SettingsFile, "{\"ints\":{\"a\":1},\"version\":3,\"lists\":{\"skins\":[\"red\",{\"id\":2}]}}");

        SettingsStore store = Open();
        store.SetInt("a", 2);

        string saved = File.ReadAllText(SettingsFile);
        // The input has no space after the colon: the values survive, but the layout is that of
        // the store's own indented output.
        Assert.Contains("\"version\": 3", saved);
        Assert.Contains("\"skins\": [", saved);
        Assert.Contains("\"id\": 2", saved);
        Assert.Equal(2, Open().GetInt("a"));
        Assert.Empty(_log);
        Assert.Empty(Directory.GetFiles(Folder, "*.corrupt-*"));
    }

    [Fact]
    public void KeepDamagedCopyCopiesTheFileOnDiskOncePerStart()
    {
        SettingsStore empty = Open();
        Assert.Null(empty.KeepDamagedCopy()); // nothing on disk yet

        empty.SetInt("LevelIndex", -3);
        byte[] before = File.ReadAllBytes(SettingsFile);
        SettingsStore store = Open();
        // The file on disk is readable, so opening it made no copy; this call makes it.
        string? copy = store.KeepDamagedCopy();

        Assert.NotNull(copy);
        Assert.Equal(before, File.ReadAllBytes(copy));
        // This save changes the file on disk. The second call must return the same path, and the
        // copy must still hold the bytes with -3.
        store.SetInt("LevelIndex", 0);
        Assert.Equal(copy, store.KeepDamagedCopy());
        Assert.Equal(before, File.ReadAllBytes(copy));
        Assert.Single(Directory.GetFiles(Folder, "settings.json.corrupt-*"));
    }

    [Fact]
    public void ATempFileLeftByAKilledSaveIsNeitherReadNorInTheWay()
    {
        Open().SetInt("coins", 5);
        byte[] good = File.ReadAllBytes(SettingsFile);
        // What a save killed midway leaves: the start of the next file.
        File.WriteAllBytes(SettingsFile + ".tmp", good[..(good.Length / 2)]);

        SettingsStore store = Open();
        Assert.Equal(5, store.GetInt("coins"));
        Assert.Empty(_log);

        // This time the leftover is complete and valid, so reading it would show up as 999 coins.
        // The next save must get past it and leave no .tmp file behind.
        File.WriteAllText(SettingsFile + ".tmp", "{\"ints\":{\"coins\":999}}");
        store.SetInt("level", 2);
        SettingsStore again = Open();
        Assert.Equal(5, again.GetInt("coins"));
        Assert.Equal(2, again.GetInt("level"));
        Assert.False(File.Exists(SettingsFile + ".tmp"));
        Assert.Empty(_log);
    }

    [Fact]
    public void TheJournalNamesEachStateBeforeItIsWrittenAndOnceItIsInPlace()
    {
        string journal = Path.Combine(Folder, "journal.txt");
        // The variable belongs to the whole process, so its old value is put back in the finally
        // block even when a check fails; null removes it again.
        string? saved = Environment.GetEnvironmentVariable(SettingsStore.JournalVariable);
        try
        {
            Environment.SetEnvironmentVariable(SettingsStore.JournalVariable, journal);
            SettingsStore store = Open();
            store.SetInt("a", 1);
            // Hashed right after the save, because the next one replaces the file.
            string first = Hash(File.ReadAllBytes(SettingsFile));
            store.SetInt("a", 1); // unchanged: no save
            store.SetInt("a", 2);
            string second = Hash(File.ReadAllBytes(SettingsFile));

            // Two real saves give two lines each; the unchanged SetInt would have added another
            // pair.
            Assert.Equal([$"begin {first}", $"done {first}", $"begin {second}", $"done {second}"], File.ReadAllLines(journal));
        }
        finally
        {
            Environment.SetEnvironmentVariable(SettingsStore.JournalVariable, saved);
        }
    }

    /// <summary>
    /// Lowercase hex, because the journal lines are compared exactly.
    /// </summary>
    private static string Hash(byte[] bytes) => Convert.ToHexStringLower(SHA256.HashData(bytes));
}
