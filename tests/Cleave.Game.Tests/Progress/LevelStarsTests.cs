/*
 * Covers the star record of a level from earning to disk. LevelStars.Of turns a finished run into
 * a set of bits, AddStars merges them into the level's entry in memory, and disposing a settlement
 * writes them out. Start gives each case its own folder and engine, with any stored text in place
 * before Storage starts. Reading the folder through a new PreferenceStore shows what is on disk,
 * not what the running game holds.
 */
using Cleave.Game.Flow;
using Cleave.Game.Progress;
using Cleave.Game.Tests.Flow;
using Cleave.Platform.Content;
using Cleave.Platform.Core;
using Cleave.Platform.Storage;

namespace Cleave.Game.Tests.Progress;

/// <summary>A level's stars under their own key: kept per level, the best of every run, written with the level's pay.</summary>
[Collection("engine")]
public class LevelStarsTests : IDisposable
{
    readonly List<string> dirs = new();

    public void Dispose()
    {
        // The engine goes down before its folders are deleted. A folder that cannot be removed is
        // skipped, so cleanup does not fail a test.
        if (Engine.HasCurrent) Engine.Current.Shutdown();
        foreach (var d in dirs) try { Directory.Delete(d, true); } catch (IOException) { }
    }

    (Storage st, string dir) Start(string? stored = null)
    {
        var dir = GameFixture.TempDir();
        dirs.Add(dir);
        var e = Engine.Boot(new EngineOptions
        {
            ThrowExceptions = true,
            ResetStaticsOf = GameBoot.Assemblies,
            Content = new JsonContentSource(GameFixture.ContentRoot, GameBoot.Assemblies),
        });
        var store = new PreferenceStore(dir);
        // Null leaves the key absent, which is the state of a new player and differs from an empty
        // string.
        if (stored is not null) store.SetString("level_stars", stored);
        // The store must be registered before Storage is created, and the frame after that lets
        // Storage start up on it.
        e.Services.Set(store);
        var go = EngineObject.Instantiate(Resources.Load("Common/Storage"));
        e.StepFrames(1);
        return (go.GetComponent<Storage>()!, dir);
    }

    [Fact]
    public void The_stars_have_a_key_of_their_own_beside_the_five()
    {
        var (st, _) = Start();
        Assert.Equal("level_stars", st.stars.key);
        // A shared key would let the stars and another value overwrite each other.
        Assert.DoesNotContain(st.stars.key, new[] { st.money.key, st.best.key, st.blade.key, st.level.key, st.blades.key, "currentLevel", "level_count" });
    }

    /// <summary>
    /// Level n is entry n - 1 of the list, so level 2 of "7|3" reads 3. Only the low three bits
    /// count: 15 &amp; 7 = 7, and -1 &amp; 7 = 7 as well.
    /// </summary>
    [Theory]
    [InlineData(null, 1, 0)]
    [InlineData("7|3", 1, 7)]
    [InlineData("7|3", 2, 3)]
    [InlineData("7|3", 3, 0)]    // not played yet
    [InlineData("7|3", 0, 0)]    // no level 0
    [InlineData("15|-1", 1, 7)]  // bits a hand-edited save adds mean nothing
    [InlineData("15|-1", 2, 7)]
    public void Stored_stars_read_per_level(string? stored, int level, int expected) =>
        Assert.Equal(expected, Start(stored).st.GetStars(level));

    [Fact]
    public void A_level_keeps_the_best_of_every_run_written_with_the_next_settlement()
    {
        var (st, dir) = Start("1");
        // Win is 1 and Fire is 4, so level 3 gets 5. Level 2 has no entry yet and is filled with
        // 0, which gives "1|0|5".
        st.AddStars(3, LevelStars.Win | LevelStars.Fire);
        Assert.Equal(LevelStars.Win | LevelStars.Fire, st.GetStars(3));
        Assert.Equal("1", new PreferenceStore(dir).GetString("level_stars")); // held until the level's pay
        st.Settlement().Dispose();
        Assert.Equal("1|0|5", new PreferenceStore(dir).GetString("level_stars"));
        // Merging is a bitwise or: 5 | 3 = 7, so Fire survives a run that did not earn it.
        st.AddStars(3, LevelStars.Win | LevelStars.NoSteel); // a later run adds what it earned, loses nothing
        st.AddStars(1, LevelStars.Win);                     // nothing new: nothing held
        st.Settlement().Dispose();
        Assert.Equal("1|0|7", new PreferenceStore(dir).GetString("level_stars"));
        st.AddStars(LevelStars.MaxLevel + 1, LevelStars.All);
        st.AddStars(0, LevelStars.All);
        // Levels outside 1 to MaxLevel are ignored, so the list neither grows nor shifts.
        Assert.Equal(3, st.stars.items.Count);
    }

    /// <summary>
    /// Without a win nothing counts, even if no steel was met. With one, steel hits cost only the
    /// NoSteel star: two hits and fire still give 1 + 4 = 5.
    /// </summary>
    [Theory]
    [InlineData(false, 0, false, 0)]
    [InlineData(true, 0, false, LevelStars.Win | LevelStars.NoSteel)]
    [InlineData(true, 1, false, LevelStars.Win)]
    [InlineData(true, 0, true, LevelStars.All)]
    [InlineData(true, 2, true, LevelStars.Win | LevelStars.Fire)]
    public void A_run_earns_a_star_for_the_win_for_no_steel_met_and_for_fire(bool won, int steelHits, bool fire, int expected)
    {
        // No content is needed, as the blade is assembled by hand and its results are set directly
        // instead of being played out.
        Engine.Boot(new EngineOptions { ThrowExceptions = true, ResetStaticsOf = GameBoot.Assemblies });
        var go = new GameObject("blade");
        var blade = go.AddComponent<Cleave.Game.Blades.Blade>();
        blade.bladeFire = go.AddComponent<Cleave.Game.Blades.BladeFire>();
        blade.steelHits = steelHits;
        blade.bladeFire.reached = fire;
        Assert.Equal(expected, LevelStars.Of(won, blade));
        // One bit is one star, so the count must equal the number of set bits: 5 gives 2.
        Assert.Equal(System.Numerics.BitOperations.PopCount((uint)expected), LevelStars.Count(expected));
    }
}
