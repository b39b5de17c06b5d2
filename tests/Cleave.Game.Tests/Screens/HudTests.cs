/*
 * Checks the HUD's level bar, its radial fire indicator with the low-fire warning, and the warm
 * window edges. The first tests build single parts by hand in a bare engine and set their values
 * directly, which leaves out the rest of the game. The later ones boot the real menu, start a
 * level and follow CanvasHUD through showing, slicing and hiding. There the fire indicator is
 * switched on by raising BladeFire's static OnShowIndicator event, and the HUD keeps the sender to
 * read its state from.
 */
using System.Numerics;
using Cleave.Game.Blades;
using Cleave.Game.Flow;
using Cleave.Game.Screens;
using Cleave.Game.Towers;
using Cleave.Platform.Core;
using Cleave.Platform.UI;

namespace Cleave.Game.Tests.Screens;

[Collection("engine")]
public class HudTests
{
    /// <summary>
    /// An engine without any screens. Resetting the game assembly's statics keeps a HUD or a
    /// subscriber left by an earlier test out of this one.
    /// </summary>
    static Engine Bare() => Engine.Boot(new EngineOptions { ThrowExceptions = true, ResetStaticsOf = new[] { typeof(CanvasHUD).Assembly } });

    /// <summary>
    /// Makes a bar whose fill is a child scaled along x. The frame stepped at the end lets the bar
    /// run its set-up, which takes the fill to zero width.
    /// </summary>
    static ProgressBar Bar(float height = 1f)
    {
        var go = new GameObject("Bar");
        var fill = new GameObject("Fill");
        fill.transform.SetParent(go.transform, false);
        fill.transform.localScale = new Vector3(1, height, 1);
        var bar = go.AddComponent<ProgressBar>();
        bar.fill = fill.transform;
        Engine.Current.StepFrames(1);
        return bar;
    }

    /// <summary>
    /// The step is one over the blocks, and progress is slices times that step: 3 of 6 gives 0.5,
    /// and 21 of 20 gives 1.05 because nothing clamps it.
    /// </summary>
    [Theory]
    [InlineData(20, 1, 0.05f)]
    [InlineData(20, 20, 1f)]
    [InlineData(20, 21, 1.05f)] // more slices than blocks: wider than full
    [InlineData(6, 3, 0.5f)]
    public void Progress_is_slices_times_one_over_blocks(int blocks, int slices, float fraction)
    {
        Bare();
        var bar = Bar(height: 0.7f);
        Assert.Equal(0f, bar.fill!.localScale.X);
        bar.SetLevelsValues(blocks);
        bar.Set(slices);
        Assert.Equal(fraction, bar.GetProgress(), 5);
        // Only x follows the progress; the height of 0.7 has to survive, which a height of 1 could
        // not show.
        Assert.Equal(new Vector3(bar.GetProgress(), 0.7f, 1), bar.fill.localScale);
    }

    [Fact]
    public void Hiding_the_bar_empties_it()
    {
        Bare();
        var bar = Bar();
        bar.SetLevelsValues(4);
        bar.Set(3);
        // Switching the object off is the whole reset. The next level then starts from an empty
        // bar without another call.
        bar.gameObject.SetActive(false);
        Assert.Equal(0f, bar.fill!.localScale.X);
        Assert.Equal(0f, bar.GetProgress());
    }

    /// <summary>
    /// The warning object starts hidden and may be missing. In that case fill amounts below the
    /// threshold must still be accepted.
    /// </summary>
    static FillStruc Fill(bool withWarning, float warnAt = 0.25f)
    {
        var f = new GameObject("Fill");
        var img = f.AddComponent<Image>();
        GameObject? w = null;
        if (withWarning)
        {
            w = new GameObject("Warning");
            w.SetActive(false);
        }
        return new FillStruc { fill = f, fillImage = img, warningAmount = warnAt, warning = w };
    }

    [Fact]
    public void Warning_shows_at_the_threshold_and_stays_until_disabled()
    {
        Bare();
        var f = Fill(true);
        f.SetAmount(0.5f);
        Assert.False(f.warning!.ActiveSelf);
        // Exactly at the threshold of 0.25, so the comparison includes equality.
        f.SetAmount(0.25f);
        Assert.True(f.warning.ActiveSelf);
        // Rising again does not hide the warning; only Disable does, which stops it from
        // flickering around the threshold.
        f.SetAmount(0.5f);
        Assert.True(f.warning.ActiveSelf);
        Assert.True(f.warningEnabled);
        Assert.Equal(0.5f, f.fillImage!.fillAmount);
        f.Disable();
        Assert.False(f.warning.ActiveSelf);
        Assert.False(f.fill!.ActiveSelf);
        Assert.Equal(0f, f.fillImage.fillAmount);
        Assert.False(f.warningEnabled);

        // 0.1 is below the threshold, but with no warning object the flag stays off.
        var plain = Fill(false);
        plain.SetAmount(0.1f);
        Assert.False(plain.warningEnabled);
    }

