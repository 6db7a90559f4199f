using Engine;

namespace SurgeRunner.Host;

/// <summary>
/// The data folder as the host sees it at start: one copy of the game per folder (an operating-
/// system lock, released when the process ends however it ends), its files checked before any is
/// opened, and the run's outputs kept off them.
/// </summary>
public static class DataFolder
{
    public const string LockFileName = "surge-runner.lock";
    private const string SettingsName = "settings.json";

    /// <summary>The folder's files by name; the set-aside copies are <c>settings.json.corrupt-*</c>.</summary>
    public static readonly string[] FileNames =
    [
        SettingsName, SettingsName + ".tmp", GameHost.LogFileName, LockFileName, AnalyticsSdk.FileName, AnalyticsSdk.FileName + ".1",
    ];

    /// <summary>Creates the folder if needed and takes its lock; null with one line when it cannot be used.</summary>
    public static IDisposable? TryLock(string folder, out string problem)
    {
        problem = "";
        string path;
        try
        {
            // A file where a folder of the path should be is the usual slip; it is named as such.
            for (string? at = Path.GetFullPath(folder); at is not null; at = Path.GetDirectoryName(at))
            {
                if (Directory.Exists(at)) break;
                if (!File.Exists(at)) continue;
                problem = $"the data folder '{folder}' cannot be used: '{at}' is a file, not a folder";
                return null;
            }
            PrivateFiles.CreateDirectory(folder);
            path = Path.Combine(Path.GetFullPath(folder), LockFileName);
            IDisposable? held = PrivateFiles.TryLock(path);
            if (held is not null) return held;
        }
        catch (DataFileException e)
        {
            problem = $"the data folder's lock file {e.Message}";
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            problem = $"the data folder '{folder}' cannot be used: {PrivateFiles.Describe(e)}";
            return null;
        }
        problem = $"the data folder '{folder}' is in use by another copy of the game; close it first or give another --data-dir";
        return null;
    }

    /// <summary>The folder's files that the game opens later (the store and the log check their own
    /// when they open them): anything but a regular file there is refused now, not midway through a run.</summary>
    public static bool CheckFiles(string folder, out string problem)
    {
        problem = "";
        foreach (string name in new[] { AnalyticsSdk.FileName, AnalyticsSdk.FileName + ".1" })
        {
            string path = Path.Combine(Path.GetFullPath(folder), name);
            if (PrivateFiles.NotARegularFile(path) is not { } what) continue;
            problem = "the analytics file " + new DataFileException(path, what).Message;
            return false;
        }
        return true;
    }

    /// <summary>Whether <paramref name="path"/> is one of the data folder's files, by name or, through a link, by the file itself.</summary>
    public static bool IsDataFile(string folder, string path)
    {
        string full = Path.GetFullPath(path);
        string? parent = Path.GetDirectoryName(full);
        string name = Path.GetFileName(full);
        bool named = FileNames.Contains(name, NameComparer) || name.StartsWith(SettingsName + ".corrupt-", NameComparison);
        if (named && parent is not null && PrivateFiles.SameEntry(parent, folder)) return true;
        if (!File.Exists(full) || !Directory.Exists(folder)) return false;
        foreach (string file in Directory.EnumerateFiles(Path.GetFullPath(folder)))
        {
            string own = Path.GetFileName(file);
            if ((FileNames.Contains(own, NameComparer) || own.StartsWith(SettingsName + ".corrupt-", NameComparison)) && PrivateFiles.SameEntry(file, full))
                return true;
        }
        return false;
    }

    /// <summary>
    /// Checks an output file given on the command line before the run: not one of the data
    /// folder's files, not a folder, in a folder that exists and can be written to.
    /// </summary>
    public static bool CheckOutput(string? path, string option, string folder, out string problem)
    {
        problem = "";
        if (path is null) return true;
        string full;
        try
        {
            full = Path.GetFullPath(path);
            if (IsDataFile(folder, full))
            {
                problem = $"{option} '{path}' is one of the data folder's own files; writing it would destroy them, give another file";
                return false;
            }
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or IOException or UnauthorizedAccessException)
        {
            problem = $"{option} '{path}' is not usable: {PrivateFiles.Describe(e)}";
            return false;
        }
        string? parent = Path.GetDirectoryName(full);
        if (parent is not null && !Directory.Exists(parent))
        {
            problem = $"{option} '{path}' cannot be written: the folder '{parent}' does not exist";
            return false;
        }
        if (Directory.Exists(full))
        {
            problem = $"{option} '{path}' is a folder; give a file";
            return false;
        }
        try
        {
            ProbeWritable(full);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"{option} '{path}' cannot be written: {PrivateFiles.Describe(e)}";
            return false;
        }
    }

    // Opened for writing without emptying it, or made and removed again: nothing is lost if the run then fails.
    private static void ProbeWritable(string path)
    {
        if (File.Exists(path))
        {
            // A pipe or a terminal (/dev/stdout) is the player's choice; opening one to test it could wait.
            if (PrivateFiles.NotARegularFile(path) is not null) return;
            using (new FileStream(path, FileMode.Open, FileAccess.Write, FileShare.ReadWrite)) { }
            return;
        }
        using (new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
    }

    private static StringComparison NameComparison => OperatingSystem.IsLinux() ? StringComparison.Ordinal : StringComparison.OrdinalIgnoreCase;

    private static StringComparer NameComparer => OperatingSystem.IsLinux() ? StringComparer.Ordinal : StringComparer.OrdinalIgnoreCase;
}
