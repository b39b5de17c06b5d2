/*
 * Checks how TowerRandom draws a tower description from numbered block folders, and how
 * TowerManager builds one. Folders registers templates with the engine, then Generator
 * instantiates a configured TowerRandom, whose block list is already filled when Instantiate
 * returns; the folders must therefore be registered first. GetTower draws from GameRandom, so a
 * test can reset the seed and replay the same draws.
 */
using Cleave.Game.Towers;
using Cleave.Platform.Core;
using Cleave.Platform.Mathx;

namespace Cleave.Game.Tests.Towers;

[Collection("engine")]
public class RandomTowerTests
{
    /// <summary>Registers block templates in the numbered folders: folder i holds counts[i] templates.</summary>
    static void Folders(params int[] counts)
    {
        // Counts of 2 and 1 register Blocks/0/b0, Blocks/0/b1 and Blocks/1/b0, named f0b0, f0b1
        // and f1b0. A count of 0 registers nothing for that folder.
        for (var f = 0; f < counts.Length; f++)
            for (var i = 0; i < counts[f]; i++)
                Engine.Current.Resources.Register($"Blocks/{f}/b{i}", TowerFixture.Block(name: $"f{f}b{i}"));
    }

    /// <summary>
    /// The limits are set on the template before it is instantiated, so the copy has them, and the
    /// folder count, from the moment it is created.
    /// </summary>
    static TowerRandom Generator(int sMin, int sMax, int bMin, int bMax, int folders = 4)
    {
        var go = GameObject.CreateTemplate("random");
        var r = go.AddComponent<TowerRandom>();
        (r.sectorSizeMin, r.sectorSizeMax, r.blockSizeMin, r.blockSizeMax, r.folders) = (sMin, sMax, bMin, bMax, folders);
        r.tower.margins = 0.04f;
        return EngineObject.Instantiate(go).GetComponent<TowerRandom>()!;
    }

    [Fact]
    public void Folders_load_in_order_with_their_type()
    {
        TowerFixture.Boot();
        Folders(2, 3, 1, 1);
        var r = Generator(1, 2, 1, 2);
        Assert.Equal(new[] { 0, 1, 2, 3 }, r.blockList.Select(b => b.type));
        Assert.Equal(new[] { 2, 3, 1, 1 }, r.blockList.Select(b => b.blocks.Length));
        Assert.Equal(new[] { "f1b0", "f1b1", "f1b2" }, r.blockList[1].blocks.Select(b => b.name));
    }

    [Fact]
    public void Bounds_include_the_minimum_and_exclude_the_maximum()
    {
        // The fixed seed makes the 300 towers the same on each run, so whether both ends of a
        // range turn up does not depend on luck.
        TowerFixture.Boot(seed: 3);
        Folders(1, 2, 3, 4);
        var r = Generator(3, 6, 2, 5);
        var sectors = new HashSet<int>();
        var counts = new HashSet<int>();
        for (var i = 0; i < 300; i++)
        {
            var t = r.GetTower();
            sectors.Add(t.sectors.Length);
            Assert.Equal(r.sectorSize, t.sectors.Length);
            foreach (var s in t.sectors) counts.Add(s.count);
            // One type is drawn per tower, so its sectors may use different templates but only
            // from that one folder.
            var type = r.blockList[r.currentBlockType];
            Assert.Equal(r.currentBlockType, type.type);
            Assert.All(t.sectors, s => Assert.Contains(s.block, type.blocks));
            Assert.Equal(0f, t.sectors[0].sectorRotate);
            Assert.All(t.sectors.Skip(1), s => Assert.Equal(2f, s.sectorRotate));
            Assert.All(t.sectors, s => Assert.Equal(2f, s.blockRotate));
            Assert.Equal(0.04f, t.margins);
        }
        Assert.Equal(new[] { 3, 4, 5 }, sectors.OrderBy(x => x));
        Assert.Equal(new[] { 2, 3, 4 }, counts.OrderBy(x => x));

        // Equal bounds would be an empty range if the maximum were simply excluded; they have to
        // yield that very number.
        var exact = Generator(4, 4, 3, 3);
        Assert.Equal(4, exact.GetTower().sectors.Length);
        Assert.All(exact.tower.sectors, s => Assert.Equal(3, s.count));
    }

