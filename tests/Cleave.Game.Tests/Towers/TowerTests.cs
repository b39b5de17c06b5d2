/*
 * Exercises TowerManager by building small towers from templates and checking block placement,
 * contact points, the middle cylinder, the blade, cutting, slowing down and teardown. Each test
 * starts with TowerFixture.Boot, which must come before anything that touches Engine.Current.
 * Settings must exist before a tower is built from a description, and Shop before a test that
 * needs a blade. Live then instantiates the template and steps frames, after which the test reads
 * the manager's public state or calls it directly. The engine is shared static state, so the class
 * joins the "engine" collection, which xUnit does not run in parallel with itself.
 */
using System.Numerics;
using Cleave.Game.Towers;
using Cleave.Platform.Core;
using Cleave.Platform.Mathx;
using Cleave.Platform.Rendering;

namespace Cleave.Game.Tests.Towers;

[Collection("engine")]
public class TowerTests
{
    /// <summary>
    /// Tests that measure yaw or position pass 0 frames and then step one frame with zero time
    /// themselves: the tower gets built but has not yet turned, so the numbers are those of the
    /// build alone. The default of three frames is for tests that need the contact points or the
    /// blade as well.
    /// </summary>
    static TowerManager Live(GameObject template, int frames = 3)
    {
        var tm = EngineObject.Instantiate(template).GetComponent<TowerManager>()!;
        Engine.Current.StepFrames(frames);
        return tm;
    }

    /// <summary>
    /// The angle runs on through the whole tower: it grows by the last number after each block and
    /// by the first number on entering a sector. Here the blocks get 0 and 2, the angle stands at
    /// 4, the second sector adds 2, and its blocks get 6 and 8.
    /// </summary>
    [Fact]
    public void Yaw_accumulates_over_sectors_and_blocks()
    {
        TowerFixture.Boot();
        TowerFixture.Settings();
        var block = TowerFixture.Block();
        var tm = Live(TowerFixture.TowerTemplate(TowerFixture.Description(0.05f, (0, block, 2, 2), (2, block, 2, 2))), frames: 0);
        Engine.Current.StepFrames(1, 0f);
        var yaws = tm.objects.Select(o => MathF.Round(TowerFixture.Yaw(o), 3)).ToArray();
        Assert.Equal(new[] { 0f, 2f, 6f, 8f }, yaws);
    }

    /// <summary>
    /// The empty middle sector places nothing, so its per-block turn of 5 is not applied, but its
    /// own turn of 10 still counts: 0 + 10 + 3 = 13. The block of the third sector is therefore
    /// objects[1].
    /// </summary>
    [Fact]
    public void A_sector_without_blocks_still_turns_the_next_one()
    {
        TowerFixture.Boot();
        TowerFixture.Settings();
        var block = TowerFixture.Block();
        var tm = Live(TowerFixture.TowerTemplate(TowerFixture.Description(0.05f, (0, block, 1, 0), (10, block, 0, 5), (3, block, 1, 0))), frames: 0);
        Engine.Current.StepFrames(1, 0f);
        Assert.Equal(13f, TowerFixture.Yaw(tm.objects[1]), 3);
    }

    /// <summary>
    /// Every block rises by the margin plus its own half-height above the top of the one below.
    /// With half-heights 0.25, 0.2 and 0.2 and margin 0.05, the centres lie at 0.3, 0.8 and 1.25.
    /// The template stands at (3, 2, 1) to show that world positions ignore it although the blocks
    /// are children of the tower.
    /// </summary>
    [Fact]
    public void Blocks_stack_from_the_world_origin_with_margins_whatever_the_tower_position()
    {
        TowerFixture.Boot();
        TowerFixture.Settings();
        var low = TowerFixture.Block("box/0.5/1");
        var tall = TowerFixture.Block("hex/0.8/0.6", scaleY: 0.5f); // half-height 0.4 * 0.5
        var template = TowerFixture.TowerTemplate(TowerFixture.Description(0.05f, (0, low, 1, 0), (0, tall, 2, 0)), position: new Vector3(3, 2, 1));
        var tm = Live(template, frames: 0);
        Engine.Current.StepFrames(1, 0f);

        var p = tm.objects.Select(o => o.transform.position).ToArray();
        AssertClose(new Vector3(0, 0.05f + 0.25f, 0), p[0]);
        AssertClose(new Vector3(0, 0.3f + 0.25f + 0.05f + 0.2f, 0), p[1]);
        AssertClose(new Vector3(0, p[1].Y + 0.2f + 0.05f + 0.2f, 0), p[2]);
        Assert.All(tm.objects, o => Assert.Same(tm.transform, o.transform.parent));
    }

