/*
 * Covers Sliceable, which decides whether a block can be cut and how its pieces are thrown, and
 * GlobalSettings, which deals the cut materials and holds the static force records that blocks
 * share. The tests boot through TowerFixture and create the settings before the blocks, since a
 * block takes its force record and cut material from them at its start. A stepped frame, often of
 * zero length, is what lets that start happen. Tests about random forces either narrow the range
 * to one value or reset GameRandom and replay the draw.
 */
using System.Numerics;
using Cleave.Game.Towers;
using Cleave.Platform.Core;
using Cleave.Platform.Dynamics;
using Cleave.Platform.Mathx;
using Cleave.Platform.Rendering;

namespace Cleave.Game.Tests.Towers;

[Collection("engine")]
public class SliceableTests
{
    static BreakData Steel(float from, float to) => new() { type = SurfaceType.Steel, degreeRange = new Vector2(from, to) };

    /// <summary>
    /// Turns a copy of the template to the given yaw before its first frame, then steps one frame
    /// of zero length: the block has started, but no time has moved it.
    /// </summary>
    static Sliceable LiveBlock(float yaw, params BreakData[] ranges)
    {
        var go = EngineObject.Instantiate(TowerFixture.Block(steel: ranges));
        go.transform.eulerAngles = new Vector3(0, yaw, 0);
        Engine.Current.StepFrames(1, 0f);
        return go.GetComponent<Sliceable>()!;
    }

    /// <summary>
    /// An arc across 0 has to be written as two entries, here 350 to 360 and 0 to 3. Yaw 20 falls
    /// in 10 to 50 and is steel; 60 falls in none. For 250 to 150, no yaw is both at least 250 and
    /// below 150, so 200 stays cuttable.
    /// </summary>
    [Theory]
    [InlineData(20f, false)]
    [InlineData(60f, true)]
    [InlineData(355f, false)]    // second half of an arc across 0
    [InlineData(0f, false)]
    [InlineData(5f, true)]       // the None entry covers it, but only steel counts
    [InlineData(200f, true)]     // a reversed range never matches
    public void Steel_ranges_decide_by_yaw(float yaw, bool cuttable)
    {
        TowerFixture.Boot();
        TowerFixture.Settings();
        var s = LiveBlock(yaw,
            Steel(10, 50), Steel(350, 360), Steel(0, 3),
            new BreakData { type = SurfaceType.None, degreeRange = new Vector2(3, 10) },
            Steel(250, 150));
        Assert.Equal(cuttable, s.CanSlice());
        Assert.Same(cuttable ? TowerFixture.Main : TowerFixture.Steel, s.currentMaterial);
    }

    [Fact]
    public void A_yaw_on_the_lower_bound_is_steel_and_on_the_upper_bound_is_not()
    {
        TowerFixture.Boot();
        TowerFixture.Settings();
        var s = LiveBlock(37f);
        // The angle may come back a hair off 37 after conversion, and a bound written as 37 could
        // then land on the wrong side.
        var yaw = s.tr!.eulerAngles.Y; // exactly as the platform reports it
        // The lower bound counts and the upper does not, so ranges such as 0 to 30 and 30 to 60
        // meet without both claiming 30.
        s.breakData = new[] { Steel(yaw, yaw + 40) };
        Assert.False(s.CanSlice());
        s.breakData = new[] { Steel(yaw - 40, yaw) };
        Assert.True(s.CanSlice());
    }

    [Fact]
    public void The_first_matching_steel_entry_decides_and_a_plain_block_always_cuts()
    {
        TowerFixture.Boot();
        TowerFixture.Settings();
        var plain = LiveBlock(123f);
        Assert.True(plain.CanSlice());
        Assert.Same(TowerFixture.Main, plain.currentMaterial);

        var other = new Material("other", Color.white);
        // Yaw 20 lies in both ranges, 0 to 30 and 10 to 40, so either entry alone would make it
        // steel.
        var s = LiveBlock(20f, Steel(0, 30), Steel(10, 40));
        s.breakData[1].type = SurfaceType.Steel;
        // A steel material set on the block itself takes the place of the one shared through the
        // settings.
        s.steelMaterial = other;
        Assert.False(s.CanSlice());
        Assert.Same(other, s.currentMaterial);
    }

