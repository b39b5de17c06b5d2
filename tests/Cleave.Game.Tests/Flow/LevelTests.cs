/*
 * Checks how LevelController turns one stored counter into a world and a level, how it advances,
 * and which world tables it refuses. Start builds a minimal engine with a Storage and a controller
 * over a small table, without the game's own boot. Tests of bad content either pass a broken table
 * directly or edit a temporary copy of the content folder and run the content checker on it. The
 * last tests hold the authored table to rules that the code relies on, such as world names
 * matching their positions, and try level names that would lead out of the content folder.
 */
using Cleave.Game.Flow;
using Cleave.Game.Progress;
using Cleave.Platform.Content;
using Cleave.Platform.Core;
using Cleave.Platform.Storage;

namespace Cleave.Game.Tests.Flow;

[Collection("engine")]
public class LevelTests
{
    /// <summary>
    /// Calling it without level names gives an empty array, not null, which is how the bad tables
    /// express a world with no levels.
    /// </summary>
    static WorldData World(string name, params string[] levels) =>
        new() { world = name, levels = levels.Select(l => new LevelData { level = l }).ToArray() };

    /// <summary>
    /// Holds 3 + 2 + 3 = 8 levels, so stored levels 1 to 3 are world 0, 4 and 5 are world 1, and 6
    /// to 8 are world 2. Expected values throughout the class rest on these sizes. The instance is
    /// shared, so a test that edits level names passes its own table.
    /// </summary>
    static readonly WorldData[] Table =
    {
        World("0", "1", "2", "random"),
        World("1", "1", "2"),
        World("2", "1", "2", "3"),
    };

    /// <summary>A Storage holding <paramref name="stored"/> as its level and a LevelController over the table, both started.</summary>
    static LevelController Start(int stored, WorldData[]? table = null, bool regular = true, string[]? scenes = null, string scene = "0")
    {
        // Boot comes first in the default scene list, so world n has build index n + 1. The tests
        // of a scene start depend on that offset.
        var e = Engine.Boot(new EngineOptions { ThrowExceptions = true, ResetStaticsOf = GameBoot.Assemblies, Scenes = scenes ?? new[] { "Boot", "0", "1", "2" } });
        // Empty templates are enough, since the scenes only need to exist and load.
        foreach (var name in e.Scenes.BuildList) e.Resources.Register("Scenes/" + name, GameObject.CreateTemplate(name));
        e.Scenes.Load(scene);
        var st = new GameObject("Storage").AddComponent<Storage>();
        st.level.key = "level";
        st.level.count = stored;
        // The fields are filled in on a template because a bad table already throws during
        // Instantiate. Adding the component to a live object would leave no moment to set the
        // table first.
        var lcTemplate = GameObject.CreateTemplate("LevelController");
        var lc = lcTemplate.AddComponent<LevelController>();
        lc.regularStart = regular;
        lc.levels = table ?? Table;
        var live = EngineObject.Instantiate(lcTemplate).GetComponent<LevelController>()!;
        // World, level and the mended counter are read by the tests only after this frame has
        // started both components.
        e.StepFrames(1);
        return live;
    }

    [Theory]
    [InlineData(1, 0, 0)]
    [InlineData(0, 0, 0)]       // stored 0 becomes 1
    [InlineData(-5, 0, 0)]
    [InlineData(3, 0, 2)]
    [InlineData(4, 1, 0)]
    [InlineData(8, 2, 2)]       // the total: the last level of the last world
    [InlineData(9, 2, 2)]       // beyond it: the same
    [InlineData(1000, 2, 2)]
    public void CalculateStats_walks_the_levels_of_all_worlds_in_order(int stored, int world, int level)
    {
        // The walk subtracts each world's size. For stored 4, the 3 levels of world 0 leave 1,
        // which is the first level of world 1. For 8, taking 3 and 2 leaves 3, which is index 2 of
        // world 2. A larger number stays on that last level.
        var lc = Start(stored);
        Assert.Equal((world, level), (lc.world, lc.level));
        // A stored level below 1 is mended to 1 before the controller reads it; past the table it runs on.
        Assert.Equal(Math.Max(stored, 1), lc.currentLevel);
    }

