using System.Globalization;
using System.Text;
using Cleave.Platform.Storage;

namespace Cleave;

/// <summary>
/// One running game per data folder. Two games on one folder would each keep their own copy of the saves and the
/// last to write would silently undo the other's coins. Two OS locks, both dropped by the OS however the process
/// ends (so a killed game never blocks the next start): one on the data folder itself, so deleting, replacing or
/// renaming "cleave.lock" lets no second game in, and one on "cleave.lock", which older games also take and which
/// holds the first game's process id. The file is only written when it is a plain file of this user with no other
/// name; anything else in its place (a link, a FIFO, another user's file left by a run with sudo) is moved aside
/// and said so. Windows: the file is held open sharing nothing, which also keeps it from being deleted.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "cleave.lock";
    /// <summary>The exit code of a game that found its data folder in use.</summary>
    public const int InUseExitCode = 3;

    readonly GuardedFolder folder;
    readonly FileStream? stream;

    DataFolderLock(GuardedFolder folder, FileStream? stream)
    {
        this.folder = folder;
        this.stream = stream;
    }

    /// <summary>The folder the lock holds, opened once; the game's other files there go through it.</summary>
    public GuardedFolder Folder => folder;

    /// <summary>Why the lock file could not be written (a read-only folder): the folder lock alone holds.</summary>
    public string? FileProblem { get; private set; }

    /// <summary>
    /// The lock, or null with the holder's process id (0 when unknown) when another game has it. Lines about
    /// anything moved out of the way go to <paramref name="stderr"/>.
    /// </summary>
    public static DataFolderLock? TryTake(string dataDir, out int holder, TextWriter? stderr = null)
    {
        holder = 0;
        var folder = GuardedFolder.Open(dataDir);
        try
        {
            if (!folder.TryLockFolder())
            {
                holder = ReadPid(folder);
                folder.Dispose();
                return null;
            }
            var taken = TakeFile(folder, out holder, stderr);
            if (taken is null) folder.Dispose();
            return taken;
        }
        catch
        {
            folder.Dispose();
            throw;
        }
    }

    static DataFolderLock? TakeFile(GuardedFolder folder, out int holder, TextWriter? stderr)
    {
        holder = 0;
        var path = Path.Combine(folder.Path, FileName);
        for (var attempt = 0; ; attempt++)
        {
            FileStream? fs;
            GuardedEntry? found;
            try
            {
                fs = folder.OpenOwnFile(FileName, out found);
            }
            catch (IOException e) when (!GuardedFolder.ByDescriptor && e is not TooManyFilesException && File.Exists(path))
            {
                // Windows and macOS: another game holds the file open, sharing nothing (macOS: its whole-file lock).
                holder = 0;
                return null;
            }
            catch (Exception e) when (e is UnauthorizedAccessException || (e is IOException io && IsReadOnly(io)))
            {
                // A read-only folder: the folder lock holds, and the game plays on with its saves in memory.
                return new DataFolderLock(folder, null) { FileProblem = e.Message };
            }
            if (fs is not null)
            {
                if (!GuardedFolder.TryLockFile(fs))
                {
                    // Taken by a game that does not lock the folder (an older version).
                    holder = ReadPid(fs);
                    fs.Dispose();
                    return null;
                }
                WritePid(fs);
                return new DataFolderLock(folder, fs);
            }
            var what = Untrusted(found);
            if (attempt > 0) throw new IOException($"{path} is {what} again after it was moved aside; remove it and start again");
            var aside = $"{FileName}.moved-{DateTime.UtcNow:yyyyMMdd-HHmmss-fff}";
            try
            {
                folder.Rename(FileName, aside, overwrite: false);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // The folder lock is held, so no other game runs here: only the file is in the way, and it stays as it is.
                stderr?.WriteLine($"cleave: {path} is {what}; it is not written to and could not be moved aside ({e.Message}). "
                    + $"The game runs, locked by the data folder alone; remove the file{(found is { Owner: not 0 } || found is null ? "" : " (with sudo: it belongs to root)")} when no game runs.");
                return new DataFolderLock(folder, null) { FileProblem = e.Message };
            }
            stderr?.WriteLine($"cleave: {path} was {what}; it is moved aside as {aside} and a new lock file is made. "
                + "It held nothing of your saves; delete it once you have looked at it.");
        }
    }

    static bool IsReadOnly(IOException e) => e.HResult is 30 /* EROFS */;

    static string Untrusted(GuardedEntry? e) => e switch
    {
        null => "missing",
        { Kind: GuardedKind.File, Links: > 1 } => "a file with another name elsewhere (a hard link)",
        { Kind: GuardedKind.File } when e.Value.Owner != GuardedFolder.CurrentUser => $"a file of another user (uid {e.Value.Owner}, left by a game run as that user, e.g. with sudo)",
        { Kind: var k } => GuardedFolder.Describe(k) + " in place of the lock file",
    };

    static void WritePid(FileStream fs)
    {
        try
        {
            fs.SetLength(0);
            fs.Position = 0;
            fs.Write(Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "\n"));
        }
        // A full disk: the lock holds all the same, only the id is not there to be shown.
        catch (IOException) { }
    }

    static int ReadPid(GuardedFolder folder)
    {
        try
        {
            var st = folder.Stat(FileName);
            if (st is not { IsOwnPlainFile: true }) return 0;
            return Parse(folder.Read(FileName, 32));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return 0; }
    }

    static int ReadPid(FileStream fs)
    {
        try
        {
            var buf = new byte[32];
            var n = RandomAccess.Read(fs.SafeFileHandle, buf, 0);
            return Parse(buf.AsSpan(0, n).ToArray());
        }
        catch (IOException) { return 0; }
    }

    static int Parse(byte[]? bytes) =>
        bytes is not null && int.TryParse(Encoding.ASCII.GetString(bytes).Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var pid) ? pid : 0;

    public void Dispose()
    {
        stream?.Dispose();
        folder.Dispose();
    }
}
