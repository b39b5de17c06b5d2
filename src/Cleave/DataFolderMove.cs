namespace Cleave;

/// <summary>
/// Moves the saves of an earlier version, kept where every system then had them (~/.local/share/cleave), into
/// the system's own place, once: only while the new folder does not exist yet.
/// </summary>
public static class DataFolderMove
{
    /// <summary>
    /// The folder to play from: <paramref name="dataDir"/>, with the first old folder that holds anything moved
    /// there; the old one when it cannot be moved (in use, or no rights), so no saves go missing. Says what it did.
    /// </summary>
    public static string MoveOld(string dataDir, IReadOnlyList<string> oldDirs, TextWriter say)
    {
        if (Directory.Exists(dataDir)) return dataDir;
        foreach (var old in oldDirs)
        {
            if (SamePath(old, dataDir) || !HoldsAnything(old)) continue;
            try
            {
                // An older game still running there keeps its lock; its saves stay put while it plays.
                using (var held = DataFolderLock.TryTake(old, out _))
                    if (held is null) return old;
                if (Path.GetDirectoryName(dataDir) is { Length: > 0 } parent) Directory.CreateDirectory(parent);
                try { Directory.Move(old, dataDir); }
                catch (IOException) when (!Directory.Exists(dataDir))
                {
                    // Another volume: copied, then the old one removed; a copy cut short is taken back, so the next
                    // start tries again rather than finding a half-filled folder.
                    try { Copy(old, dataDir); }
                    catch (Exception) when (TryDelete(dataDir)) { throw; }
                    Directory.Delete(old, true);
                }
                say.WriteLine($"cleave: moved the saves from {old} to {dataDir}, where this system keeps them");
                return dataDir;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                say.WriteLine($"cleave: the saves in {old} could not be moved to {dataDir} ({e.Message}); playing from {old}");
                return old;
            }
        }
        return dataDir;
    }

    static bool TryDelete(string dir)
    {
        try { if (Directory.Exists(dir)) Directory.Delete(dir, true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return false;
    }

    static bool HoldsAnything(string dir)
    {
        try { return Directory.Exists(dir) && Directory.EnumerateFileSystemEntries(dir).Any(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    static bool SamePath(string a, string b) =>
        string.Equals(Path.TrimEndingDirectorySeparator(Path.GetFullPath(a)), Path.TrimEndingDirectorySeparator(Path.GetFullPath(b)),
            OperatingSystem.IsLinux() ? StringComparison.Ordinal : StringComparison.OrdinalIgnoreCase);

    static void Copy(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        foreach (var d in Directory.GetDirectories(from)) Copy(d, Path.Combine(to, Path.GetFileName(d)));
    }
}
