using System.Net.Sockets;

namespace Cleave.Desktop;

/// <summary>
/// Whether an X server can be reached. Opening a window without one makes the native window library crash the
/// process, so the host asks first.
/// </summary>
public static class DisplayCheck
{
    public const string HowToRun =
        "Cleave needs a display to open its window. Run it on a desktop session (DISPLAY set), " +
        "or under a virtual X server: xvfb-run -a -s \"-screen 0 1280x1024x24\" ./play.sh";

    /// <summary>Null when the display answers; otherwise why not.</summary>
    public static string? Problem(string? display = null)
    {
        display ??= Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrWhiteSpace(display)) return "DISPLAY is not set";
        if (!TryParse(display, out var host, out var number)) return $"DISPLAY \"{display}\" is not of the form [host]:number[.screen]";
        try
        {
            if (host.Length == 0 || host == "unix")
            {
                if (TryUnix("/tmp/.X11-unix/X" + number) || TryUnix("\0/tmp/.X11-unix/X" + number)) return null;
                return $"no X server answers on display :{number}";
            }
            using var tcp = new TcpClient();
            if (tcp.ConnectAsync(host, 6000 + number).Wait(TimeSpan.FromSeconds(2)) && tcp.Connected) return null;
            return $"no X server answers at {host}:{number}";
        }
        catch (Exception e) when (e is SocketException or AggregateException or IOException)
        {
            return $"no X server answers on display \"{display}\" ({e.GetBaseException().Message})";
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

    static bool TryUnix(string path)
    {
        try
        {
            using var s = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            s.Connect(new UnixDomainSocketEndPoint(path));
            return true;
        }
        catch (SocketException) { return false; }
    }
}
