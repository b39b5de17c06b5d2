using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Cleave.Platform.Storage;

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
