using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Cleave.Platform;

/// <summary>
/// The file operations the preference store and the analytics file are made of, one call per step, so a
/// test can fail or stop a save at any of them. <see cref="DiskFiles"/> is the real one.
/// </summary>
public interface IStoreFiles
{
    /// <summary>
    /// The bytes of a regular file, or null when nothing is there. Throws <see cref="OddFileException"/>
    /// for a link, a folder, a FIFO or a device, or a file over <paramref name="limit"/> bytes, without ever
    /// blocking on it; <see cref="UnauthorizedAccessException"/> when it may not be read.
    /// </summary>
    byte[]? Read(string path, long limit);

    /// <summary>Removes a temporary file left by an earlier save; refuses (IOException) anything that is not a plain file of this user.</summary>
    void RemoveStale(string path);

    /// <summary>Creates the file (never through an existing name, link or not), writes the bytes and flushes them to disk.</summary>
    void WriteNew(string path, byte[] bytes);

    /// <summary>Renames <paramref name="from"/> over <paramref name="to"/> in one step; a link at <paramref name="to"/> is replaced, not followed.</summary>
    void Replace(string from, string to);

    /// <summary>Flushes the folder's entries, so a rename in it survives a power cut.</summary>
    void SyncFolder(string dir);

    /// <summary>Renames whatever is at <paramref name="from"/> (file, link, FIFO, folder) to a name that is not taken.</summary>
    void MoveAside(string from, string to);

    /// <summary>Opens a regular file for reading and writing at its end, creating it when missing; never through a link, never blocking.</summary>
    Stream OpenAppend(string path);
}

/// <summary>What is at a path is not a regular file of a sane size.</summary>
internal sealed class OddFileException : IOException
{
    public OddFileException(string message) : base(message) { }
}

/// <summary>The real files. On Linux the checks are made on the open descriptor, so nothing can be swapped in between.</summary>
internal sealed class DiskFiles : IStoreFiles
{
    public static readonly DiskFiles Instance = new();

    public byte[]? Read(string path, long limit)
    {
        if (Posix.Available)
        {
            var fd = Posix.open(path, Posix.O_RDONLY | Posix.O_NONBLOCK | Posix.O_NOFOLLOW | Posix.O_CLOEXEC, 0);
            if (fd < 0)
            {
                var errno = Marshal.GetLastPInvokeError();
                if (errno == Posix.ENOENT) return null;
                if (errno == Posix.ELOOP) throw new OddFileException("it is a link");
                throw Posix.Error(errno, path);
            }
            using var handle = new SafeFileHandle(fd, ownsHandle: true);
            var (mode, size, _) = Posix.Stat(fd, null) ?? throw new IOException($"{path}: cannot tell what it is");
            CheckRegular(mode, size, limit);
            return ReadAll(handle, size, limit);
        }
        var info = new FileInfo(path);
        if (info.LinkTarget is not null) throw new OddFileException("it is a link");
        if (Directory.Exists(path)) throw new OddFileException("it is a folder");
        if (!info.Exists) return null;
        if (info.Length > limit) throw new OddFileException($"it is {info.Length} bytes, more than a store holds ({limit})");
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        if (!fs.CanSeek) throw new OddFileException("it is not a regular file");
        return ReadAll(fs.SafeFileHandle, fs.Length, limit);
    }

    static void CheckRegular(int mode, long size, long limit)
    {
        var kind = mode & Posix.S_IFMT;
        if (kind != Posix.S_IFREG)
            throw new OddFileException(kind switch
            {
                Posix.S_IFDIR => "it is a folder",
                Posix.S_IFIFO => "it is a FIFO",
                Posix.S_IFLNK => "it is a link",
                Posix.S_IFSOCK => "it is a socket",
                _ => "it is a device",
            });
        if (size > limit) throw new OddFileException($"it is {size} bytes, more than a store holds ({limit})");
    }

