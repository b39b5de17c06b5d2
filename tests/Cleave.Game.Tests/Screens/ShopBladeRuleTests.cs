using System.Text.Json.Nodes;
using Cleave.Game.Blades;
using Cleave.Game.Flow;
using Cleave.Game.Progress;
using Cleave.Game.Screens;
using Cleave.Platform.Audio;
using Cleave.Platform.Content;
using Cleave.Platform.Core;
using Cleave.Platform.Rendering;
using Cleave.Platform.UI;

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

    /// <summary>A copy of the saw's parts the rule reads, under a name, with its sounds, its shape or none, and shown shards.</summary>
    static GameObject Template(string name, string slice, string fireSlice, int shardsShown, bool shape = true, bool skin = true)
    {
        var root = GameObject.CreateTemplate(name);
        var saw = Resources.Load<BladeShape>("Blades/Saw");
        var built = BladeMeshes.Build(BladeSilhouettes.BladeName(name), saw);
        if (shape)
        {
            var s = root.AddComponent<BladeShape>();
            (s.outline, s.spine, s.edge, s.breaks, s.parts) = (saw.outline, saw.spine, saw.edge, saw.breaks, saw.parts);
        }
        var blade = root.AddComponent<Blade>();
        var normal = GameObject.CreateTemplate("Skin");
        normal.transform.SetParent(root.transform, false);
        blade.normalSkin = normal;
        if (skin)
        {
            var steel = GameObject.CreateTemplate("Blade");
            steel.transform.SetParent(normal.transform, false);
            steel.AddComponent<MeshFilter>().sharedMesh = built[0].mesh;
            steel.AddComponent<MeshRenderer>();
        }
        blade.sliceSound = Resources.Load<AudioClip>(slice);
        root.AddComponent<BladeFeel>().fireSliceSound = Resources.Load<AudioClip>(fireSlice);
        var broken = GameObject.CreateTemplate("BrokenSkin");
        broken.transform.SetParent(root.transform, false);
        blade.brokenSkin = broken;
        for (var s = 0; s < shardsShown; s++)
        {
            var shard = GameObject.CreateTemplate("Shard" + s);
            shard.transform.SetParent(broken.transform, false);
            shard.AddComponent<MeshFilter>().sharedMesh = built.First(p => p.part == "Shard" + s).mesh;
        }
        return root;
    }

    public static readonly TheoryData<string, string, string, int, bool, bool, string[]> Cases = new()
    {
        { "Saw", "Sounds/Slice/1.15", "Sounds/SliceFire/1.15", 3, true, true, Array.Empty<string>() },
        { "Saw(Clone)", "Sounds/Slice/1.15", "Sounds/SliceFire/1.15", 3, true, true, Array.Empty<string>() },
        // A new blade is whole by its own description, whatever its name.
        { "Sabre", "Sounds/Slice/1.15", "Sounds/SliceFire/1.15", 3, true, true, Array.Empty<string>() },
        // Without a shape there are no meshes and nothing to picture.
        { "Sabre", "Sounds/Slice/1.15", "Sounds/SliceFire/1.15", 0, false, true, new[] { "has no BladeShape" } },
        { "Sabre", "Sounds/Slice/1.15", "Sounds/SliceFire/1.15", 3, true, false, new[] { "shows no mesh to picture" } },
        { "Saw", "Sounds/Slice/1.15", "Sounds/SliceFire/0.9", 3, true, true, new[] { "one blade, one pitch" } },
        { "Saw", "Sounds/Clank", "Sounds/SliceFire/1.15", 3, true, true, new[] { "is not a slice sound" } },
        { "Saw", "Sounds/Slice/1.15", "Sounds/Slice/1.15", 3, true, true, new[] { "is not a fire slice sound" } },
        { "Saw", "Sounds/Slice/1.15", "Sounds/SliceFire/1.15", 2, true, true, new[] { "lacks the shards Saw Shard 2" } },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_blade_lacking_a_part_is_named_with_what_it_lacks(string name, string slice, string fireSlice, int shardsShown, bool shape, bool skin, string[] expected)
    {
        GameFixture.Boot();
        var problems = ShopBladeRule.CheckBlade(Template(name, slice, fireSlice, shardsShown, shape, skin)).ToList();
        Assert.Equal(expected.Length, problems.Count);
        foreach (var x in expected) Assert.Contains(problems, p => p.Contains(x, StringComparison.Ordinal));
    }

    /// <summary>
    /// The content folder with one more blade, "Sabre", written only as data: its template (a copy of the
    /// broadsword's with its own outline, pitch and mesh paths) and its shop entry; <paramref name="edit"/> may break it.
    /// </summary>
    static string WithSabre(Action<JsonObject>? edit = null)
    {
        var root = GameFixture.TempDir();
        foreach (var f in Directory.GetFiles(GameFixture.ContentRoot, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(root, Path.GetRelativePath(GameFixture.ContentRoot, f));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(f, to);
        }
        var text = File.ReadAllText(Path.Combine(root, "Blades", "Broadsword.json"))
            .Replace("Meshes/Blades/Broadsword/", "Meshes/Blades/Sabre/", StringComparison.Ordinal)
            .Replace("Sounds/Slice/0.7", "Sounds/Slice/0.6", StringComparison.Ordinal)
            .Replace("Sounds/SliceFire/0.7", "Sounds/SliceFire/0.6", StringComparison.Ordinal);
        var sabre = JsonNode.Parse(text)!.AsObject();
        sabre["root"]!["name"] = "Sabre";
        var shape = sabre["root"]!["components"]!.AsArray().First(c => (string?)c!["type"] == "BladeShape")!.AsObject();
        // Curved like a sabre: the edge and the spine sweep up to a point.
        shape["outline"] = JsonNode.Parse("[[-0.3,-0.5], [1.2,-0.42], [2.2,-0.15], [2.7,0.25], [2.1,0.05], [1.1,-0.12], [-0.3,-0.15]]");
        // Stronger than the broadsword, so the shop's table climbs.
        var blade = sabre["root"]!["components"]!.AsArray().First(c => (string?)c!["type"] == "Blade")!;
        blade["bladePower"] = (int)blade["bladePower"]! + 1;
        edit?.Invoke(sabre);
        File.WriteAllText(Path.Combine(root, "Blades", "Sabre.json"), sabre.ToJsonString());
        var shopFile = Path.Combine(root, "Common", "Inventory.json");
        var shop = JsonNode.Parse(File.ReadAllText(shopFile))!;
        var items = shop["root"]!["components"]![0]!["items"]!.AsArray();
        items.Add(JsonNode.Parse($$"""{ "id": {{items.Count}}, "prefab": "@Blades/Sabre", "displayName": "Sabre", "price": 8000, "unlocked": false }"""));
        File.WriteAllText(shopFile, shop.ToJsonString());
        return root;
    }

    [Fact]
    public void A_blade_written_only_as_data_passes_the_check_and_shows_in_the_shop_with_its_own_picture()
    {
        var root = WithSabre();
        try
        {
            var problems = ContentChecker.Check(root, GameBoot.Assemblies).Problems;
            Assert.False(problems.Any(p => p.Contains("Sabre", StringComparison.Ordinal)), string.Join("\n", problems));
            var e = GameBoot.Start(new GameBootOptions { ContentRoot = root, ThrowExceptions = true });
            Assert.True(e.StepUntil(() => ScreenDriver.IsOn("CanvasMenu") && Cleave.Game.Towers.TowerManager.current.IsAlive(), 600, ScreenDriver.Frame));
            ScreenDriver.Tap(e, ScreenDriver.Content("CanvasMenu").transform.Find("Shop")!.gameObject);
            e.StepFrames(2, ScreenDriver.Frame);
            var cards = CanvasInventory.current!.canvasInventoryItem;
            var last = cards[^1].gameObject;
            Assert.Equal("Sabre", ScreenDriver.Label(last, "Plate/Name"));
            var picture = last.transform.Find("Plate/Icon")!.gameObject.GetComponent<Image>()!.texture!;
            Assert.Same(BladeSilhouettes.Picture(Inventory.current!.items[^1].prefab), picture);
            // Its own shape, not the broadsword's it was copied from.
            var broadsword = cards[^2].transform.Find("Plate/Icon")!.gameObject.GetComponent<Image>()!.texture!;
            var differ = picture.pixels.Zip(broadsword.pixels).Count(p => (p.First.a > 127) != (p.Second.a > 127)) / (float)picture.pixels.Length;
            Assert.True(differ > 0.05f, $"the sabre looks like the broadsword ({differ:P1} differ)");
            Assert.Equal("Sabre Blade", e.Resources.Load<Mesh>("Meshes/Blades/Sabre/Blade").name);
        }
        finally { Directory.Delete(root, true); }
    }

    public static TheoryData<string, string> HalfDone => new()
    {
        { "no shape", "has no BladeShape" },
        { "an outline of two corners", "outline needs at least three corners" },
        { "a part with no boxes and no prism", "needs either blocks or a prism" },
        { "a part named like a shard", "is taken" },
        { "a skin part the shape lacks", "has no part \"Fuller\"" },
    };

    [Theory]
    [MemberData(nameof(HalfDone))]
    public void A_half_described_blade_fails_the_content_check(string fault, string message)
    {
        var root = WithSabre(sabre =>
        {
            var components = sabre["root"]!["components"]!.AsArray();
            var shape = components.First(c => (string?)c!["type"] == "BladeShape")!.AsObject();
            var parts = shape["parts"]!.AsArray();
            switch (fault)
            {
                case "no shape": components.Remove(shape); break;
                case "an outline of two corners": shape["outline"] = JsonNode.Parse("[[0,0], [1,0]]"); break;
                case "a part with no boxes and no prism": parts.Add(JsonNode.Parse("""{ "name": "Tassel" }""")); break;
                case "a part named like a shard": parts[0]!["name"] = "Shard7"; break;
                case "a skin part the shape lacks": parts[0]!["name"] = "Hilt"; break;
            }
        });
        try
        {
            var problems = ContentChecker.Check(root, GameBoot.Assemblies).Problems;
            Assert.True(problems.Any(p => p.Contains(message, StringComparison.Ordinal)), string.Join("\n", problems));
        }
        finally { Directory.Delete(root, true); }
    }
}
