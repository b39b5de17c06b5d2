/*
 * Checks what the player hears and sees when the blade meets steel, burns or breaks: sounds,
 * flash, sparks, glow, flames, camera shake and flying shards. The nested Rig puts three blocks
 * with steel and the parts BladeFeel works on around a BladeRig, and ends with play begun and the
 * blade pressed. Tests cause a hit with Touch instead of waiting for the blade to arrive, then
 * step frames until the effect has faded. Results are read from the recorded audio, the materials,
 * the particles and the camera.
 */
using System.Numerics;
using Cleave.Game.Blades;
using Cleave.Game.Settings;
using Cleave.Game.Towers;
using Cleave.Platform.Audio;
using Cleave.Platform.Core;
using Cleave.Platform.Effects;
using Cleave.Platform.Rendering;

namespace Cleave.Game.Tests.Blades;

[Collection("engine")]
public class BladeFeelTests
{
    static readonly Vector3 Rest = new(0, 5, 0);

    sealed class Rig
    {
        public readonly BladeRig R;
        public readonly BladeFeel Feel;
        /// <summary>
        /// The blade's own steel, separate from R.Steel on the blocks, so a test can tell which of
        /// the two was changed.
        /// </summary>
        public readonly Material BladeSteel = new("BladeSteel", new Color(0.5f, 0.55f, 0.6f)) { specular = 0.8f };
        public readonly MeshRenderer Part;
        public readonly List<Sliceable> Blocks = new();
        public readonly AudioClip Clank = Clip("clank"), Crunch = Clip("crunch"), FireSlice = Clip("fire");

        public Rig(bool brokenSkin = true)
        {
            R = new BladeRig(Rest, brokenSkin: brokenSkin, camera: true);
            // The blocks sit at heights 0.3, 0.9 and 1.5, so index 2 is the top one and is struck
            // first.
            for (var i = 0; i < 3; i++) Blocks.Add(R.Block(new Vector3(0, 0.3f + 0.6f * i, 0), 30f, BladeRig.SteelArc(10, 60)));
            // The steel carries the name "Blade" under the normal skin, just as the authored
            // templates have it.
            var part = new GameObject("Blade");
            part.transform.SetParent(R.Blade.normalSkin!.transform, false);
            part.AddComponent<MeshFilter>().sharedMesh = BladeRig.Cube(0.1f, 0.5f);
            Part = part.AddComponent<MeshRenderer>();
            Part.sharedMaterials = new[] { BladeSteel };
            if (brokenSkin)
                for (var i = 0; i < 3; i++)
                    new GameObject("Shard" + i).transform.SetParent(R.Blade.brokenSkin!.transform, false);
            // Added once the steel and the shards are in place, and given its clips before the
            // next frame runs.
            Feel = R.BladeObj.AddComponent<BladeFeel>();
            Feel.clankSound = Clank;
            Feel.crunchSound = Crunch;
            Feel.fireSliceSound = FireSlice;
            var flash = new GameObject("SteelFlash");
            flash.transform.SetParent(R.BladeObj.transform, false);
            Feel.steelFlash = flash.AddComponent<ParticleSystem>();
            Feel.steelFlash.loop = false;
            R.StartGame();
            R.Refresh();
            // The order matters: input is open and the blocks may be cut before the press. The
            // single frame registers the press without moving the blade, as the speed follows one
            // frame later.
            R.Down();
            R.Frame();
        }

        /// <summary>
        /// Ten silent samples are enough, since tests only look at the clip's name.
        /// </summary>
        static AudioClip Clip(string name) => new() { name = name, samples = new float[10] };

        /// <summary>
        /// Names in the order they were played, read anew at each call.
        /// </summary>
        public List<string> Played => R.Audio.Played.Select(p => p.clip.name).ToList();
    }

    [Fact]
    public void Steel_with_power_left_clanks_and_flashes_the_blade_without_touching_the_shared_material()
    {
        var rig = new Rig();
        var before = rig.BladeSteel.color;
        rig.R.Touch(rig.Blocks[2].gameObject);

        // With power to spare the steel is cut as well, so the slice follows the clank.
        Assert.Equal(new[] { "clank", "slice" }, rig.Played);
        Assert.True(rig.Feel.steelFlash!.isPlaying);
        Assert.True(rig.Feel.steelFlash.color.r > rig.R.Steel.color.r, "the flash is lighter than the steel met");
        rig.R.Frame();
        var own = rig.Part.sharedMaterial!;
        // The blade glows through a material of its own. Tinting the shared one would colour
        // everything else that uses it.
        Assert.NotSame(rig.BladeSteel, own);
        Assert.True(own.emission > 0.5f);
        Assert.Equal(before, rig.BladeSteel.color);
        Assert.Equal(0f, rig.BladeSteel.emission);

        // The flash is short: a third of a second later the blade is its own colour again.
        rig.R.Frame(15);
        Assert.Equal(rig.BladeSteel.color, own.color);
        Assert.Equal(0f, own.emission);
    }

