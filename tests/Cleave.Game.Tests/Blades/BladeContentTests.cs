/*
 * Checks the blade, inventory and cleaner templates loaded through Resources, together with the
 * meshes, pictures and sounds generated for the blades. Tests that load templates call
 * GameFixture.Boot first, then read the components of the template itself without placing a copy
 * in a scene. The sound test needs no boot, because it makes its clips directly. Blades,
 * ShopBlades and Described name the same six blades, so a blade added to one belongs in the other
 * two as well.
 */
using System.Numerics;
using Cleave.Game.Blades;
using Cleave.Game.Progress;
using Cleave.Game.Screens;
using Cleave.Game.Towers;
using Cleave.Platform.Audio;
using Cleave.Platform.Content;
using Cleave.Platform.Dynamics;
using Cleave.Platform.Effects;
using Cleave.Platform.Rendering;

namespace Cleave.Game.Tests.Blades;

/// <summary>
/// xUnit runs the tests of one collection one after another, which matters because Resources is
/// reached through static calls.
/// </summary>
[Collection("engine")]
public class BladeContentTests
{
    /// <summary>
    /// The flag says whether the blade must have a broken skin. It is compared for equality, so
    /// false would demand that there is none.
    /// </summary>
    public static readonly TheoryData<string, bool> Blades = new()
    {
        { "Blades/KitchenKnife", true },
        { "Blades/Cleaver", true },
        { "Blades/Saw", true },
        { "Blades/Katana", true },
        { "Blades/Machete", true },
        { "Blades/Broadsword", true },
    };

    [Theory]
    [MemberData(nameof(Blades))]
    public void Every_blade_template_carries_what_the_blade_needs(string path, bool brokenSkin)
    {
        GameFixture.Boot();
        var t = Resources.Load(path);
        Assert.Equal("Blade", t.tag);
        var blade = t.GetComponent<Blade>()!;
        Assert.NotNull(t.GetComponent<BladeFire>());
        Assert.True(blade.rb!.isKinematic);
        // The script must drive the body on its own root. A reference to another Rigidbody would
        // pass the kinematic check above and still move the wrong object.
        Assert.Same(t.GetComponent<Rigidbody>(), blade.rb);
        Assert.NotNull(t.GetComponent<AudioSource>());
        Assert.True(blade.sliceSound!.samples.Length > 1000);
        // Passing true takes in inactive children, so colliders on hidden parts are held to the
        // trigger rule too.
        var colliders = t.GetComponentsInChildren<Collider>(true);
        Assert.True(colliders.Length >= 2);
        Assert.All(colliders, c => Assert.True(c.isTrigger));
        var sensor = t.GetComponentInChildren<ContactPoint>(true)!;
        Assert.Same(blade, sensor.blade);
        // The sensor sits on a child with its own collider, so its contacts can be told apart from
        // those of the blade's hull.
        Assert.NotSame(t, sensor.gameObject);
        Assert.NotNull(sensor.GetComponent<Collider>());
        Assert.NotNull(blade.botPoint);
        // The blade subtracts this height from its position offset when it starts, so a point
        // below the pivot raises the resting position: -0.4 adds 0.4.
        Assert.True(blade.botPoint!.localPosition.Y < 0f);
        Assert.NotNull(blade.normalSkin);
        Assert.Equal(brokenSkin, blade.brokenSkin is not null);
        if (brokenSkin)
        {
            // The broken skin starts hidden, since breaking is what swaps it with the normal one.
            Assert.False(blade.brokenSkin!.ActiveSelf);
            Assert.True(blade.brokenSkin.transform.childCount >= 3);
        }
        // Flames along the whole edge: several emitters spread from heel to tip.
        var flames = blade.bladeFireParticles!.GetComponentsInChildren<ParticleSystem>(true);
        Assert.True(flames.Length >= 3);
        // The parent's offset is the same for every emitter, so it cancels out in the spread
        // measured below.
        var along = flames.Select(f => f.transform.localPosition.Z + blade.bladeFireParticles.transform.localPosition.Z).ToArray();
        var sensorBox = sensor.GetComponent<BoxCollider>()!;
        // The spread is held against the sensor's length: with a sensor 2 units long, the
        // outermost emitters must be more than 1.2 apart.
        Assert.True(along.Max() - along.Min() > sensorBox.size.Z * 0.6f, "the flames should run along the edge");
        Assert.Same(blade.sliceParticles, blade.sliceParticlesRenderer);
        var feel = t.GetComponent<BladeFeel>()!;
        foreach (var clip in new[] { feel.clankSound, feel.crunchSound, feel.fireSliceSound })
            Assert.True(clip!.samples.Length > 1000);
        Assert.NotNull(feel.steelFlash);
        // The steel is looked up by the child name "Blade", so renaming that child in a template
        // fails here.
        Assert.NotNull(blade.normalSkin!.transform.Find("Blade")?.GetComponent<MeshRenderer>());
        foreach (var mf in t.GetComponentsInChildren<MeshFilter>(true))
        {
            Assert.True(mf.sharedMesh!.vertexCount > 0, mf.gameObject.name);
            // Each submesh is drawn with the material at its own index, so the two counts have to
            // match for every part.
            Assert.Equal(mf.sharedMesh.subMeshCount, mf.GetComponent<MeshRenderer>()!.sharedMaterials.Length);
        }
    }

