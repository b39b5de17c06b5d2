using System.Numerics;
using Cleave.Game.Blades;
using Cleave.Game.Towers;
using Cleave.Platform.Core;
using Cleave.Platform.Rendering;

namespace Cleave.Game.Tests.Blades;

[Collection("engine")]
public class SteelMarkerTests
{
    static readonly BreakData[] Quarter = { BladeRig.SteelArc(0, 90) };

    // Steel 0..90 of yaw: under the blade now, or within half a second of the tower's turn.
    [Theory]
    [InlineData(45f, 30f, true)]   // under the line now
    [InlineData(89.9f, 30f, true)]
    [InlineData(350f, 30f, true)]  // 15 degrees of turn away, across 0
    [InlineData(340f, 30f, false)] // 20 degrees away: not yet
    [InlineData(100f, 30f, false)] // just gone past
    [InlineData(100f, -30f, true)] // the tower turning the other way brings it back
    [InlineData(200f, 0f, false)]  // a standing tower brings nothing round
    public void Steel_is_about_to_meet_the_blade_when_the_turn_brings_it_under_the_line_soon(float yaw, float speed, bool soon)
    {
        var s = new Sliceable { breakData = Quarter };
        Assert.Equal(soon, SteelMarker.SteelSoon(s, yaw, speed, SteelMarker.LeadSeconds));
    }

    static (BladeRig rig, Sliceable block, SteelMarker marker) Rig(float yaw)
    {
        var rig = new BladeRig(new Vector3(0, 5, 0));
        rig.Block(new Vector3(0, 0.3f, 0)); // a plain block below, so the tower is not done with the next
        var block = rig.Block(new Vector3(0, 0.9f, 0), yaw, Quarter);
        block.GetComponent<MeshFilter>()!.sharedMesh = BlockMeshes.Make("box/0.5/1/steel/0-90");
        block.GetComponent<MeshRenderer>()!.sharedMaterials = new[] { rig.Main, rig.Steel };
        rig.Tower.speed = 30f;
        rig.StartGame();
        return (rig, block, new SteelMarker());
    }

    [Fact]
    public void The_next_blocks_steel_glows_only_while_the_player_holds_and_it_is_coming()
    {
        var (rig, block, marker) = Rig(45f);
        marker.Update(rig.Blade, 0f);
        Assert.Null(marker.Marked); // not holding
        rig.Down();
        rig.Frame();
        marker.Update(rig.Blade, 0f);
        Assert.Same(block.gameObject, marker.Marked);
        block.transform.eulerAngles = new Vector3(0, 200, 0);
        marker.Update(rig.Blade, 0f);
        Assert.Null(marker.Marked); // turned away
        block.transform.eulerAngles = new Vector3(0, 350, 0);
        marker.Update(rig.Blade, 0f);
        Assert.Same(block.gameObject, marker.Marked); // coming round
        rig.Up();
        rig.Frame();
        marker.Update(rig.Blade, 0f);
        Assert.Null(marker.Marked);
        marker.Destroy();
    }

    [Fact]
    public void The_block_the_blade_broke_on_stays_marked_whatever_comes_next()
    {
        var (rig, block, spare) = Rig(45f);
        spare.Destroy(); // the blade's own marker is the one under test
        rig.Blade.bladePower = 0;
        rig.Fire.value = 0f;
        rig.Down();
        rig.Frame();
        rig.Refresh();
        var feel = rig.BladeObj.AddComponent<BladeFeel>();
        rig.Frame();
        rig.Touch(block.gameObject);
        Assert.True(rig.Blade.bladeBreak);
        rig.Up();
        block.transform.eulerAngles = new Vector3(0, 200, 0);
        rig.Frame(10);
        var shell = rig.E.LiveObjects.Single(o => o.name == "Steel Marker");
        Assert.True(shell.ActiveSelf);
        Assert.Equal(block.transform.position, shell.transform.position);
        // The blade goes with the level, and its marker with it.
        EngineObject.Destroy(feel.gameObject);
        rig.Frame();
        Assert.DoesNotContain(rig.E.LiveObjects, o => o.name == "Steel Marker");
    }

    [Fact]
    public void The_glow_is_a_shell_of_the_steel_faces_alone_standing_just_outside_them()
    {
        BladeRig.Boot();
        var mesh = BlockMeshes.Make("hex/0.5/0.6/steel/0-90");
        var shell = SteelMarker.Shell(mesh);
        Assert.Same(shell, SteelMarker.Shell(mesh)); // made once per mesh
        Assert.Equal(mesh.TriangleSpan(1).Length, shell.TriangleSpan(0).Length);
        Assert.Equal(1, shell.subMeshCount);
        // The steel top faces lifted by the offset; nothing of the main faces' far side comes along.
        Assert.Equal(0.25f + SteelMarker.ShellOffset, shell.bounds.max.Y, 4);
        Assert.True(shell.VertexSpan.ToArray().All(v => v.Z >= -1e-3f), "a vertex of the shell lies outside the steel quarter");
    }
}
