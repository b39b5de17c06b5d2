using System.Text;
using Cleave.Desktop.Tests;
using Xunit.Abstractions;
using static Cleave.Tests.WindowLoopTests;

namespace Cleave.Tests;

/// <summary>
/// A new player's first minutes in the real window, with the quick clicks of a mouse or touchpad: a 5 ms click
/// opens the shop, the wheel scrolls its list, xdotool's instant click works on the close button, on TAP TO PLAY and
/// on NEXT; Escape pauses and RESUME goes on; the hold hint shows until the first press.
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
            window.Shot("06-hold-hint", (w, p) => IsPlaying(w, p) && HoldHint(w, p));

            // Escape pauses; an instant click on RESUME goes on, and is no press of the blade (the hint stays).
            window.Key("Escape");
            window.Shot("07-paused", IsPaused);
            window.QuickClick(Resume);
            window.Shot("08-resumed", (w, p) => !IsPaused(w, p) && IsPlaying(w, p) && HoldHint(w, p));
            Thread.Sleep(500);
            window.Shot("09-still-hint", (w, p) => IsPlaying(w, p) && HoldHint(w, p));

            // The first press ever: the hint goes and stays gone.
            window.Down(Play);
            Thread.Sleep(300);
            window.Up();
            window.Shot("10-hint-gone", (w, p) => IsPlaying(w, p) && !HoldHint(w, p));

            // Through the level, then an instant click on NEXT.
            window.Down(Play);
            Until(() => FirstEvent(data, "level_finish"), "the level did not finish while the mouse was held", log, TimeSpan.FromSeconds(45));
            window.Up();
            window.Shot("11-result", IsResult);
            window.QuickClick(Next);
            window.Shot("12-menu", IsMenu);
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

    static readonly UiPoint Resume = new(0.5f, 0.5f, 0, 50);
    static readonly (int r, int g, int b) Orange = (0xf0, 0x8a, 0x24);

    static bool IsPaused(GameWindow w, Png p) => Fraction(p, w.Box(Resume, 250, 60), Near(Orange)) > 0.5;

    /// <summary>
    /// The "HOLD TO CUT" words and the hand's outline over the tower: dark blue-grey, which nothing else of the first
    /// level shows there (the wood, the ground and the blade's handle are warm; the blade is light).
    /// </summary>
    static bool HoldHint(GameWindow w, Png p) =>
        Fraction(p, w.Box(new UiPoint(0.5f, 0.5f, 0, -200), 340, 460), c => c.b > c.r + 8 && Brightness(c) < 100) > 0.01;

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