    [Fact]
    public void The_world_index_comes_from_the_name_not_the_position()
    {
        // Names and positions disagree on purpose. Stored 1 ends in the first entry, whose name
        // makes the world index 1; stored 3 uses up that one level and leaves 2, the second level
        // of the entry named "0".
        var swapped = new[] { World("1", "a"), World("0", "b", "c") };
        var lc = Start(1, swapped);
        Assert.Equal((1, 0), (lc.world, lc.level));
        Assert.Equal("0", lc.GetCurrentWorldName()); // index 1 is the entry named "0": names and positions must agree
        var last = Start(3, swapped);
        Assert.Equal((0, 1), (last.world, last.level));
        var past = Start(4, swapped);
        Assert.Equal((0, 1), (past.world, past.level)); // past the table: the last name read, the last index set
    }

    [Fact]
    public void Paths_names_and_the_analytics_string_of_the_current_position()
    {
        // Stored level 3 is index 2 of world 0, the entry named "random". GetCurrentLevel returns
        // the counter, which starts at 1, and not that index.
        var lc = Start(3);
        Assert.Equal("0", lc.GetCurrentWorldName());
        Assert.Equal("Towers/0/random", lc.GetCurrentTowerPath());
        Assert.Equal(1, lc.IsRandomLevel());
        Assert.Equal("world_0_level_random", lc.GetAMLevelString());
        Assert.Equal(3, lc.GetCurrentLevel());
        // The match is exact: other capitals or a trailing space make an ordinary level. The loop
        // moves lc2.level itself through the three names.
        var lc2 = Start(1, new[] { World("0", "Random", "RANDOM", "random ") });
        for (var i = 0; i < 3; i++, lc2.level++) Assert.Equal(0, lc2.IsRandomLevel());
        // Stored 7 leaves 2 after the first five levels, so it is index 1 of world 2, named "2".
        var lc3 = Start(7);
        Assert.Equal("Towers/2/2", lc3.GetCurrentTowerPath());
        Assert.Equal("world_2_level_2", lc3.GetAMLevelString());
    }

    [Fact]
    public void SetLevelComplete_advances_through_worlds_stores_the_counter_and_repeats_the_last_world()
    {
        // Starts at 2 so that the nine completions cross both world borders, reach the end of the
        // table at 8 and then go once more through the last world.
        var lc = Start(2);
        var seen = new List<(int, int, int)>();
        for (var i = 0; i < 9; i++)
        {
            lc.SetLevelComplete();
            seen.Add((lc.currentLevel, lc.world, lc.level));
            // Two values are compared: Storage gives the new counter at once, while the saved
            // preference lags behind until the settlement.
            Assert.Equal(lc.currentLevel, Storage.current!.GetCurrentLevel());
            // The level reached waits for the level's pay and is stored with it.
            Assert.Equal(i == 0 ? 0 : lc.currentLevel - 1, Prefs.GetInt("level"));
            // Disposing the settlement is what writes the waiting counter. Before the first one
            // the preference has no value and reads as 0; later it holds the previous level, one
            // less than the counter.
            Storage.current.Settlement().Dispose();
            Assert.Equal(lc.currentLevel, Prefs.GetInt("level"));
        }
        Assert.Equal(new[]
        {
            (3, 0, 2), (4, 1, 0), (5, 1, 1), (6, 2, 0), (7, 2, 1), (8, 2, 2),
            (9, 2, 0), (10, 2, 1), (11, 2, 2), // the last world repeats from its first level
        }, seen);
        // The next start of the game puts a counter beyond the total at the last level instead.
        var again = Start(11);
        Assert.Equal((2, 2), (again.world, again.level));
    }