    [Fact]
    public void Blade_tuning_differs_where_the_templates_say()
    {
        GameFixture.Boot();
        var knife = Resources.Load("Blades/KitchenKnife").GetComponent<Blade>()!;
        var katana = Resources.Load("Blades/Katana").GetComponent<Blade>()!;
        Assert.Equal(1, knife.bladePower); // one steel face forgiven before the meter first runs empty
        Assert.Equal(-5f, knife.maxSpeed.Y);
        Assert.True(katana.bladePower > knife.bladePower);
        // Downward speed is negative, so the smaller number is the faster blade: the katana must
        // fall faster than the knife's -5.
        Assert.True(katana.maxSpeed.Y < knife.maxSpeed.Y);
    }

    /// <summary>The shop's blades each look, sound and break their own way, and climb: none is a step down from a cheaper one.</summary>
    [Fact]
    public void The_shop_blades_are_six_or_more_each_with_its_own_look_sound_and_character()
    {
        GameFixture.Boot();
        var items = Resources.Load("Common/Inventory").GetComponent<Inventory>()!.items;
        Assert.True(items.Length >= 6);
        // The check returns a list of problems, and an empty one means the table and the inventory
        // agree.
        Assert.Empty(BladeTable.Check("Common/Inventory.json", "Inventory", items));
        var pictures = items.Select(i => BladeSilhouettes.Picture(i.prefab)).ToList();
        // Two items that share one picture collapse into one under Distinct, which leaves the
        // count short of the number of items.
        Assert.Equal(items.Length, pictures.Distinct().Count());
        // Sounds are compared by clip name, so the names themselves have to differ from blade to
        // blade.
        Assert.Equal(items.Length, items.Select(i => i.prefab!.GetComponent<Blade>()!.sliceSound!.name).Distinct().Count());
        Assert.Equal(items.Length, items.Select(i => i.prefab!.GetComponent<BladeFeel>()!.fireSliceSound!.name).Distinct().Count());
        // Each breaks into its own shards.
        var shards = items.Select(i => i.prefab!.GetComponent<Blade>()!.brokenSkin!.transform.Find("Shard0")!.gameObject.GetComponent<MeshFilter>()!.sharedMesh).ToList();
        // Shard0 speaks for the whole set of shards: two blades showing the same first shard mesh
        // would fail.
        Assert.Equal(items.Length, shards.Distinct().Count());
        var stats = items.Select(i => BladeStats.Of(i.prefab)!.Value).ToList();
        // Index 0 is taken to be the starter, so the order of the inventory matters to this and
        // the checks below.
        Assert.Equal(1, stats[0].Power);
        // Each later blade forgives more steel than the starter.
        Assert.All(stats.Skip(1), b => Assert.True(b.Power > stats[0].Power));
        // The starter reaches fire mode within a short run of cuts, so the first world can show it.
        Assert.InRange(stats[0].CutsToFire, 2, 10);
    }

    [Fact]
    public void The_cleaner_template_has_two_parts_that_can_push()
    {
        GameFixture.Boot();
        var t = Resources.Load("TowerCleaner");
        var c = t.GetComponent<TowerCleaner>()!;
        Assert.NotSame(c.left, c.right);
        foreach (var part in new[] { c.left, c.right })
        {
            Assert.Same(t.transform, part.parent);
            // A trigger only reports overlaps, so the parts need solid colliders to push. Being
            // kinematic, they shove other bodies without being shoved back.
            Assert.False(part.GetComponent<Collider>()!.isTrigger);
            Assert.True(part.GetComponent<Rigidbody>()!.isKinematic);
        }
    }

