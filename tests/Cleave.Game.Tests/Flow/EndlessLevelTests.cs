/*
 * Checks how LevelController turns one stored level counter into a world, a level and a tower
 * path, both inside the authored table and past its end. Start boots an engine with empty scenes,
 * puts the counter into Storage and brings a controller to life over Table. The tests then read
 * the place it chose, complete levels or ask for an earlier one. Counters start at 1, while the
 * world and level fields are indices from 0, and generated is 0 for an authored level.
 */
using Cleave.Game.Flow;
using Cleave.Game.Progress;
using Cleave.Platform.Core;

namespace Cleave.Game.Tests.Flow;

/// <summary>Levels past the world table: generated towers in the worlds' looks by turns, and reached levels played again.</summary>
[Collection("engine")]
public class EndlessLevelTests
{
    /// <summary>
    /// The title gets a "W" in front so that a mix-up of a world's name and its title shows in the
    /// tests.
    /// </summary>
    static WorldData World(string name, params string[] levels) =>
        new() { world = name, name = "W" + name, levels = levels.Select(l => new LevelData { level = l }).ToArray() };

    // 8 authored levels; generated levels take each world's look for 2 levels.
    static readonly WorldData[] Table = { World("0", "1", "2", "random"), World("1", "1", "2"), World("2", "1", "2", "3") };

    /// <summary>
    /// Storage has to exist with its count before the controller starts, since the controller takes
    /// its current level from there. The controller's fields are set on the template, so the live
    /// copy already has them when it wakes.
    /// </summary>
    static LevelController Start(int stored, string endless = "Towers/generated")
    {
        var e = Engine.Boot(new EngineOptions { ThrowExceptions = true, ResetStaticsOf = GameBoot.Assemblies, Scenes = new[] { "Boot", "0", "1", "2" } });
        foreach (var name in e.Scenes.BuildList) e.Resources.Register("Scenes/" + name, GameObject.CreateTemplate(name));
        e.Scenes.Load("0");
        var st = new GameObject("Storage").AddComponent<Storage>();
        st.level.key = "level";
        st.level.count = stored;
        var template = GameObject.CreateTemplate("LevelController");
        var lc = template.AddComponent<LevelController>();
        lc.regularStart = true;
        lc.levels = Table;
        lc.endlessTower = endless;
        lc.endlessLevelsPerWorld = 2;
        var live = EngineObject.Instantiate(template).GetComponent<LevelController>()!;
        e.StepFrames(1);
        return live;
    }

    /// <summary>
    /// Past the 8 authored levels, generated is the counter minus 8, and the world index is
    /// (generated - 1) / 2, rounded down, modulo 3. Counter 14 gives 6, then 5 / 2 = 2, the third
    /// world; 15 gives 7, then 3 modulo 3 = 0, the first again.
    /// </summary>
    [Theory]
    [InlineData(8, 2, 2, 0, "Towers/2/3")]          // the last authored level
    [InlineData(9, 0, 0, 1, "Towers/generated")]    // the first generated one, in the first world's look
    [InlineData(10, 0, 0, 2, "Towers/generated")]
    [InlineData(11, 1, 0, 3, "Towers/generated")]
    [InlineData(14, 2, 0, 6, "Towers/generated")]
    [InlineData(15, 0, 0, 7, "Towers/generated")]   // the looks come round again
    [InlineData(100001, 1, 0, 99993, "Towers/generated")]
    public void A_counter_past_the_table_plays_a_generated_level_in_a_world_look(int stored, int world, int level, int generated, string path)
    {
        var lc = Start(stored);
        Assert.Equal((world, level, generated), (lc.world, lc.level, lc.generated));
        Assert.Equal(path, lc.GetCurrentTowerPath());
        Assert.Equal(stored, lc.currentLevel);
        Assert.Equal(generated > 0 ? 1 : 0, lc.IsRandomLevel());
        Assert.Equal("W" + lc.GetCurrentWorldName(), lc.GetCurrentWorldTitle());
        Assert.Equal(Table[world].world, lc.WorldOfLevel(stored).world);
    }

    [Fact]
    public void Completing_the_last_authored_level_goes_on_to_generated_levels_instead_of_repeating_a_world()
    {
        // Counter 7 is the second level of the last world, so seven completions cross the end of
        // the table and pass through two generated levels in each look.
        var lc = Start(7);
        var seen = new List<(int, string, int)>();
        for (var i = 0; i < 7; i++)
        {
            Assert.Equal(lc.currentLevel, lc.PlayingLevel);
            lc.SetLevelComplete();
            Assert.Equal(lc.currentLevel - 1, lc.lastPlayed);
            seen.Add((lc.currentLevel, lc.GetCurrentWorldName(), lc.generated));
            Assert.Equal(lc.currentLevel, Storage.current!.GetCurrentLevel());
        }
        Assert.Equal(new[] { (8, "2", 0), (9, "0", 1), (10, "0", 2), (11, "1", 3), (12, "1", 4), (13, "2", 5), (14, "2", 6) }, seen);
        Assert.True(lc.IsFirstGenerated(9));
        Assert.False(lc.IsFirstGenerated(8));
    }

    [Fact]
    public void Without_an_endless_tower_the_last_world_repeats()
    {
        var lc = Start(9, endless: "");
        // Counter 9 lands where 8 does, on the last level of the last world, and counts as
        // authored.
        Assert.Equal((2, 2, 0), (lc.world, lc.level, lc.generated));
        Assert.Equal("Towers/2/3", lc.GetCurrentTowerPath());
    }

    [Fact]
    public void A_reached_level_plays_again_without_moving_the_counter()
    {
        // Counter 12 is the fourth generated level, in the look of world index 1, which is where
        // the controller must return after the replay.
        var lc = Start(12);
        Assert.False(lc.PlayLevel(13)); // not reached
        Assert.False(lc.PlayLevel(0));
        Assert.Equal((12, 0), (lc.PlayingLevel, lc.replayLevel));

        Assert.True(lc.PlayLevel(4));
        // World 0 holds three levels, so level 4 is the first of world index 1.
        Assert.Equal((4, 1, 0, 0), (lc.PlayingLevel, lc.world, lc.level, lc.generated));
        Assert.Equal("Towers/1/1", lc.GetCurrentTowerPath());
        Assert.Equal(12, lc.currentLevel);
        // A loss changes nothing: the same level waits. A win stores nothing and returns to the counter's level.
        lc.SetLevelComplete();
        Assert.Equal((4, 12, 12, 0), (lc.lastPlayed, lc.currentLevel, lc.PlayingLevel, lc.replayLevel));
        Assert.Equal(12, Storage.current!.GetCurrentLevel());
        Assert.Equal((1, 0, 4), (lc.world, lc.level, lc.generated));

        // Level 10 is left unfinished on purpose: choosing 12 next must drop this replay, so that
        // the completion below counts and moves the counter to 13.
        Assert.True(lc.PlayLevel(10)); // a reached generated level
        Assert.Equal((0, 2, "Towers/generated"), (lc.world, lc.generated, lc.GetCurrentTowerPath()));
        Assert.True(lc.PlayLevel(12)); // the counter's own level is no replay
        Assert.Equal(0, lc.replayLevel);
        lc.SetLevelComplete();
        Assert.Equal(13, lc.currentLevel);
    }
}