    [Fact]
    public void Draws_come_in_order_sector_count_type_then_count_and_template_per_sector()
    {
        TowerFixture.Boot();
        Folders(3, 3, 3, 3);
        var r = Generator(2, 5, 1, 9);
        GameRandom.Reset(42);
        var t = r.GetTower();

        // Replays the draws from the same seed. An extra draw or a changed order inside GetTower
        // would shift the numbers that follow and break the comparison.
        GameRandom.Reset(42);
        var n = GameRandom.Range(2, 5);
        var type = GameRandom.Range(0, 4);
        Assert.Equal(n, t.sectors.Length);
        Assert.Equal(type, r.currentBlockType);
        foreach (var s in t.sectors)
        {
            // The count is drawn before the template within a sector, so these two assertions
            // cannot be swapped. The template range is 0 to 3 because the folders hold three each.
            Assert.Equal(GameRandom.Range(1, 9), s.count);
            Assert.Same(r.blockList[type].blocks[GameRandom.Range(0, 3)], s.block);
        }
    }

    [Fact]
    public void A_random_tower_builds_the_drawn_description()
    {
        TowerFixture.Boot();
        TowerFixture.Settings();
        Folders(1, 1, 1, 1);
        var template = TowerFixture.TowerTemplate(new Tower());
        // With the maximum excluded, 2 to 3 sectors of 3 to 4 blocks can only mean two sectors of
        // three, six blocks in all.
        var gen = template.AddComponent<TowerRandom>();
        (gen.sectorSizeMin, gen.sectorSizeMax, gen.blockSizeMin, gen.blockSizeMax) = (2, 3, 3, 4);
        template.GetComponent<TowerManager>()!.towerRandom = gen;
        var tm = EngineObject.Instantiate(template).GetComponent<TowerManager>()!;
        // Steps of zero length let the objects start while no time passes that could turn the
        // tower.
        Engine.Current.StepFrames(2, 0f);
        Assert.Same(tm.towerRandom!.tower, tm.tower);
        Assert.Equal(6, tm.GetTowerLenght());
        // Blocks stand 2 degrees apart: 0, 2, 4. The next would be at 6, but the second sector
        // adds its own turn of 2 and starts at 8.
        Assert.Equal(new[] { 0f, 2f, 4f, 8f, 10f, 12f }, tm.objects.Select(o => MathF.Round(TowerFixture.Yaw(o), 3)));
    }

    [Fact]
    public void An_empty_folder_gives_an_empty_tower_not_a_failure()
    {
        TowerFixture.Boot();
        TowerFixture.Settings();
        // Nothing is registered, and with the folder count at 1 the empty folder is the only type
        // that can be drawn.
        Folders(0);
        var template = TowerFixture.TowerTemplate(new Tower());
        var gen = template.AddComponent<TowerRandom>();
        (gen.sectorSizeMin, gen.sectorSizeMax, gen.blockSizeMin, gen.blockSizeMax, gen.folders) = (2, 3, 3, 4, 1);
        template.GetComponent<TowerManager>()!.towerRandom = gen;
        var errors = new List<string>();
        // Subscribed before the tower is instantiated, so a message logged during creation is
        // caught too.
        Debug.MessageLogged += errors.Add;
        var tm = EngineObject.Instantiate(template).GetComponent<TowerManager>()!;
        Engine.Current.StepFrames(2);
        Assert.Equal(0, tm.GetTowerLenght());
        Assert.Single(tm.lastContactPoints);
        Assert.Contains(errors, e => e.Contains("no blocks"));
    }
}
