/*
 * Checks the Unix modes given to folders and files, both new and already there, and the rotation
 * of a file with a size limit. The two mode tests return at once on Windows, which has no such
 * modes, while the rotation test runs on every platform. Each test works in the Folder inherited
 * from StorageTestFolder.
 */
using Engine;

namespace Engine.Tests;

/// <summary>The player's data folder and files are readable by their user only (Linux and macOS).</summary>
public sealed class PrivateFilesTests : StorageTestFolder
{
    /// <summary>
    /// This is rwxr-xr-x (755), wider than the private mode, so a change to the existing folder
    /// would be noticed.
    /// </summary>
    private const UnixFileMode Shared = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute
        | UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute;

    [Fact]
    public void TheStoreMakesItsFolderParentsAndFilesPrivate()
    {
        if (OperatingSystem.IsWindows()) return;
        string parent = Path.Combine(Folder, "share");
        string data = Path.Combine(parent, "surge-runner");
        File.SetUnixFileMode(Folder, Shared);

        var store = new SettingsStore(data);
        store.SetInt("LevelIndex", 2);
        // Cutting the JSON short after the store has saved makes the next open find damage and set
        // a copy aside, whose mode is checked below.
        File.WriteAllText(store.FilePath, "{\"ints\":{\"LevelIndex\":");
        var reopened = new SettingsStore(data);

        Assert.Equal(PrivateFiles.FolderMode, File.GetUnixFileMode(data));
        Assert.Equal(PrivateFiles.FolderMode, File.GetUnixFileMode(parent));
        Assert.Equal(Shared, File.GetUnixFileMode(Folder)); // a folder that was there is not changed
        Assert.Equal(PrivateFiles.FileMode, File.GetUnixFileMode(store.FilePath));
        Assert.Equal(PrivateFiles.FileMode, File.GetUnixFileMode(reopened.DamagedCopyPath!));
        Assert.Equal(PrivateFiles.FileMode, File.GetUnixFileMode(reopened.KeepDamagedCopy()!));
    }

    [Fact]
    public void AFileFromAnOlderVersionIsNarrowedWhenTheGameWritesIt()
    {
        if (OperatingSystem.IsWindows()) return;
        // This is rw-r--r-- (644), a file that other users can read.
        const UnixFileMode readable = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead;
        string log = Path.Combine(Folder, "surge-runner.log");
        string settings = Path.Combine(Folder, "settings.json");
        File.WriteAllText(log, "old run");
        File.WriteAllText(settings, "{\"ints\":{\"a\":1}}");
        File.SetUnixFileMode(log, readable);
        File.SetUnixFileMode(settings, readable);

        // The using block closes the writer, so the text is on disk before it is read back. The
        // file already exists, so its mode has to be narrowed and not just set at creation.
        using (StreamWriter w = PrivateFiles.CreateText(log)) w.Write("new run");
        new SettingsStore(Folder).SetInt("a", 2);
        string events = Path.Combine(Folder, "analytics.jsonl");
        PrivateFiles.AppendAllText(events, "{}\n");
        // The first append creates the file and this one finds it there, which covers both paths.
        PrivateFiles.AppendAllText(events, "{}\n");

        Assert.Equal("new run", File.ReadAllText(log));
        Assert.Equal("{}\n{}\n", File.ReadAllText(events));
        foreach (string f in new[] { log, settings, events }) Assert.Equal(PrivateFiles.FileMode, File.GetUnixFileMode(f));
    }

    [Fact]
    public void ABoundedFileIsRotatedOnceItWouldPassItsLimitKeepingOneOldFile()
    {
        string events = Path.Combine(Folder, "analytics.jsonl");
        for (int i = 0; i < 7; i++) PrivateFiles.AppendBounded(events, $"line {i}\n", limit: 21);

        // Three 7-byte lines a file: the newest in the file, the three before them in the old one, the oldest gone.
        Assert.Equal("line 6\n", File.ReadAllText(events));
        Assert.Equal("line 3\nline 4\nline 5\n", File.ReadAllText(events + ".1"));
        Assert.Equal(2, Directory.GetFiles(Folder).Length);
    }
}
