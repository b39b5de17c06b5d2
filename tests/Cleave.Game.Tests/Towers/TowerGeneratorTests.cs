/*
 * Tests TowerGenerator with fixed settings: For turns a level number into a difficulty, and Make
 * turns that into sectors of blocks. Generator boots the engine, so each test calls it before
 * creating any block template. The tests then expand sectors into a flat list from bottom to top
 * to count and compare blocks.
 */
using Cleave.Game.Towers;
using Cleave.Platform.Core;

namespace Cleave.Game.Tests.Towers;

/// <summary>The generated towers: how hard by level number, and what the draw builds.</summary>
[Collection("engine")]
public class TowerGeneratorTests
{
    static TowerGenerator Generator()
    {
        TowerFixture.Boot();
        var g = GameObject.CreateTemplate("gen").AddComponent<TowerGenerator>();
        // Steel settings are shares of the block count: level 1 gives 12 × 0.2 = 2.4, so 2 steel
        // blocks, and the caps give 30 × 0.4 = 12.
        g.blocksStart = 12; g.blocksPerLevel = 0.5f; g.blocksMax = 30;
        g.steelStart = 0.2f; g.steelPerLevel = 0.01f; g.steelMax = 0.4f;
        g.speedStart = 40; g.speedPerLevel = 0.5f; g.speedMax = 60;
        g.plainTop = 2;
        return g;
    }

    [Fact]
    public void Difficulty_rises_with_the_level_and_stops_at_its_caps()
    {
        var g = Generator();
        // Level 400 lies far beyond the caps; speed, for instance, needs (60 - 40) / 0.5 = 40
        // steps.
        var all = Enumerable.Range(1, 400).Select(g.For).ToList();
        for (var i = 1; i < all.Count; i++)
        {
            Assert.True(all[i].Blocks >= all[i - 1].Blocks && all[i].Steel >= all[i - 1].Steel && all[i].Speed >= all[i - 1].Speed,
                $"level {i + 1} is easier than level {i}: {all[i]} after {all[i - 1]}");
            Assert.True(all[i].Figure >= all[i - 1].Figure);
        }
        Assert.Equal(new LevelDifficulty(12, 2, 40f), all[0]);
        Assert.Equal(new LevelDifficulty(30, 12, 60f), all[^1]);
        Assert.True(all[0].Figure < all[^1].Figure);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(25)]
    [InlineData(300)]
    public void A_generated_tower_has_the_level_s_blocks_and_steel_apart_and_below_a_plain_top(int level)
    {
        var g = Generator();
        var plain = new[] { TowerFixture.Block(name: "a"), TowerFixture.Block(name: "b") };
        // These are ordinary plain boxes; what makes a block steel here is the array it is passed
        // in, and membership is checked by reference.
        var steel = new[] { TowerFixture.Block(name: "s1"), TowerFixture.Block(name: "s2") };
        var tower = g.Make(level, plain, steel, out var d);
        Assert.Equal(g.For(level), d);
        var stack = tower.sectors.SelectMany(s => Enumerable.Repeat(s.block!, s.count)).ToList();
        Assert.Equal(d.Blocks, stack.Count);
        var isSteel = stack.Select(b => steel.Contains(b)).ToList();
        Assert.Equal(d.Steel, isSteel.Count(x => x));
        for (var i = 1; i < isSteel.Count; i++) Assert.False(isSteel[i] && isSteel[i - 1], $"steel on neighbours {i - 1} and {i}");
        // The list runs upwards, so its last plainTop entries are the top of the tower.
        Assert.All(isSteel.TakeLast(g.plainTop), Assert.False);
        Assert.Equal(0f, tower.sectors[0].sectorRotate);

        // The same level is the same tower; the next one differs.
        var again = g.Make(level, plain, steel, out _);
        Assert.Equal(stack, again.sectors.SelectMany(s => Enumerable.Repeat(s.block!, s.count)));
        Assert.Equal(tower.sectors.Select(s => s.sectorRotate), again.sectors.Select(s => s.sectorRotate));
        var next = g.Make(level + 1, plain, steel, out _);
        Assert.NotEqual(tower.sectors.Select(s => (s.block, s.count, s.sectorRotate)), next.sectors.Select(s => (s.block, s.count, s.sectorRotate)));
    }

    /// <summary>
    /// Without steel blocks the steel figure drops to 0 but the block count is kept. Without plain
    /// blocks nothing is built, even though steel ones are on offer, and the difficulty reports 0
    /// blocks.
    /// </summary>
    [Fact]
    public void A_world_without_steel_blocks_or_plain_blocks()
    {
        var g = Generator();
        var plain = new[] { TowerFixture.Block() };
        var noSteel = g.Make(50, plain, Array.Empty<GameObject>(), out var d);
        Assert.Equal(0, d.Steel);
        Assert.Equal(d.Blocks, noSteel.BlockCount());
        var none = g.Make(50, Array.Empty<GameObject>(), plain, out var d2);
        Assert.Equal((0, 0), (d2.Blocks, none.BlockCount()));
    }
}
