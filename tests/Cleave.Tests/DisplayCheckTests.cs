/*
 * Runs the game, without the headless switch, against displays that are unfit in different ways,
 * and checks that it explains itself and exits with 2. XServer starts a real Xvfb with chosen
 * faults, while FakeServer listens on a socket where an X server would and misbehaves. Both give a
 * Display name, which RunGame passes to the game through its environment before collecting the
 * exit code, the errors and the log left in the data folder. One case uses a good display as the
 * counterpart, and a last one tests the missing-library message without any display.
 */
using System.Diagnostics;
using System.Net.Sockets;
using System.Text;
using Cleave.Tests.Autoplay;

namespace Cleave.Tests;

/// <summary>
/// Displays that answer but cannot hold the window: the game must say why and exit 2 before the window library
/// opens it (which would end the process with a segmentation fault). Each case gets its own X server or socket.
/// </summary>
[Collection("engine")]
public class DisplayCheckTests
{
    /// <summary>
    /// The tests that need a real X server return early, and so pass, where either tool is absent.
    /// </summary>
    internal static bool HaveXvfb => File.Exists("/usr/bin/Xvfb") && File.Exists("/usr/bin/xauth");

    /// <summary>An Xvfb of its own, on the first free display number; with a cookie, it lets in only holders of that cookie.</summary>
    internal sealed class XServer : IDisposable
    {
        readonly Process process;
        public readonly string Display;

        /// <summary>
        /// Returns only once the server has reported its number, so Display can be used at once.
        /// </summary>
        public XServer(string arguments, string? authFile)
        {
            var psi = new ProcessStartInfo("/usr/bin/Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            // With -displayfd 1 the server picks a free display and writes its number to standard
            // output. The arguments are split at spaces, so none may contain one; the cookie
            // file's path is added separately and may.
            foreach (var a in ("-displayfd 1 -nolisten tcp " + arguments).Split(' ', StringSplitOptions.RemoveEmptyEntries)) psi.ArgumentList.Add(a);
            if (authFile is not null) { psi.ArgumentList.Add("-auth"); psi.ArgumentList.Add(authFile); }
            process = Process.Start(psi)!;
            // The empty handler keeps standard error drained, so the server cannot block on a full
            // pipe.
            process.ErrorDataReceived += (_, _) => { };
            process.BeginErrorReadLine();
            // Blocks until the number arrives: a line "99" gives ":99". A server that quits first
            // closes the pipe, which gives null and the exception below.
            var line = process.StandardOutput.ReadLine();
            if (line is null || !int.TryParse(line.Trim(), out var n)) throw new InvalidOperationException("Xvfb did not start: " + arguments);
            Display = ":" + n;
        }

        public void Dispose()
        {
            try { process.Kill(); } catch (InvalidOperationException) { }
            process.WaitForExit();
            process.Dispose();
        }
    }

    /// <summary>A socket where an X server would be that takes each connection and then closes it, talks nonsense, or stays silent.</summary>
    sealed class FakeServer : IDisposable
    {
        readonly Socket listener = new(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        readonly string path;
        /// <summary>
        /// Keeps silent connections open and referenced until Dispose. The accept task adds to it
        /// while Dispose may walk through it, hence the lock on both sides.
        /// </summary>
        readonly List<Socket> held = new();
        public readonly string Display;

        public FakeServer(string behaviour)
        {
            // Takes the first number from 700 to 899 that has no socket file, away from the low
            // numbers that real servers usually take.
            var n = Enumerable.Range(700, 200).First(i => !File.Exists("/tmp/.X11-unix/X" + i));
            Directory.CreateDirectory("/tmp/.X11-unix");
            path = "/tmp/.X11-unix/X" + n;
            Display = ":" + n;
            listener.Bind(new UnixDomainSocketEndPoint(path));
            listener.Listen(8);
            // Serves connections in the background until Dispose closes the listener, which makes
            // the pending accept throw and ends the loop.
            _ = Task.Run(async () =>
            {
                while (true)
                {
                    Socket c;
                    try { c = await listener.AcceptAsync(); }
                    catch (Exception e) when (e is SocketException or ObjectDisposedException) { return; }
                    if (behaviour == "junk")
                    {
                        try
                        {
                            // Waits for the client's opening bytes, so that the nonsense comes as
                            // an answer to them.
                            await c.ReceiveAsync(new byte[12]);
                            c.Send(Encoding.ASCII.GetBytes("HTTP/1.0 400 Bad Request\r\n\r\n"));
                        }
                        catch (SocketException) { }
                    }
                    // "silent" leaves the client connected with no reply; "close" gets here
                    // directly and "junk" after its answer, and both are hung up on.
                    if (behaviour == "silent") lock (held) held.Add(c);
                    else c.Dispose();
                }
            });
        }

        public void Dispose()
        {
            // The listener goes first so that no further connections are taken while the held ones
            // are closed. Closing does not remove the socket file, so it is deleted last.
            listener.Dispose();
            lock (held) foreach (var c in held) c.Dispose();
            File.Delete(path);
        }
    }

