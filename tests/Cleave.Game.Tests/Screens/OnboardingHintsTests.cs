/*
 * Checks when the hold, steel and fire hints appear during play and what makes each one go away
 * for good. Each hint has a preference key that stays 0 until the player has done what it teaches,
 * and the tests read both the key and the hint's visibility. The hold test boots twice on one data
 * folder to show that the key outlives the session. The other two set the hold key before play
 * starts, so that hint is already learned.
 */
using System.Numerics;
using Cleave.Game.Screens;
using Cleave.Game.Towers;
using Cleave.Platform.Mathx;
using Cleave.Platform.Rendering;
using Cleave.Platform.Storage;
using Cleave.Platform.UI;

namespace Cleave.Game.Tests.Screens;

[Collection("engine")]
public class OnboardingHintsTests
{
    /// <summary>
    /// Looks at the whole parent chain, so a hint under an inactive parent counts as off.
    /// </summary>
    static bool HintOn(string name) => ScreenDriver.Content(ScreenTemplates.Hints).transform.Find(name)!.gameObject.activeInHierarchy;

    [Fact]
    public void The_hold_hint_shows_in_play_until_the_first_press_ever_and_takes_no_pointer_events()
    {
        // Named here because the second boot must read the preferences that the first one saved.
        var data = GameFixture.TempDir();
        var e = ScreenDriver.BootToMenu(data);
        e.StepFrames(2, ScreenDriver.Frame);
        Assert.False(HintOn("Hold")); // not on the menu
        ScreenDriver.Tap(e, ScreenDriver.Content("CanvasMenu").transform.Find("Play")!.gameObject);
        Assert.True(e.StepUntil(() => PlayDriver.Blade is { blockInput: false }, 300, ScreenDriver.Frame));
        e.StepFrames(2, ScreenDriver.Frame);
        Assert.True(HintOn("Hold"));
        var graphics = ScreenDriver.Content(ScreenTemplates.Hints).GetComponentsInChildren<Graphic>(true);
        Assert.NotEmpty(graphics);
        Assert.DoesNotContain(graphics, g => g.raycastTarget);
        // The hint lies over the tower, yet the press reaches the blade.
        e.Input.SetPointer(true, ScreenDriver.ScreenCentre(ScreenDriver.Content(ScreenTemplates.Hints).transform.Find("Hold/Hand")!.gameObject));
        e.Tick(ScreenDriver.Frame);
        Assert.True(PlayDriver.Blade!.pressed);
        // The blade is pressed after one tick, and the hint is checked after one more.
        e.Tick(ScreenDriver.Frame);
        Assert.False(HintOn("Hold"));
        Assert.Equal(1, Prefs.GetInt(OnboardingHints.HoldKey));
        // The first engine is shut down before another boots on the same folder.
        e.Shutdown();

        var again = PlayDriver.BootToPlay(data);
        again.StepFrames(2, ScreenDriver.Frame);
        Assert.False(HintOn("Hold"));
    }

    [Fact]
    public void The_steel_hint_shows_beside_a_next_block_with_steel_until_such_a_block_is_cut_after_it_was_read()
    {
        var e = PlayDriver.BootToPlay(before: _ => Prefs.SetInt(OnboardingHints.HoldKey, 1));
        var tm = TowerManager.current!;
        e.StepFrames(2, ScreenDriver.Frame);
        Assert.False(HintOn("Steel")); // the first level has no steel
        // Steel on the top block, on the far side, so a quick cut goes through before it comes round.
        var top = tm.objects[^1];
        var yaw = top.transform.eulerAngles.Y;
        // Half a turn from the block's yaw, wrapped into 0 to 360. The start is then capped at 340
        // so that the 20 degree range ends by 360: yaw 30 gives 210 to 230, yaw 170 gives 340 to
        // 360 instead of 350 to 370.
        var far = Mathf.Repeat(yaw + 180f, 360f);
        top.GetComponent<Sliceable>()!.breakData = new[] { new BreakData { type = SurfaceType.Steel, degreeRange = new Vector2(MathF.Min(far, 340f), MathF.Min(far, 340f) + 20f) } };
        e.StepFrames(2, ScreenDriver.Frame);
        Assert.True(HintOn("Steel"));
        var hint = ScreenDriver.ScreenCentre(ScreenDriver.Content(ScreenTemplates.Hints).transform.Find("Steel")!.gameObject);
        var block = Camera.main!.WorldToScreenPoint(top.transform.position);
        Assert.True(hint.X > block.X, $"the hint at {hint} is not beside the block at {block}");
        // Showing the hint does not count as learning it, so the key is still 0.
        Assert.Equal(0, Prefs.GetInt(OnboardingHints.SteelKey));
        // On long enough to be read (a block cut through at once would leave it for the next steel).
        e.StepFrames((int)(OnboardingHints.SteelReadSeconds / ScreenDriver.Frame) + 2, ScreenDriver.Frame);
        // The reading time alone does not end the hint either. It takes the cut below.
        Assert.True(HintOn("Steel"));

        e.Input.SetPointer(true, PlayDriver.Middle(e));
        // The block counts as cut once it has left the tower's list, and the pointer stays down
        // until then.
        Assert.True(e.StepUntil(() => !tm.objects.Contains(top), 300, ScreenDriver.Frame), "the block was not cut");
        e.Input.SetPointer(false, PlayDriver.Middle(e));
        e.StepFrames(2, ScreenDriver.Frame);
        Assert.Equal(1, Prefs.GetInt(OnboardingHints.SteelKey));
        Assert.False(HintOn("Steel"));
    }

    [Fact]
    public void The_fire_hint_burns_through_the_first_fire_mode_only()
    {
        var e = PlayDriver.BootToPlay(before: _ => Prefs.SetInt(OnboardingHints.HoldKey, 1));
        // Progress is added below until the state leaves 0, so the test does not depend on how
        // many steps fire mode needs.
        var fire = TowerManager.current!.bladeScript!.bladeFire;
        e.StepFrames(2, ScreenDriver.Frame);
        Assert.False(HintOn("Fire"));
        while (fire.state == 0) fire.AddProgress();
        e.StepFrames(2, ScreenDriver.Frame);
        Assert.True(HintOn("Fire"));
        // The key is written when the fire ends, not when it starts: still 0 here, and 1 after the
        // state is back at 0.
        Assert.Equal(0, Prefs.GetInt(OnboardingHints.FireKey));
        Assert.True(e.StepUntil(() => fire.state == 0, 600, ScreenDriver.Frame));
        e.StepFrames(2, ScreenDriver.Frame);
        Assert.False(HintOn("Fire"));
        Assert.Equal(1, Prefs.GetInt(OnboardingHints.FireKey));
        // Learned: the next fire mode burns without it.
        while (fire.state == 0) fire.AddProgress();
        e.StepFrames(2, ScreenDriver.Frame);
        Assert.False(HintOn("Fire"));
    }
}
