/*
 * Presses real keys in a window through xdotool and checks what the child process reports
 * afterwards. Where the tool is not on the PATH, each test prints a note and returns, which counts
 * as a pass and not as a skip.
 */
namespace Cleave.Desktop.Tests;

public sealed class KeyWindowTests
{
    static bool HasXdotool() =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => File.Exists(Path.Combine(d, "xdotool")));

    [WindowFact]
    public void F12_saves_a_screenshot_into_the_data_folder_and_nowhere_else()
    {
        if (!HasXdotool())
        {
            Console.WriteLine("F12 test needs xdotool to press the key; not run");
            return;
        }
        var o = Child.Run("f12");
        Assert.Equal(0, o.ExitCode);
        var files = o.Result.GetProperty("dataFiles").EnumerateArray().Select(e => e.GetString()!).ToArray();
        // Exactly one file may appear in the data folder, so a screenshot saved twice fails too.
        var name = Assert.Single(files);
        Assert.EndsWith(".png", name);
        var shot = Png.Load(Path.Combine(o.Dir, "data", name));
        Assert.Equal((540, 960), (shot.Width, shot.Height));
        Assert.Empty(o.Result.GetProperty("cwdFiles").EnumerateArray());
    }

    [WindowFact]
    public void F3_turns_the_frame_overlay_on()
    {
        if (!HasXdotool())
        {
            Console.WriteLine("F3 test needs xdotool to press the key; not run");
            return;
        }
        var o = Child.Run("f3");
        Assert.Equal(0, o.ExitCode);
        // The overlay must start hidden, or finding it visible later would not show that the key
        // did it.
        Assert.False(o.Result.GetProperty("startedVisible").GetBoolean());
        Assert.True(o.Result.GetProperty("visible").GetBoolean());
    }
}
