/*
 * Plays the authored and generated levels headless with the built-in player and compares what was
 * built with the level table. One test starts a game at each world's first level by writing that
 * level into the saved preferences beforehand. The other plays 200 levels in one run, records
 * towers through the static TowerManager.OnCreated event and judges the records once the engine is
 * down. Table boots and shuts down an engine of its own, so it is called while no game is running.
 */
using System.Numerics;
using Cleave.Autoplay;
using Cleave.Game.Flow;
using Cleave.Game.Towers;
using Cleave.Platform.Content;
using Cleave.Platform.Core;
using Cleave.Platform.Storage;
using Xunit.Abstractions;

namespace Cleave.Tests.Autoplay;

/// <summary>The worlds as the built-in player meets them: each one plays, and the levels after the table go on and harden.</summary>
[Collection("engine")]
public class WorldsTests
{
    readonly ITestOutputHelper output;

    public WorldsTests(ITestOutputHelper output) => this.output = output;

    /// <summary>
    /// Reads the worlds from the LevelController component of a loaded object, without starting a
    /// game. Both callers go on using the array after the shutdown in the finally block.
    /// </summary>
    static WorldData[] Table()
    {
        var e = Engine.Boot(new EngineOptions { ResetStaticsOf = GameBoot.Assemblies, Content = new JsonContentSource(SoakTests.ContentDir, GameBoot.Assemblies) });
        try { return e.Resources.Load<GameObject>("Common/LevelController").GetComponent<LevelController>()!.levels; }
        finally { e.Shutdown(); }
    }

    [Fact]
    public void Every_world_loads_and_plays_a_level_in_its_own_scene()
    {
        var table = Table();
        Assert.True(table.Length >= 5);
        // The level that opens the current world, counted from 1 and moved on by each world's
        // level count: worlds of 7 levels would open at 1, 8 and 15.
        var first = 1;
        foreach (var w in table)
        {
            var data = SoakTests.NewDataDir("world" + w.world);
            try
            {
                // This has to be stored before GameBoot.Start, because the game takes its starting
                // level from the data folder. A new folder per world keeps progress from carrying
                // over.
                new PreferenceStore(data).SetInt("level", first);
                var engine = GameBoot.Start(new GameBootOptions { ContentRoot = SoakTests.ContentDir, DataDir = data, Seed = 3, ThrowExceptions = true });
                try
                {
                    var run = AutoplayRunner.RunHeadless(engine, new AutoplayRunner.Settings { Seed = 3, Levels = 1, MissRate = 0 });
                    Assert.Equal(0, engine.ExceptionCount);
                    Assert.Equal(1, run.Stats.Levels);
                    Assert.Equal(w.world, run.Stats.LevelRecords[0].Scene);
                    Assert.True(run.Stats.LevelRecords[0].Cuts > 0, $"world {w.world}: no block cut");
                    Assert.Equal(w.name, LevelController.current!.WorldOfLevel(first).name);
                }
                finally { engine.Shutdown(); }
            }
            finally { Directory.Delete(data, true); }
            first += w.levels.Length;
        }
    }

    /// <summary>
    /// Being a record, two entries are equal when their members are, which Arrived uses to drop
    /// repeats. Generated is 0 for an authored level and counts from 1 after the table.
    /// </summary>
    sealed record Built(int Level, int Generated, string World, LevelDifficulty Measured);

    [Fact]
    public void Two_hundred_levels_authored_then_generated_build_their_towers_and_never_get_easier_in_a_world_cycle()
    {
        var data = SoakTests.NewDataDir("endless");
        try
        {
            var engine = GameBoot.Start(new GameBootOptions { ContentRoot = SoakTests.ContentDir, DataDir = data, Seed = 41, ThrowExceptions = true });
            var built = new List<Built>();
            // The tower as it stands when the blade arrives (again after a blade change in the shop: kept once a level).
            void Arrived(Vector3 _)
            {
                var tm = TowerManager.current!;
                var lc = LevelController.current!;
                var steel = tm.objects.Count(o => o.GetComponent<Sliceable>()?.breakData?.Any(b => b.type == SurfaceType.Steel) == true);
                var b = new Built(lc.PlayingLevel, lc.generated, lc.GetCurrentWorldName(), new LevelDifficulty(tm.objects.Count, steel, tm.speed));
                // An identical repeat is dropped, but a second tower of the same level that
                // measures differently is kept, so the replay check below can catch it.
                if (built.Count == 0 || built[^1].Level != b.Level || built[^1] != b) built.Add(b);
            }
            TowerManager.OnCreated += Arrived;
            try
            {
                var run = AutoplayRunner.RunHeadless(engine, new AutoplayRunner.Settings { Seed = 41, Levels = 200, MissRate = 0, Blade = 5 });
                Assert.Equal(0, engine.ExceptionCount);
                Assert.Equal(200, run.Stats.Levels);
                output.WriteLine($"{run.Stats.Won} won, {run.Stats.Lost} lost, reached level {LevelController.current!.currentLevel}");
            }
            finally
            {
                // The event is static and would keep calling this handler in later games, so it is
                // removed even when the run fails.
                TowerManager.OnCreated -= Arrived;
                engine.Shutdown();
            }

            Assert.All(built, b => Assert.True(b.Measured.Blocks > 0, $"level {b.Level}: no block built"));
            // Level after level, never a jump back: nothing repeats silently.
            for (var i = 1; i < built.Count; i++)
                Assert.InRange(built[i].Level, built[i - 1].Level, built[i - 1].Level + 1);
            var authored = built.Where(b => b.Generated == 0).Select(b => b.Level).Distinct().Count();
            var generated = built.Where(b => b.Generated > 0).GroupBy(b => b.Level).Select(g => g.First()).ToList();
            Assert.Equal(35, authored);
            Assert.True(generated.Count >= 100, $"only {generated.Count} generated levels reached");
            // The same generated level is the same tower when it is played again.
            foreach (var g in built.Where(b => b.Generated > 0).GroupBy(b => b.Level))
                Assert.Single(g.Select(b => b.Measured).Distinct());

            var lcTable = Table();
            var perWorld = 7;
            // With 5 worlds a cycle is 35 levels. Generated numbers start at 1, hence the
            // subtraction below: number 35 falls in cycle 0 and 36 in cycle 1, while number 8
            // gives (8 - 1) / 7 % 5 = 1, the second world.
            var cycle = perWorld * lcTable.Length;
            // Difficulty may drop where a new cycle begins; across cycles, just the last generated
            // level is compared with the first.
            foreach (var c in generated.GroupBy(b => (b.Generated - 1) / cycle))
            {
                var list = c.OrderBy(b => b.Level).ToList();
                for (var i = 1; i < list.Count; i++)
                    Assert.True(list[i].Measured.Figure >= list[i - 1].Measured.Figure,
                        $"level {list[i].Level} ({list[i].Measured}) is easier than level {list[i - 1].Level} ({list[i - 1].Measured})");
                // Each world's look once per cycle, seven levels at a time.
                Assert.Equal(list.Select(b => lcTable[(b.Generated - 1) / perWorld % lcTable.Length].world), list.Select(b => b.World));
            }
            Assert.True(generated[^1].Measured.Figure > generated[0].Measured.Figure);
            output.WriteLine(string.Join("\n", generated.Where(b => b.Generated % 20 == 1).Select(b => $"{b.Level} g{b.Generated} w{b.World} {b.Measured} {b.Measured.Figure:0.0}")));
        }
        finally { Directory.Delete(data, true); }
    }
}