    [Fact]
    public void Pieces_share_one_record_per_side_and_are_thrown_with_the_last_draw()
    {
        TowerFixture.Boot();
        var forces = new ForceSettings
        {
            forceL = new Vector3(-2, 1, 0), forceR = new Vector3(2, 1, 0),
            torqueForceL = new Vector3(0, 0, 1), torqueForceR = new Vector3(0, 0, -1),
            useGravity = false, forceMode = ForceMode.VelocityChange,
        };
        var g = TowerFixture.Settings(forces);
        Engine.Current.StepFrames(1, 0f);
        // The two records are separate objects, and neither is the settings' own, so drawing new
        // values into a record leaves the configured forces as they were.
        Assert.NotSame(GlobalSettings.forceSettingsStaticL, GlobalSettings.forceSettingsStaticR);
        Assert.NotSame(g.forceSettings, GlobalSettings.forceSettingsStaticL);

        var a = LiveBlock(0);
        var b = LiveBlock(0);
        Assert.Same(GlobalSettings.forceSettingsStaticL, a.forceSettings);
        // Both blocks hold the same object, so a value written through one block is seen by the
        // other.
        Assert.Same(a.forceSettings, b.forceSettings);
        Assert.Equal(forces.forceL, a.forceSettings!.force);
        Assert.Equal(forces.torqueForceL, a.forceSettings.torque);

        var right = EngineObject.Instantiate(TowerFixture.Block());
        // The name marks the piece as the right half, and it must be set before the first frame
        // because the record is chosen at the start.
        right.name = "right side";
        Engine.Current.StepFrames(1, 0f);
        var r = right.GetComponent<Sliceable>()!;
        Assert.Same(GlobalSettings.forceSettingsStaticR, r.forceSettings);
        Assert.Equal(forces.forceR, r.forceSettings!.force);
        Assert.False(r.rb!.isKinematic);      // thrown off at its start
        Assert.False(r.rb.useGravity);
        // Starting a right piece must not write into the left record.
        Assert.Equal(forces.forceL, GlobalSettings.forceSettingsStaticL!.force);
    }

    [Fact]
    public void Random_forces_draw_both_bounds_in_x_y_z_order_for_either_side()
    {
        TowerFixture.Boot();
        // Equal bounds leave one possible outcome per axis, and the three values differ, so
        // swapped axes would show. The fixed force of 9 must be ignored while random forces are
        // on.
        var forces = new ForceSettings
        {
            randomForce = true,
            randomForceX = new Vector2(1, 1), randomForceY = new Vector2(2, 2), randomForceZ = new Vector2(-3, -3),
            forceL = new Vector3(9, 9, 9),
        };
        TowerFixture.Settings(forces);
        var s = LiveBlock(0);
        Assert.Equal(new Vector3(1, 2, -3), s.GetForce(true));
        Assert.Equal(new Vector3(1, 2, -3), s.GetForce(false));
        Assert.Equal(Vector3.Zero, s.GetTorqueForce(true));

        // Changed after the block started: the range is read at the call, not remembered. With the
        // seed reset, X must equal the first draw, which fixes its place ahead of Y and Z.
        s.forceSettings!.randomForceX = new Vector2(-1, 1);
        GameRandom.Reset(7);
        var drawn = s.GetForce(true);
        GameRandom.Reset(7);
        Assert.Equal(GameRandom.Range(-1f, 1f), drawn.X);
    }

    [Fact]
    public void Force_detaches_and_frees_the_piece_unless_it_is_held()
    {
        TowerFixture.Boot();
        TowerFixture.Settings();
        var parent = new GameObject("tower");
        // A turned parent makes local and world positions differ, so a detach that kept the local
        // one would be caught below.
        parent.transform.eulerAngles = new Vector3(0, 30, 0);
        var s = LiveBlock(0);
        s.transform.SetParent(parent.transform, true);
        s.transform.position = new Vector3(1, 2, 3);
        // With the flag off, AddForce must leave the piece attached and kinematic.
        s.applyForce = false;
        s.AddForce();
        Assert.Same(parent.transform, s.transform.parent);
        Assert.True(s.rb!.isKinematic);

        s.applyForce = true;
        s.AddForce();
        Assert.Null(s.transform.parent);
        TowerTests.AssertClose(new Vector3(1, 2, 3), s.transform.position);
        Assert.False(s.rb.isKinematic);
        Assert.True(s.rb.useGravity);
    }