    /// <summary>
    /// A game that hangs is killed after 60 seconds and reported as code -1, so the caller's check
    /// of the exit code fails with a readable reason. The log is null when the game left none, and
    /// is read before the finally deletes the folder.
    /// </summary>
    static async Task<(int code, string stderr, string? log)> RunGame(string display, string? xauthority)
    {
        var data = SoakTests.NewDataDir("display");
        try
        {
            var psi = new ProcessStartInfo(Path.Combine(AppContext.BaseDirectory, "Cleave"))
            {
                RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
            };
            foreach (var a in new[] { "--data-dir", data, "--frames", "30" }) psi.ArgumentList.Add(a);
            psi.Environment["DISPLAY"] = display;
            if (xauthority is not null) psi.Environment["XAUTHORITY"] = xauthority;
            using var p = Process.Start(psi)!;
            var err = p.StandardError.ReadToEndAsync();
            var output = p.StandardOutput.ReadToEndAsync();
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
            try { await p.WaitForExitAsync(timeout.Token); }
            catch (OperationCanceledException)
            {
                p.Kill(entireProcessTree: true);
                return (-1, "the game did not end (it hangs on this display)", null);
            }
            await output;
            var log = Path.Combine(data, StartFailure.LogFileName);
            return (p.ExitCode, await err, File.Exists(log) ? File.ReadAllText(log) : null);
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    [Theory]
    [InlineData("xvfb", "-screen 0 640x480x24 -extension GLX", "has no GLX extension")]
    [InlineData("xvfb", "-screen 0 640x480x8", "its screen has 8-bit colour")]
    [InlineData("xvfb-cookie", "-screen 0 640x480x24", "does not let this program in")]
    [InlineData("close", "", "closes it without answering")]
    [InlineData("junk", "", "not the X protocol")]
    [InlineData("silent", "", "does not answer it")]
    public async Task A_display_that_cannot_hold_the_window_is_refused_with_exit_2(string server, string arguments, string message)
    {
        // The prefix matches both "xvfb" and "xvfb-cookie"; the socket cases need no X server and
        // run regardless.
        if (!HaveXvfb && server.StartsWith("xvfb")) return;
        string? auth = null;
        IDisposable x;
        string display;
        if (server.StartsWith("xvfb"))
        {
            if (server == "xvfb-cookie")
            {
                auth = Path.Combine(Path.GetTempPath(), "cleave-auth-" + Guid.NewGuid().ToString("N"));
                // The cookie file has to be complete before the server starts, because XServer
                // hands over its path on the command line.
                Process.Start("/usr/bin/xauth", new[] { "-q", "-f", auth, "add", ":0", "MIT-MAGIC-COOKIE-1", "00112233445566778899aabbccddeeff" })!.WaitForExit();
            }
            var xs = new XServer(arguments, auth);
            (x, display) = (xs, xs.Display);
        }
        else
        {
            var fake = new FakeServer(server);
            (x, display) = (fake, fake.Display);
        }
        try
        {
            // In the cookie case the game is pointed at an empty authority file, so it has no
            // cookie to show and the server turns it away.
            var (code, stderr, log) = await RunGame(display, auth is null ? null : "/dev/null");
            Assert.True(code == 2, $"exit {code}: {stderr}");
            Assert.Contains("cannot open the window", stderr);
            Assert.Contains(message, stderr);
            // Told again in the data folder, for a player who started it from a menu and saw no terminal.
            Assert.Contains(message, log);
        }
        finally
        {
            x.Dispose();
            if (auth is not null) File.Delete(auth);
        }
    }

    [Fact]
    public async Task A_display_that_can_hold_the_window_opens_it()
    {
        if (!HaveXvfb) return;
        using var x = new XServer("-screen 0 640x480x24", null);
        var (code, stderr, log) = await RunGame(x.Display, null);
        Assert.True(code == 0, $"exit {code}: {stderr}");
        // The log is only for failed starts, so a good one must leave none.
        Assert.Null(log);
    }

    // A minimal system: the message names each missing library and the packages that bring them.
    [Theory]
    [InlineData("", null)]
    [InlineData("libGL.so.1", "the OpenGL library (libGL.so.1) is not installed (Debian or Ubuntu: sudo apt-get install libgl1)")]
    [InlineData("libX11.so.6 libXi.so.6", "the X library (libX11.so.6), the X input library (libXi.so.6) are not installed (Debian or Ubuntu: sudo apt-get install libx11-6 libxi6)")]
    public void A_missing_window_library_is_named_with_its_package(string missing, string? expected)
    {
        var gone = missing.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        // The lambda stands in for the check of whether a library is present, so nothing has to be
        // uninstalled. An empty list makes them all present and gives null; "libX11.so.6
        // libXi.so.6" gives one sentence naming both, with both packages in a single install
        // command.
        Assert.Equal(expected, Cleave.Desktop.DisplayCheck.MissingLibrary(name => !gone.Contains(name)));
    }
}
