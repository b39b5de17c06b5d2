/*
 * Boots the game on a temporary preference folder and checks the menu's labels, the level map and
 * its grouping. The first test fills the store before booting, then follows one path: menu, map,
 * press of a cell, and back to the menu with the chosen level's tower loaded. The second asks the
 * map directly how it would group a range of levels. Both work in the folder held by the class,
 * and Dispose shuts the engine down before deleting that folder.
 */
using Cleave.Game.Flow;
using Cleave.Game.Progress;
using Cleave.Game.Screens;
using Cleave.Game.Towers;
using Cleave.Platform.Core;
using Cleave.Platform.Storage;
using Cleave.Platform.UI;

namespace Cleave.Game.Tests.Screens;

/// <summary>The menu names the level play starts and its world; the level map plays a reached level again.</summary>
[Collection("engine")]
public class LevelMapTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so no test sees progress saved by
    /// another.
    /// </summary>
    readonly string dir = GameFixture.TempDir();

    public void Dispose()
    {
        if (Engine.HasCurrent) Engine.Current.Shutdown();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    static string TextOf(string screen, string path) =>
        ScreenDriver.Content(screen).transform.Find(path)!.gameObject.GetComponent<Text>()!.text;

    [Fact]
    public void The_map_lists_the_reached_levels_with_their_stars_and_plays_one_again_leaving_the_counter()
    {
        var store = new PreferenceStore(dir);
        store.SetInt("level", 12);
        // Level 4 has no entry and must show no star. The lit stars equal the set bits of each
        // number: 7 gives three, 3 gives two, 1 gives one.
        store.SetString("level_stars", "7|3|1");
        var e = ScreenDriver.BootToMenu(dir);
        // Level 12 is the fifth of the second world.
        Assert.Equal("LEVEL 12", TextOf("CanvasMenu", "Next/Level"));
        Assert.Equal("STONE GARDEN", TextOf("CanvasMenu", "Next/World"));
        Assert.True(ScreenDriver.Content("CanvasMenu").transform.Find("Banner")!.gameObject.activeInHierarchy);
        Assert.Equal("STONE GARDEN", TextOf("CanvasMenu", "Banner/Title"));

        CanvasLevelMap.Open();
        e.StepFrames(1, ScreenDriver.Frame);
        Assert.True(ScreenDriver.IsOn(CanvasLevelMap.Name));
        Assert.False(ScreenDriver.IsOn("CanvasMenu"));
        // Sorted by level, so that cells[3] below is level 4 whatever order the live objects come
        // in.
        var cells = e.LiveObjects.Select(o => o.GetComponent<LevelMapCell>()).Where(c => c is not null).Select(c => c!).OrderBy(c => c.level).ToList();
        Assert.Equal(Enumerable.Range(1, 12), cells.Select(c => c.level));
        Assert.Equal(new[] { 3, 2, 1, 0 }, cells.Take(4).Select(c => c.stars.Count(s => s.color == ResultStars.Lit)));
        // 3 + 2 + 1 stars are won, out of 3 for each of the 12 reached levels.
        Assert.Equal("6 / 36", CanvasLevelMap.current!.totalText!.text);

        cells[3].Press(); // level 4: the first world's random level
        Assert.False(ScreenDriver.IsOn(CanvasLevelMap.Name));
        Assert.True(e.StepUntil(() => ScreenDriver.IsOn("CanvasMenu") && TowerManager.current.IsAlive()
            && TowerManager.current!.gameObject.name.StartsWith("Tower 0-random", StringComparison.Ordinal), 600, ScreenDriver.Frame));
        Assert.Equal("0", SceneManager.GetActiveScene().name);
        Assert.Equal("REPLAY LEVEL 4", TextOf("CanvasMenu", "Next/Level"));
        Assert.Equal(4, LevelController.current!.PlayingLevel);
        Assert.Equal(12, Storage.current!.GetCurrentLevel());
        // A second store on the same folder reads what was saved, so a counter changed only on
        // disk would show too.
        Assert.Equal(12, new PreferenceStore(dir).GetInt("level"));
        // No map cell stays behind while the map is shut.
        Assert.DoesNotContain(e.LiveObjects, o => o.GetComponent<LevelMapCell>() is not null);
    }

    [Fact]
    public void The_map_groups_levels_by_world_and_the_generated_ones_by_their_look()
    {
        var e = ScreenDriver.BootToMenu(dir);
        var lc = LevelController.current!;
        var total = lc.AuthoredLevels();
        // The range runs one level past a full endless world, so two endless groups are expected
        // and the last holds a single level.
        var groups = CanvasLevelMap.Groups(lc, 1, total + lc.endlessLevelsPerWorld + 1);
        Assert.Equal(lc.levels.Select(w => w.name.ToUpperInvariant())
            .Concat(new[] { "ENDLESS - " + lc.levels[0].name.ToUpperInvariant(), "ENDLESS - " + lc.levels[1].name.ToUpperInvariant() }), groups.Select(g => g.title));
        Assert.Equal(Enumerable.Range(1, total + lc.endlessLevelsPerWorld + 1), groups.SelectMany(g => g.levels));
        Assert.Single(groups[^1].levels);
    }
}
