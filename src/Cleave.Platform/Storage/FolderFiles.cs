namespace Cleave.Platform.Storage;

/// <summary>
/// The store's and the analytics' file steps on one folder opened once: every name is looked up in that folder
/// (on Linux, by its descriptor), so the data folder's path renamed, replaced or linked elsewhere while the game
/// runs does not move where the saves go. A path outside the folder is refused.
/// </summary>
public sealed class FolderFiles : IStoreFiles
{
    readonly GuardedFolder folder;
    readonly string root;

    public FolderFiles(GuardedFolder folder)
    {
        this.folder = folder;
        root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder.Path));
    }

    string Name(string path)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.TrimEndingDirectorySeparator(Path.GetDirectoryName(full) ?? "");
        if (!string.Equals(dir, root, OperatingSystem.IsLinux() ? StringComparison.Ordinal : StringComparison.OrdinalIgnoreCase))
            throw new IOException($"{path} is not in the folder {root}");
        return Path.GetFileName(full);
    }

    public byte[]? Read(string path, long limit) => folder.Read(Name(path), limit);

    public void RemoveStale(string path)
    {
        var name = Name(path);
        var st = folder.Stat(name);
        if (st is null) return;
        if (!st.Value.IsOwnPlainFile)
            throw new IOException($"{path} is in the way and is not a file the game made; it is left alone");
        folder.TryDelete(name);
    }

    public void WriteNew(string path, byte[] bytes)
    {
        var name = Name(path);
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

    public void Replace(string from, string to) => folder.Rename(Name(from), Name(to), overwrite: true);

    public void SyncFolder(string dir) => folder.Sync();

    public void MoveAside(string from, string to) => folder.Rename(Name(from), Name(to), overwrite: false);

    public Stream OpenAppend(string path)
    {
        var fs = folder.OpenOwnFile(Name(path), out var found)
            ?? throw new OddFileException($"{path} is {GuardedFolder.Describe(found?.Kind)}{(found is { Kind: GuardedKind.File } ? " with another owner or a second name" : "")}; nothing is written to it");
        fs.Seek(0, SeekOrigin.End);
        return fs;
    }
}