    static byte[] ReadAll(SafeFileHandle handle, long size, long limit)
    {
        // The size can change under us: read at most one byte past the limit, whatever was announced.
        var buffer = new byte[Math.Min(size, limit) + 1];
        var total = 0;
        while (total < buffer.Length)
        {
            var n = RandomAccess.Read(handle, buffer.AsSpan(total), total);
            if (n == 0) break;
            total += n;
        }
        if (total > limit) throw new OddFileException($"it is more than {limit} bytes, more than a store holds");
        return buffer.AsSpan(0, total).ToArray();
    }

    public void RemoveStale(string path)
    {
        if (Posix.Available)
        {
            var st = Posix.Stat(-1, path);
            if (st is null) return;
            var (mode, _, uid) = st.Value;
            if ((mode & Posix.S_IFMT) != Posix.S_IFREG || uid != Posix.geteuid())
                throw new IOException($"{path} is in the way and is not a file the game made; it is left alone");
            File.Delete(path);
            return;
        }
        var info = new FileInfo(path);
        if (info.LinkTarget is not null || Directory.Exists(path))
            throw new IOException($"{path} is in the way and is not a file the game made; it is left alone");
        if (info.Exists) File.Delete(path);
    }

    public void WriteNew(string path, byte[] bytes)
    {
        // CreateNew is O_CREAT|O_EXCL: it fails on any existing name, a dangling link included.
        using var fs = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None);
        fs.Write(bytes);
        fs.Flush(flushToDisk: true);
    }

    public void Replace(string from, string to) => File.Move(from, to, overwrite: true);

    public void SyncFolder(string dir)
    {
        if (!Posix.Available) return;
        var fd = Posix.open(dir, Posix.O_RDONLY | Posix.O_DIRECTORY | Posix.O_CLOEXEC, 0);
        if (fd < 0) throw Posix.Error(Marshal.GetLastPInvokeError(), dir);
        using var handle = new SafeFileHandle(fd, ownsHandle: true);
        if (Posix.fsync(fd) != 0)
        {
            var errno = Marshal.GetLastPInvokeError();
            // Some file systems cannot sync a folder; their renames are as durable as they get.
            if (errno != Posix.EINVAL && errno != Posix.ENOTSUP) throw Posix.Error(errno, dir);
        }
    }

    public void MoveAside(string from, string to)
    {
        if (Directory.Exists(from) && new DirectoryInfo(from).LinkTarget is null) Directory.Move(from, to);
        else File.Move(from, to, overwrite: false);
    }

    public Stream OpenAppend(string path)
    {
        if (Posix.Available)
        {
            var fd = Posix.open(path, Posix.O_RDWR | Posix.O_CREAT | Posix.O_NONBLOCK | Posix.O_NOFOLLOW | Posix.O_CLOEXEC, Posix.Mode0666);
            if (fd < 0)
            {
                var errno = Marshal.GetLastPInvokeError();
                if (errno == Posix.ELOOP) throw new OddFileException($"{path} is a link; nothing is written through it");
                throw Posix.Error(errno, path);
            }
            var handle = new SafeFileHandle(fd, ownsHandle: true);
            try
            {
                var (mode, _, _) = Posix.Stat(fd, null) ?? throw new IOException($"{path}: cannot tell what it is");
                if ((mode & Posix.S_IFMT) != Posix.S_IFREG) throw new OddFileException($"{path} is not a regular file; nothing is written to it");
                // Unbuffered: a failed write must not be tried again behind the caller's back when the stream closes.
                var fs = new FileStream(handle, FileAccess.ReadWrite, bufferSize: 0);
                fs.Seek(0, SeekOrigin.End);
                return fs;
            }
            catch
            {
                handle.Dispose();
                throw;
            }
        }
        if (new FileInfo(path).LinkTarget is not null) throw new OddFileException($"{path} is a link; nothing is written through it");
        var stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.Read, bufferSize: 0);
        stream.Seek(0, SeekOrigin.End);
        return stream;
    }
}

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
