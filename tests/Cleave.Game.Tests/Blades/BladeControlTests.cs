/*
 * Checks how a blade answers to touch, release, its two endings, the fire switch and its own
 * destruction. Each test builds a BladeRig, which boots an engine and leaves the blade at rest
 * with input blocked; StartGame opens the input. Down and Up only set the pointer, and the blade
 * reacts when Frame steps the engine, so the number of frames between calls is part of what is
 * tested. Expected distances follow from the rig's step of 0.02 s.
 */
using System.Numerics;
using Cleave.Platform.Core;

namespace Cleave.Game.Tests.Blades;

[Collection("engine")]
public class BladeControlTests
{
    /// <summary>
    /// The tower's resting point. The blade itself hangs 0.5 above it, at a height of 5.5.
    /// </summary>
    static readonly Vector3 Rest = new(0, 5, 0);

    [Fact]
    public void Start_places_the_blade_at_the_resting_point_and_sets_up_camera_and_cleaner()
    {
        // No handlers are attached, as no events are read here; the camera is needed for the
        // target checks.
        var rig = new BladeRig(Rest, register: false, camera: true);
        var cam = rig.Cam!;
        var b = rig.Blade;
        // The offset is lowered once by the bottom point's height (-0.4): 0.1 + 0.4.
        Assert.Equal(0.5f, b.positionOffset.Y, 5);
        // The rig creates the blade far away at (-1000, 1000, 0), so this position can only come
        // from its start: 5 + 0.5 = 5.5.
        Assert.Equal(new Vector3(0, 5.5f, 0), b.tr.position);
        Assert.Equal(b.tr.position, b.rbPosition);
        Assert.Same(b.tr, cam.target);
        Assert.NotNull(cam.targetBody);
        Assert.True(b.towerCleaner.IsAlive());
        // The cleaner exists from the start but stays off until a release switches it on.
        Assert.False(b.towerCleaner!.ActiveSelf);
        Assert.False(b.bladeFireParticles!.ActiveSelf);
        Assert.True(b.initialized);
        Assert.True(b.blockInput);
        Assert.Equal(Vector3.Zero, b.speed);
    }

    [Fact]
    public void Before_play_begins_a_held_finger_does_nothing()
    {
        var rig = new BladeRig(Rest);
        // StartGame is deliberately not called, so blockInput is still true while the finger is
        // held for 0.6 s.
        var y = rig.Blade.tr.position.Y;
        rig.Down();
        rig.Frame(30);
        Assert.Equal(y, rig.Blade.tr.position.Y);
        Assert.False(rig.Blade.pressed);
        Assert.Empty(rig.Events);
    }

    [Fact]
    public void Touch_moves_the_blade_only_from_the_frame_after_it_began_then_at_five_units_per_second()
    {
        var rig = new BladeRig(Rest);
        rig.StartGame();
        var y0 = rig.Blade.tr.position.Y;

        rig.Down();
        rig.Frame(); // began: pressed, but no speed yet
        Assert.True(rig.Blade.pressed);
        Assert.Equal(Vector3.Zero, rig.Blade.speed);
        Assert.Equal(new[] { "press" }, rig.Events);
        Assert.False(rig.Blade.towerCleaner!.ActiveSelf);
        rig.Frame(); // stationary: the step of this frame ran before the touch was read
        Assert.Equal(y0, rig.Blade.tr.position.Y, 5);
        Assert.Equal(new Vector3(0, -5, 0), rig.Blade.speed);

        rig.Frame(10); // ten steps of 0.02 s at 5 units per second
        // The speed was already set by the frame before, so all ten steps count.
        Assert.Equal(y0 - 1f, rig.Blade.tr.position.Y, 4);
        Assert.Equal(0f, rig.Blade.tr.position.X);
    }

    [Fact]
    public void Release_stops_the_descent_and_floats_back_to_the_resting_height_without_overshoot()
    {
        var rig = new BladeRig(Rest);
        rig.StartGame();
        var restY = rig.Blade.tr.position.Y;
        rig.Down();
        // The first frame presses and the second sets the speed, which leaves 28 steps of 0.1:
        // about 2.8 units down, enough for the bound of 2 below.
        rig.Frame(30);
        rig.Up();
        rig.Frame();
        Assert.False(rig.Blade.pressed);
        Assert.Equal(Vector3.Zero, rig.Blade.speed);
        // The release set the meter draining; empty already, it reset at once and took the spare power.
        Assert.False(rig.Fire.isCooldown);
        Assert.Equal(0, rig.Blade.bladePower);
        Assert.True(rig.Blade.towerCleaner!.ActiveSelf);
        Assert.Equal(new[] { "press", "release" }, rig.Events);

        var last = rig.Blade.tr.position.Y;
        Assert.True(last < restY - 2f);
        // Eight seconds of frames, each compared with the one before, so that a single dip or
        // overshoot on the way up is caught.
        for (var i = 0; i < 400; i++)
        {
            rig.Frame();
            var y = rig.Blade.tr.position.Y;
            Assert.True(y >= last - 1e-5f, "the return only rises");
            Assert.True(y <= restY + 1e-4f, "it never passes the resting height");
            last = y;
        }
        Assert.Equal(restY, last, 2);
    }

