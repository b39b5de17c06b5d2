/*
 * Boots the game, waits for a living tower, then presses and releases Escape over two frames: this
 * requests a quit from the main menu, but not once PlayAction has started play.
 */
using Cleave.Platform;

namespace Cleave.Game.Tests;

[Collection("engine")]
public class QuitOnEscapeTests
{
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Escape_quits_from_the_main_menu_only(bool playing, bool quits)
    {
        var engine = GameFixture.Boot();
        Assert.True(engine.StepUntil(() => TowerManager.current.IsAlive(), 600));
        if (playing) CanvasManager.current!.PlayAction();
        engine.Input.SetKey(Key.Escape, true);
        engine.StepFrames(1);
        engine.Input.SetKey(Key.Escape, false);
        engine.StepFrames(1);
        Assert.Equal(quits, Application.isQuitRequested);
    }
}
