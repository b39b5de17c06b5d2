namespace Cleave.Platform.Storage;

/// <summary>The real files by path: each step opens the file's folder and goes through <see cref="FolderFiles"/> on it.</summary>
internal sealed class DiskFiles : IStoreFiles
{
    public static readonly DiskFiles Instance = new();

    static T On<T>(string path, Func<FolderFiles, T> step)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full) ?? throw new IOException($"{path}: not a file in a folder");
        using var folder = GuardedFolder.Open(dir, create: false);
        return step(new FolderFiles(folder));
    }

    public byte[]? Read(string path, long limit) => On(path, f => f.Read(path, limit));
    public void RemoveStale(string path) => On(path, f => { f.RemoveStale(path); return 0; });
    public void WriteNew(string path, byte[] bytes) => On(path, f => { f.WriteNew(path, bytes); return 0; });

    public void Replace(string from, string to)
    {
        // Both names are in one folder for every caller; elsewhere a plain move (which replaces a link, never follows it).
        if (Path.GetDirectoryName(Path.GetFullPath(from)) != Path.GetDirectoryName(Path.GetFullPath(to))) File.Move(from, to, overwrite: true);
        else On(to, f => { f.Replace(from, to); return 0; });
    }

    public void SyncFolder(string dir)
    {
        using var folder = GuardedFolder.Open(dir, create: false);
        folder.Sync();
    }

    public void MoveAside(string from, string to) => On(from, f => { f.MoveAside(from, to); return 0; });

    // The stream keeps its own descriptor: the folder may be let go once it is open.
    public Stream OpenAppend(string path) => On(path, f => f.OpenAppend(path));
}