    [Fact]
    public void Radial_indicator_switches_fills_with_the_fire_state_in_one_frame()
    {
        var e = Bare();
        var bladeObject = new GameObject("Blade");
        bladeObject.SetActive(false); // only its fields are read
        var fire = bladeObject.AddComponent<BladeFire>();
        var hudObject = new GameObject("HUD");
        var hud = hudObject.AddComponent<CanvasHUD>();
        hud.bladeFire = fire;
        var indicator = new GameObject("Indicator");
        var radial = indicator.AddComponent<ProgressBarRadial>();
        radial.canvasHUD = hud;
        // The fire state is the index into this array: 0 for the plain fill, 1 for the one that
        // can warn.
        radial.fill = new[] { Fill(false, -1), Fill(true) };
        indicator.SetActive(false);
        indicator.SetActive(true); // picks up the HUD's fire component
        fire.state = 0;
        fire.value = 0.4f;
        e.StepFrames(1);
        Assert.True(radial.fill[0].fill!.ActiveSelf);
        Assert.False(radial.fill[1].fill!.ActiveSelf);
        Assert.Equal(0.4f, radial.fill[0].fillImage!.fillAmount);

        fire.state = 1;
        // 0.2 is below the second fill's threshold of 0.25, so the switch of fills and the warning
        // must both happen within the one frame stepped next.
        fire.value = 0.2f;
        e.StepFrames(1);
        Assert.False(radial.fill[0].fill!.ActiveSelf);
        // The fill being left is emptied as well as hidden, so no old amount shows when its state
        // returns.
        Assert.Equal(0f, radial.fill[0].fillImage!.fillAmount);
        Assert.True(radial.fill[1].fill!.ActiveSelf);
        Assert.True(radial.fill[1].warning!.ActiveSelf);
        Assert.Equal(1, radial.lastState);
    }

    [Fact]
    public void The_real_hud_skips_its_first_activation_then_resets_each_time_it_is_shown()
    {
        var e = ScreenDriver.BootToMenu();
        var hud = CanvasHUD.current!;
        // Booting to the menu has already used up the first activation, so the flag is down before
        // any level starts.
        Assert.False(hud.firstStart);
        CanvasManager.current!.PlayAction();
        e.StepFrames(2, ScreenDriver.Frame);
        var blocks = TowerManager.current!.GetTowerLenght();
        Assert.Equal(1f / blocks, hud.progressBar!.stepValue, 5);

        // The fire indicator follows the event and remembers the sender.
        var f = new GameObject("FireSource");
        f.SetActive(false);
        var bf = f.AddComponent<BladeFire>();
        // C# lets only the declaring class raise an event, so the test takes the delegate from its
        // static backing field by reflection and invokes it.
        var raise = typeof(BladeFire).GetField("OnShowIndicator", System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public)!;
        ((Action<bool, BladeFire>)raise.GetValue(null)!).Invoke(true, bf);
        Assert.Same(bf, hud.bladeFire);
        Assert.True(hud.fireProgressBar!.activeInHierarchy);

        // Gives the bar and the score something to lose, so that the zeros below prove a reset.
        ScreenDriver.Slice();
        CanvasManager.current.canvasHUD!.CanvasOff();
        CanvasManager.current.canvasHUD!.CanvasOn();
        Assert.False(hud.fireProgressBar.ActiveSelf);
        Assert.Equal(0f, hud.GetProgresBarData());
        Assert.Equal("0", ScreenDriver.Label(ScreenDriver.Content("CanvasHUD"), "Score"));
    }

    [Fact]
    public void The_window_edges_warm_while_fire_mode_burns_and_the_fire_caption_sits_on_a_dark_chip()
    {
        var e = ScreenDriver.BootToMenu();
        CanvasManager.current!.PlayAction();
        e.StepFrames(2, ScreenDriver.Frame);
        var hud = ScreenDriver.Content("CanvasHUD");
        var edge = hud.GetComponent<Image>()!;
        var fire = TowerManager.current!.bladeScript!.bladeFire!;
        ((Action<bool, BladeFire>)typeof(BladeFire).GetField("OnShowIndicator", System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.NonPublic)!
            .GetValue(null)!).Invoke(true, fire);
        // The indicator is showing but the fire state is still 0: charging alone must not light
        // the edges.
        Assert.False(edge.enabled);

        fire.state = 1;
        // The warmth fades in over several frames, so it is measured after 20; going out gets 40
        // frames, by which time the image must be disabled altogether.
        e.StepFrames(20, ScreenDriver.Frame);
        Assert.True(edge.enabled && edge.drawColor.a > 0.3f, $"the edges' warmth is {edge.drawColor.a}");
        Assert.True(edge.color.r > 0.9f && edge.color.b < 0.3f, "the warmth is the fire's colour");
        fire.state = 0;
        e.StepFrames(40, ScreenDriver.Frame);
        Assert.False(edge.enabled);

        // The caption's chip lies behind it and reaches past its letters on both sides.
        Canvas.ForceUpdateCanvases();
        var captionObject = hud.transform.Find("Fire/Caption")!.gameObject;
        var chip = captionObject.GetComponent<Image>()!;
        var caption = captionObject.GetComponent<Text>()!;
        Assert.Equal("FIRE", caption.text);
        Assert.True(chip.color.a > 0.7f && chip.color.r < 0.2f);
        // More than 20 units wider in total, which leaves over 10 on each side of centred letters.
        Assert.True(chip.rectTransform.rect.width > caption.preferredWidth + 20f);
        var order = captionObject.Components.ToList();
        // Components on one object are drawn in their order, so a chip placed after the text would
        // cover it.
        Assert.True(order.IndexOf(chip) < order.IndexOf(caption), "the chip is drawn first");
    }
}
