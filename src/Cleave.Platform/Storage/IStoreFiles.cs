namespace Cleave.Platform.Storage;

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
