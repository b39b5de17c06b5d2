/*
 * Runs the quit scenario in a child process and checks how it ended.
 */
namespace Cleave.Desktop.Tests;

public sealed class QuitWindowTests
{
    [WindowFact]
    public void The_window_closes_cleanly_when_the_game_quits()
    {
        var o = Child.Run("quit");
        Assert.Equal(0, o.ExitCode);
        // The sixth update quits and that frame still finishes: index 5 + 1 = 6.
        Assert.Equal(6, o.Result.GetProperty("frames").GetInt32());
    }
}
