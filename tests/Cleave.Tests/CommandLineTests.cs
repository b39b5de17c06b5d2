namespace Cleave.Tests;

public class CommandLineTests
{
    static (int code, string stdout, string stderr) Run(params string[] args)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        var code = Program.Run(args, o, e);
        return (code, o.ToString(), e.ToString());
    }

    [Theory]
    [InlineData("--bogus", "unknown option --bogus")]
    [InlineData("play", "unexpected argument \"play\"")]
    [InlineData("--seed", "--seed needs a value")]
    [InlineData("--seed x", "--seed x: expected a whole number")]
    [InlineData("--frames 0", "--frames 0: must be at least 1")]
    [InlineData("--window 540", "--window 540: expected WIDTHxHEIGHT")]
    [InlineData("--window 10x10", "--window 10x10")]
    [InlineData("--levels -1", "--levels -1: must be at least 1")]
    [InlineData("--data-dir --seed 3", "--data-dir needs a value")]
    [InlineData("--fps=1", "--fps takes no value")]
    [InlineData("--headless --screenshot a.png", "--screenshot needs the window")]
    public void Bad_command_lines_exit_2_with_a_clear_message(string line, string message)
    {
        var (code, stdout, stderr) = Run(line.Split(' '));
        Assert.Equal(2, code);
        Assert.Contains(message, stderr);
        Assert.Contains("--help", stderr);
        Assert.Equal("", stdout);
    }

    [Fact]
    public void Help_lists_every_option_and_exits_0()
    {
        var (code, stdout, _) = Run("--help");
        Assert.Equal(0, code);
        foreach (var option in new[] { "--data-dir", "--seed", "--check-content", "--help", "--window", "--fps", "--frames",
                     "--screenshot", "--debug-markers", "--autoplay", "--levels", "--headless", "--report", "--content" })
            Assert.Contains(option, stdout);
    }

    [Fact]
    public void Options_are_read_in_both_spellings_and_passed_on()
    {
        var o = CommandLine.Parse(new[] { "--seed=-7", "--window", "800x600", "--fps", "--frames", "12", "--screenshot", "s.png",
            "--debug-markers", "--autoplay", "--levels", "3", "--headless", "--report", "r.json", "--data-dir", "/tmp/d", "--content", "/tmp/c" },
            _ => null);
        Assert.Equal(-7, o.Seed);
        Assert.Equal((800, 600), (o.WindowWidth, o.WindowHeight));
        Assert.True(o.ShowFps && o.DebugMarkers && o.Autoplay && o.Headless);
        Assert.Equal((12, 3), (o.Frames, o.Levels));
        Assert.Equal(Path.GetFullPath("s.png"), o.ScreenshotPath);
        Assert.Equal(Path.GetFullPath("r.json"), o.ReportPath);
        Assert.Equal(("/tmp/d", "/tmp/c"), (o.DataDir, o.ContentDir));
    }

    [Theory]
    [InlineData("/xdg", "/home/u", "/xdg/cleave")]
    [InlineData(null, "/home/u", "/home/u/.local/share/cleave")]
    [InlineData("", "/home/u", "/home/u/.local/share/cleave")]
    [InlineData("relative/xdg", "/home/u", "/home/u/.local/share/cleave")]
    public void The_data_folder_defaults_to_the_xdg_data_home(string? xdg, string home, string expected)
    {
        var o = CommandLine.Parse(Array.Empty<string>(), name => name switch { "XDG_DATA_HOME" => xdg, "HOME" => home, _ => null });
        Assert.Equal(expected, o.DataDir);
        Assert.Equal(Path.Combine(AppContext.BaseDirectory, "content"), o.ContentDir);
    }

    [Theory]
    [InlineData("")]         // HOME unset and the user has no home folder
    [InlineData("relative")] // a home that is no absolute path
    public void Without_a_home_folder_there_is_no_default_data_folder_rather_than_one_under_the_working_folder(string userHome)
    {
        Assert.Equal("", CommandLine.DefaultDataDir(_ => null, () => userHome));
        Assert.Equal("/xdg/cleave", CommandLine.DefaultDataDir(n => n == "XDG_DATA_HOME" ? "/xdg" : null, () => userHome));
    }
}