    [Fact]
    public void Released_blade_follows_the_current_resting_point_in_height_only()
    {
        var rig = new BladeRig(Rest);
        rig.StartGame();
        // X and Z are moved off the axis so that any sideways pull towards the resting point would
        // show.
        rig.Blade.tr.position = new Vector3(0.3f, 5.5f, -0.2f);
        // The newest entry is the resting point in force, so the blade sinks from 5.5 to 2 + 0.5 =
        // 2.5 while X and Z keep their values.
        rig.Tower.lastContactPoints.Add(new Vector3(4, 2, 4));
        rig.Frame(600);
        var p = rig.Blade.tr.position;
        Assert.Equal(2.5f, p.Y, 2);
        Assert.Equal(0.3f, p.X, 5);
        Assert.Equal(-0.2f, p.Z, 5);
    }

    [Fact]
    public void A_cancelled_touch_leaves_the_blade_pressed_and_the_pitch_is_not_reset_on_the_next_press()
    {
        var rig = new BladeRig(Rest);
        rig.StartGame();
        rig.Down();
        rig.Frame(3);
        // Any value other than 1 will do; it shows whether a press resets the pitch.
        rig.Blade.audioSource!.pitch = 1.05f;
        // A cancelled touch is not a release: pressed and the speed stay as they were. The press
        // after it therefore keeps the pitch at 1.05, and only a press after a real release puts
        // it back to 1.
        rig.E.Input.CancelTouch();
        rig.Frame();
        Assert.True(rig.Blade.pressed);
        Assert.Equal(new Vector3(0, -5, 0), rig.Blade.speed);
        rig.Down();
        rig.Frame();
        Assert.Equal(1.05f, rig.Blade.audioSource.pitch);
        rig.Up();
        rig.Frame();
        rig.Down();
        rig.Frame();
        Assert.Equal(1f, rig.Blade.audioSource.pitch);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Only_the_first_ending_counts(bool completeFirst)
    {
        var rig = new BladeRig(Rest);
        rig.StartGame();
        rig.Down();
        rig.Frame(5);
        // Both endings are called with no frame between them, so the first must shut out the
        // second at once.
        if (completeFirst) { rig.Blade.BladeLevelComplete(); rig.Blade.BladeBreak(); }
        else { rig.Blade.BladeBreak(); rig.Blade.BladeLevelComplete(); }
        Assert.Equal(new[] { "press", completeFirst ? "complete" : "gameover" }, rig.Events);
        Assert.True(rig.Fire.stop);

        // Latched: a release reports nothing and the blade no longer moves.
        var p = rig.Blade.tr.position;
        rig.Up();
        rig.Frame(20);
        Assert.Equal(2, rig.Events.Count);
        Assert.Equal(p, rig.Blade.tr.position);
        if (completeFirst)
        {
            // The finishing pose is set by the call itself, since p was read before any further
            // frame.
            Assert.Equal(1.5f, p.Y, 5);
            Assert.Equal(80f, rig.Blade.tr.eulerAngles.X, 2);
            Assert.False(rig.Blade.towerCleaner!.ActiveSelf);
            Assert.False(rig.Blade.anim!.enabled);
        }
        else
        {
            // Arrays compare by reference in .NET, so the vibration pattern has to be matched
            // element by element.
            Assert.Contains(rig.Haptics.Played, x => x.SequenceEqual(new long[] { 0, 10, 50, 10, 100, 50 }));
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Breaking_shows_the_broken_skin_or_drops_the_blade(bool brokenSkin)
    {
        var rig = new BladeRig(Rest, brokenSkin);
        rig.StartGame();
        rig.Blade.BladeBreak();
        var rb = rig.Blade.rb!;
        if (brokenSkin)
        {
            Assert.False(rig.Blade.normalSkin!.ActiveSelf);
            Assert.True(rig.Blade.brokenSkin!.ActiveSelf);
            // With a broken skin to show, the body stays where it is and its colliders stay
            // triggers; only the skins are swapped.
            Assert.True(rb.isKinematic);
            Assert.All(rig.Blade.colliders, c => Assert.True(c.isTrigger));
        }
        else
        {
            Assert.True(rig.Blade.normalSkin!.ActiveSelf);
            // With no broken skin the blade itself has to fall, so its body is freed, gravity is
            // turned on and its colliders turn solid.
            Assert.False(rb.isKinematic);
            Assert.True(rb.useGravity);
            // The two are the hull on the root and the sensor on the Contact child.
            Assert.Equal(2, rig.Blade.colliders.Length);
            Assert.All(rig.Blade.colliders, c => Assert.False(c.isTrigger));
        }
    }

    [Fact]
    public void Fire_mode_switch_sets_power_and_the_fire_effect()
    {
        var rig = new BladeRig(Rest);
        // The switch works on a direct call, so neither StartGame nor a frame is needed before the
        // results are read.
        rig.Blade.EnableFireMode(true);
        Assert.Equal(100000, rig.Blade.bladePower);
        Assert.True(rig.Blade.bladeFireParticles!.ActiveSelf);
        rig.Blade.EnableFireMode(false);
        Assert.Equal(0, rig.Blade.bladePower);
        Assert.False(rig.Blade.bladeFireParticles.ActiveSelf);
    }

    [Fact]
    public void Destroying_the_blade_takes_its_cleaner_and_a_new_blade_makes_its_own()
    {
        var rig = new BladeRig(Rest);
        // Kept before MakeBlade replaces rig.Blade, or there would be nothing to compare the new
        // cleaner with.
        var old = rig.Blade.towerCleaner!;
        EngineObject.Destroy(rig.BladeObj);
        // The frame lets the destruction run its course before the cleaner is checked.
        rig.Frame();
        Assert.False(old.IsAlive());
        rig.MakeBlade(true);
        Assert.True(rig.Blade.towerCleaner.IsAlive());
        Assert.NotSame(old, rig.Blade.towerCleaner);
    }
}
