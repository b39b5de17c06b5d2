using System.Net.Sockets;
using System.Runtime.InteropServices;

namespace Cleave.Desktop;

/// <summary>
/// Whether the window can be opened. The native window library crashes the process when the display is missing
/// or can't give it an OpenGL window, so the host asks first: that an X server answers, that it lets us in,
/// that it has GLX (1.3 or later), and that its screen offers a visual with 24-bit colour and a depth buffer.
/// </summary>
public static class DisplayCheck
{
    public const string HowToRun =
        "Cleave needs a display to open its window. Run it on a desktop session (DISPLAY set), " +
        "or under a virtual X server: xvfb-run -a -s \"-screen 0 1280x1024x24\" ./play.sh";

    static readonly TimeSpan answerTime = TimeSpan.FromSeconds(3);

    /// <summary>The size of the screen of the display last found fit, for the window's first size.</summary>
    public static (int width, int height)? ScreenSize { get; private set; }

    /// <summary>Null when the window can be opened; otherwise why not.</summary>
    public static string? Problem(string? display = null)
    {
        var problem = Check(display, out var hold);
        hold?.Dispose();
        return problem;
    }

    /// <summary>
    /// As <see cref="Problem"/>, but a display found fit stays connected in <paramref name="hold"/> until disposed:
    /// an X server that has lost its last client resets itself (Xvfb takes some 25 ms to), and GLX unloads its
    /// driver with its last display, so the host lets go only once the window has a connection of its own.
    /// </summary>
    public static string? Check(string? display, out IDisposable? hold)
    {
        hold = null;
        display ??= Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrWhiteSpace(display)) return "DISPLAY is not set";
        if (!TryParse(display, out var host, out var number)) return $"DISPLAY \"{display}\" is not of the form [host]:number[.screen]";
        var where = host.Length == 0 || host == "unix" ? $"display :{number}" : $"{host}:{number}";
        string? refusal;
        Socket? socket = null;
        try
        {
            socket = Connect(host, number);
            if (socket is null) return $"no X server answers on {where}";
            var answer = Greet(socket, out refusal);
            if (answer is not null) { socket.Dispose(); return $"the X server on {where} {answer}"; }
        }
        catch (Exception e) when (e is SocketException or AggregateException or IOException)
        {
            socket?.Dispose();
            return $"no X server answers on {where} ({e.GetBaseException().Message})";
        }
        // Kept until Xlib's connection is up, so the server is never left without a client in between.
        var held = new Held { socket = socket };
        try
        {
            var problem = WindowProblem(display, where, refusal, held);
            if (problem is null) { hold = held; return null; }
            return problem;
        }
        finally
        {
            if (hold is null) held.Dispose();
        }
    }

    /// <summary>The checked display's connections, kept until the window has its own.</summary>
    sealed class Held : IDisposable
    {
        public Socket? socket;
        public nint display;
        public unsafe delegate* unmanaged<nint, int> close;

        public unsafe void Dispose()
        {
            socket?.Dispose();
            socket = null;
            if (display != 0) close(display);
            display = 0;
        }
    }

    public static bool TryParse(string display, out string host, out int number)
    {
        host = "";
        number = -1;
        var colon = display.LastIndexOf(':');
        if (colon < 0) return false;
        host = display[..colon];
        var rest = display[(colon + 1)..];
        var dot = rest.IndexOf('.');
        if (dot >= 0) rest = rest[..dot];
        return int.TryParse(rest, System.Globalization.NumberStyles.None, null, out number) && number is >= 0 and < 10000;
    }

    static Socket? Connect(string host, int number)
    {
        if (host.Length == 0 || host == "unix")
            return TryUnix("/tmp/.X11-unix/X" + number) ?? TryUnix("\0/tmp/.X11-unix/X" + number);
        var tcp = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            if (tcp.ConnectAsync(host, 6000 + number).Wait(answerTime) && tcp.Connected) return tcp;
        }
        catch (Exception e) when (e is SocketException or AggregateException) { }
        tcp.Dispose();
        return null;
    }

    static Socket? TryUnix(string path)
    {
        var s = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        try
        {
            s.Connect(new UnixDomainSocketEndPoint(path));
            return s;
        }
        catch (SocketException)
        {
            s.Dispose();
            return null;
        }
    }

    /// <summary>
    /// Sends the X connection set-up without credentials and waits for the answer, so a server that takes the
    /// connection and then closes it or says nothing is found here, where a window library would hang or crash.
    /// Null when the server answered; <paramref name="refusal"/> is its reason if it turned a credential-less client away.
    /// </summary>
    static string? Greet(Socket socket, out string? refusal)
    {
        refusal = null;
        socket.ReceiveTimeout = (int)answerTime.TotalMilliseconds;
        socket.SendTimeout = (int)answerTime.TotalMilliseconds;
        // 'l': little-endian; protocol 11.0; no authorisation name or data.
        var head = new byte[8];
        int got;
        try
        {
            socket.Send(new byte[] { (byte)'l', 0, 11, 0, 0, 0, 0, 0, 0, 0, 0, 0 });
            got = ReceiveAll(socket, head);
        }
        catch (SocketException e) when (e.SocketErrorCode == SocketError.TimedOut) { return "takes the connection but does not answer it"; }
        catch (SocketException) { got = 0; }
        if (got < head.Length) return "takes the connection and closes it without answering";
        if (head[0] > 2) return "answers with something that is not the X protocol";
        if (head[0] == 0)
        {
            var reason = new byte[head[1]];
            try { got = ReceiveAll(socket, reason); }
            catch (SocketException) { got = 0; }
            refusal = System.Text.Encoding.ASCII.GetString(reason, 0, got).Trim();
        }
        return null;
    }

    static int ReceiveAll(Socket socket, byte[] buffer)
    {
        var got = 0;
        while (got < buffer.Length)
        {
            var n = socket.Receive(buffer, got, buffer.Length - got, SocketFlags.None);
            if (n == 0) break;
            got += n;
        }
        return got;
    }

    // ---- what the window itself will ask of the server, through the same libraries ----

    const int GlxRgba = 4, GlxDoubleBuffer = 5, GlxRedSize = 8, GlxGreenSize = 9, GlxBlueSize = 10, GlxDepthSize = 12;

    static unsafe string? WindowProblem(string display, string where, string? refusal, Held held)
    {
        if (MissingLibrary() is { } missing) return missing;
        var x11 = NativeLibrary.Load("libX11.so.6");
        var gl = NativeLibrary.Load("libGL.so.1");
        try
        {
            var openDisplay = (delegate* unmanaged<byte*, nint>)NativeLibrary.GetExport(x11, "XOpenDisplay");
            var closeDisplay = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(x11, "XCloseDisplay");
            var defaultScreen = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(x11, "XDefaultScreen");
            var defaultDepth = (delegate* unmanaged<nint, int, int>)NativeLibrary.GetExport(x11, "XDefaultDepth");
            var displayWidth = (delegate* unmanaged<nint, int, int>)NativeLibrary.GetExport(x11, "XDisplayWidth");
            var displayHeight = (delegate* unmanaged<nint, int, int>)NativeLibrary.GetExport(x11, "XDisplayHeight");
            var setErrorHandler = (delegate* unmanaged<delegate* unmanaged<nint, nint, int>, nint>)NativeLibrary.GetExport(x11, "XSetErrorHandler");
            var free = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(x11, "XFree");
            var queryExtension = (delegate* unmanaged<nint, int*, int*, int>)NativeLibrary.GetExport(gl, "glXQueryExtension");
            var queryVersion = (delegate* unmanaged<nint, int*, int*, int>)NativeLibrary.GetExport(gl, "glXQueryVersion");
            var chooseVisual = (delegate* unmanaged<nint, int, int*, nint>)NativeLibrary.GetExport(gl, "glXChooseVisual");

            var name = System.Text.Encoding.UTF8.GetBytes(display + "\0");
            nint dpy;
            fixed (byte* p = name) dpy = openDisplay(p);
            if (dpy == 0)
                return $"the X server on {where} does not let this program in"
                    + (string.IsNullOrEmpty(refusal) ? "" : $" (\"{refusal}\")")
                    + "; check that XAUTHORITY names its authorisation file";
            // A protocol error would otherwise end the process in Xlib's default handler.
            var previous = setErrorHandler(&IgnoreXError);
            try
            {
                int a, b;
                var screen = defaultScreen(dpy);
                var depth = defaultDepth(dpy, screen);
                if (queryExtension(dpy, &a, &b) == 0)
                    return $"the X server on {where} has no GLX extension, so it cannot give the window OpenGL"
                        + (depth < 24 ? $" (its screen has {depth}-bit colour; run it with a 24-bit screen)" : "");
                if (queryVersion(dpy, &a, &b) == 0 || a < 1 || (a == 1 && b < 3))
                    return $"the X server on {where} has GLX {a}.{b}; the window needs GLX 1.3 or later";
                var attributes = stackalloc int[] { GlxRgba, GlxDoubleBuffer, GlxRedSize, 8, GlxGreenSize, 8, GlxBlueSize, 8, GlxDepthSize, 24, 0 };
                var visual = chooseVisual(dpy, screen, attributes);
                if (visual == 0)
                    return $"the screen of {where} ({depth}-bit) has no visual with 24-bit colour and a depth buffer for OpenGL; run the X server with a 24-bit screen";
                free(visual);
                ScreenSize = (displayWidth(dpy, screen), displayHeight(dpy, screen));
                held.display = dpy;
                held.close = closeDisplay;
                return null;
            }
            finally
            {
                setErrorHandler((delegate* unmanaged<nint, nint, int>)previous);
                if (held.display != dpy) closeDisplay(dpy);
            }
        }
        catch (EntryPointNotFoundException e)
        {
            return "the X or OpenGL library lacks a function the window needs: " + e.Message;
        }
    }

    /// <summary>The libraries the window opens, with the Debian and Ubuntu package that has each.</summary>
    public static readonly (string file, string what, string package)[] WindowLibraries =
    {
        ("libX11.so.6", "the X library", "libx11-6"),
        ("libGL.so.1", "the OpenGL library", "libgl1"),
        ("libXi.so.6", "the X input library", "libxi6"),
    };

    /// <summary>Which of the window's libraries is missing, said with the package to install; null when all load.</summary>
    public static string? MissingLibrary(Func<string, bool>? loads = null)
    {
        loads ??= name => NativeLibrary.TryLoad(name, out _);
        var missing = WindowLibraries.Where(l => !loads(l.file)).ToList();
        if (missing.Count == 0) return null;
        return string.Join(", ", missing.Select(l => $"{l.what} ({l.file})")) + (missing.Count == 1 ? " is" : " are")
            + " not installed (Debian or Ubuntu: sudo apt-get install " + string.Join(" ", missing.Select(l => l.package)) + ")";
    }

    [UnmanagedCallersOnly]
    static int IgnoreXError(nint display, nint error) => 0;
}