    /// <summary>
    /// Three blocks give four points: the block centres, then one a step higher, where 0.55 is a
    /// block height of 0.5 plus the margin of 0.05. A cut drops the last point, so the current one
    /// becomes the centre of the block just cut.
    /// </summary>
    [Fact]
    public void Contact_points_are_the_blocks_and_one_above_the_top_and_shrink_with_each_cut()
    {
        TowerFixture.Boot();
        TowerFixture.Settings();
        TowerFixture.Shop(0, 0);
        var block = TowerFixture.Block();
        var tm = Live(TowerFixture.TowerTemplate(TowerFixture.Description(0.05f, (0, block, 3, 0))));

        Assert.Equal(4, tm.lastContactPoints.Count);
        var top = tm.objects[2].transform.position;
        AssertClose(top + new Vector3(0, 0.55f, 0), tm.GetLastContactPoint());
        AssertClose(tm.GetLastContactPoint(), tm.pos);

        // Positions are copied before cutting, since the cuts change the tower's own lists. The
        // press keeps the pieces in slicedObjects, so both can still be counted at the end.
        var positions = tm.objects.Select(o => o.transform.position).ToArray();
        tm.Blade_OnPress(true);
        tm.AddSlicedobjects(tm.objects[2].GetComponent<Sliceable>()!);
        Assert.Equal(2, tm.GetTowerLenght());
        AssertClose(positions[2], tm.GetLastContactPoint());
        tm.AddSlicedobjects(tm.objects[1].GetComponent<Sliceable>()!);
        AssertClose(positions[1], tm.GetLastContactPoint());
        Assert.Equal(2, tm.slicedObjects.Count);
    }

    [Fact]
    public void Middle_cylinder_spans_from_the_origin_to_the_raised_top()
    {
        TowerFixture.Boot();
        TowerFixture.Settings();
        var block = TowerFixture.Block();
        var tm = Live(TowerFixture.TowerTemplate(TowerFixture.Description(0.05f, (0, block, 2, 0)), TowerFixture.Middle()), frames: 0);
        Engine.Current.StepFrames(1, 0f);
        // With blocks at 0.3 and 0.85 the raised top is 1.05. The cylinder is centred at half of
        // that and its Y scale is the same half, because a cylinder mesh two units high then
        // reaches exactly from 0 to 1.05.
        var topY = tm.objects[1].transform.position.Y + 0.2f;
        var m = tm.middleObject!;
        AssertClose(new Vector3(0, topY / 2, 0), m.transform.position);
        AssertClose(new Vector3(0.25f, topY / 2, 0.25f), m.transform.localScale);
        // The cylinder has no parent, so it does not go away with the tower's children: Create and
        // DestroyTower have to remove it themselves.
        Assert.Null(m.transform.parent);
    }

    [Fact]
    public void Create_twice_leaves_one_set_of_blocks_and_one_cylinder()
    {
        TowerFixture.Boot();
        TowerFixture.Settings();
        var block = TowerFixture.Block();
        var tm = Live(TowerFixture.TowerTemplate(TowerFixture.Description(0.05f, (0, block, 3, 1)), TowerFixture.Middle()), frames: 0);
        Engine.Current.StepFrames(1, 0f);
        // The old blocks are copied out because Create refills tm.objects. The following frame
        // lets the destruction of the first set take effect before live objects are counted.
        var first = tm.objects.ToArray();
        tm.Create();
        Engine.Current.StepFrames(1, 0f);
        Assert.Equal(3, tm.objects.Count);
        Assert.All(first, o => Assert.False(o.IsAlive()));
        Assert.Equal(3, GameObject.FindGameObjectsWithTag("BlockSlice").Length);
        Assert.Single(Engine.Current.LiveObjects, o => o.name == "middle(Clone)");
        // The yaw starts again from 0 on a rebuild; carrying the old angle on would give 3, 4, 5.
        Assert.Equal(new[] { 0f, 1f, 2f }, tm.objects.Select(o => MathF.Round(TowerFixture.Yaw(o), 3)));
    }

