/*
 * Follows the tower cleaner through touches on a BladeRig: hidden while pressed, its two parts
 * sliding apart after the release, put back by a new touch and put away when the level completes.
 * The tests drive the rig with Down, Up and Frame, so the frame counts are part of what is
 * checked. Changing the slide's speed or the rig's frame length moves the asserted points.
 */
using System.Numerics;
using Cleave.Game.Tests.Blades;
using Cleave.Game.Towers;

namespace Cleave.Game.Tests.Towers;

[Collection("engine")]
public class CleanerTests
{
    [Fact]
    public void Released_the_parts_slide_apart_for_about_a_second_from_the_blade()
    {
        var rig = new BladeRig(new Vector3(0, 5, 0));
        rig.StartGame();
        var cleanerObj = rig.Blade.towerCleaner!;
        var cleaner = cleanerObj.GetComponent<TowerCleaner>()!;
        rig.Down();
        rig.Frame(3);
        Assert.False(cleanerObj.ActiveSelf);
        rig.Up();
        rig.Frame();
        Assert.True(cleanerObj.ActiveSelf);
        rig.Frame();
        Assert.True(cleaner.initialized);
        Assert.Equal(rig.Blade.tr.position.Y, cleaner.transform.position.Y, 1);

        // Brackets the end of the slide: still moving 47 frames after the release, stopped by
        // frame 57.
        rig.Frame(45);
        Assert.True(cleaner.action);
        rig.Frame(10);
        Assert.False(cleaner.action);
        var x = cleaner.right.localPosition.X;
        Assert.InRange(x, 1.0f, 1.045f); // one frame's step past the limit
        Assert.Equal(-x, cleaner.left.localPosition.X, 5);
        rig.Frame(10);
        Assert.Equal(x, cleaner.right.localPosition.X);
    }

    [Fact]
    public void A_new_touch_puts_the_parts_back_and_the_next_release_starts_again_at_the_blade()
    {
        var rig = new BladeRig(new Vector3(0, 5, 0));
        rig.StartGame();
        var cleaner = rig.Blade.towerCleaner!.GetComponent<TowerCleaner>()!;
        rig.Down(); rig.Frame(2);
        rig.Up(); rig.Frame(20);
        // Proves the parts had really moved, or the zero positions checked after the next touch
        // would mean nothing.
        Assert.True(cleaner.right.localPosition.X > 0.2f);

        rig.Down();
        rig.Frame(30); // the blade is lower now
        Assert.False(cleaner.action);
        Assert.Equal(Vector3.Zero, cleaner.right.localPosition);
        Assert.Equal(Vector3.Zero, cleaner.left.localPosition);
        var y = rig.Blade.tr.position.Y;

        rig.Up();
        rig.Frame();
        Assert.True(cleaner.action);
        // The blade still falls during the release frame, so the cleaner must take its new height
        // and not the y noted before.
        Assert.True(rig.Blade.tr.position.Y < y);
        Assert.Equal(rig.Blade.tr.position.Y, cleaner.transform.position.Y, 4);
        Assert.True(cleaner.right.localPosition.X < 0.05f);
    }

    [Fact]
    public void Completing_the_level_puts_the_cleaner_away()
    {
        var rig = new BladeRig(new Vector3(0, 5, 0));
        rig.StartGame();
        rig.Down(); rig.Frame(2);
        rig.Up(); rig.Frame(5);
        // Called five frames after the release, so a slide in progress has to be cut short.
        rig.Blade.BladeLevelComplete();
        Assert.False(rig.Blade.towerCleaner!.ActiveSelf);
    }
}
