/*
 * Starts play from the menu with a real tap and checks what follows: the state and screens change
 * to play, and the tap's release does not spend the blade's power. Both tests go through
 * ScreenDriver, which boots to the menu and sends press and release in separate frames.
 */
using System.Numerics;
using Cleave.Game.Flow;
using Cleave.Game.Towers;

namespace Cleave.Game.Tests.Screens;

[Collection("engine")]
public class ScreensTests
{
    [Fact]
    public void The_tap_that_starts_play_leaves_the_blade_its_spare_power_for_the_first_hold()
    {
        var e = ScreenDriver.BootToMenu();
        var blade = TowerManager.current!.bladeScript!;
        var power = blade.bladePower;
        // With no power to begin with, the comparison after the tap would prove nothing.
        Assert.True(power > 0);
        ScreenDriver.Tap(e, ScreenDriver.Content("CanvasMenu").transform.Find("Play")!.gameObject);
        // Half a second passes first, so a late effect of the tap would show.
        e.StepFrames(30, ScreenDriver.Frame);
        Assert.False(blade.blockInput);
        Assert.False(blade.bladeFire.isCooldown);
        Assert.Equal(power, blade.bladePower);
        // The first real release still drains the empty meter and takes the power, as before.
        e.Input.SetPointer(true, new Vector2(270, 600));
        e.Tick(ScreenDriver.Frame);
        e.Input.SetPointer(false, new Vector2(270, 600));
        e.StepFrames(3, ScreenDriver.Frame);
        Assert.Equal(0, blade.bladePower);
    }

    [Fact]
    public void Menu_play_tap_starts_the_game_and_shows_the_hud()
    {
        var e = ScreenDriver.BootToMenu();
        Assert.Equal("CM---", ScreenDriver.On());
        var menu = ScreenDriver.Content("CanvasMenu");
        ScreenDriver.Tap(e, menu.transform.Find("Play")!.gameObject);
        Assert.Equal(GameState.Game, CanvasManager.gameState);
        Assert.Equal("--H--", ScreenDriver.On());
        var hud = ScreenDriver.Content("CanvasHUD");
        Assert.Equal("0", ScreenDriver.Label(hud, "Score"));
        Assert.Equal("1", ScreenDriver.Label(hud, "Level"));
        Assert.False(hud.transform.Find("Fire")!.gameObject.ActiveSelf);
    }
}