    [Fact]
    public void The_level_counter_stops_at_the_largest_value_instead_of_wrapping()
    {
        var lc = Start(5);
        // Set directly on the running controller, past the mending done at the start. One more
        // plain increment would wrap to a negative level.
        lc.currentLevel = int.MaxValue; // a stored value this large is mended at the start; play could still get there
        lc.SetLevelComplete();
        Assert.Equal(int.MaxValue, lc.currentLevel);
        Assert.Equal(int.MaxValue, Storage.current!.GetCurrentLevel());
    }

    [Fact]
    public void Scene_start_takes_the_world_from_the_build_index_and_beyond_the_table_plays_randomTest()
    {
        // Without a regular start the position comes from the scene: world is the build index
        // minus 1 and the level is 0. The stored 5 would otherwise give world 1, level 1.
        var lc = Start(5, regular: false, scene: "0");
        Assert.Equal((0, 0, false), (lc.world, lc.level, lc.randomScene));
        var lc2 = Start(5, regular: false, scene: "2");
        Assert.Equal((2, 0), (lc2.world, lc2.level));

        // The extra scene has build index 4, which would be world 3 in a table that ends at 2. The
        // controller then marks a random scene and keeps world and level at 0.
        var far = Start(5, regular: false, scenes: new[] { "Boot", "0", "1", "2", "extra" }, scene: "extra");
        Assert.True(far.randomScene);
        Assert.Equal((0, 0), (far.world, far.level));
        Assert.Equal("Towers/randomTest", far.GetCurrentTowerPath());
        // The position still points at the first table entry, so the analytics string names it
        // even though the tower path does not.
        Assert.Equal("world_0_level_1", far.GetAMLevelString());
        Assert.Equal(0, far.IsRandomLevel());
        // Completing a level here moves the counter alone, from 5 to 7; the position stays where
        // it is because the scene is outside the table.
        far.SetLevelComplete();
        far.SetLevelComplete();
        Assert.Equal((7, 0, 0), (far.currentLevel, far.world, far.level));
        Assert.Equal(7, Storage.current!.GetCurrentLevel());
    }

    [Fact]
    public void LoadWorld_loads_the_scene_named_after_the_current_world()
    {
        // Stored level 4 is the first level of world 1, while the scene loaded so far is "0", so a
        // real change of scene can be seen.
        var lc = Start(4);
        lc.LoadWorld();
        Assert.True(Engine.Current.StepUntil(() => SceneManager.GetActiveScene().name == "1", 5));
        Assert.Same(lc, LevelController.current); // it survives the change
        Assert.True(lc.IsAlive());
    }

    /// <summary>
    /// Each row gives a table, the path of the field to blame and a part of the expected message.
    /// Field paths use positions, not world names, so an error can be found even when the name is
    /// what is wrong.
    /// </summary>
    public static IEnumerable<object[]> BadTables()
    {
        yield return new object[] { Array.Empty<WorldData>(), "levels", "the world table is empty" };
        yield return new object[] { new[] { World("0", "1"), World("1") }, "levels[1].levels", "world \"1\" has no levels" };
        yield return new object[] { new[] { World("zero", "1") }, "levels[0].world", "\"zero\" is not a decimal number" };
        yield return new object[] { new[] { World(" 0", "1") }, "levels[0].world", "is not a decimal number" };
        yield return new object[] { new[] { World("-1", "1") }, "levels[0].world", "is not a decimal number" };
        yield return new object[] { new[] { World("", "1") }, "levels[0].world", "is not a decimal number" };
        // A name must also be a valid position: "5" is a number, but this table has only the
        // entries 0 and 1.
        yield return new object[] { new[] { World("0", "1"), World("5", "1") }, "levels[1].world", "\"5\" names no entry" };
        // Level names become part of a resource path, so one with ".." could climb out of the
        // Towers folder.
        yield return new object[] { new[] { World("0", "1", "../../../etc/passwd") }, "levels[0].levels[1].level", "may not contain \"..\"" };
        yield return new object[] { new[] { World("0", "") }, "levels[0].levels[0].level", "empty level name" };
    }