    /// <summary>
    /// Bare names, because the tests need them both for building meshes and, with "Blades/" put in
    /// front, for loading templates.
    /// </summary>
    static readonly string[] ShopBlades = { "KitchenKnife", "Cleaver", "Saw", "Katana", "Machete", "Broadsword" };

    /// <summary>Each shop blade, the parts its shape adds beside its steel, and its one pitch.</summary>
    public static readonly TheoryData<string, string[], string> Described = new()
    {
        { "KitchenKnife", new[] { "Handle", "Rivets" }, "1" },
        { "Cleaver", new[] { "Hole", "Handle" }, "0.8" },
        { "Saw", new[] { "Spine", "Handle" }, "1.15" },
        { "Katana", new[] { "Guard", "Handle", "Pommel" }, "1.35" },
        { "Machete", new[] { "Handle", "Rivets" }, "0.92" },
        { "Broadsword", new[] { "Fuller", "Guard", "Handle", "Pommel" }, "0.7" },
    };

    /// <summary>
    /// A blade is described once: the skins show the very meshes its shape makes, the shop pictures those skins,
    /// and its slice and fire slice ring at its own pitch.
    /// </summary>
    [Theory]
    [MemberData(nameof(Described))]
    public void Each_blade_has_its_meshes_picture_pitch_and_skins_from_one_description(string name, string[] parts, string pitch)
    {
        GameFixture.Boot();
        var t = Resources.Load("Blades/" + name);
        var shape = t.GetComponent<BladeShape>()!;
        Assert.Empty(BladeMeshes.Problems(shape));
        // The order counts as well as the names: KitchenKnife must give Blade, Handle, Rivets,
        // Shard0, Shard1, Shard2.
        var built = BladeMeshes.Build(name, shape).Select(p => p.part).ToList();
        Assert.Equal(new[] { "Blade" }.Concat(parts).Concat(new[] { "Shard0", "Shard1", "Shard2" }), built);
        var blade = t.GetComponent<Blade>()!;
        // The skins hold the generated meshes themselves, one instance per part.
        var shown = blade.normalSkin!.GetComponentsInChildren<MeshFilter>(true).Concat(blade.brokenSkin!.GetComponentsInChildren<MeshFilter>(true));
        // The mesh path is built from the child's own name, so a skin child has to be named
        // exactly after its part. Assert.Same demands the one shared instance; an equal copy would
        // fail.
        Assert.All(shown, f => Assert.Same(Resources.Load<Mesh>($"Meshes/Blades/{name}/{f.gameObject.name}"), f.sharedMesh));
        // The extra one is the steel itself: KitchenKnife has two added parts and so three meshes.
        // The exact count also catches a part missing from the skin, which the check above would
        // not see.
        Assert.Equal(parts.Length + 1, blade.normalSkin.GetComponentsInChildren<MeshFilter>(true).Length);
        var picture = BladeSilhouettes.Parts(t);
        Assert.Equal(parts.Length + 1, picture.Count);
        Assert.Single(picture, p => p.steel);
        // The pitch stays text because it becomes part of the clip's name: "0.8" gives "Slice
        // 0.8", while "1" gives plain "Slice".
        Assert.Equal(pitch == "1" ? "Slice" : "Slice " + pitch, blade.sliceSound!.name);
        Assert.Equal(pitch == "1" ? "SliceFire" : "SliceFire " + pitch, t.GetComponent<BladeFeel>()!.fireSliceSound!.name);
    }