    /// <summary>
    /// A template that already lists its blocks is taken as it is, with an empty Tower description.
    /// The manager must still work out contact points from the listed blocks, and it skips the
    /// middle cylinder even though a prefab for it is supplied.
    /// </summary>
    [Fact]
    public void A_prebuilt_tower_is_not_rebuilt_and_gets_no_cylinder()
    {
        TowerFixture.Boot();
        TowerFixture.Settings();
        var template = TowerFixture.TowerTemplate(new Tower(), TowerFixture.Middle());
        var tmT = template.GetComponent<TowerManager>()!;
        var block = TowerFixture.Block();
        for (var i = 0; i < 2; i++)
        {
            var b = GameObject.CreateTemplate("pre" + i);
            b.tag = "BlockSlice";
            b.AddComponent<MeshFilter>().sharedMesh = block.GetComponent<MeshFilter>()!.sharedMesh;
            b.AddComponent<Sliceable>();
            b.transform.SetParent(template.transform, false);
            b.transform.localPosition = new Vector3(0, 1 + i, 0);
            tmT.objects.Add(b);
        }
        var tm = Live(template);
        Assert.True(tm.created);
        Assert.Null(tm.middleObject);
        Assert.Equal(new[] { "pre0", "pre1" }, tm.objects.Select(o => o.name));
        Assert.All(tm.objects, o => Assert.Same(tm.transform, o.transform.parent)); // the copies, not the template's
        Assert.Equal(3, tm.lastContactPoints.Count);
        AssertClose(new Vector3(0, 1, 0), tm.lastContactPoints[0]);
        // The extra point is one block height above the upper block at 2, with no margin: 2 + 0.25
        // + 0.25 = 2.5.
        AssertClose(new Vector3(0, 2 + 0.25f + 0.25f, 0), tm.lastContactPoints[2]);
    }

    [Fact]
    public void The_blade_is_requested_only_once_settings_are_ready_and_arrives_with_the_top_point()
    {
        TowerFixture.Boot();
        var inv = TowerFixture.Shop(0, 0);
        var block = TowerFixture.Block();
        // Instantiated without Live so that the OnCreated handler is in place before the first
        // frame runs.
        var tm = EngineObject.Instantiate(TowerFixture.TowerTemplate(TowerFixture.Description(0.05f, (0, block, 2, 0)))).GetComponent<TowerManager>()!;
        Vector3? got = null;
        TowerManager.OnCreated += p => got = p;
        // Without settings, three frames must pass with neither a blade nor contact points. The
        // same three frames succeed once Settings has been called, so the manager has to keep
        // waiting rather than give up.
        Engine.Current.StepFrames(3);
        Assert.Null(inv.currentItemObject);
        Assert.Empty(tm.lastContactPoints);

        TowerFixture.Settings();
        Engine.Current.StepFrames(3);
        Assert.NotNull(inv.currentItemObject);
        Assert.Same(inv.currentItemObject!.transform, tm.blade);
        AssertClose(tm.GetLastContactPoint(), got!.Value);
    }

    [Fact]
    public void Cut_pieces_wait_for_the_release_while_pressed_and_go_at_once_otherwise()
    {
        TowerFixture.Boot();
        TowerFixture.Settings();
        var block = TowerFixture.Block();
        var tm = Live(TowerFixture.TowerTemplate(TowerFixture.Description(0.05f, (0, block, 3, 0))));
        var top = tm.objects[2].GetComponent<Sliceable>()!;
        var mid = tm.objects[1].GetComponent<Sliceable>()!;
        var low = tm.objects[0].GetComponent<Sliceable>()!;

        // While the blade is pressed, a cut piece stays a kinematic child of the tower. The
        // release unparents the waiting pieces, makes them dynamic and empties slicedObjects. A
        // piece cut with the blade up skips the wait.
        tm.Blade_OnPress(true);
        tm.AddSlicedobjects(top);
        tm.AddSlicedobjects(mid);
        Assert.Same(tm.transform, top.transform.parent);
        Assert.True(top.rb!.isKinematic);

        tm.Blade_OnPress(false);
        Assert.Null(top.transform.parent);
        Assert.Null(mid.transform.parent);
        Assert.False(mid.rb!.isKinematic);
        Assert.Empty(tm.slicedObjects);

        tm.AddSlicedobjects(low);
        Assert.Null(low.transform.parent);
        Assert.Equal(0, tm.GetTowerLenght());
    }

