namespace Cleave.Platform.Storage;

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
