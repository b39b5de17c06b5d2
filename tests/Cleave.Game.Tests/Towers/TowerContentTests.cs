/*
 * Checks the shipped tower content and the rules in TowerContentRules that guard it. One group
 * boots the engine on the real JSON content through BootContent, then runs the rules over it,
 * measures the difficulty curve and builds a random tower. The other group boots the bare
 * TowerFixture engine and hands the rules small templates, each broken in a chosen way, to see
 * that the reported problem names the right file, field or reason. Valid templates next to the
 * broken ones show that the rules do not reject everything.
 */
using System.Numerics;
using Cleave.Game.Flow;
using Cleave.Game.Progress;
using Cleave.Game.Towers;
using Cleave.Platform.Content;
using Cleave.Platform.Core;
using Cleave.Platform.Rendering;

namespace Cleave.Game.Tests.Towers;

[Collection("engine")]
public class TowerContentTests
{
    /// <summary>
    /// Climbs from the test binaries' folder towards the drive root until a parent holds
    /// content/scenes.json, so the tests do not depend on the working directory or build output
    /// depth. Running out of parents throws instead of testing nothing.
    /// </summary>
    static string ContentRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "content", "scenes.json"))) return Path.Combine(d.FullName, "content");
        throw new InvalidOperationException("content folder not found above " + AppContext.BaseDirectory);
    }

    static Engine BootContent()
    {
        var e = Engine.Boot(new EngineOptions
        {
            ThrowExceptions = true,
            ResetStaticsOf = GameBoot.Assemblies,
            Content = new JsonContentSource(ContentRoot(), GameBoot.Assemblies),
        });
        // Generators write into the booted engine's resources, so they can only run after Boot;
        // authored blocks refer to meshes that come from them.
        ContentGeneratorAttribute.RunAll(e.Resources, GameBoot.Assemblies);
        return e;
    }

    [Fact]
    public void The_authored_towers_blocks_and_settings_pass_the_checks()
    {
        var e = BootContent();
        var problems = TowerContentRules.Check(e.Resources);
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    /// <summary>
    /// Levels are visited in table order, and the lists hold one entry per authored level, so index
    /// 0 is the first tower and ^1 the last. Random levels have no fixed block count and are only
    /// checked for a TowerRandom.
    /// </summary>
    [Fact]
    public void The_content_curve_grows_and_the_first_two_levels_have_no_steel()
    {
        BootContent();
        var table = Resources.Load<LevelController>("Common/LevelController");
        var counts = new List<int>();
        var speeds = new List<float>();
        foreach (var w in table.levels)
            foreach (var l in w.levels)
            {
                var tm = Resources.Load<TowerManager>($"Towers/{w.world}/{l.level}");
                if (l.level == "random")
                {
                    Assert.NotNull(tm.towerRandom);
                    continue;
                }
                counts.Add(tm.tower.BlockCount());
                speeds.Add(tm.speed);
                // A sector repeats one block template, so a template with any break data adds the
                // whole sector count to the steel total.
                var steel = tm.tower.sectors.Where(s => s.block!.GetComponent<Sliceable>()!.breakData.Length > 0).Sum(s => s.count);
                // The pattern "1" or "2" binds tighter than the &&, so this applies to levels 1
                // and 2 of world 0 alone.
                if (w.world == "0" && l.level is "1" or "2") Assert.Equal(0, steel);
                // Steel may fill at most half of a tower: a tower of 22 blocks passes with 11
                // steel ones and fails with 12.
                Assert.True(steel * 2 <= tm.tower.BlockCount(), $"{w.world}/{l.level}: {steel} steel blocks");
            }
        Assert.Equal(6, counts[0]);
        Assert.InRange(counts[^1], 22, 28);
        Assert.Equal(30f, speeds[0]);
        Assert.InRange(speeds[^1], 55f, 65f);
        // Comparing with the sorted copy demands that the values never fall, while equal
        // neighbours are allowed.
        Assert.Equal(counts.OrderBy(c => c), counts);
        Assert.Equal(speeds.OrderBy(c => c), speeds);
        Assert.NotNull(Resources.Load<TowerManager>(TowerContentRules.RandomTestPath).towerRandom);
    }

    [Fact]
    public void A_real_random_tower_builds_from_the_block_folders()
    {
        BootContent();
        new GameObject("GlobalSettings").AddComponent<GlobalSettings>().sliceMaterials = new[] { new Material() };
        var tm = EngineObject.Instantiate(Resources.Load("Towers/1/random")).GetComponent<TowerManager>()!;
        Engine.Current.StepFrames(2, 0f);
        var r = tm.towerRandom!;
        Assert.Equal(4, r.blockList.Count);
        Assert.All(r.blockList, b => Assert.NotEmpty(b.blocks));
        // The upper bounds are exclusive, hence the -1. Sector sizes drawn from 2 to 5 and block
        // sizes from 1 to 4 would allow 2 to 4 × 3 = 12 blocks.
        Assert.InRange(tm.GetTowerLenght(), r.sectorSizeMin * r.blockSizeMin, (r.sectorSizeMax - 1) * (r.blockSizeMax - 1));
        // Contact points outnumber the blocks by one, so a tower of 6 blocks has 7.
        Assert.Equal(tm.GetTowerLenght() + 1, tm.lastContactPoints.Count);
    }

    /// <summary>
    /// Hands the fresh TowerManager to the caller, so a test can leave it incomplete or fill it
    /// with a tower that must be refused.
    /// </summary>
    static GameObject TowerTemplate(Action<TowerManager> set)
    {
        var go = GameObject.CreateTemplate("T");
        set(go.AddComponent<TowerManager>());
        return go;
    }

    [Fact]
    public void Towers_that_cannot_build_a_block_are_named()
    {
        TowerFixture.Boot();
        var block = TowerFixture.Block();
        // This sector has a block but a count of 0, the next has a count but no block; neither can
        // produce a block, and each must be reported in its own way.
        var empty = TowerTemplate(tm => tm.tower = new Tower { sectors = new[] { new TowerSektor { block = block, count = 0 } } });
        var missing = TowerTemplate(tm => tm.tower = new Tower { sectors = new[] { new TowerSektor { count = 3 } } });
        var ok = TowerTemplate(tm => tm.tower = TowerFixture.Description(0.05f, (0, block, 1, 0)));
        Assert.Contains(TowerContentRules.CheckTower("Towers/x/1", empty), p => p.File == "Towers/x/1.json" && p.Message.Contains("no block"));
        Assert.Contains(TowerContentRules.CheckTower("Towers/x/2", missing), p => p.Field == "TowerManager.tower.sectors[0].block");
        Assert.Empty(TowerContentRules.CheckTower("Towers/x/3", ok));
    }

    /// <summary>
    /// Each minimum must be at least 1 and a maximum may not lie below its minimum. The last row
    /// shows that equal bounds pass; its null field means no problem is expected.
    /// </summary>
    [Theory]
    [InlineData(0, 3, 1, 3, "TowerRandom.sectorSizeMin")]
    [InlineData(1, 3, 0, 3, "TowerRandom.blockSizeMin")]
    [InlineData(3, 2, 1, 3, "TowerRandom.sectorSizeMax")]
    [InlineData(2, 2, 2, 2, null)]
    public void Random_bounds_that_can_draw_nothing_are_named(int sMin, int sMax, int bMin, int bMax, string? field)
    {
        TowerFixture.Boot();
        var go = TowerTemplate(_ => { });
        var r = go.AddComponent<TowerRandom>();
        (r.sectorSizeMin, r.sectorSizeMax, r.blockSizeMin, r.blockSizeMax) = (sMin, sMax, bMin, bMax);
        go.GetComponent<TowerManager>()!.towerRandom = r;
        var problems = TowerContentRules.CheckTower("Towers/0/random", go).ToList();
        if (field is null) Assert.Empty(problems);
        else Assert.Contains(problems, p => p.Field == field);
    }

    [Fact]
    public void An_empty_block_folder_and_an_empty_material_bag_are_named()
    {
        TowerFixture.Boot();
        // Only Blocks/0 receives a template, which leaves Blocks/1 as the empty folder.
        Engine.Current.Resources.Register("Blocks/0/a", TowerFixture.Block());
        Assert.Empty(TowerContentRules.CheckBlockFolder(Engine.Current.Resources, "Blocks/0"));
        Assert.Contains(TowerContentRules.CheckBlockFolder(Engine.Current.Resources, "Blocks/1"), p => p.Message.Contains("no block template"));

        var g = GameObject.CreateTemplate("GlobalSettings");
        g.AddComponent<GlobalSettings>();
        Assert.Contains(TowerContentRules.CheckGlobalSettings("Common/GlobalSettings", g), p => p.Field == "GlobalSettings.sliceMaterials");
    }

    /// <summary>
    /// Both limits are inclusive: 0-45 is exactly 45 wide and 10-130 exactly 120, while 0-40 and
    /// 10-135 miss by 5. The arc 340-400 is 60 wide although it crosses zero.
    /// </summary>
    [Theory]
    [InlineData("340-400", true)]
    [InlineData("0-45", true)]
    [InlineData("10-130", true)]
    [InlineData("0-40", false)]
    [InlineData("10-135", false)]
    [InlineData("0-30,90-180", false)] // one sector too narrow is enough
    public void A_steel_arc_spans_45_to_120_degrees(string sectors, bool ok)
    {
        TowerFixture.Boot();
        var path = "hex/0.5/0.6/steel/" + sectors;
        // Break data is derived from the same path as the mesh, so the steel ranges agree with the
        // drawing and only the arc width varies between rows.
        var block = TowerFixture.Block(path, BlockMeshes.SteelYawRanges(BlockMeshes.Parse(path).Steel)
            .Select(r => new BreakData { type = SurfaceType.Steel, degreeRange = r }).ToArray());
        var problems = TowerContentRules.CheckBlock("b.json", block).ToList();
        Assert.Equal(ok, !problems.Any(p => p.Message.Contains("a steel arc spans")));
    }

    [Fact]
    public void Steel_ranges_must_match_the_steel_on_the_mesh()
    {
        TowerFixture.Boot();
        BreakData[] Ranges(IEnumerable<Vector2> rs) => rs.Select(r => new BreakData { type = SurfaceType.Steel, degreeRange = r }).ToArray();
        // Sector 340-400 gives the yaws 320 to 360, 0 to 20 and 140 to 200; moving them all by 10
        // degrees below breaks the match with the mesh.
        var derived = BlockMeshes.SteelYawRanges(BlockMeshes.Parse("hex/0.5/0.6/steel/340-400").Steel);
        var good = TowerFixture.Block("hex/0.5/0.6/steel/340-400", Ranges(derived));
        Assert.Empty(TowerContentRules.CheckBlock("b.json", good));

        var shifted = TowerFixture.Block("hex/0.5/0.6/steel/340-400", Ranges(derived.Select(r => r + new Vector2(10, 10))));
        Assert.Contains(TowerContentRules.CheckBlock("b.json", shifted), p => p.Message.Contains("does not match the steel drawn"));

        var hidden = TowerFixture.Block("hex/0.5/0.6", Ranges(new[] { new Vector2(0, 90) }));
        Assert.Contains(TowerContentRules.CheckBlock("b.json", hidden), p => p.Message.Contains("does not match"));

        var whole = TowerFixture.Block("box/0.5/1", Ranges(new[] { new Vector2(0, 360) }));
        Assert.Contains(TowerContentRules.CheckBlock("b.json", whole), p => p.Message.Contains("every yaw"));

        // A yaw cannot be both at least 350 and below 10, so a range across zero has to be split
        // into 350 to 360 and 0 to 10.
        var reversed = TowerFixture.Block("box/0.5/1", Ranges(new[] { new Vector2(350, 10) }));
        Assert.Contains(TowerContentRules.CheckBlock("b.json", reversed), p => p.Message.Contains("never matches"));
    }

    /// <summary>
    /// An item's id must equal its array index. The second item sits at index 1 with id 2, so it
    /// alone is reported.
    /// </summary>
    [Fact]
    public void Inventory_items_must_sit_at_their_id()
    {
        TowerFixture.Boot();
        var go = GameObject.CreateTemplate("Inventory");
        go.AddComponent<Inventory>().items = new[]
        {
            new InventoryItem { id = 0, prefab = TowerFixture.BladeTemplate("a"), unlocked = true },
            new InventoryItem { id = 2, prefab = TowerFixture.BladeTemplate("b"), price = 150 },
        };
        // These bare templates also fail the blade-table rule (no Blade on them); only the id problem is looked at here.
        var problems = TowerContentRules.CheckInventory("Common/Inventory", go).Where(p => p.Field.EndsWith(".id", StringComparison.Ordinal)).ToList();
        Assert.Single(problems);
        Assert.Equal("Inventory.items[1].id", problems[0].Field);
    }
}
