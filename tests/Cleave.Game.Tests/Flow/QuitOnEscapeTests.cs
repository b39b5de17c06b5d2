/*
 * Boots the game, waits up to 600 frames for a live tower, then holds Escape for one frame and
 * releases it for another. What the key does depends on the context. It requests a quit from the
 * main menu, does not while playing, and with the shop open closes the shop instead.
 */
using Cleave.Game.Flow;
using Cleave.Game.Screens;
using Cleave.Game.Towers;
using Cleave.Platform.Core;
using Cleave.Platform.Inputs;

namespace Cleave.Game.Tests.Flow;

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

    [Fact]
    public void Escape_in_the_shop_closes_it_and_leaves_the_game_running()
    {
        var engine = GameFixture.Boot();
        Assert.True(engine.StepUntil(() => TowerManager.current.IsAlive(), 600));
        CanvasManager.current!.OpenInventory(true);
        engine.StepFrames(1);
        Assert.True(CanvasControl.IsOn("CanvasInventory"));
        engine.Input.SetKey(Key.Escape, true);
        engine.StepFrames(1);
        engine.Input.SetKey(Key.Escape, false);
        engine.StepFrames(1);
        Assert.False(Application.isQuitRequested);
        Assert.False(CanvasControl.IsOn("CanvasInventory"));
        // The state is still MainMenu, where Escape would otherwise quit, so one key press must
        // not serve both the shop and the menu.
        Assert.Equal(GameState.MainMenu, CanvasManager.gameState);
    }
}
