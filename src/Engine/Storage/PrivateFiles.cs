using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Engine;

/// <summary>
/// The player's own files (settings, log, analytics queue): on Linux and macOS the folders are
/// made readable by their user only (mode 700) and the files mode 600; on Windows the per-user
/// folders are private already.
/// <para>Every file here is opened without following a link and only when it is a regular file:
/// a link, a folder, a named pipe or a device put in a file's place is refused with a
/// <see cref="DataFileException"/> naming it, and whatever a link points to is never touched.
/// Nothing here waits on a file: a named pipe is refused, not read.</para>
/// </summary>
public static class PrivateFiles
{
    /// <summary>rwx for the user, nothing for group and others.</summary>
    public const UnixFileMode FolderMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    /// <summary>rw for the user, nothing for group and others.</summary>
    public const UnixFileMode FileMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>The most a data file may hold when read: the game's own files stay far below it.</summary>
    public const int MaxReadBytes = 1 << 20;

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
    /// <exception cref="DataFileException">Something other than a regular file is in its place.</exception>
    public static FileStream Create(string path) => Open(path, FileOpen.Truncate);

    /// <summary>A text file created or emptied like <see cref="Create"/>, UTF-8 without a byte order mark.</summary>
    public static StreamWriter CreateText(string path) => new(Create(path), new UTF8Encoding(false));

    /// <summary>Creates a file that must not exist yet (nothing at all may be in its place, not even a link).</summary>
    public static FileStream CreateNew(string path) => Open(path, FileOpen.New);

    /// <summary>An input or output error in a player's words, without the runtime's own text.</summary>
    public static string Describe(Exception e) => e switch
    {
        DataFileException => e.Message,
        UnauthorizedAccessException => "permission denied",
        FileNotFoundException => "it does not exist",
        DirectoryNotFoundException => "its folder does not exist",
        PathTooLongException => "the path is too long",
        // On Linux and macOS the runtime keeps the system's error number.
        IOException when !OperatingSystem.IsWindows() && e.HResult is > 0 and < 4096 => NoFollow.Words(e.HResult),
        IOException when (e.HResult & 0xFFFF) is 0x70 or 0x27 => "the disk is full",
        _ => e.Message,
    };

    /// <summary>Creates a file that must not exist yet, after removing whatever is in its place
    /// (a leftover, a link, a named pipe: the link itself goes, never what it points to).</summary>
    /// <exception cref="DataFileException">A folder that is not empty is in its place.</exception>
    public static FileStream CreateFresh(string path)
    {
        Remove(path);
        return Open(path, FileOpen.New);
    }

    /// <summary>Appends to a file, creating it like <see cref="Create"/> if it is missing.</summary>
    /// <exception cref="DataFileException">Something other than a regular file is in its place.</exception>
    public static void AppendAllText(string path, string text)
    {
        using FileStream stream = Open(path, FileOpen.Append);
        stream.Write(Encoding.UTF8.GetBytes(text));
    }

    /// <summary>
    /// Appends a line to a file kept under <paramref name="limit"/> bytes: once it has reached
    /// it, the file becomes <c>&lt;path&gt;.1</c> (replacing the one before) and a new one is started.
    /// </summary>
    /// <exception cref="DataFileException">Something other than a regular file is in its place.</exception>
    public static void AppendBounded(string path, string text, long limit)
    {
        byte[] bytes = Encoding.UTF8.GetBytes(text);
        FileStream stream = Open(path, FileOpen.Append);
        try
        {
            if (stream.Length > 0 && stream.Length + bytes.Length > limit)
            {
                stream.Dispose();
                // A rename moves the entry, never a link's target; the old file in its place is the one kept.
                string old = path + ".1";
                if (Directory.Exists(old) && new FileInfo(old).LinkTarget is null) throw new DataFileException(old, "a folder");
                File.Move(path, old, overwrite: true);
                stream = Open(path, FileOpen.Append);
            }
            stream.Write(bytes);
        }
        finally
        {
            stream.Dispose();
        }
    }

    /// <summary>The whole file, or null when there is none.</summary>
    /// <exception cref="DataFileException">It is not a regular file, or it holds more than <paramref name="limit"/> bytes.</exception>
    public static byte[]? ReadIfExists(string path, int limit = MaxReadBytes)
    {
        using FileStream? stream = OpenRead(path);
        if (stream is null) return null;
        long length = stream.Length;
        if (length > limit) throw new DataFileException(path, $"larger than {limit / 1024} KB ({length} bytes)");
        // The length is read again as the bytes come: a file still growing is caught at the limit all the same.
        var buffer = new MemoryStream((int)length);
        byte[] chunk = new byte[16 * 1024];
        int read;
        while ((read = stream.Read(chunk)) > 0)
        {
            if (buffer.Length + read > limit) throw new DataFileException(path, $"larger than {limit / 1024} KB");
            buffer.Write(chunk, 0, read);
        }
        return buffer.ToArray();
    }

