using System.Text;
using Cleave.Desktop.Tests;
using Xunit.Abstractions;
using static Cleave.Tests.WindowLoopTests;

namespace Cleave.Tests;

/// <summary>
/// A new player's first minutes in the real window, with the quick clicks of a mouse or touchpad: a 5 ms click
/// opens the shop, the wheel scrolls its list, xdotool's instant click on the close button and on TAP TO PLAY works.
/// </summary>
[Collection("engine")]
public class WindowFirstMinutesTests(ITestOutputHelper output)
{
    [XdotoolFact]
    public void Quick_clicks_and_the_wheel_work_as_on_any_desktop()
    {
        var data = Path.Combine(Path.GetTempPath(), $"cleave-first-minutes-{Guid.NewGuid():N}");
        Directory.CreateDirectory(data);
        var log = new StringBuilder();
        using var game = Start(data, log);
        var passed = false;
        try
        {
            var window = new GameWindow(game, data, output);
            window.Shot("01-menu", IsMenu);

            window.ShortClick(ShopButton);
            var top = window.Shot("02-shop", IsShop);
            var list = window.Box(ShopCard(1), 440, 300);
            window.Wheel(ShopCard(1), 2);
            var scrolled = window.Shot("03-shop-scrolled", (w, p) => IsShop(w, p) && Changed(top, p, list) > 0.1);
            output.WriteLine($"share of the list changed by the wheel: {Changed(top, scrolled, list):0.00}");
            window.Wheel(ShopCard(1), -4);
            window.Shot("04-shop-top", (w, p) => IsShop(w, p) && Changed(top, p, list) < 0.02);

            window.QuickClick(Close);
            window.Shot("05-menu", IsMenu);
            window.QuickClick(Play);
            Until(() => FirstEvent(data, "level_start"), "an instant click on TAP TO PLAY did not start the level", log);
            window.Shot("06-playing", IsPlaying);
            passed = true;
        }
        finally
        {
            if (!game.HasExited)
            {
                game.Kill(true);
                game.WaitForExit();
            }
            if (passed && Environment.GetEnvironmentVariable("CLEAVE_KEEP_SHOTS") is null or "") Directory.Delete(data, true);
            else output.WriteLine($"screenshots and saves kept in {data}\n{log}");
        }
    }

    /// <summary>The share of pixels in the box that differ clearly between two pictures.</summary>
    static double Changed(Png a, Png b, PixelBox box)
    {
        int changed = 0, all = 0;
        foreach (var (x, y) in box.Pixels(a))
        {
            all++;
            var (p, q) = (a[x, y], b[x, y]);
            if (Math.Abs(p.r - q.r) + Math.Abs(p.g - q.g) + Math.Abs(p.b - q.b) > 60) changed++;
        }
        return all == 0 ? 0 : (double)changed / all;
    }
}
