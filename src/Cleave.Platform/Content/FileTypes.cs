using System.Runtime.InteropServices;

namespace Cleave.Platform.Content;

/// <summary>
/// What kind of thing a path names. .NET tells files from folders but not a FIFO or a device from a regular
/// file, and opening a FIFO to read it blocks until someone writes: ask the system before opening.
/// </summary>
public static class FileTypes
{
    const uint TypeMask = 0xF000, Regular = 0x8000;

    /// <summary>True if the path (links followed) is a regular file. Where the system cannot say, a file .NET sees is taken as regular.</summary>
    public static bool IsRegularFile(string path)
    {
        if (!File.Exists(path)) return false;
        if (!OperatingSystem.IsLinux()) return true;
        return Mode(path) is not { } mode || (mode & TypeMask) == Regular;
    }

    /// <summary>Null if the file can be read whole; else why not (not a regular file, or larger than <paramref name="maxBytes"/>).</summary>
    public static string? CannotRead(string path, long maxBytes)
    {
        if (!IsRegularFile(path)) return "is not a regular file (a pipe, a device or a socket)";
        long length;
        try { length = new FileInfo(path).Length; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return "cannot be read: " + e.Message; }
        return length > maxBytes ? $"is {length} bytes, more than the {maxBytes} a file of this kind may have" : null;
    }

    /// <summary>The full path with every symbolic link along it resolved.</summary>
    public static string RealPath(string fullPath) => ContentFiles.RealPath(fullPath);

    static uint? Mode(string path)
    {
        // st_mode's place in struct stat differs by architecture (x86-64 has st_nlink before it).
        var offset = RuntimeInformation.ProcessArchitecture switch
        {
            Architecture.X64 => 24,
            Architecture.Arm64 => 16,
            _ => -1,
        };
        if (offset < 0) return null;
        var buf = new byte[256];
        try
        {
            if (stat(path, buf) != 0) return null;
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException) { return null; }
        return BitConverter.ToUInt32(buf, offset);
    }

    [DllImport("libc", SetLastError = true)]
    static extern int stat([MarshalAs(UnmanagedType.LPUTF8Str)] string path, [Out] byte[] buf);
}
