using Cleave.Game.Blades;
using Cleave.Game.Progress;
using Cleave.Game.Screens;
using Cleave.Platform.Audio;
using Cleave.Platform.Content;
using Cleave.Platform.Core;
using Cleave.Platform.Rendering;

namespace Cleave.Game.Tests.Screens;

/// <summary>A blade the shop sells is whole, or --check-content says what it lacks.</summary>
[Collection("engine")]
public class ShopBladeRuleTests
{
    [Fact]
    public void Every_blade_of_the_shop_is_whole()
    {
        var e = GameFixture.Boot();
        var shop = e.Resources.Load<GameObject>("Common/Inventory").GetComponent<Inventory>()!;
        Assert.NotEmpty(shop.items);
        Assert.All(shop.items, item => Assert.Empty(ShopBladeRule.CheckBlade(item.prefab!)));
    }

    /// <summary>A copy of a blade's parts the rule reads, under a name, with its sounds and shown shards.</summary>
    static GameObject Template(string name, string slice, string fireSlice, int shardsShown)
    {
        var root = GameObject.CreateTemplate(name);
        var blade = root.AddComponent<Blade>();
        blade.sliceSound = Resources.Load<AudioClip>(slice);
        root.AddComponent<BladeFeel>().fireSliceSound = Resources.Load<AudioClip>(fireSlice);
        var broken = GameObject.CreateTemplate("BrokenSkin");
        broken.transform.SetParent(root.transform, false);
        blade.brokenSkin = broken;
        for (var s = 0; s < shardsShown; s++)
        {
            var shard = GameObject.CreateTemplate("Shard" + s);
            shard.transform.SetParent(broken.transform, false);
            shard.AddComponent<MeshFilter>().sharedMesh = Resources.Load<Mesh>("Meshes/Blades/Saw/Shard" + s);
        }
        return root;
    }

    public static readonly TheoryData<string, string, string, int, string[]> Cases = new()
    {
        { "Saw", "Sounds/Slice/1.15", "Sounds/SliceFire/1.15", 3, Array.Empty<string>() },
        { "Saw(Clone)", "Sounds/Slice/1.15", "Sounds/SliceFire/1.15", 3, Array.Empty<string>() },
        // A new blade with only its template: no meshes, no picture (it would show the kitchen knife's).
        { "Sabre", "Sounds/Slice/1.15", "Sounds/SliceFire/1.15", 3, new[] { "has no meshes", "has no shop picture" } },
        // Part of a name is not the blade: "SawBlade" is no saw.
        { "SawBlade", "Sounds/Slice/1.15", "Sounds/SliceFire/1.15", 3, new[] { "has no meshes", "has no shop picture" } },
        { "Saw", "Sounds/Slice/1.15", "Sounds/SliceFire/0.9", 3, new[] { "one blade, one pitch" } },
        { "Saw", "Sounds/Clank", "Sounds/SliceFire/1.15", 3, new[] { "is not a slice sound" } },
        { "Saw", "Sounds/Slice/1.15", "Sounds/Slice/1.15", 3, new[] { "is not a fire slice sound" } },
        { "Saw", "Sounds/Slice/1.15", "Sounds/SliceFire/1.15", 2, new[] { "lacks the shards Saw Shard 2" } },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_blade_lacking_a_part_is_named_with_what_it_lacks(string name, string slice, string fireSlice, int shardsShown, string[] expected)
    {
        GameFixture.Boot();
        var problems = ShopBladeRule.CheckBlade(Template(name, slice, fireSlice, shardsShown)).ToList();
        Assert.Equal(expected.Length, problems.Count);
        foreach (var x in expected) Assert.Contains(problems, p => p.Contains(x, StringComparison.Ordinal));
    }
}