    [Fact]
    public void Every_blade_has_its_own_picture()
    {
        GameFixture.Boot();
        // Each picture becomes a mask of the pixels that are more than half opaque, so only
        // outlines are compared and a change of colour alone does not make two blades differ.
        var masks = ShopBlades.Select(b => BladeSilhouettes.Picture(Resources.Load("Blades/" + b)).pixels.Select(p => p.a > 127).ToArray()).ToList();
        for (var i = 0; i < masks.Count; i++)
        {
            // Drawn, and not a block: the katana, long and thin as its mesh, covers the least.
            var covered = masks[i].Count(b => b) / (float)masks[i].Length;
            Assert.InRange(covered, 0.05f, 0.7f);
            // Starting after i compares each pair once and no blade with itself: 15 pairs for six
            // blades.
            for (var j = i + 1; j < masks.Count; j++)
            {
                // Pixels are paired by index and the share is taken of the first mask's length,
                // which presumes pictures of one size.
                var differ = masks[i].Zip(masks[j]).Count(p => p.First != p.Second) / (float)masks[i].Length;
                Assert.True(differ > 0.05f, $"{ShopBlades[i]} and {ShopBlades[j]} look alike ({differ:P1} differ)");
            }
        }
    }

    /// <summary>Each generated blade mesh is closed and faces out: its signed volume is positive and every edge is shared.</summary>
    [Fact]
    public void Generated_blade_meshes_are_closed_and_face_outwards()
    {
        GameFixture.Boot();
        foreach (var blade in ShopBlades)
            foreach (var (part, mesh) in BladeMeshes.Build(blade, Resources.Load("Blades/" + blade).GetComponent<BladeShape>()!))
            {
                var v = mesh.vertices;
                var tris = mesh.triangles;
                var volume = 0f;
                // Edges are keyed by position and not by vertex index, because flat shaded faces
                // keep separate vertices at the same corner and would otherwise seem unconnected.
                var edges = new Dictionary<(Vector3, Vector3), int>();
                for (var i = 0; i < tris.Length; i += 3)
                {
                    Vector3 a = v[tris[i]], b = v[tris[i + 1]], c = v[tris[i + 2]];
                    // Each triangle adds the signed volume of the tetrahedron it forms with the
                    // origin. Over a closed surface the parts outside cancel, leaving the enclosed
                    // volume, positive when Cross(b - a, c - a) points outwards.
                    volume += Vector3.Dot(a, Vector3.Cross(b, c)) / 6f;
                    foreach (var (p, q) in new[] { (a, b), (b, c), (c, a) })
                    {
                        var key = Order(p, q);
                        edges[key] = edges.GetValueOrDefault(key) + 1;
                    }
                }
                Assert.True(volume > 0f, $"{blade}/{part}: volume {volume}");
                // A count of 1 marks the rim of a hole, and 3 or more means that surplus faces
                // meet at one edge.
                Assert.True(edges.Values.All(n => n == 2), $"{blade}/{part}: open surface");
            }
    }

    /// <summary>
    /// Gives an edge the same key whichever way a triangle runs along it: (1,0,0) to (0,0,0) and
    /// its reverse both become ((0,0,0), (1,0,0)). Points are ordered by X, then Y, then Z.
    /// </summary>
    static (Vector3, Vector3) Order(Vector3 p, Vector3 q)
    {
        // Rounding to four decimals lets corners that differ only by float error fall on the same
        // key.
        static Vector3 R(Vector3 x) => new(MathF.Round(x.X, 4), MathF.Round(x.Y, 4), MathF.Round(x.Z, 4));
        p = R(p);
        q = R(q);
        return p.X < q.X || (p.X == q.X && (p.Y < q.Y || (p.Y == q.Y && p.Z < q.Z))) ? (p, q) : (q, p);
    }

    public static readonly TheoryData<string> Sounds = new() { "slice", "clank", "crunch", "fire" };

    [Theory]
    [MemberData(nameof(Sounds))]
    public void The_blade_sounds_are_short_loud_enough_and_never_clip(string sound)
    {
        // The last arm takes "fire" and any other name, so a sound added to Sounds needs an arm of
        // its own.
        var clip = sound switch
        {
            "slice" => SliceSound.Make(),
            "clank" => ImpactSounds.Clank(),
            "crunch" => ImpactSounds.Crunch(),
            _ => ImpactSounds.FireSlice(),
        };
        Assert.InRange(clip.length, 0.1f, 0.6f);
        // Checked before the peak, because Max ranks NaN below every number and would pass over
        // it.
        Assert.True(clip.samples.All(float.IsFinite));
        // The absolute value counts negative swings too: samples of -0.9 and 0.4 give a peak of
        // 0.9.
        var peak = clip.samples.Max(MathF.Abs);
        Assert.InRange(peak, 0.5f, 1f);
    }
}
