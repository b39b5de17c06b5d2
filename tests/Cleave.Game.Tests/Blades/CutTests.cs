/*
 * Drives a rigged blade against stacked blocks and checks what a contact does: cut the block,
 * break the blade, complete the level or be ignored. Most tests get a started, refreshed rig from
 * Playing, press with Down, run Frame, then call Touch with a block's object in place of a
 * physical collision. Results are read from the names and tags of the objects, the rig's event log
 * and its records of sound and haptics. Refresh matters because only objects present at the last
 * one can be cut.
 */
using System.Numerics;
using Cleave.Game.Flow;
using Cleave.Game.Towers;
using Cleave.Platform.Core;
using Cleave.Platform.Dynamics;
using Cleave.Platform.Rendering;

namespace Cleave.Game.Tests.Blades;

/// <summary>
/// Tests in one xUnit collection do not run in parallel with each other, which matters here because
/// GameObject.Find and the static game events are shared by the whole process.
/// </summary>
[Collection("engine")]
public class CutTests
{
    static readonly Vector3 Rest = new(0, 5, 0);

    /// <summary>
    /// Stacks the blocks from the ground up, centres at 0.3, 0.9, 1.5 and so on, so the highest
    /// index is the top block. They are made before Refresh, or they would not be in the set that
    /// can be cut.
    /// </summary>
    static BladeRig Playing(int blocks, out List<Sliceable> list, float yaw = 0f, params BreakData[] steel)
    {
        var rig = new BladeRig(Rest);
        list = new List<Sliceable>();
        for (var i = 0; i < blocks; i++) list.Add(rig.Block(new Vector3(0, 0.3f + 0.6f * i, 0), yaw, steel));
        rig.StartGame();
        rig.Refresh();
        return rig;
    }

    /// <summary>
    /// The power is compared before it is spent: 1 still cuts and leaves 0, and only a blade
    /// already at 0 breaks.
    /// </summary>
    [Theory]
    [InlineData(2, true)]
    [InlineData(1, true)]
    [InlineData(0, false)]
    public void Steel_spends_a_unit_of_power_or_breaks_the_blade_when_none_is_left(int power, bool cut)
    {
        // The yaw of 30 falls inside the steel arc from 10 to 60, so the blade meets steel; the
        // next test turns the block to 80 to meet the main surface instead.
        var rig = Playing(2, out var blocks, yaw: 30f, BladeRig.SteelArc(10, 60));
        rig.Down();
        rig.Frame();
        rig.Blade.bladePower = power;
        var block = blocks[1];
        rig.Touch(block.gameObject);

        // The tag goes in both outcomes, so a contact that breaks the blade uses up the block as
        // well.
        Assert.Equal("Untagged", block.gameObject.tag);
        if (cut)
        {
            Assert.Equal(power - 1, rig.Blade.bladePower);
            Assert.Equal(1, rig.Blade.steelHits); // the level's no-steel star is gone
            Assert.Equal("left side", block.gameObject.name);
            Assert.NotNull(GameObject.Find("right side"));
            Assert.Same(rig.Steel, rig.Blade.sliceParticlesRenderer!.material);
            Assert.True(rig.Blade.sliceParticles!.isPlaying);
            Assert.Equal(new[] { "press", "slice" }, rig.Events);
        }
        else
        {
            Assert.True(rig.Blade.bladeBreak);
            Assert.Equal("Block", block.gameObject.name);
            Assert.Null(GameObject.Find("right side"));
            Assert.Equal(new[] { "press", "gameover" }, rig.Events);
        }
    }

    [Fact]
    public void Main_surface_is_cut_without_spending_power_and_the_sparks_take_its_material()
    {
        var rig = Playing(2, out var blocks, yaw: 80f, BladeRig.SteelArc(10, 60));
        rig.Down();
        rig.Frame();
        rig.Touch(blocks[1].gameObject);
        Assert.Equal(2, rig.Blade.bladePower);
        Assert.Same(rig.Main, rig.Blade.sliceParticlesRenderer!.material);
    }

