using System.Runtime.InteropServices;
using System.Text;

namespace Cleave;

/// <summary>
/// Standard output and error that cannot take the game down: a closed descriptor is pointed at /dev/null
/// (so no file the game opens later lands on it), and a write that fails (a full disk, a closed pipe) is dropped.
/// </summary>
static class StandardStreams
{
    public static void Guard()
    {
        if (OperatingSystem.IsLinux() || OperatingSystem.IsMacOS())
        {
            try { for (var fd = 0; fd <= 2; fd++) ReopenIfClosed(fd); }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
        }
        Console.SetOut(new QuietWriter(Console.Out));
        Console.SetError(new QuietWriter(Console.Error));
    }

    static void ReopenIfClosed(int fd)
    {
        const int getFd = 1, readWrite = 2;
        if (fcntl(fd, getFd) != -1) return;
        var n = open("/dev/null", readWrite);
        if (n < 0 || n == fd) return;
        dup2(n, fd);
        close(n);
    }

    [DllImport("libc", SetLastError = true)] static extern int fcntl(int fd, int cmd);
    [DllImport("libc", SetLastError = true)] static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);
    [DllImport("libc", SetLastError = true)] static extern int dup2(int from, int to);
    [DllImport("libc", SetLastError = true)] static extern int close(int fd);
}

/// <summary>Passes text on until a write fails, then drops the rest: the run matters more than its console.</summary>
sealed class QuietWriter : TextWriter
{
    readonly TextWriter inner;
    bool broken;

    public QuietWriter(TextWriter inner) { this.inner = inner; }

    public override Encoding Encoding => inner.Encoding;

    void Try(Action<TextWriter> write)
    {
        if (broken) return;
        try { write(inner); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException) { broken = true; }
    }

    public override void Write(char value) => Try(w => w.Write(value));
    public override void Write(string? value) => Try(w => w.Write(value));
    public override void Write(char[] buffer, int index, int count) => Try(w => w.Write(buffer, index, count));
    public override void WriteLine() => Try(w => w.WriteLine());
    public override void WriteLine(string? value) => Try(w => w.WriteLine(value));
    public override void Flush() => Try(w => w.Flush());
}