    [Fact]
    public void Fire_mode_glows_and_cuts_with_the_brighter_sound_and_steel_stays_quiet()
    {
        var rig = new Rig();
        // Fire mode is forced in two parts: the state on BladeFire, and the power and effect
        // through the switch on Blade. The tests undo both in the same way.
        rig.R.Fire.state = 1;
        rig.R.Blade.EnableFireMode(true);
        rig.R.Touch(rig.Blocks[2].gameObject);
        // Twelve frames, 0.24 s, give the glow time to build up.
        rig.R.Frame(12);

        Assert.Equal(new[] { "fire" }, rig.Played);
        var own = rig.Part.sharedMaterial!;
        Assert.True(own.emission > 0.4f);
        Assert.True(own.color.r > rig.BladeSteel.color.r);

        // Out of fire mode the glow fades and cuts sound plain again.
        rig.R.Fire.state = 0;
        rig.R.Blade.EnableFireMode(false);
        rig.R.Frame(15);
        Assert.Equal(0f, own.emission);
        // Switching fire off left the power at 0, at which steel would break the blade; 5 leaves
        // enough for a clank.
        rig.R.Blade.bladePower = 5;
        rig.R.Touch(rig.Blocks[1].gameObject);
        Assert.Equal(new[] { "fire", "clank", "slice" }, rig.Played);
    }

    [Theory]
    [InlineData("steel", false, 0.05f)]
    [InlineData("steel", true, 0f)]
    [InlineData("break", false, 0.12f)]
    [InlineData("break", true, 0f)]
    public void A_hit_holds_the_picture_shakes_and_throws_sparks_and_reduced_motion_keeps_only_the_sparks(string hit, bool reduced, float hold)
    {
        var rig = new Rig();
        // The setting is static, so the finally block puts it back even when an assertion fails.
        GameSettings.ReducedMotion = reduced;
        try
        {
            // With no power left, the very same contact breaks the blade instead of clanking.
            if (hit == "break") rig.R.Blade.bladePower = 0;
            // Discards any hold left from the set-up, so that the next Take gives only what this
            // hit asked for.
            PictureHold.Take();
            rig.R.Touch(rig.Blocks[2].gameObject);
            Assert.Equal(hit == "break", rig.R.Blade.bladeBreak);
            Assert.Equal(hold, PictureHold.Take(), 3);
            Assert.Equal(!reduced, rig.R.Cam!.shakeTime > 0f);
            var sparks = rig.Feel.Sparks!;
            Assert.Equal(hit == "break" ? rig.Feel.breakSparks : rig.Feel.steelSparks, sparks.particleCount);
            // 0.8 s is longer than any spark lives.
            rig.R.Frame(40);
            Assert.Equal(0, sparks.particleCount);
        }
        finally { GameSettings.ReducedMotion = false; }
    }

    [Fact]
    public void Fire_mode_trails_flames_along_the_whole_edge_and_they_stop_with_it()
    {
        var rig = new Rig();
        var flames = rig.Feel.Fire!;
        rig.R.Frame(5);
        Assert.Equal(0, flames.particleCount);
        rig.R.Fire.state = 1;
        rig.R.Blade.EnableFireMode(true);
        // Only the range along X is used from this reading. The height is read again on each
        // frame, because the blade keeps descending.
        var edge = rig.Part.bounds;
        var xs = new List<float>();
        for (var i = 0; i < 30; i++)
        {
            rig.R.Frame();
            xs.Add(rig.Feel.FlamePoint.X);
            var now = rig.Part.bounds; // the blade goes on down: the flames leave from its lower edge, not its middle
            // The steel is 0.5 high, so its middle lies 0.25 above the lower edge and a flame
            // starting there would fall outside the 0.15 allowed.
            Assert.InRange(rig.Feel.FlamePoint.Y, now.min.Y - 0.15f, now.min.Y + 0.15f);
        }
        Assert.True(flames.particleCount > 20, $"{flames.particleCount} flames");
        // Over 30 frames the starting points must come within a tenth of the edge's length of both
        // ends.
        Assert.True(xs.Min() < edge.min.X + 0.1f * edge.size.X && xs.Max() > edge.max.X - 0.1f * edge.size.X,
            $"flames leave from {xs.Min()} to {xs.Max()} along an edge from {edge.min.X} to {edge.max.X}");
        Assert.All(flames.Particles.ToArray(), p => Assert.True(p.velocity.Y > -0.5f, "flames rise rather than fall"));
        rig.R.Fire.state = 0;
        rig.R.Blade.EnableFireMode(false);
        rig.R.Frame(40);
        Assert.Equal(0, flames.particleCount);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Breaking_crunches_shakes_the_camera_and_throws_the_shards_apart(bool brokenSkin)
    {
        var rig = new Rig(brokenSkin);
        rig.R.Blade.bladePower = 0;
        rig.R.Touch(rig.Blocks[2].gameObject);

        Assert.True(rig.R.Blade.bladeBreak);
        // A breaking hit plays the crunch alone, with no clank or slice before it.
        Assert.Equal(new[] { "crunch" }, rig.Played);
        var cam = rig.R.Cam!;
        Assert.True(cam.shakeTime > 0f);
        var held = cam.transform.position;
        rig.R.Frame(30);
        // The shake is over within 0.6 s and must leave the camera exactly where it was at the
        // hit.
        Assert.Equal(0f, cam.shakeTime);
        // A blade that falls (no broken skin) drops out of a frame that stays put until the result.
        Assert.Equal(held, cam.transform.position);
        Assert.True(cam.holdTime > 2f);
        // A blade without a broken skin has no shards to follow.
        if (!brokenSkin) return;
        var shards = rig.R.Blade.brokenSkin!.transform.Children.Select(t => t.position).ToList();
        // The shards start at the blade's centre, so their distance to either side comes from the
        // throw alone.
        Assert.True(shards[0].X > 0.2f && shards[1].X < -0.2f, "neighbouring shards fly to opposite sides");
        Assert.All(shards, p => Assert.True(p.Y < rig.R.Blade.transform.position.Y, "the shards fall"));
    }
}
