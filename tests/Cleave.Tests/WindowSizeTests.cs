/*
 * Runs the built game as a separate process on a virtual X screen and checks that its window's
 * size and place survive from one start to the next. One test does it in sequence against a single
 * data directory, so each start sees the preferences left by the start before it. Every stage
 * compares two sources: the size of a screenshot the game took and the placement it saved in
 * prefs.json. Runs that need no input go through RunToEnd, while the resizing run uses Start
 * directly and is driven from outside with xdotool.
 */
using System.Diagnostics;
using System.Text.Json;
using Cleave.Desktop;
using Cleave.Desktop.Tests;
using Xunit.Abstractions;
using Cleave.Tests.Autoplay;

namespace Cleave.Tests;

/// <summary>
/// A laptop's 1280x800 screen, with no window manager to rescue a window too tall for it: the first window holds
/// the whole menu on the screen, and the size and place the player gives it come back at the next start.
/// </summary>
[Collection("engine")]
public class WindowSizeTests(ITestOutputHelper output)
{
    const int ScreenW = 1280, ScreenH = 800;

    [XdotoolFact]
    public void On_a_1280x800_screen_the_first_window_shows_the_whole_menu_and_a_resized_one_comes_back()
    {
        // Without Xvfb the test returns here and counts as passed, with nothing checked.
        if (!DisplayCheckTests.HaveXvfb) return;
        using var x = new DisplayCheckTests.XServer($"-screen 0 {ScreenW}x{ScreenH}x24", null);
        var data = SoakTests.NewDataDir("window-size");
        var keep = false;
        try
        {
            var first = Path.Combine(data, "first.png");
            RunToEnd(x.Display, data, "--frames", "60", "--screenshot", first);
            var png = Png.Load(first);
            var (left, top, w, h) = Placement(data);
            output.WriteLine($"first window {w}x{h} at {left},{top}");
            Assert.Equal((png.Width, png.Height), (w, h));
            Assert.True(left >= 0 && top >= 0 && left + w <= ScreenW && top + h <= ScreenH, $"window {w}x{h} at {left},{top} is not inside the {ScreenW}x{ScreenH} screen");
            Assert.True(h < ScreenH && w < h, $"the first window {w}x{h} is no portrait window within the screen's height");
            // Title, gear, coins, SHOP and +500, each where the menu puts them in a portrait window.
            foreach (var (what, fx, fy, looks) in MenuParts)
            {
                var c = png[(int)(fx * w), (int)(fy * h)];
                Assert.True(looks(c), $"{what} is not at ({fx}, {fy}) of the first window: {c}");
            }

            // The player makes it smaller and moves it; Escape on the menu quits.
            using (var game = Start(x.Display, data))
            {
                // Start returns once the process is launched, so --sync makes the search wait for
                // a window to exist. It can print several ids, one to a line; the first is used.
                var id = Xdo(x.Display, "search", "--sync", "--pid", game.Id.ToString(), "--name", "^" + DesktopHost.Title + "$").Split('\n')[0];
                Thread.Sleep(1500);
                Xdo(x.Display, "windowsize", id, "360", "640");
                Xdo(x.Display, "windowmove", id, "100", "60");
                Thread.Sleep(800);
                // With no window manager to hand out focus, where the key lands can depend on the
                // pointer, so it is put inside the window first. The coordinates are relative to
                // the window: 180,300 is 280,360 on the screen after the move to 100,60.
                Xdo(x.Display, "mousemove", "--window", id, "180", "300");
                Thread.Sleep(300);
                Xdo(x.Display, "key", "Escape");
                Assert.True(game.WaitForExit(30_000), "Escape on the menu did not end the game");
                Assert.Equal(0, game.ExitCode);
            }
            // Read only after the game has exited, and in x, y, width, height order.
            Assert.Equal((100, 60, 360, 640), Placement(data));

            var second = Path.Combine(data, "second.png");
            RunToEnd(x.Display, data, "--frames", "30", "--screenshot", second);
            png = Png.Load(second);
            Assert.Equal((360, 640), (png.Width, png.Height));
            Assert.Equal((100, 60, 360, 640), Placement(data));

            // A size on the command line wins, and is not kept for the next start.
            RunToEnd(x.Display, data, "--window", "300x500", "--frames", "10", "--screenshot", second);
            Assert.Equal((300, 500), (Png.Load(second).Width, Png.Load(second).Height));
            Assert.Equal((100, 60, 360, 640), Placement(data));
        }
        catch
        {
            // Set before the rethrow, so that the finally block leaves the directory in place
            // after a failure.
            keep = true;
            output.WriteLine($"screenshots and saves kept in {data}");
            throw;
        }
        finally
        {
            if (!keep) Directory.Delete(data, true);
        }
    }