    [Fact]
    public void A_block_is_handled_once_and_the_completion_marker_switches_the_sensor_off()
    {
        var rig = Playing(3, out var blocks);
        // The first contact clears the tag, so the second finds nothing to handle and raises no
        // further slice.
        rig.Touch(blocks[2].gameObject);
        rig.Touch(blocks[2].gameObject);
        Assert.Equal(new[] { "slice" }, rig.Events);

        var marker = new GameObject("Marker") { tag = "BlockComplete" };
        rig.Touch(marker);
        Assert.True(rig.Contact.block);
        // With the sensor off the block even keeps its tag, unlike a contact that is handled but
        // cuts nothing.
        rig.Touch(blocks[1].gameObject);
        Assert.Equal("BlockSlice", blocks[1].gameObject.tag);
        Assert.Equal(new[] { "slice" }, rig.Events);
    }

    [Fact]
    public void A_block_without_a_sliceable_only_loses_its_tag()
    {
        var rig = Playing(1, out _);
        var other = new GameObject("Other") { tag = "BlockSlice" };
        rig.Touch(other);
        Assert.Equal("Untagged", other.tag);
        Assert.Empty(rig.Events);
    }

    [Fact]
    public void Only_objects_present_at_the_last_refresh_can_be_cut_and_a_contact_still_scores()
    {
        var rig = new BladeRig(Rest);
        var first = rig.Block(new Vector3(0, 0.3f, 0));
        // Input open, no refresh yet: the set is empty.
        BladeRig.RaiseStatic(typeof(CanvasManager), "OnGameStarted");
        Assert.False(rig.Blade.blockInput);
        rig.Touch(first.gameObject);
        Assert.Equal("Block", first.gameObject.name);
        Assert.Equal("Untagged", first.gameObject.tag);
        // The slice event follows the contact, not the mesh cut: the block keeps its name, yet the
        // event is raised.
        Assert.Equal(new[] { "slice" }, rig.Events);

        rig.UntilRefresh();
        var late = rig.Block(new Vector3(0, 0.9f, 0));
        rig.Frame(2); // 0.04 s after the refresh: the set is not rebuilt yet
        rig.Touch(late.gameObject);
        Assert.Equal("Block", late.gameObject.name);

        // The failed contact took the tag away; without putting it back the next one would be
        // ignored, whatever the set holds.
        late.gameObject.tag = "BlockSlice";
        rig.UntilRefresh();
        rig.Touch(late.gameObject);
        Assert.Equal("left side", late.gameObject.name);
    }

    /// <summary>
    /// Pitch climbs 0.01 per cut within a press, and the meter 0.05, so three cuts give 1.02 and
    /// 0.15. A released blade still cuts and scores, but adds no sound, haptics or meter.
    /// </summary>
    [Fact]
    public void Cuts_of_one_press_raise_the_pitch_and_cuts_while_released_give_no_feedback()
    {
        var rig = Playing(5, out var blocks);
        rig.Down();
        rig.Frame(2);
        for (var i = 4; i >= 2; i--) rig.Touch(blocks[i].gameObject);
        Assert.Equal(new[] { 1.00f, 1.01f, 1.02f }, rig.Audio.Played.Select(p => MathF.Round(p.pitch, 4)));
        Assert.Equal(3, rig.Haptics.Played.Count(p => p.SequenceEqual(new long[] { 30, 10 })));
        Assert.Equal(0.15f, rig.Fire.value, 5);

        rig.Up();
        rig.Frame();
        // Read after the release frame, since releasing starts the meter draining; no frame runs
        // between this and the comparison, so only the cut could change it.
        var fire = rig.Fire.value;
        rig.Touch(blocks[1].gameObject);
        Assert.Equal("left side", blocks[1].gameObject.name);
        Assert.Equal(3, rig.Audio.Played.Count);
        Assert.Equal(3, rig.Haptics.Played.Count);
        Assert.Equal(fire, rig.Fire.value);
        Assert.Equal(4, rig.Events.Count(e => e == "slice"));
        // Five blocks less four cut: the one made while released leaves the tower too.
        Assert.Single(rig.Tower.objects);

        rig.Down();
        rig.Frame();
        rig.Refresh();
        rig.Touch(blocks[0].gameObject);
        // A new press starts the pitch over at 1.00 instead of going on to 1.03.
        Assert.Equal(1.00f, rig.Audio.Played[^1].pitch, 4);
    }