    [Theory]
    [MemberData(nameof(BadTables))]
    public void A_bad_world_table_is_a_content_error_naming_the_file_and_field(object tableRow, string field, string message)
    {
        var table = (WorldData[])tableRow;
        // The same table is tried twice: through CheckTable alone, then through a live controller,
        // which must refuse it while being instantiated.
        Assert.Contains(LevelController.CheckTable(table), p => p.field == field && p.message.Contains(message, StringComparison.Ordinal));

        Engine.Boot(new EngineOptions { ThrowExceptions = true, ResetStaticsOf = GameBoot.Assemblies });
        var t = GameObject.CreateTemplate("LevelController");
        t.AddComponent<LevelController>().levels = table;
        var ex = Assert.ThrowsAny<Exception>(() => EngineObject.Instantiate(t));
        // The error may arrive wrapped by the engine or bare, so the inner exception is taken when
        // there is one. The controller puts its own name in front of the field path that
        // CheckTable reports.
        var problem = Assert.IsType<ContentException>(ex.InnerException ?? ex).Problems.First(p => p.Field == "LevelController." + field);
        Assert.Equal("Common/LevelController.json", problem.File);
        Assert.Contains(message, problem.Message);
    }

    /// <summary>
    /// Gives a test its own content folder to damage. Relative paths are kept, because the checker
    /// names files by them. File.Copy throws if the target exists, so the temporary folder must
    /// start empty.
    /// </summary>
    static string CopyContent()
    {
        var dst = GameFixture.TempDir();
        foreach (var f in Directory.GetFiles(GameFixture.ContentRoot, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(dst, Path.GetRelativePath(GameFixture.ContentRoot, f));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(f, to);
        }
        return dst;
    }

    [Fact]
    public void Check_content_and_the_boot_report_a_bad_world_table_with_file_and_field()
    {
        var root = CopyContent();
        var file = Path.Combine(root, "Common", "LevelController.json");
        // Two faults are made in one edit. World "1" is renamed to "one", and an empty world "2"
        // is inserted before the real one, so the empty entry sits at index 2 and the real one
        // moves to 3. The search text must match the file's spacing, or nothing would be replaced.
        File.WriteAllText(file, File.ReadAllText(file).Replace("\"world\": \"1\"", "\"world\": \"one\"").Replace("\"world\": \"2\"", "\"world\": \"2\", \"levels\": [] }, { \"world\": \"2\""));
        var result = ContentChecker.Check(root, GameBoot.Assemblies);
        Assert.Contains("Common/LevelController.json: object \"LevelController\": field \"LevelController.levels[1].world\": \"one\" is not a decimal number", result.Problems);
        Assert.Contains(result.Problems, p => p.StartsWith("Common/LevelController.json: object \"LevelController\": field \"LevelController.levels[2].levels\"", StringComparison.Ordinal));

        // The normal boot must stop on the same content, so the fault is caught even when nobody
        // has run the checker.
        var ex = Assert.Throws<ContentException>(() => GameBoot.Start(new GameBootOptions { ContentRoot = root, ThrowExceptions = true }));
        Assert.Contains(ex.Problems, p => p.File == "Common/LevelController.json" && p.Field == "LevelController.levels[1].world");
        Directory.Delete(root, true);
    }

    [Fact]
    public void Check_content_reports_a_world_without_a_scene_and_a_level_without_a_tower()
    {
        var root = CopyContent();
        // Leaves worlds 2, 3 and 4 of the table without a scene.
        File.WriteAllText(Path.Combine(root, "scenes.json"), """["Boot", "0", "1"]""");
        // File.Delete does not complain about a missing file, so this works whether or not that
        // tower has been authored.
        File.Delete(Path.Combine(root, "Towers", "1", "5.json"));
        var result = ContentChecker.Check(root, GameBoot.Assemblies, e =>
        {
            // Every other tower exists, authored or registered in code as a generator would.
            var source = (JsonContentSource)e.Resources.Content!;
            // Fills every gap except the one under test. Without these registrations each tower
            // that has no file would add its own problem to the list compared below.
            foreach (var w in new[] { "0", "1", "2", "3", "4" })
                foreach (var l in new[] { "1", "2", "3", "random", "4", "5", "6" })
                    if (!(w == "1" && l == "5") && !source.Exists($"Towers/{w}/{l}")) e.Resources.Register($"Towers/{w}/{l}", FlowStandIns.Tower("t"));
        });
        // Problems from other files are left out, so the comparison covers just the world table,
        // in table order. Level "5" is at index 5 because "random" takes a place among the first
        // numbers.
        var ours = result.Problems.Where(p => p.StartsWith("Common/LevelController.json", StringComparison.Ordinal)).ToArray();
        Assert.Equal(new[]
        {
            "Common/LevelController.json: object \"LevelController\": field \"LevelController.levels[1].levels[5].level\": no tower template \"Towers/1/5\"",
            "Common/LevelController.json: object \"LevelController\": field \"LevelController.levels[2].world\": world \"2\" has no scene in scenes.json",
            "Common/LevelController.json: object \"LevelController\": field \"LevelController.levels[3].world\": world \"3\" has no scene in scenes.json",
            "Common/LevelController.json: object \"LevelController\": field \"LevelController.levels[4].world\": world \"4\" has no scene in scenes.json",
        }, ours);
        Directory.Delete(root, true);
    }

    [Fact]
    public void The_authored_world_table_is_sound_and_every_world_has_a_random_level_near_its_middle()
    {
        Engine.Boot(new EngineOptions
        {
            ThrowExceptions = true,
            ResetStaticsOf = GameBoot.Assemblies,
            Content = new JsonContentSource(GameFixture.ContentRoot, GameBoot.Assemblies),
        });
        // The template is inspected without being instantiated, so the rules are checked on the
        // data as authored.
        var lc = Resources.Load("Common/LevelController").GetComponent<LevelController>()!;
        Assert.True(lc.regularStart);
        Assert.Empty(LevelController.CheckTable(lc.levels));
        Assert.True(lc.levels.Length >= 3);
        var scenes = GameBoot.ReadSceneList(new JsonContentSource(GameFixture.ContentRoot, GameBoot.Assemblies));
        for (var k = 0; k < lc.levels.Length; k++)
        {
            var w = lc.levels[k];
            Assert.Equal(k.ToString(System.Globalization.CultureInfo.InvariantCulture), w.world);
            // A regular start loads a world by name, a scene start derives it from the build index
            // minus 1. Both give the same world only if world k stands at k + 1, after Boot.
            Assert.Equal(k + 1, Array.IndexOf(scenes, w.world)); // regular and scene starts agree
            Assert.True(w.levels.Length >= 6);
            var r = Array.FindIndex(w.levels, l => l.level == "random");
            // Excludes the first and the last place. A missing random level gives -1 and fails
            // here too.
            Assert.InRange(r, 1, w.levels.Length - 2);
            var numbered = w.levels.Where(l => l.level != "random").Select(l => l.level).ToArray();
            // Apart from the random one, names must run 1, 2, 3 and so on without a gap or a
            // change of order.
            Assert.Equal(Enumerable.Range(1, numbered.Length).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)), numbered);
        }
    }

    [Theory]
    [InlineData("../../../etc/passwd")]
    [InlineData("..")]
    [InlineData("a/../../b")]
    [InlineData("x\\y")]
    public void A_level_name_that_would_leave_content_is_refused_by_the_resource_loader(string levelName)
    {
        var lc = Start(1, new[] { World("0", "1") });
        // Changed after the controller has started, because the table check would refuse the name
        // during Instantiate. What is tested is the second barrier, at the time the path is
        // loaded.
        lc.levels[0].levels[0].level = levelName; // slipped past the content check
        var path = lc.GetCurrentTowerPath();
        var ex = Assert.Throws<ResourceException>(() => Resources.Load(path));
        Assert.Contains(path, ex.Message);
    }
}
