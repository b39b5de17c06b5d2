namespace Cleave.Desktop.Tests;

/// <summary>Where the window opens, for screens from a small laptop's to a wide monitor's, with and without a saved place.</summary>
public class WindowPlacementTests
{
    public static TheoryData<string, ScreenArea, SavedPlacement, (int, int, (int, int)?)> Cases => new()
    {
        // First start: a portrait window of 90 % of the usable height, wherever the system puts it.
        { "1080p work area", new(0, 0, 1920, 1040), default, (526, 936, null) },
        { "1366x768 laptop", new(0, 0, 1366, 728), default, (368, 655, null) },
        { "1280x800 screen", new(0, 0, 1280, 800), default, (405, 720, null) },
        // A screen too narrow for the shape: as wide as it is, the height from the shape.
        { "narrow portrait screen", new(0, 0, 300, 1920), default, (300, 533, null) },
        // The saved size and place come back; a size too big for this screen shrinks, keeping its shape.
        { "saved, fits", new(0, 0, 1920, 1040), new(600, 900, 40, 30), (600, 900, (40, 30)) },
        { "saved on a bigger screen", new(0, 0, 1280, 800), new(600, 1200, 10, 10), (400, 800, (10, 0)) },
        { "saved near the right edge", new(0, 0, 1920, 1040), new(400, 700, 1900, 500), (400, 700, (1520, 340)) },
        // A place on a monitor that is gone is dropped; a size that is no window's is ignored.
        { "saved off every screen", new(0, 0, 1920, 1040), new(400, 700, 3000, 100), (400, 700, null) },
        { "saved nonsense size", new(0, 0, 1280, 800), new(5, -3, null, null), (405, 720, null) },
        { "second monitor", new(1920, 0, 1280, 1024), new(500, 800, 2000, 50), (500, 800, (2000, 50)) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_window_fits_the_screen_it_opens_on(string what, ScreenArea work, SavedPlacement saved, (int, int, (int, int)?) expected)
    {
        var got = WindowPlacement.Choose(work, saved);
        Assert.True(expected == got, $"{what}: expected {expected}, got {got}");
        Assert.True(got.width <= work.Width && got.height <= work.Height, $"{what}: {got.width}x{got.height} is larger than the screen");
    }
}
