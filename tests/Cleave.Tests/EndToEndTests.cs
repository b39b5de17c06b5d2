using System.Text.Json;
using Cleave.Desktop.Tests;
using Cleave.Platform.Storage;
using Cleave.Tests.Autoplay;
using Xunit.Abstractions;

namespace Cleave.Tests;

/// <summary>A test that opens the game's window: skipped, with the reason, where there is no display.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (TestDisplay.Problem is { } why) Skip = $"needs a display ({why}); run it under xvfb-run, as test.sh does";
    }
}

/// <summary>The real executable in a window, played by the built-in player for three levels on a fresh data folder.</summary>
[Collection("engine")]
public class EndToEndTests
{
    readonly ITestOutputHelper output;

    public EndToEndTests(ITestOutputHelper output) => this.output = output;

    [WindowFact]
    public void Three_levels_in_the_window_leave_screenshots_preferences_and_analytics_that_agree_with_the_report()
    {
        var data = SoakTests.NewDataDir("e2e");
        var shots = Path.Combine(data, "shots");
        var report = Path.Combine(data, "report.json");
        try
        {
            using var p = SoakTests.StartGame(data, "--autoplay", "--levels", "3", "--seed", "5", "--miss-rate", "0.3",
                "--shots", shots, "--report", report);
            var exited = p.WaitForExit(180_000);
            if (!exited) p.Kill();
            Assert.True(exited, "the three levels did not end within three minutes");
            p.WaitForExit();
            Assert.Equal(0, p.ExitCode);

            using var json = JsonDocument.Parse(File.ReadAllText(report));
            var r = json.RootElement;
            int Int(string key) => r.GetProperty(key).GetInt32();
            output.WriteLine(File.ReadAllText(report));
            Assert.Equal(3, Int("levels"));
            Assert.Equal(3, Int("won") + Int("lost"));
            Assert.Equal(0, Int("exceptions"));
            Assert.True(Int("cuts") > 0);
            Assert.True(Int("frames") > 0);

            Assert.Equal(0, Int("directPresses")); // every screen action was a press on its button
            // Drawing is batched: a frame of play costs a few draw calls, not one a piece.
            Assert.InRange(r.GetProperty("drawCalls").GetDouble(), 1, 300);
            Assert.Contains(r.GetProperty("graphics").GetString(), new[] { "high", "low" });

            // The window counted its sounds through the calls that played them, and played its world's music.
            var sounds = r.GetProperty("sounds");
            int Sound(string e) => sounds.GetProperty(e).GetInt32();
            Assert.True(Sound("cut") > 0 && Sound("cut") <= Int("cuts") && Sound("button") > 0, $"sounds {sounds}");
            Assert.True(r.GetProperty("music").GetDouble() > 5, "no music in the window");

            // Screenshots: real pictures; the world-0 sky behind the menu and play, the bright cut faces in play,
            // the orange buttons on the menu, result and shop, the result dimming the scene, the shop's dark panel.
            var pictures = new Dictionary<string, Png>();
            foreach (var name in new[] { "menu", "play", "result", "shop" })
            {
                var png = pictures[name] = Png.Load(Path.Combine(shots, name + ".png"));
                Assert.Equal((540, 960), (png.Width, png.Height));
                var colours = png.DistinctColours();
                output.WriteLine($"{name}: {colours} colours, sky {png[20, 200]}, corner {png[4, 4]}, orange {Count(png, IsOrange)}, saturated {Count(png, IsSaturated)}");
                Assert.True(colours > 40, $"{name}.png is nearly uniform ({colours} colours)");
            }
            foreach (var name in new[] { "menu", "play" })
            {
                var sky = pictures[name][20, 200];
                Assert.True(sky.r > 180 && sky.r >= sky.g && sky.g >= sky.b, $"{name}.png: the sky {sky} is not the warm cream of world 0");
            }
            Assert.True(Count(pictures["play"], IsSaturated) > 200, "play.png shows no bright cut faces");
            foreach (var name in new[] { "menu", "result", "shop" })
                Assert.True(Count(pictures[name], IsOrange) > 2000, $"{name}.png shows no orange button");
            Assert.True(Brightness(pictures["result"][20, 200]) < Brightness(pictures["menu"][20, 200]) - 30, "the result screen does not dim the scene");
            var corner = pictures["shop"][4, 4];
            Assert.True(Brightness(corner) < 80, $"shop.png: the corner {corner} is not the dark shop panel");

            // The preference file holds what the report says.
            var prefs = new PreferenceStore(data);
            Assert.Null(prefs.CorruptBackupPath);
            Assert.Equal(Int("money"), prefs.GetInt("money"));
            Assert.Equal(Int("best"), prefs.GetInt("best_score"));
            Assert.Equal(Int("level"), prefs.GetInt("level"));
            Assert.Equal(1 + Int("won"), prefs.GetInt("level"));
            Assert.Equal(Int("bladesOwned"), prefs.GetString("owned_blades").Split('|', StringSplitOptions.RemoveEmptyEntries).Length);

            // One start and one finish event per level, the finishes with the outcomes of the report.
            var events = File.ReadAllLines(Path.Combine(data, "analytics.jsonl"))
                .Where(l => l.Length > 0)
                .Select(l => JsonDocument.Parse(l).RootElement)
                .ToList();
            var starts = events.Count(e => e.GetProperty("event").GetString() == "level_start");
            Assert.Equal(3, starts);
            var finishes = events.Where(e => e.GetProperty("event").GetString() == "level_finish").ToList();
            Assert.Equal(3, finishes.Count);
            Assert.Equal(Int("won"), finishes.Count(e => e.GetProperty("parameters").GetProperty("result").GetString() == "win"));
        }
        finally
        {
            Directory.Delete(data, true);
        }
    }

    static bool IsSaturated((byte r, byte g, byte b) c) => Png.Saturation(c) > 140;

    static bool IsOrange((byte r, byte g, byte b) c) => c.r > 215 && c.g is > 100 and < 175 && c.b < 80;

    static int Brightness((byte r, byte g, byte b) c) => (c.r + c.g + c.b) / 3;

    /// <summary>Pixels of a kind, over every other pixel of every other row.</summary>
    static int Count(Png png, Func<(byte r, byte g, byte b), bool> kind)
    {
        var n = 0;
        for (var y = 0; y < png.Height; y += 2)
            for (var x = 0; x < png.Width; x += 2)
                if (kind(png[x, y])) n++;
        return n * 4;
    }
}