    [Fact]
    public void Slowing_down_compounds_and_stops_after_learpTime()
    {
        TowerFixture.Boot();
        TowerFixture.Settings();
        var tm = Live(TowerFixture.TowerTemplate(TowerFixture.Description(0.05f, (0, TowerFixture.Block(), 1, 0))), frames: 0);
        Engine.Current.StepFrames(1, 0f);
        var before = TowerFixture.Yaw(tm.gameObject);
        Engine.Current.Tick(0.5f);
        // Half a second turns the tower by 15 degrees, which fixes the starting speed at 30
        // degrees per second.
        Assert.Equal(before + 15f, TowerFixture.Yaw(tm.gameObject), 2);

        tm.StopRotation();
        var speed = 30f;
        for (var i = 1; i <= 5; i++)
        {
            Engine.Current.Tick(1f);
            // The slow-down lasts 5 seconds, so t runs 0.2, 0.4 and so on. The factor multiplies
            // the speed left by the previous tick, not the starting 30, so the result depends on
            // the number of ticks as well as on the time.
            var t = i / 5f;
            if (i < 5) speed *= 1f - Mathf.Smootherstep(t);
            else speed = 0f; // t = 1 exactly: the factor is zero
            Assert.Equal(speed, tm.speed, 3);
        }
        // At exactly 5 seconds the speed is already zero but the rotation still counts as running;
        // only a tick beyond that clears both flags.
        Assert.True(tm.rotate);
        var yaw = TowerFixture.Yaw(tm.gameObject);
        Engine.Current.Tick(1f); // past learpTime: stops, still turning by the remaining (zero) speed
        Assert.False(tm.rotate);
        Assert.False(tm._learp);
        Engine.Current.Tick(1f);
        Assert.Equal(yaw, TowerFixture.Yaw(tm.gameObject), 3);
    }

    [Fact]
    public void DestroyTower_takes_blocks_pieces_blade_and_the_middle_cylinder()
    {
        TowerFixture.Boot();
        TowerFixture.Settings();
        TowerFixture.Shop(0, 0);
        var tm = Live(TowerFixture.TowerTemplate(TowerFixture.Description(0.05f, (0, TowerFixture.Block(), 3, 0)), TowerFixture.Middle()));
        // Cut with the blade up, this block leaves the tower at once. Destroying the tower's
        // hierarchy alone would therefore miss it, so DestroyTower has to track freed pieces too.
        var freed = tm.objects[2];
        tm.AddSlicedobjects(freed.GetComponent<Sliceable>()!);
        Assert.Null(freed.transform.parent);
        var blade = tm.blade!.gameObject;
        var middle = tm.middleObject!;

        tm.DestroyTower();
        Engine.Current.StepFrames(1);
        Assert.False(tm.gameObject.IsAlive());
        Assert.False(freed.IsAlive());
        Assert.False(blade.IsAlive());
        Assert.False(middle.IsAlive());
        Assert.Empty(GameObject.FindGameObjectsWithTag("BlockSlice"));
    }

    /// <summary>
    /// Deactivating the tower must detach it from the static events and reactivating must attach it
    /// again; the press raised in between is lost, not delivered later.
    /// </summary>
    [Fact]
    public void Events_are_followed_only_while_active()
    {
        TowerFixture.Boot();
        TowerFixture.Settings();
        var tm = Live(TowerFixture.TowerTemplate(TowerFixture.Description(0.05f, (0, TowerFixture.Block(), 1, 0))));
        tm.gameObject.SetActive(false);
        TowerFixture.Raise("OnPress", true);
        Assert.False(tm.bladePresed);
        tm.gameObject.SetActive(true);
        TowerFixture.Raise("OnPress", true);
        Assert.True(tm.bladePresed);
        TowerFixture.Raise("OnGameOver");
        Assert.True(tm._learp);
    }

    /// <summary>
    /// Compares by distance, so the tolerance covers the three axes together. A NaN coordinate
    /// fails, as the comparison is then false.
    /// </summary>
    internal static void AssertClose(Vector3 expected, Vector3 actual, float tol = 1e-4f)
    {
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");
    }
}
