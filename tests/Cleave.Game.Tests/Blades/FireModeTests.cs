/*
 * Checks the fire meter: how counted cuts fill it, when it turns into fire mode, and how it drains
 * and ends. Tests mostly call AddProgress directly instead of cutting blocks, and step time with
 * Frame at 0.02 s a frame. State 0 is the normal meter and state 1 is fire mode. Emptying the
 * meter in either state also sets the blade's power to 0.
 */
using System.Numerics;
using Cleave.Game.Blades;

namespace Cleave.Game.Tests.Blades;

[Collection("engine")]
public class FireModeTests
{
    /// <summary>
    /// Records the indicator's calls with the state at the moment each was raised, not the state
    /// afterwards. It subscribes before the game starts, so calls made during the start are caught
    /// too.
    /// </summary>
    static (BladeRig rig, List<(bool show, int state)> shown) Rig()
    {
        var rig = new BladeRig(new Vector3(0, 5, 0));
        var shown = new List<(bool, int)>();
        BladeFire.OnShowIndicator += (show, sender) => shown.Add((show, sender.state));
        rig.StartGame();
        return (rig, shown);
    }

    [Fact]
    public void Twenty_counted_cuts_fill_the_meter_the_21st_starts_fire_mode_which_lasts_about_twenty_seconds()
    {
        var (rig, shown) = Rig();
        var fire = rig.Fire;
        fire.AddProgress();
        Assert.Empty(shown); // 0.05 is below the indicator threshold
        fire.AddProgress();
        Assert.Equal(new[] { (true, 0) }, shown);
        // Eighteen more make twenty, and 20 x 0.05 fills the meter to 1; being full does not start
        // fire mode by itself.
        for (var i = 2; i < 20; i++) fire.AddProgress();
        Assert.True(fire.value >= fire.fire);
        Assert.Equal(0, fire.state);
        Assert.Equal(2, rig.Blade.bladePower);

        fire.AddProgress(); // the 21st
        Assert.Equal(1, fire.state);
        Assert.True(fire.isCooldown);
        Assert.Equal(100000, rig.Blade.bladePower);
        Assert.True(rig.Blade.bladeFireParticles!.ActiveSelf);

        // Counted cuts in fire mode change nothing; the meter keeps draining.
        rig.Frame(50);
        var v = fire.value;
        fire.AddProgress();
        Assert.Equal(v, fire.value);
        Assert.True(fire.isCooldown);

        rig.Frame(940); // 19.8 s in all
        Assert.Equal(1, fire.state);
        // Now 1010 frames, or 20.2 s, so the end falls between 19.8 s and here.
        rig.Frame(20);
        Assert.Equal(0, fire.state);
        Assert.Equal(0f, fire.value);
        Assert.False(fire.isCooldown);
        Assert.Equal(0, rig.Blade.bladePower);
        Assert.False(rig.Blade.bladeFireParticles.ActiveSelf);
        // The recorded state is still 1, so the indicator is hidden before the state returns to 0.
        Assert.Equal((false, 1), shown[^1]);
    }

    // A charge carries the blade through as many steel faces as its cost allows; the face that empties it is still cut.
    [Theory]
    [InlineData(0f, 5)]    // no cost: fire cuts every face while it lasts
    [InlineData(0.5f, 2)]
    [InlineData(0.4f, 3)]
    [InlineData(1f, 1)]
    public void Each_steel_face_in_fire_mode_burns_its_share_of_the_charge(float cost, int facesCut)
    {
        var (rig, _) = Rig();
        var fire = rig.Fire;
        fire.steelCost = cost;
        fire.cooldown = 0.001f; // the time drain plays no part here
        // Twenty cuts fill the meter and one more starts fire mode.
        for (var i = 0; i < 21; i++) fire.AddProgress();
        Assert.Equal(1, fire.state);
        rig.Down();
        rig.Frame();
        rig.Block(new Vector3(0, -3, 0)); // left standing, so no cut completes the level
        var blocks = Enumerable.Range(0, 5).Select(i => rig.Block(new Vector3(0, 3 - i, 0), 0f, BladeRig.SteelArc(0, 180))).ToList();
        rig.Refresh();
        var cut = 0;
        foreach (var b in blocks)
        {
            rig.Touch(b.gameObject);
            if (rig.Blade.bladeBreak) break;
            cut++;
        }
        // With a cost of 0.4 a charge of about 1 falls to 0.6, then 0.2, and the third face
        // empties it. That ends fire mode and leaves no power, so the fourth steel face breaks the
        // blade.
        Assert.Equal(facesCut, cut);
        Assert.Equal(0, rig.Blade.steelHits); // fire cuts steel by design: no face counts against the no-steel star
        Assert.Equal(facesCut < blocks.Count, rig.Blade.bladeBreak);
        Assert.Equal(facesCut < blocks.Count ? 0 : 1, fire.state);
    }

    /// <summary>
    /// Five cuts give 0.25, which at 0.05 a second lasts 5 s. The checks stand on either side of
    /// that, at about 4.8 s and 5.2 s, and the power stays at 2 until the meter is empty.
    /// </summary>
    [Fact]
    public void Releasing_after_five_counted_cuts_drains_in_five_seconds_and_takes_the_spare_power()
    {
        var (rig, shown) = Rig();
        rig.Down();
        rig.Frame(2);
        for (var i = 0; i < 5; i++) rig.Fire.AddProgress();
        rig.Up();
        rig.Frame();
        Assert.True(rig.Fire.isCooldown);
        rig.Frame(240);
        Assert.True(rig.Fire.value > 0f);
        Assert.Equal(2, rig.Blade.bladePower);
        rig.Frame(20);
        Assert.Equal(0f, rig.Fire.value);
        Assert.Equal(0, rig.Blade.bladePower);
        Assert.Equal(new[] { (true, 0), (false, 0) }, shown);
    }

    [Fact]
    public void A_counted_cut_halts_the_drain()
    {
        var (rig, _) = Rig();
        for (var i = 0; i < 5; i++) rig.Fire.AddProgress();
        // Set by hand in place of a press and release.
        rig.Fire.isCooldown = true;
        rig.Frame(20);
        // Outside fire mode a counted cut clears the cooldown as well as adding its share, so the
        // value then holds still over the next frames.
        rig.Fire.AddProgress();
        var v = rig.Fire.value;
        rig.Frame(20);
        Assert.False(rig.Fire.isCooldown);
        Assert.Equal(v, rig.Fire.value);
    }

    /// <summary>
    /// Stop hides the indicator and freezes the meter where it is, even in mid-drain. As the meter
    /// never empties, the spare power stays at 2.
    /// </summary>
    [Fact]
    public void After_stop_nothing_changes()
    {
        var (rig, shown) = Rig();
        for (var i = 0; i < 5; i++) rig.Fire.AddProgress();
        rig.Fire.isCooldown = true;
        rig.Fire.Stop();
        var v = rig.Fire.value;
        Assert.Equal((false, 0), shown[^1]);
        // More than the 21 cuts that would otherwise start fire mode.
        for (var i = 0; i < 30; i++) rig.Fire.AddProgress();
        rig.Frame(100);
        Assert.Equal(v, rig.Fire.value);
        Assert.Equal(0, rig.Fire.state);
        Assert.Equal(2, rig.Blade.bladePower);
    }
}
