using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Cleave.Platform.Storage;

/// <summary>
/// The one way the game opens its own files (saves, lock, analytics, replays, reports, screenshots, temporary
/// files): names are looked up in a folder opened once (on Linux, by descriptor, so a folder swapped or linked
/// afterwards changes nothing), no link is ever followed, only regular files are read or written, reads are
/// capped before they start, and new files are created exclusively. A write that replaces a file goes to a new
/// temporary name and is renamed over it, so a link or a second name at the target is replaced, never written
/// through, and a failed write leaves no temporary file behind.
/// </summary>
public sealed class GuardedFolder : IDisposable
{
    readonly SafeFileHandle? dir;

    public string Path { get; }

    GuardedFolder(string path, SafeFileHandle? dir)
    {
        Path = path;
        this.dir = dir;
    }

    /// <summary>True where names are opened relative to a folder descriptor and without following links (Linux).</summary>
    public static bool ByDescriptor => Native.Available;

    /// <summary>True where owners are known (so a file of another user can be told apart).</summary>
    public static bool KnowsOwners => Native.Available;

    public static uint CurrentUser => Native.Available ? Native.geteuid() : 0;

    /// <summary>
    /// Opens a folder (a link to it is followed: the player may keep the data folder elsewhere), made first when
    /// <paramref name="create"/> and missing. Throws IOException or UnauthorizedAccessException.
    /// </summary>
    public static GuardedFolder Open(string path, bool create = true)
    {
        if (create) Directory.CreateDirectory(path);
        if (!Native.Available)
        {
            if (!Directory.Exists(path)) throw new DirectoryNotFoundException($"{path}: no such folder");
            return new GuardedFolder(path, null);
        }
        var fd = Native.open(path, Native.O_RDONLY | Native.O_DIRECTORY | Native.O_CLOEXEC, 0);
        if (fd < 0) throw Native.Error(Marshal.GetLastPInvokeError(), path);
        return new GuardedFolder(path, new SafeFileHandle(fd, ownsHandle: true));
    }

    /// <summary>The folder <paramref name="name"/> inside this one, made when missing; a link or anything else in its place is refused.</summary>
    public GuardedFolder OpenFolder(string name, bool create = true)
    {
        CheckName(name);
        var full = Full(name);
        if (dir is null)
        {
            var info = new DirectoryInfo(full);
            if (info.LinkTarget is not null) throw new OddFileException($"{full} is a link; nothing is written through it");
            if (File.Exists(full)) throw new OddFileException($"{full} is a file, not a folder");
            if (create) Directory.CreateDirectory(full);
            return new GuardedFolder(full, null);
        }
        for (var attempt = 0; ; attempt++)
        {
            var fd = Native.openat(Fd, name, Native.O_RDONLY | Native.O_DIRECTORY | Native.O_NOFOLLOW | Native.O_CLOEXEC, 0);
            if (fd >= 0) return new GuardedFolder(full, new SafeFileHandle(fd, ownsHandle: true));
            var errno = Marshal.GetLastPInvokeError();
            if (errno == Native.ENOENT && create && attempt == 0)
            {
                if (Native.mkdirat(Fd, name, 0x1FF) != 0 && Marshal.GetLastPInvokeError() is var e && e != Native.EEXIST) throw Native.Error(e, full);
                continue;
            }
            if (errno is Native.ELOOP or Native.ENOTDIR) throw new OddFileException($"{full} is {Describe(Stat(name)?.Kind)}, not a folder; nothing is written into it");
            throw Native.Error(errno, full);
        }
    }

    int Fd => (int)dir!.DangerousGetHandle();

    string Full(string name) => System.IO.Path.Combine(Path, name);

    static void CheckName(string name)
    {
        if (name.Length == 0 || name is "." or ".." || name.Contains('/') || name.Contains('\0') || (OperatingSystem.IsWindows() && name.Contains('\\')))
            throw new ArgumentException($"\"{name}\" is not a plain file name", nameof(name));
    }

    /// <summary>What <paramref name="name"/> is (a link is reported as a link), or null when nothing is there.</summary>
    public GuardedEntry? Stat(string name)
    {
        CheckName(name);
        if (dir is null)
        {
            var full = Full(name);
            var info = new FileInfo(full);
            if (info.LinkTarget is not null) return new GuardedEntry(GuardedKind.Link, 0, 0, 1, 0, 0);
            if (Directory.Exists(full)) return new GuardedEntry(GuardedKind.Folder, 0, 0, 1, 0, 0);
            if (!info.Exists) return null;
            return new GuardedEntry((info.Attributes & FileAttributes.Device) != 0 ? GuardedKind.Device : GuardedKind.File, info.Length, 0, 1, 0, 0);
        }
        return Native.Stat(Fd, name, Full(name));
    }

