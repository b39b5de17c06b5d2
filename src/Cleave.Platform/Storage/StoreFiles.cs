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
public sealed class OddFileException : IOException
{
    public OddFileException(string message) : base(message) { }
}

/// <summary>The real files, each step through a <see cref="GuardedFolder"/> opened on the file's folder.</summary>
internal sealed class DiskFiles : IStoreFiles
{
    public static readonly DiskFiles Instance = new();

    static (GuardedFolder folder, string name) Split(string path)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full) ?? throw new IOException($"{path}: not a file in a folder");
        return (GuardedFolder.Open(dir, create: false), Path.GetFileName(full));
    }

    public byte[]? Read(string path, long limit)
    {
        var (folder, name) = Split(path);
        using (folder) return folder.Read(name, limit);
    }

    public void RemoveStale(string path)
    {
        var (folder, name) = Split(path);
        using (folder)
        {
            var st = folder.Stat(name);
            if (st is null) return;
            if (!st.Value.IsOwnPlainFile)
                throw new IOException($"{path} is in the way and is not a file the game made; it is left alone");
            folder.TryDelete(name);
        }
    }

    public void WriteNew(string path, byte[] bytes)
    {
        var (folder, name) = Split(path);
        using (folder)
        {
            var fs = folder.CreateNew(name);
            try
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            catch
            {
                // A full disk leaves no half-written temporary file behind.
                fs.Dispose();
                folder.TryDelete(name);
                throw;
            }
            fs.Dispose();
        }
    }

    public void Replace(string from, string to)
    {
        var (folder, name) = Split(to);
        using (folder)
        {
            if (Path.GetDirectoryName(Path.GetFullPath(from)) != folder.Path) { File.Move(from, to, overwrite: true); return; }
            folder.Rename(Path.GetFileName(from), name, overwrite: true);
        }
    }

    public void SyncFolder(string dir)
    {
        using var folder = GuardedFolder.Open(dir, create: false);
        folder.Sync();
    }

    public void MoveAside(string from, string to)
    {
        var (folder, name) = Split(from);
        using (folder) folder.Rename(name, Path.GetFileName(to), overwrite: false);
    }

    public Stream OpenAppend(string path)
    {
        var (folder, name) = Split(path);
        using (folder)
        {
            var fs = folder.OpenOwnFile(name, out var found);
            if (fs is null)
                throw new OddFileException($"{path} is {GuardedFolder.Describe(found?.Kind)}{(found is { Kind: GuardedKind.File } ? " with another owner or a second name" : "")}; nothing is written to it");
            fs.Seek(0, SeekOrigin.End);
            return fs;
        }
    }
}