    [Fact]
    public void A_sliceable_on_a_child_without_mesh_works_on_its_parent()
    {
        TowerFixture.Boot();
        var pm = new PhysicMaterial();
        TowerFixture.Settings(new ForceSettings { physicMaterial = pm });
        var block = TowerFixture.Block();
        var src = block.GetComponent<Sliceable>()!;
        var child = GameObject.CreateTemplate("collider");
        child.AddComponent<BoxCollider>();
        var cs = child.AddComponent<Sliceable>();
        child.transform.SetParent(block.transform, false);
        // Removed from the template at once, because the next line copies it and the copy must
        // carry the child's Sliceable only.
        EngineObject.DestroyImmediate(src);
        var live = EngineObject.Instantiate(block);
        Engine.Current.StepFrames(1, 0f);
        var s = live.transform.GetChild(0).GetComponent<Sliceable>()!;
        // The child has no mesh, so the object, transform and mesh filter are the parent's. The
        // physics material still goes to the collider beside the Sliceable, and the parent's
        // collider gets none.
        Assert.Same(live, s.obj);
        Assert.Same(live.transform, s.tr);
        Assert.Same(live.GetComponent<MeshFilter>(), s.meshFilter);
        Assert.Same(pm, live.transform.GetChild(0).GetComponent<BoxCollider>()!.sharedMaterial);
        Assert.Null(live.GetComponent<BoxCollider>()!.sharedMaterial);
        Assert.Equal(2, s.materials.Length);
        Assert.Equal(1f, s.mass);
    }

    [Fact]
    public void SetMesh_draws_into_the_left_record_and_swaps_the_mesh()
    {
        TowerFixture.Boot();
        TowerFixture.Settings(new ForceSettings { forceL = new Vector3(-1, 0, 0) });
        var s = LiveBlock(0);
        // Cleared so that only a fresh draw inside SetMesh can bring the force of -1 back.
        s.forceSettings!.force = Vector3.Zero;
        var m = new Mesh();
        s.SetMesh(m);
        Assert.Equal(new Vector3(-1, 0, 0), GlobalSettings.forceSettingsStaticL!.force);
        Assert.Same(m, s.meshFilter!.sharedMesh);
    }

    [Fact]
    public void The_bag_deals_each_material_once_per_pass()
    {
        TowerFixture.Boot();
        var g = TowerFixture.Settings(materials: 3);
        var all = g.sliceMaterials.ToHashSet();
        // Three plain random picks from three materials would repeat one in 7 of 9 cases, so four
        // clean passes point to a bag that empties and is refilled.
        for (var pass = 0; pass < 4; pass++)
        {
            var dealt = Enumerable.Range(0, 3).Select(_ => g.GetMaterial()!).ToList();
            Assert.True(all.SetEquals(dealt), $"pass {pass} dealt {string.Join(",", dealt.Select(d => d.name))}");
        }
    }

    [Fact]
    public void Every_block_start_draws_from_the_bag()
    {
        TowerFixture.Boot();
        var g = TowerFixture.Settings(materials: 2);
        var a = LiveBlock(0);
        var b = LiveBlock(0);
        Assert.NotSame(a.cutMaterial, b.cutMaterial);
        // Two materials and two started blocks leave nothing in the bag, so a start takes exactly
        // one.
        Assert.Empty(g.materialList);
    }

    [Fact]
    public void An_empty_material_array_deals_a_plain_face_instead_of_failing()
    {
        TowerFixture.Boot();
        var g = TowerFixture.Settings(materials: 0);
        Assert.NotNull(g.GetMaterial());
        Assert.NotNull(LiveBlock(0).cutMaterial);
    }

    [Fact]
    public void A_second_settings_object_removes_itself_and_leaves_the_records()
    {
        TowerFixture.Boot();
        // The two objects carry opposite forces and the left record is compared by identity, so a
        // second object that replaced it would be noticed.
        var first = TowerFixture.Settings(new ForceSettings { forceL = Vector3.One });
        Engine.Current.StepFrames(1, 0f);
        var left = GlobalSettings.forceSettingsStaticL;
        var second = TowerFixture.Settings(new ForceSettings { forceL = -Vector3.One });
        // Gives the second object frames in which to start and for its removal to take effect.
        Engine.Current.StepFrames(2, 0f);
        Assert.Same(first, GlobalSettings.current);
        Assert.False(second.gameObject.IsAlive());
        Assert.Same(left, GlobalSettings.forceSettingsStaticL);
        Assert.True(GlobalSettings.initialized);
        Assert.Equal(120, Time.targetFrameRate);
    }

    [Fact]
    public void Release_state_silences_the_log()
    {
        TowerFixture.Boot();
        var go = GameObject.CreateTemplate("GlobalSettings");
        // Set on the template because the flag is read during Instantiate: no frame is stepped
        // before the log is checked.
        go.AddComponent<GlobalSettings>().RelaseState = true;
        EngineObject.Instantiate(go);
        Assert.False(Debug.logEnabled);
    }
}
