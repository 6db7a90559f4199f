using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Engine;

/// <summary>
/// The system calls behind <see cref="PrivateFiles"/> on Linux: <c>open</c> with O_NOFOLLOW and
/// O_NONBLOCK (a link is refused by the kernel, a named pipe never blocks), then <c>statx</c> on
/// the open descriptor, so what is checked is what was opened.
/// </summary>
internal static unsafe partial class NoFollow
{
    private const int ReadOnly = 0, WriteOnly = 1, ReadWrite = 2;
    private const int Create = 0x40, Exclusive = 0x80, Truncate = 0x200, Append = 0x400, NonBlock = 0x800, CloseOnExec = 0x80000;
    private const int AtEmptyPath = 0x1000, AtFdCwd = -100;
    private const uint StatxType = 0x1, StatxMode = 0x2, StatxSize = 0x200;
    private const int TypeMask = 0xF000, Regular = 0x8000, Folder = 0x4000, Pipe = 0x1000, CharDevice = 0x2000, BlockDevice = 0x6000, Link = 0xA000, Socket = 0xC000;
    private const int LockExclusive = 2, LockNoWait = 4;
    private const int ENOENT = 2, ENXIO = 6, EAGAIN = 11, EACCES = 13, EEXIST = 17, EISDIR = 21, ENOSPC = 28, EROFS = 30, ELOOP = 40, EDQUOT = 122;
    private const uint PrivateMode = 0x180; // 0600

    public static bool Supported { get; } = OperatingSystem.IsLinux();

    // The one flag whose value differs between Linux's architectures.
    private static readonly int NoFollowFlag = RuntimeInformation.ProcessArchitecture is Architecture.Arm or Architecture.Arm64 or Architecture.Ppc64le
        ? 0x8000
        : 0x20000;

    /// <summary>Opens a regular file for writing (created 600 when missing), or throws naming what is there instead.</summary>
    public static SafeFileHandle Open(string path, FileOpen how)
    {
        int flags = NoFollowFlag | NonBlock | CloseOnExec | how switch
        {
            FileOpen.Truncate => WriteOnly | Create | Truncate,
            FileOpen.Append => WriteOnly | Create | Append,
            FileOpen.New => WriteOnly | Create | Exclusive,
            _ => ReadWrite | Create,
        };
        int fd = open(path, flags, PrivateMode);
        if (fd < 0) throw Failure(path, Marshal.GetLastPInvokeError());
        return Checked(path, fd);
    }

    /// <summary>Opens a regular file for reading; null when nothing is there.</summary>
    public static SafeFileHandle? OpenIfExists(string path)
    {
        int fd = open(path, ReadOnly | NoFollowFlag | NonBlock | CloseOnExec, 0);
        if (fd >= 0) return Checked(path, fd);
        int errno = Marshal.GetLastPInvokeError();
        if (errno == ENOENT) return null;
        throw Failure(path, errno);
    }

    public static bool TryLock(SafeFileHandle handle, string path)
    {
        if (flock((int)handle.DangerousGetHandle(), LockExclusive | LockNoWait) == 0) return true;
        int errno = Marshal.GetLastPInvokeError();
        if (errno == EAGAIN) return false;
        throw Failure(path, errno);
    }

    /// <summary>What is at the path, not following a link, when it is not a regular file.</summary>
    public static string? KindOf(string path)
    {
        byte* buffer = stackalloc byte[256];
        if (statx(AtFdCwd, path, 0x100 /* AT_SYMLINK_NOFOLLOW */, StatxType, buffer) != 0) return null;
        return Kind(*(ushort*)(buffer + 28));
    }

    /// <summary>The device and inode of the file at the path, following links; null when there is none.</summary>
    public static (uint Major, uint Minor, ulong Inode)? Identity(string path)
    {
        byte* buffer = stackalloc byte[256];
        if (statx(AtFdCwd, path, 0, 0x100 /* STATX_INO */, buffer) != 0) return null;
        return (*(uint*)(buffer + 136), *(uint*)(buffer + 140), *(ulong*)(buffer + 32));
    }

    private static SafeFileHandle Checked(string path, int fd)
    {
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        byte* buffer = stackalloc byte[256];
        if (statx(fd, "", AtEmptyPath, StatxType | StatxMode | StatxSize, buffer) != 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            handle.Dispose();
            throw Failure(path, errno);
        }
        string? kind = Kind(*(ushort*)(buffer + 28));
        if (kind is null) return handle;
        handle.Dispose();
        throw new DataFileException(path, kind);
    }

    private static string? Kind(int mode) => (mode & TypeMask) switch
    {
        Regular => null,
        Folder => "a folder",
        Pipe => "a named pipe",
        CharDevice or BlockDevice => "a device",
        Link => "a link",
        Socket => "a socket",
        _ => "not a regular file",
    };

    private static IOException Failure(string path, int errno) => errno switch
    {
        ELOOP => new DataFileException(path, "a link"),
        EISDIR => new DataFileException(path, "a folder"),
        ENXIO => new DataFileException(path, "a named pipe"),
        _ => new IOException($"'{path}' cannot be used: {Words(errno)}"),
    };

    /// <summary>A system error in a player's words.</summary>
    public static string Words(int errno) => errno switch
    {
        ENOENT => "its folder does not exist",
        EACCES => "permission denied",
        EEXIST => "something is already there",
        ENOSPC or EDQUOT => "the disk is full",
        EROFS => "the disk is read-only",
        _ => Marshal.GetPInvokeErrorMessage(errno).ToLowerInvariant(),
    };

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int open(string path, int flags, uint mode);

    [LibraryImport("libc", EntryPoint = "statx", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int statx(int dirfd, string path, int flags, uint mask, byte* buffer);

    [LibraryImport("libc", EntryPoint = "flock", SetLastError = true)]
    private static partial int flock(int fd, int operation);
}