    /// <summary>
    /// Removes the entry at <paramref name="path"/> if there is one, without following a link:
    /// a file, a link, a named pipe, a device node or an empty folder. Missing is fine.
    /// </summary>
    /// <exception cref="DataFileException">A folder that is not empty.</exception>
    public static void Remove(string path)
    {
        var info = new FileInfo(path);
        if (info.LinkTarget is null && Directory.Exists(path))
        {
            try
            {
                Directory.Delete(path, recursive: false);
            }
            catch (IOException)
            {
                throw new DataFileException(path, "a folder that is not empty");
            }
            return;
        }
        // Deleting a link removes the link only.
        File.Delete(path);
    }

    /// <summary>
    /// Takes the operating system's lock on <paramref name="path"/> (created if missing) for as
    /// long as the returned handle is open; the system drops it when the process ends, killed or
    /// not. Null when another process holds it.
    /// </summary>
    /// <exception cref="DataFileException">Something other than a regular file is in its place.</exception>
    public static IDisposable? TryLock(string path)
    {
        if (NoFollow.Supported)
        {
            SafeFileHandle handle = NoFollow.Open(path, FileOpen.Lock);
            if (NoFollow.TryLock(handle, path)) return handle;
            handle.Dispose();
            return null;
        }
        ManagedCheck(path);
        try
        {
            // Elsewhere the runtime's exclusive share is an operating-system lock of its own.
            return new FileStream(path, System.IO.FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException) when (File.Exists(path))
        {
            return null;
        }
    }

    /// <summary>What is at <paramref name="path"/> in a player's words when it is not a regular
    /// file ("a folder", "a link", "a named pipe", ...); null for a regular file or nothing.</summary>
    public static string? NotARegularFile(string path)
    {
        var info = new FileInfo(path);
        if (info.LinkTarget is not null) return "a link";
        if (Directory.Exists(path)) return "a folder";
        if (!info.Exists) return null;
        return NoFollow.Supported ? NoFollow.KindOf(path) : null;
    }

    /// <summary>Whether two paths name the same file or folder, links followed (on Linux by the
    /// file itself, so a link or a second name is caught too).</summary>
    public static bool SameEntry(string a, string b)
    {
        if (NoFollow.Supported && NoFollow.Identity(a) is { } x && NoFollow.Identity(b) is { } y) return x == y;
        StringComparison cmp = OperatingSystem.IsLinux() ? StringComparison.Ordinal : StringComparison.OrdinalIgnoreCase;
        return string.Equals(Path.TrimEndingDirectorySeparator(Path.GetFullPath(a)), Path.TrimEndingDirectorySeparator(Path.GetFullPath(b)), cmp);
    }

    private static FileStream? OpenRead(string path)
    {
        if (NoFollow.Supported)
        {
            SafeFileHandle? handle = NoFollow.OpenIfExists(path);
            return handle is null ? null : new FileStream(handle, FileAccess.Read, bufferSize: 0);
        }
        if (!File.Exists(path) && !Directory.Exists(path) && new FileInfo(path).LinkTarget is null) return null;
        ManagedCheck(path);
        return new FileStream(path, System.IO.FileMode.Open, FileAccess.Read, FileShare.ReadWrite, bufferSize: 0);
    }

    private static FileStream Open(string path, FileOpen how)
    {
        FileStream stream;
        if (NoFollow.Supported)
        {
            stream = new FileStream(NoFollow.Open(path, how), FileAccess.Write, bufferSize: 4096);
            if (how == FileOpen.Append) stream.Seek(0, SeekOrigin.End);
        }
        else
        {
            if (how != FileOpen.New) ManagedCheck(path);
            var options = new FileStreamOptions
            {
                Mode = how switch { FileOpen.New => System.IO.FileMode.CreateNew, FileOpen.Append => System.IO.FileMode.Append, _ => System.IO.FileMode.Create },
                Access = FileAccess.Write,
                Share = FileShare.Read,
            };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = FileMode;
            stream = new FileStream(path, options);
        }
        if (OperatingSystem.IsWindows()) return stream;
        try
        {
            // The create mode only applies when the file is new.
            if (File.GetUnixFileMode(stream.SafeFileHandle) != FileMode) File.SetUnixFileMode(stream.SafeFileHandle, FileMode);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A file of someone else's that we may write but not chmod keeps its mode.
        }
        return stream;
    }

    // Where the system calls are not wired (Windows, macOS), links and folders are still refused
    // before opening; there the check and the open are two steps.
    private static void ManagedCheck(string path)
    {
        var info = new FileInfo(path);
        if (info.LinkTarget is not null) throw new DataFileException(path, "a link");
        if (Directory.Exists(path)) throw new DataFileException(path, "a folder");
    }
}

/// <summary>How a data file is opened.</summary>
internal enum FileOpen
{
    Truncate,
    Append,
    New,
    Lock,
}

/// <summary>A data file that cannot be used as it is; <see cref="Exception.Message"/> is one line naming it and why.</summary>
public sealed class DataFileException : IOException
{
    /// <param name="path">The file.</param>
    /// <param name="what">What it is instead of a usable file ("a link", "a folder", "larger than 1024 KB", ...).</param>
    public DataFileException(string path, string what)
        : base($"'{path}' is {what}, not a file the game can use; move it away or remove it")
    {
        FilePath = path;
        What = what;
    }

    /// <summary>The file, as given.</summary>
    public string FilePath { get; }

    /// <summary>What it is instead ("a link", "a folder", ...).</summary>
    public string What { get; }
}
