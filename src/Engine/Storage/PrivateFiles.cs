using System.Text;

namespace Engine;

/// <summary>
/// The player's own files (settings, log, analytics queue): on Linux and macOS the folders are
/// made readable by their user only (mode 700) and the files mode 600; on Windows the per-user
/// folders are private already and these are plain file operations.
/// </summary>
public static class PrivateFiles
{
    /// <summary>rwx for the user, nothing for group and others.</summary>
    public const UnixFileMode FolderMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    /// <summary>rw for the user, nothing for group and others.</summary>
    public const UnixFileMode FileMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>
    /// Creates the folder and any missing parents with <see cref="FolderMode"/>. A folder that
    /// already exists is left as it is: it may be one the player named with --data-dir and shares
    /// with other things.
    /// </summary>
    /// <exception cref="IOException">Also for the other errors of <see cref="Directory.CreateDirectory(string)"/>.</exception>
    public static DirectoryInfo CreateDirectory(string path)
    {
        if (OperatingSystem.IsWindows()) return Directory.CreateDirectory(path);
        // The runtime gives the mode to the last folder only, so the missing parents are made one by one.
        var missing = new Stack<string>();
        for (string? at = Path.GetFullPath(path); at is not null && !Directory.Exists(at); at = Path.GetDirectoryName(at))
            missing.Push(at);
        DirectoryInfo made = new(path);
        while (missing.TryPop(out string? folder)) made = Directory.CreateDirectory(folder, FolderMode);
        return made;
    }

    /// <summary>Creates or empties a file for writing. A new file is made with <see cref="FileMode"/>,
    /// and one that was there (from an older version) is narrowed to it, since the game owns it.</summary>
    public static FileStream Create(string path, FileShare share = FileShare.None, FileOptions options = FileOptions.None) =>
        Open(path, System.IO.FileMode.Create, share, options);

    /// <summary>A text file created or emptied like <see cref="Create"/>, UTF-8 without a byte order mark.</summary>
    public static StreamWriter CreateText(string path) => new(Create(path, FileShare.Read), new UTF8Encoding(false));

    /// <summary>Appends to a file, creating it like <see cref="Create"/> if it is missing.</summary>
    public static void AppendAllText(string path, string text)
    {
        using FileStream stream = Open(path, System.IO.FileMode.Append, FileShare.Read, FileOptions.None);
        stream.Write(Encoding.UTF8.GetBytes(text));
    }

    private static FileStream Open(string path, System.IO.FileMode mode, FileShare share, FileOptions options)
    {
        if (OperatingSystem.IsWindows())
            return new FileStream(path, new FileStreamOptions { Mode = mode, Access = FileAccess.Write, Share = share, Options = options });
        var stream = new FileStream(path, new FileStreamOptions
        {
            Mode = mode,
            Access = FileAccess.Write,
            Share = share,
            Options = options,
            UnixCreateMode = FileMode,
        });
        try
        {
            // UnixCreateMode only applies when the file is new.
            if (File.GetUnixFileMode(stream.SafeFileHandle) != FileMode) File.SetUnixFileMode(stream.SafeFileHandle, FileMode);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A file of someone else's that we may write but not chmod keeps its mode.
        }
        return stream;
    }
}
