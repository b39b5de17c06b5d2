/*
 * Covers starting without a usable display and the parsing of display names. These are plain
 * theories, not window tests, so they also run where there is no display.
 */
namespace Cleave.Desktop.Tests;

public sealed class NoDisplayTests
{
    [Theory]
    [InlineData(null)]
    [InlineData(":4711")]
    [InlineData("nonsense")]
    public void Without_a_reachable_display_the_host_explains_and_exits_2(string? display)
    {
        // A null value makes Child.Run remove DISPLAY from the child's environment, so the first
        // case is an unset variable.
        var o = Child.Run("axes", new Dictionary<string, string?> { ["DISPLAY"] = display });
        Assert.Equal(2, o.ExitCode);
        Assert.Contains("xvfb-run", o.Stderr);
        Assert.False(File.Exists(o.Shot));
    }

    [Theory]
    [InlineData(":0", "", 0)]
    [InlineData(":99.0", "", 99)]
    [InlineData("unix:3", "unix", 3)]
    [InlineData("localhost:10.0", "localhost", 10)]
    public void Display_names_parse(string display, string host, int number)
    {
        // A screen number after the dot is accepted but not returned: ":99.0" gives 99.
        Assert.True(DisplayCheck.TryParse(display, out var h, out var n));
        Assert.Equal((host, number), (h, n));
    }

    [Theory]
    [InlineData("")]
    [InlineData("0")]
    [InlineData(":x")]
    [InlineData(":-1")]
    public void Bad_display_names_do_not_parse(string display) => Assert.False(DisplayCheck.TryParse(display, out _, out _));
}
