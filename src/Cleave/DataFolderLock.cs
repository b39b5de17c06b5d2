using System.Globalization;
using System.Text;

namespace Cleave;

/// <summary>
/// One running game per data folder: an OS lock on "cleave.lock" there, held for the life of the process. Two
/// games on one folder would each keep their own copy of the saves and the last to write would silently undo the
/// other's coins. The lock is a POSIX record lock (Windows: a share lock), which the OS drops when the process
/// ends in any way, so a killed game never blocks the next start; the file itself may stay behind.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "cleave.lock";
    /// <summary>The exit code of a game that found its data folder in use.</summary>
    public const int InUseExitCode = 3;

    readonly FileStream stream;

    DataFolderLock(FileStream stream) => this.stream = stream;

    /// <summary>The lock, or null with the holder's process id (0 when it could not be read) when another process has it.</summary>
    public static DataFolderLock? TryTake(string dataDir, out int holder)
    {
        holder = 0;
        Directory.CreateDirectory(dataDir);
        var path = Path.Combine(dataDir, FileName);
        if (OperatingSystem.IsMacOS()) return TakeWhole(path, out holder);
        // Shared open, so the holder's id can be read by the one that is refused; the record lock does the excluding.
        var fs = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.ReadWrite | FileShare.Delete);
        try
        {
            if (!OperatingSystem.IsMacOS()) fs.Lock(0, 1);
        }
        catch (IOException)
        {
            holder = ReadPid(fs);
            fs.Dispose();
            return null;
        }
        catch (PlatformNotSupportedException)
        {
            // No record locks here: play on unguarded rather than not at all.
        }
        return Stamp(fs);
    }

    /// <summary>
    /// macOS has no record locks in .NET; a file opened unshared holds the whole-file lock (flock) that .NET takes
    /// for it, which the system drops with the process all the same. The holder's id cannot be read past it.
    /// </summary>
    static DataFolderLock? TakeWhole(string path, out int holder)
    {
        holder = 0;
        FileStream fs;
        try { fs = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None); }
        catch (IOException) when (File.Exists(path)) { return null; }
        return Stamp(fs);
    }

    static DataFolderLock Stamp(FileStream fs)
    {
        fs.SetLength(0);
        var pid = Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "\n");
        fs.Write(pid);
        fs.Flush();
        return new DataFolderLock(fs);
    }

    static int ReadPid(FileStream fs)
    {
        try
        {
            fs.Position = 0;
            var buf = new byte[32];
            var n = fs.Read(buf);
            return int.TryParse(Encoding.ASCII.GetString(buf, 0, n).Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var pid) ? pid : 0;
        }
        catch (IOException) { return 0; }
    }

    public void Dispose() => stream.Dispose();
}