    /// <summary>The bytes of the regular file <paramref name="name"/>, or null when nothing is there; see <see cref="IStoreFiles.Read"/>.</summary>
    public byte[]? Read(string name, long limit)
    {
        CheckName(name);
        var full = Full(name);
        if (dir is null)
        {
            var e = Stat(name);
            if (e is null) return null;
            if (e.Value.Kind != GuardedKind.File) throw new OddFileException($"it is {Describe(e.Value.Kind)}");
            if (e.Value.Size > limit) throw new OddFileException($"it is {e.Value.Size} bytes, more than {limit}");
            using var fs = new FileStream(full, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            if (!fs.CanSeek) throw new OddFileException("it is not a regular file");
            return ReadAll(fs.SafeFileHandle, fs.Length, limit);
        }
        var fd = Native.openat(Fd, name, Native.O_RDONLY | Native.O_NONBLOCK | Native.O_NOFOLLOW | Native.O_CLOEXEC, 0);
        if (fd < 0)
        {
            var errno = Marshal.GetLastPInvokeError();
            if (errno == Native.ENOENT) return null;
            if (errno == Native.ELOOP) throw new OddFileException("it is a link");
            throw Native.Error(errno, full);
        }
        using var handle = new SafeFileHandle(fd, ownsHandle: true);
        var st = Native.Stat(fd, null, full) ?? throw new IOException($"{full}: cannot tell what it is");
        if (st.Kind != GuardedKind.File) throw new OddFileException($"it is {Describe(st.Kind)}");
        if (st.Size > limit) throw new OddFileException($"it is {st.Size} bytes, more than {limit}");
        return ReadAll(handle, st.Size, limit);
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
        if (total > limit) throw new OddFileException($"it is more than {limit} bytes");
        return buffer.AsSpan(0, total).ToArray();
    }

    /// <summary>Creates <paramref name="name"/>, failing on any name already there (a dangling link included), for writing.</summary>
    public FileStream CreateNew(string name)
    {
        CheckName(name);
        var full = Full(name);
        if (dir is null) return new FileStream(full, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 0);
        var fd = Native.openat(Fd, name, Native.O_WRONLY | Native.O_CREAT | Native.O_EXCL | Native.O_NOFOLLOW | Native.O_CLOEXEC, Native.Mode0666);
        if (fd < 0)
        {
            var errno = Marshal.GetLastPInvokeError();
            if (errno == Native.EEXIST) throw new IOException($"{full} is already there and is left alone", errno);
            throw Native.Error(errno, full);
        }
        return new FileStream(new SafeFileHandle(fd, ownsHandle: true), FileAccess.Write, bufferSize: 0);
    }

    /// <summary>
    /// Writes <paramref name="bytes"/> as the file <paramref name="name"/>: into a new temporary file of its own,
    /// flushed when <paramref name="durable"/>, then renamed over the old one. Whatever fails, no temporary file stays.
    /// </summary>
    public void WriteReplacing(string name, ReadOnlySpan<byte> bytes, bool durable = false)
    {
        CheckName(name);
        var tmp = TempName(name);
        try
        {
            using (var fs = CreateNew(tmp))
            {
                fs.Write(bytes);
                if (durable) fs.Flush(flushToDisk: true);
            }
            Rename(tmp, name, overwrite: true);
            if (durable) Sync();
        }
        catch
        {
            TryDelete(tmp);
            throw;
        }
    }

    /// <summary>A name for a temporary file beside <paramref name="name"/> that nothing else uses.</summary>
    public static string TempName(string name)
    {
        var stem = name.Length > 180 ? name[..180] : name;
        return $".{stem}.{Environment.ProcessId}-{Guid.NewGuid().ToString("N")[..12]}.tmp";
    }

    /// <summary>Removes <paramref name="name"/> if it is there; a folder is not removed.</summary>
    public bool TryDelete(string name)
    {
        try
        {
            if (dir is null)
            {
                if (Directory.Exists(Full(name)) && new DirectoryInfo(Full(name)).LinkTarget is null) return false;
                File.Delete(Full(name));
                return true;
            }
            return Native.unlinkat(Fd, name, 0) == 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    /// <summary>Renames within this folder; a link at the target is replaced, not followed. Without <paramref name="overwrite"/> a taken name fails.</summary>
    public void Rename(string from, string to, bool overwrite)
    {
        CheckName(from);
        CheckName(to);
        if (dir is null)
        {
            var f = Full(from);
            if (Directory.Exists(f) && new DirectoryInfo(f).LinkTarget is null) Directory.Move(f, Full(to));
            else File.Move(f, Full(to), overwrite);
            return;
        }
        if (!overwrite && Stat(to) is not null) throw new IOException($"{Full(to)} is already there");
        if (Native.renameat(Fd, from, Fd, to) != 0) throw Native.Error(Marshal.GetLastPInvokeError(), Full(from));
    }

    /// <summary>Flushes the folder's entries, so a rename in it survives a power cut.</summary>
    public void Sync()
    {
        if (dir is null) return;
        if (Native.fsync(Fd) != 0)
        {
            var errno = Marshal.GetLastPInvokeError();
            // Some file systems cannot sync a folder; their renames are as durable as they get.
            if (errno != Native.EINVAL && errno != Native.ENOTSUP) throw Native.Error(errno, Path);
        }
    }

    /// <summary>
    /// Opens <paramref name="name"/> for reading and writing, made when missing, only when it is a plain file of
    /// this user with no second name; never through a link, never blocking on a FIFO. <paramref name="at"/> is
    /// what was found instead when it returns null.
    /// </summary>
    public FileStream? OpenOwnFile(string name, out GuardedEntry? at)
    {
        CheckName(name);
        at = null;
        var full = Full(name);
        if (dir is null)
        {
            at = Stat(name);
            if (at is { Kind: not GuardedKind.File }) return null;
            // Windows: a handle that shares nothing is itself a lock, and keeps the file from being deleted or renamed.
            return new FileStream(full, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, bufferSize: 0);
        }
        var fd = Native.openat(Fd, name, Native.O_RDWR | Native.O_CREAT | Native.O_NONBLOCK | Native.O_NOFOLLOW | Native.O_CLOEXEC, Native.Mode0666);
        if (fd < 0)
        {
            var errno = Marshal.GetLastPInvokeError();
            if (errno is Native.ELOOP or Native.EACCES or Native.EPERM or Native.ENXIO or Native.EISDIR) { at = Stat(name); if (at is not null) return null; }
            throw Native.Error(errno, full);
        }
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        var st = Native.Stat(fd, null, full);
        if (st is not { IsOwnPlainFile: true })
        {
            at = st;
            handle.Dispose();
            return null;
        }
        return new FileStream(handle, FileAccess.ReadWrite, bufferSize: 0);
    }

    /// <summary>
    /// Takes an exclusive OS lock on the folder itself without waiting (Linux and macOS); false when another process
    /// holds it. Where folders cannot be locked it returns true and the caller relies on its file lock alone.
    /// </summary>
    public bool TryLockFolder()
    {
        if (dir is not null) return Native.TryFlock(Fd);
        if (!OperatingSystem.IsMacOS()) return true;
        try
        {
            if (macLock is null)
            {
                var fd = Native.open(Path, 0, 0);
                if (fd < 0) return true;
                macLock = new SafeFileHandle(fd, ownsHandle: true);
            }
            return Native.TryFlockMac((int)macLock.DangerousGetHandle());
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return true; }
    }

    // macOS: the folder opened only to be locked (its other calls go by path).
    SafeFileHandle? macLock;

    /// <summary>Takes an exclusive OS lock on an open file without waiting; false when another process holds it.</summary>
    public static bool TryLockFile(FileStream file)
    {
        if (!Native.Available) return true; // opened sharing nothing: that is the lock
        return Native.TryFlock((int)file.SafeFileHandle.DangerousGetHandle());
    }

    public static string Describe(GuardedKind? kind) => kind switch
    {
        null => "missing",
        GuardedKind.File => "a file",
        GuardedKind.Folder => "a folder",
        GuardedKind.Link => "a link",
        GuardedKind.Fifo => "a FIFO",
        GuardedKind.Socket => "a socket",
        _ => "a device",
    };

    public void Dispose()
    {
        dir?.Dispose();
        macLock?.Dispose();
    }

    /// <summary>The Linux calls .NET does not offer: names relative to a folder, no link followed, file type and owner, locks.</summary>
    static class Native
    {
        // The open flags below are those of these architectures; elsewhere the managed checks are used.
        public static readonly bool Available = OperatingSystem.IsLinux()
            && RuntimeInformation.ProcessArchitecture is Architecture.X64 or Architecture.X86 or Architecture.Arm64 or Architecture.Arm or Architecture.RiscV64
            && Probe();

        static readonly bool arm = RuntimeInformation.ProcessArchitecture is Architecture.Arm or Architecture.Arm64;

        public const int O_RDONLY = 0, O_WRONLY = 1, O_RDWR = 2, O_CREAT = 0x40, O_EXCL = 0x80, O_NONBLOCK = 0x800, O_CLOEXEC = 0x80000;
        public static readonly int O_NOFOLLOW = arm ? 0x8000 : 0x20000;
        public static readonly int O_DIRECTORY = arm ? 0x4000 : 0x10000;
        public const int Mode0666 = 0x1B6;

        const int TypeMask = 0xF000, TypeFile = 0x8000, TypeFolder = 0x4000, TypeFifo = 0x1000, TypeLink = 0xA000, TypeSocket = 0xC000;
        public const int EPERM = 1, ENOENT = 2, ENXIO = 6, EACCES = 13, EEXIST = 17, ENOTDIR = 20, EISDIR = 21, EINVAL = 22,
            EMFILE = 24, ENFILE = 23, EWOULDBLOCK = 11, ENOTSUP = 95, ELOOP = 40;

        const int AT_SYMLINK_NOFOLLOW = 0x100, AT_EMPTY_PATH = 0x1000, STATX_BASIC_STATS = 0x7ff;
        const int LOCK_EX = 2, LOCK_NB = 4;

        [DllImport("libc", SetLastError = true)]
        public static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, int mode);

        [DllImport("libc", SetLastError = true)]
        public static extern int openat(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, int mode);

        [DllImport("libc", SetLastError = true)]
        public static extern int mkdirat(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int mode);

        [DllImport("libc", SetLastError = true)]
        public static extern int unlinkat(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

        [DllImport("libc", SetLastError = true)]
        public static extern int renameat(int olddirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string oldpath, int newdirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string newpath);

        [DllImport("libc", SetLastError = true)]
        public static extern int fsync(int fd);

        [DllImport("libc", SetLastError = true)]
        static extern int flock(int fd, int operation);

        [DllImport("libc")]
        public static extern uint geteuid();

        [DllImport("libc", SetLastError = true)]
        static extern int statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, int mask, byte[] buffer);

        static bool Probe()
        {
            try { return Stat(-100, "/", "/") is not null; }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or IOException) { return false; }
        }

        public static bool TryFlock(int fd)
        {
            if (flock(fd, LOCK_EX | LOCK_NB) == 0) return true;
            var errno = Marshal.GetLastPInvokeError();
            if (errno == EWOULDBLOCK) return false;
            // A file system without locks (some network ones): the other guard has to do.
            if (errno is ENOTSUP or EINVAL or 37 /* ENOLCK */) return true;
            throw Error(errno, "(lock)");
        }

        public static bool TryFlockMac(int fd)
        {
            if (flock(fd, LOCK_EX | LOCK_NB) == 0) return true;
            return Marshal.GetLastPInvokeError() != 35; // EWOULDBLOCK there
        }

        /// <summary>What the descriptor <paramref name="fd"/> is, or (<paramref name="name"/> given) the name in the folder <paramref name="fd"/>, links not followed; null when missing.</summary>
        public static GuardedEntry? Stat(int fd, string? name, string shown)
        {
            var buffer = new byte[256];
            var r = name is null
                ? statx(fd, "", AT_EMPTY_PATH, STATX_BASIC_STATS, buffer)
                : statx(fd, name, AT_SYMLINK_NOFOLLOW, STATX_BASIC_STATS, buffer);
            if (r != 0)
            {
                var errno = Marshal.GetLastPInvokeError();
                if (errno == ENOENT) return null;
                throw Error(errno, shown);
            }
            var mode = BitConverter.ToUInt16(buffer, 28) & TypeMask;
            var kind = mode switch
            {
                TypeFile => GuardedKind.File,
                TypeFolder => GuardedKind.Folder,
                TypeLink => GuardedKind.Link,
                TypeFifo => GuardedKind.Fifo,
                TypeSocket => GuardedKind.Socket,
                _ => GuardedKind.Device,
            };
            var dev = ((ulong)BitConverter.ToUInt32(buffer, 136) << 32) | BitConverter.ToUInt32(buffer, 140);
            return new GuardedEntry(kind, (long)BitConverter.ToUInt64(buffer, 40), BitConverter.ToUInt32(buffer, 20),
                BitConverter.ToUInt32(buffer, 16), dev, BitConverter.ToUInt64(buffer, 32));
        }

        public static Exception Error(int errno, string path)
        {
            var text = Marshal.GetPInvokeErrorMessage(errno);
            if (errno is EMFILE or ENFILE) return new TooManyFilesException($"{path}: {text}");
            return errno is EACCES or EPERM ? new UnauthorizedAccessException($"{path}: {text}") : new IOException($"{path}: {text}", errno);
        }
    }
}
