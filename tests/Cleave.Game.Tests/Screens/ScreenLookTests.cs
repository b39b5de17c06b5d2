/*
 * Checks how screens look and move on a booted game: the shop button takes the world's accent
 * colour, label fonts keep a minimum size, and the loading indicator turns at its speed. Each test
 * boots its own engine, and the engine collection keeps xUnit from running them side by side on
 * shared static state.
 */
using Cleave.Game.Flow;
using Cleave.Game.Screens;
using Cleave.Platform.Content;
using Cleave.Platform.Core;
using Cleave.Platform.UI;

namespace Cleave.Game.Tests.Screens;

[Collection("engine")]
public class ScreenLookTests
{
    [Fact]
    public void Screens_take_the_accent_of_the_current_world_when_shown()
    {
        var e = ScreenDriver.BootToMenu();
        var shop = ScreenDriver.Content("CanvasMenu").transform.Find("Shop")!.gameObject.GetComponent<Image>()!;
        Assert.Equal(ScreenPalette.Accent(LevelController.current!.GetCurrentWorldName()), shop.color);
        // Two worlds must differ, or the check above would pass with one fixed colour.
        Assert.NotEqual(ScreenPalette.Accent("0"), ScreenPalette.Accent("1"));
    }

    [Fact]
    public void Every_label_is_large_enough_to_read_on_a_small_window()
    {
        var e = ScreenDriver.BootToMenu();
        foreach (var name in new[] { "CanvasCommon", "CanvasMenu", "CanvasHUD", "CanvasProgress", "CanvasInventory" })
            foreach (var t in GameObject.Find(name)!.GetComponentsInChildren<Text>(includeInactive: true))
                Assert.True(t.fontSize >= 40, $"{name}/{t.gameObject.name} is {t.fontSize}");
    }

    [Fact]
    public void Loading_indicator_spins_at_its_speed()
    {
        var e = ScreenDriver.BootToMenu();
        var ind = EngineObject.Instantiate(Resources.Load("Common/CanvasIndicator")).GetComponent<CanvasIndicator>()!;
        Assert.Equal("Indicator(Clone)", ind.gameObject.name);
        var before = ind.indicator!.localEulerAngles.Z;
        e.StepFrames(10, 0.05f);
        // Adding 360 before the remainder handles a turn past zero: 350 to 10 gives 20.
        var turned = (ind.indicator.localEulerAngles.Z - before + 360f) % 360f;
        // Ten frames of 0.05 s make half a second of turning.
        Assert.Equal(ind.speed * 0.5f % 360f, turned, 1);
    }
}