    [Fact]
    public void The_last_block_cut_with_the_finger_down_completes_before_its_slice_and_without_sparks_or_fire()
    {
        var rig = Playing(1, out var blocks);
        rig.Down();
        rig.Frame(2);
        rig.Touch(blocks[0].gameObject);
        // The order is the point: listeners hear of completion before the slice that caused it.
        Assert.Equal(new[] { "press", "complete", "slice" }, rig.Events);
        Assert.Equal(0f, rig.Fire.value);
        Assert.False(rig.Blade.sliceParticles!.isPlaying);
        Assert.Single(rig.Audio.Played);
        Assert.Equal(1.5f, rig.Blade.tr.position.Y, 5);
        // Nothing more happens on this blade.
        rig.Touch(rig.Block(new Vector3(0, 3, 0)).gameObject);
        Assert.Single(rig.Events, "slice");
    }

    [Fact]
    public void Both_pieces_are_equipped_for_physics_on_layer_eight_and_nudged_apart()
    {
        var rig = Playing(2, out var blocks);
        var victim = blocks[1];
        var cutMaterial = victim.cutMaterial;
        // An unusual value, so finding it on the right piece shows that it was carried over from
        // the victim.
        victim.materialDensity = 42f;
        var at = victim.transform.position;
        rig.Down();
        rig.Frame();
        rig.Touch(victim.gameObject);

        // The left piece is the victim's own object, renamed and given a new mesh; only the right
        // piece is a new object, hence the search by name.
        var left = victim.gameObject;
        var right = GameObject.Find("right side")!;
        foreach (var piece in new[] { left, right })
        {
            Assert.Equal(8, piece.layer);
            Assert.Null(piece.GetComponent<BoxCollider>());
            var mc = piece.GetComponent<MeshCollider>()!;
            Assert.True(mc.convex);
            Assert.Same(piece.GetComponent<MeshFilter>()!.sharedMesh, mc.sharedMesh);
            Assert.Same(victim.physicMaterial, mc.sharedMaterial);
            Assert.Equal(3f, piece.GetComponent<Rigidbody>()!.mass);
            var s = piece.GetComponent<Sliceable>()!;
            Assert.Equal(42f, s.materialDensity);
            Assert.Same(victim.forceSettings, s.forceSettings);
        }
        Assert.Same(victim, left.GetComponent<Sliceable>());
        Assert.Same(cutMaterial, right.GetComponent<Sliceable>()!.cutMaterial);
        // Left along the blade's right, right against it; the blade's right is world +x here.
        Assert.Equal(at.X + 0.01f, left.GetComponent<Rigidbody>()!.position.X, 4);
        Assert.Equal(at.X - 0.01f, right.GetComponent<Rigidbody>()!.position.X, 4);
        Assert.Single(rig.Tower.objects);
    }

    [Fact]
    public void A_cut_of_an_ended_blade_does_nothing()
    {
        var rig = Playing(2, out var blocks);
        rig.Blade.BladeBreak();
        // Breaking the blade logs an event of its own, which must go before checking that nothing
        // follows.
        rig.Events.Clear();
        // Tries both ways in: a direct call to Cut, then a contact. The contact must stop before
        // it clears the tag.
        rig.Blade.Cut(Vector3.Zero, blocks[1]);
        rig.Touch(blocks[0].gameObject);
        Assert.Empty(rig.Events);
        Assert.Equal("Block", blocks[1].gameObject.name);
        Assert.Equal("BlockSlice", blocks[0].gameObject.tag);
    }
}
