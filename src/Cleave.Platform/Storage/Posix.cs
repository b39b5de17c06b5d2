using System.Runtime.InteropServices;

namespace Cleave.Platform.Storage;

/// <summary>The few Linux calls .NET does not offer: opening without following links or blocking, file type and owner, syncing a folder.</summary>
static class Posix
{
    // The open flags below are those of these architectures; elsewhere the managed checks are used.
    public static readonly bool Available = OperatingSystem.IsLinux()
        && RuntimeInformation.ProcessArchitecture is Architecture.X64 or Architecture.X86 or Architecture.Arm64 or Architecture.Arm or Architecture.RiscV64
        && Probe();

    static readonly bool arm = RuntimeInformation.ProcessArchitecture is Architecture.Arm or Architecture.Arm64;

    public const int O_RDONLY = 0, O_RDWR = 2, O_CREAT = 0x40, O_NONBLOCK = 0x800, O_CLOEXEC = 0x80000;
    public static readonly int O_NOFOLLOW = arm ? 0x8000 : 0x20000;
    public static readonly int O_DIRECTORY = arm ? 0x4000 : 0x10000;
    public const int Mode0666 = 0x1B6;

    public const int S_IFMT = 0xF000, S_IFREG = 0x8000, S_IFDIR = 0x4000, S_IFIFO = 0x1000, S_IFLNK = 0xA000, S_IFSOCK = 0xC000;
    public const int ENOENT = 2, EACCES = 13, EPERM = 1, EINVAL = 22, ENOTSUP = 95, ELOOP = 40, ENOSYS = 38;

    const int AT_FDCWD = -100, AT_SYMLINK_NOFOLLOW = 0x100, AT_EMPTY_PATH = 0x1000, STATX_BASIC_STATS = 0x7ff;

    [DllImport("libc", SetLastError = true)]
    public static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, int mode);

    [DllImport("libc", SetLastError = true)]
    public static extern int fsync(int fd);

    [DllImport("libc")]
    public static extern uint geteuid();

    [DllImport("libc", SetLastError = true)]
    static extern int statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, int mask, byte[] buffer);

    static bool Probe()
    {
        try { return Stat(-1, "/") is not null; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or IOException) { return false; }
    }

    /// <summary>Type and permission bits, size and owner of the descriptor <paramref name="fd"/>, or (without following a link) of <paramref name="path"/>; null when the path does not exist.</summary>
    public static (int mode, long size, uint uid)? Stat(int fd, string? path)
    {
        var buffer = new byte[256];
        var r = path is null
            ? statx(fd, "", AT_EMPTY_PATH, STATX_BASIC_STATS, buffer)
            : statx(AT_FDCWD, path, AT_SYMLINK_NOFOLLOW, STATX_BASIC_STATS, buffer);
        if (r != 0)
        {
            var errno = Marshal.GetLastPInvokeError();
            if (errno == ENOENT) return null;
            throw Error(errno, path ?? "(open file)");
        }
        return (BitConverter.ToUInt16(buffer, 28), (long)BitConverter.ToUInt64(buffer, 40), BitConverter.ToUInt32(buffer, 20));
    }

    public static Exception Error(int errno, string path)
    {
        var text = Marshal.GetPInvokeErrorMessage(errno);
        return errno is EACCES or EPERM ? new UnauthorizedAccessException($"{path}: {text}") : new IOException($"{path}: {text}", errno);
    }
}
