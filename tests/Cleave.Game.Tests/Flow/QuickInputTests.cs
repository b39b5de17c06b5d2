/*
 * Feeds pointer and wheel input to the real menu, HUD and shop and checks what follows in screens,
 * balance, blade presses and list position. Input passes through the engine's frames: a test sets
 * the pointer or scroll, ticks a frame so that the screens see it, and then reads the result.
 * ScreenDriver boots to the menu, finds screen points and reports the visible screens.
 */
using System.Numerics;
using Cleave.Game.Blades;
using Cleave.Game.Flow;
using Cleave.Game.Progress;
using Cleave.Game.Screens;
using Cleave.Game.Tests.Screens;
using Cleave.Game.Towers;
using Cleave.Platform.Core;
using Cleave.Platform.UI;

namespace Cleave.Game.Tests.Flow;

/// <summary>Clicks too quick for a frame to see them held, the menu's play extent and the wheel, on the real screens.</summary>
[Collection("engine")]
public class QuickInputTests
{
    /// <summary>A press and release both between two frames, at a point given as a fraction of the screen.</summary>
    static void QuickTap(Engine e, Vector2 at)
    {
        // The tap is spread over two frames: the first tick sees the press, the second the
        // release. The two further frames give the screens time to react.
        e.Input.PointerTap(at);
        e.Tick(ScreenDriver.Frame);
        e.Tick(ScreenDriver.Frame);
        e.StepFrames(2, ScreenDriver.Frame);
    }

    /// <summary>
    /// Fractions are measured from the top left, so 0.99 in y is near the bottom edge.
    /// </summary>
    static Vector2 Fraction(Engine e, float x, float y) => new(e.ScreenWidth * x, e.ScreenHeight * y);

    // Where on the menu a quick tap lands and which screens then show (common, menu, HUD, result, inventory).
    [Theory]
    [InlineData("play label", 0.5f, 0.63f, "--H--")]
    [InlineData("top left corner", 0.02f, 0.02f, "--H--")]
    [InlineData("title", 0.5f, 0.14f, "--H--")]
    [InlineData("between the bottom buttons", 0.5f, 0.88f, "--H--")]
    [InlineData("bottom edge", 0.9f, 0.99f, "--H--")]
    public void A_quick_tap_anywhere_off_the_other_buttons_plays(string where, float x, float y, string screens)
    {
        var e = ScreenDriver.BootToMenu();
        QuickTap(e, Fraction(e, x, y));
        Assert.True(screens == ScreenDriver.On(), $"{where}: {ScreenDriver.On()}");
        Assert.Equal(GameState.Game, CanvasManager.gameState);
    }

    [Fact]
    public void A_quick_tap_on_a_menu_button_runs_that_button_and_does_not_play()
    {
        var e = ScreenDriver.BootToMenu();
        var menu = ScreenDriver.Content("CanvasMenu");
        var money = Storage.current!.MoneyBalance();
        // Aimed at the middle of the button, where the play area and the button compete for the
        // same tap. A balance up by exactly 500 shows that the button ran once, and the unchanged
        // screens show that play did not start.
        QuickTap(e, ScreenDriver.ScreenCentre(menu.transform.Find("AddMoney")!.gameObject));
        Assert.Equal(money + 500, Storage.current.MoneyBalance());
        Assert.Equal("CM---", ScreenDriver.On());
        QuickTap(e, ScreenDriver.ScreenCentre(menu.transform.Find("Shop")!.gameObject));
        Assert.Equal("C---I", ScreenDriver.On());
        Assert.Equal(GameState.MainMenu, CanvasManager.gameState);
    }

