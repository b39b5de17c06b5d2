using System.Runtime.InteropServices;
using System.Text;

namespace Cleave;

/// <summary>
/// Standard output and error that cannot take the game down: a closed descriptor is pointed at /dev/null
/// (so no file the game opens later lands on it), and a write that fails (a full disk, a closed pipe) is dropped.
/// </summary>
static class StandardStreams
{
    /// <summary>
    /// Whether the output reaches someone: a terminal or a file. A windowed program started from Explorer or
    /// Finder has neither, so what goes wrong at its start is shown in a message box as well.
    /// </summary>
    public static bool Seen { get; private set; } = true;

    public static void Guard()
    {
        if (OperatingSystem.IsLinux() || OperatingSystem.IsMacOS())
        {
            try { for (var fd = 0; fd <= 2; fd++) ReopenIfClosed(fd); }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
            // Finder starts an app with its output on /dev/null, not on a terminal.
            if (OperatingSystem.IsMacOS()) Seen = !Console.IsErrorRedirected;
        }
        else if (OperatingSystem.IsWindows())
        {
            try { Seen = AttachParentConsole(); }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { Seen = false; }
        }
        Console.SetOut(new QuietWriter(Console.Out));
        Console.SetError(new QuietWriter(Console.Error));
    }

    /// <summary>
    /// The Windows package is a windowed program, which Windows starts without standard handles even from a
    /// terminal: they are pointed at the console of the program that started it, when there is one. Handles the
    /// starter gave (a pipe, a file) are kept. True when output goes somewhere.
    /// </summary>
    static bool AttachParentConsole()
    {
        const int stdOutput = -11, stdError = -12;
        const uint attachParentProcess = 0xFFFFFFFF, genericRead = 0x80000000, genericWrite = 0x40000000, shareReadWrite = 3, openExisting = 3;
        var outHandle = GetStdHandle(stdOutput);
        var errHandle = GetStdHandle(stdError);
        static bool Usable(nint h) => h != 0 && h != -1;
        if (Usable(outHandle) && Usable(errHandle)) return true;
        if (AttachConsole(attachParentProcess) == 0) return Usable(outHandle) || Usable(errHandle);
        var console = CreateFileW("CONOUT$", genericRead | genericWrite, shareReadWrite, 0, openExisting, 0, 0);
        if (!Usable(console)) return false;
        if (!Usable(outHandle)) SetStdHandle(stdOutput, console);
        if (!Usable(errHandle)) SetStdHandle(stdError, console);
        return true;
    }

    [DllImport("kernel32")] static extern nint GetStdHandle(int which);
    [DllImport("kernel32")] static extern int SetStdHandle(int which, nint handle);
    [DllImport("kernel32")] static extern int AttachConsole(uint processId);
    [DllImport("kernel32", CharSet = CharSet.Unicode)]
    static extern nint CreateFileW(string name, uint access, uint share, nint security, uint disposition, uint flags, nint template);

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