    static bool Dark((byte r, byte g, byte b) c) => c.r < 90 && c.g < 90 && c.b < 110;
    /// <summary>
    /// The bounds on green are exclusive, and the range overlaps Gold: (230, 140, 40) is only
    /// Orange, but (230, 165, 40) passes both.
    /// </summary>
    static bool Orange((byte r, byte g, byte b) c) => c.r > 200 && c.g is > 100 and < 170 && c.b < 90;
    static bool Gold((byte r, byte g, byte b) c) => c.r > 200 && c.g > 160 && c.b < 110;

    /// <summary>
    /// Positions are fractions of the window's width and height, cut down to whole pixels. In a
    /// 360x640 window the gear at (0.06, 0.128) is pixel (21, 81). Moving a part in the menu's
    /// portrait layout means changing its fraction here.
    /// </summary>
    static readonly (string what, float x, float y, Func<(byte r, byte g, byte b), bool> looks)[] MenuParts =
    {
        ("the title's panel", 0.25f, 0.135f, Dark),
        ("the gear's button", 0.045f, 0.139f, Dark),
        ("the gear", 0.06f, 0.128f, c => c.r > 220 && c.g > 220 && c.b > 220),
        ("the coins' panel", 0.96f, 0.046f, Dark),
        ("the coin", 0.848f, 0.046f, Gold),
        ("SHOP", 0.10f, 0.88f, Orange),
        ("+500", 0.58f, 0.88f, Gold),
    };

    /// <summary>
    /// Parses the file afresh on each call. A missing file or key throws, which fails the test.
    /// </summary>
    static (int x, int y, int w, int h) Placement(string data)
    {
        using var prefs = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "prefs.json")));
        var ints = prefs.RootElement.GetProperty("ints");
        int Get(string key) => ints.GetProperty(key).GetInt32();
        return (Get(WindowPlacement.XKey), Get(WindowPlacement.YKey), Get(WindowPlacement.WidthKey), Get(WindowPlacement.HeightKey));
    }

    static Process Start(string display, string data, params string[] args)
    {
        var psi = new ProcessStartInfo(Path.Combine(AppContext.BaseDirectory, "Cleave"))
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        foreach (var a in new[] { "--data-dir", data, "--seed", "5" }.Concat(args)) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display;
        var p = Process.Start(psi)!;
        // The output is thrown away, but it has to be read: a redirected pipe that nobody drains
        // fills up and blocks the game.
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    static void RunToEnd(string display, string data, params string[] args)
    {
        using var p = Start(display, data, args);
        if (!p.WaitForExit(60_000))
        {
            p.Kill(true);
            // Assert.Fail throws, so the exit code below is read only from a process that ended by
            // itself.
            Assert.Fail("the game did not end within a minute");
        }
        Assert.Equal(0, p.ExitCode);
    }

    static string Xdo(string display, params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display;
        using var p = Process.Start(psi)!;
        // Both reads start before the wait, so xdotool can't stall on a full pipe, and stderr is
        // at hand for the failure message.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(20_000))
        {
            p.Kill();
            Assert.Fail($"xdotool {string.Join(' ', args)} hung");
        }
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, $"xdotool {string.Join(' ', args)} failed: {stderr.Result}");
        return stdout.Result.Trim();
    }
}