    [Fact]
    public void In_play_a_quick_tap_is_the_shortest_hold_of_the_blade()
    {
        var e = ScreenDriver.BootToMenu();
        QuickTap(e, Fraction(e, 0.5f, 0.63f));
        // The blade ignores input for a while after play begins, so a tap sent sooner could be
        // lost. The pattern also waits while the tower or its blade is still null.
        Assert.True(e.StepUntil(() => TowerManager.current?.bladeScript is { blockInput: false }, 120, ScreenDriver.Frame));
        var presses = new List<bool>();
        void Log(bool b) => presses.Add(b);
        // The event belongs to the type and not to one blade, so the handler has to be removed
        // even when an assertion fails.
        Blade.OnPress += Log;
        try
        {
            e.Input.PointerTap(Fraction(e, 0.5f, 0.6f));
            e.Tick(ScreenDriver.Frame);
            Assert.Equal(new[] { true }, presses);
            Assert.True(TowerManager.current!.bladeScript!.pressed);
            e.Tick(ScreenDriver.Frame);
            Assert.Equal(new[] { true, false }, presses);
            Assert.False(TowerManager.current.bladeScript.pressed);
        }
        finally
        {
            Blade.OnPress -= Log;
        }
    }

    // The press may come in the very frame after the play tap's release (scripted input, a slow frame) or later.
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void A_hold_begun_frames_after_the_play_tap_cuts_the_whole_tower(int gap)
    {
        var e = ScreenDriver.BootToMenu();
        var at = Fraction(e, 0.5f, 0.63f);
        e.Input.SetPointer(true, at);
        e.Tick(ScreenDriver.Frame);
        e.Input.SetPointer(false, at);
        // The release frame is the one that starts play, so the state is checked before the gap
        // begins.
        e.Tick(ScreenDriver.Frame);
        Assert.Equal(GameState.Game, CanvasManager.gameState);
        // With a gap of 0 no frame passes, and the hold begins in the very next tick after the
        // release.
        e.StepFrames(gap, ScreenDriver.Frame);
        var tower = TowerManager.current!;
        var blade = tower.bladeScript!;
        var blocks = tower.objects.Count;
        var presses = 0;
        void Count(bool down) { if (down) presses++; }
        Blade.OnPress += Count;
        try
        {
            // The pointer goes down once and is not released again, so the whole tower has to fall
            // to a single hold. The limit is 60 * 20 = 1200 frames; a press that got lost would
            // run into it and report the blocks left.
            e.Input.SetPointer(true, at);
            Assert.True(e.StepUntil(() => blade.bladeBreak, 60 * 20, ScreenDriver.Frame), $"{tower.objects.Count} of {blocks} blocks left");
        }
        finally { Blade.OnPress -= Count; }
        Assert.Empty(tower.objects);
        Assert.False(CanvasManager.isGameOver);
        // One press shows that the hold was neither missed nor broken off and started again.
        Assert.Equal(1, presses);
    }

    [Fact]
    public void The_wheel_over_a_shop_card_scrolls_the_list_and_buys_nothing()
    {
        var e = ScreenDriver.BootToMenu();
        ScreenDriver.Tap(e, ScreenDriver.Content("CanvasMenu").transform.Find("Shop")!.gameObject);
        e.StepFrames(2, ScreenDriver.Frame);
        var content = CanvasInventory.current!.GetComponent<RectTransform>()!;
        var before = content.anchoredPosition.Y;
        var card = ScreenDriver.ScreenCentre(CanvasInventory.current.canvasInventoryItem[1].gameObject);
        // The pointer rests over the card without being pressed, so the scroll has to pass through
        // the card to the list.
        e.Input.SetPointer(false, card);
        e.Input.AddScroll(new Vector2(0, -1)); // wheel towards the player: further down the list
        e.Tick(ScreenDriver.Frame);
        Assert.True(content.anchoredPosition.Y > before + 50, $"list at {content.anchoredPosition.Y}, was {before}");
        // Scrolls back three notches after going down one, so the list would overshoot if it were
        // not stopped at its top.
        e.Input.AddScroll(new Vector2(0, 3));
        e.Tick(ScreenDriver.Frame);
        Assert.Equal(before, content.anchoredPosition.Y, 2); // back at the top and no further
        Assert.Equal(0, Inventory.current!.currentItem);
    }
}
