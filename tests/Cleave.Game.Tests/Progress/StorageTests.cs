/*
 * Checks how Storage loads, mends and writes saved values, and how Helper keeps integer lists as
 * text. Most tests call Boot, which gives the engine a preference store in a fresh folder, and
 * then StartStorage, which creates the authored Storage object and steps a frame so it can load.
 * Reopen builds a second store on the same folder, so assertions on it see what reached the file
 * and not what is held in memory. The last test boots the whole game twice on one folder instead.
 */
using Cleave.Game.Flow;
using Cleave.Game.Progress;
using Cleave.Game.Tests.Flow;
using Cleave.Game.Util;
using Cleave.Platform.Content;
using Cleave.Platform.Core;
using Cleave.Platform.Storage;

namespace Cleave.Game.Tests.Progress;

[Collection("engine")]
public class StorageTests : IDisposable
{
    /// <summary>
    /// Folders made by this test; xUnit creates a new instance per test, so the list is not shared
    /// between tests.
    /// </summary>
    readonly List<string> dirs = new();

    public void Dispose()
    {
        // The engine goes down before its folders are deleted. Some tests have already shut it
        // down themselves, hence the check.
        if (Engine.HasCurrent) Engine.Current.Shutdown();
        // A folder that cannot be deleted is left behind rather than failing a test that passed.
        foreach (var d in dirs) try { Directory.Delete(d, true); } catch (IOException) { }
    }

    /// <summary>An engine with the authored content and a preference store in a fresh folder, seeded before Storage starts.</summary>
    (Engine e, string dir) Boot(Action<PreferenceStore>? seed = null)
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
        // The store is registered before any game object exists, so Storage reads this folder from
        // its first load.
        e.Services.Set(store);
        seed?.Invoke(store);
        return (e, dir);
    }

    static Storage StartStorage(Engine e)
    {
        // Instantiating alone is not enough: the tests read Storage after a frame has run, when
        // the stored values are loaded and mended.
        var go = EngineObject.Instantiate(Resources.Load("Common/Storage"));
        e.StepFrames(1);
        return go.GetComponent<Storage>()!;
    }

    /// <summary>The store as a later run would read it from the file.</summary>
    static PreferenceStore Reopen(string dir) => new(dir);

    [Fact]
    public void Authored_keys_are_five_distinct_keys_with_zero_defaults()
    {
        var (e, _) = Boot();
        var s = Resources.Load("Common/Storage").GetComponent<Storage>()!;
        var keys = new[] { s.money.key, s.best.key, s.blade.key, s.level.key, s.blades.key };
        // Two records with the same key would overwrite each other's saved value.
        Assert.Equal(5, keys.Distinct().Count());
        Assert.DoesNotContain("", keys);
        Assert.DoesNotContain("currentLevel", keys);
        Assert.DoesNotContain("level_count", keys);
        Assert.All(new[] { s.money, s.best, s.blade, s.level }, r => Assert.Equal(0, r.count));
        Assert.Empty(s.blades.items);
        e.Shutdown();
    }

    [Fact]
    public void First_start_on_an_empty_store_writes_only_the_level_and_the_owned_list()
    {
        var (e, dir) = Boot();
        var s = StartStorage(e);
        Assert.True(Storage.initialized);
        Assert.Same(s, Storage.current);
        Assert.Equal((0, 0, 0, 1), (s.MoneyBalance(), s.GetBestScore(), s.GetCurrentBlade(), s.GetCurrentLevel()));
        Assert.Equal(new[] { 0 }, s.GetBlades());
        // The getters return 0 for money, best and blade although the file lacks those keys, so a
        // missing key reads as zero without being written.
        var disk = Reopen(dir);
        Assert.False(disk.HasKey(s.money.key));
        Assert.False(disk.HasKey(s.best.key));
        Assert.False(disk.HasKey(s.blade.key));
        Assert.Equal(1, disk.GetInt(s.level.key));
        Assert.Equal("0", disk.GetString(s.blades.key));
    }

    /// <summary>
    /// Anything below 1 becomes 1, both in memory and on disk; a level of 5 passes through
    /// unchanged.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(5, 5)]
    [InlineData(-3, 1)] // no play makes a level below 1: mended like other bad saves
    public void A_stored_level_of_zero_is_raised_to_one_and_written(int stored, int expected)
    {
        var (e, dir) = Boot(p => p.SetInt("level", stored));
        var s = StartStorage(e);
        Assert.Equal(expected, s.GetCurrentLevel());
        Assert.Equal(expected, Reopen(dir).GetInt("level"));
    }

    /// <summary>
    /// The file is rewritten only when no number can be read from it. "3||4" still yields 3 and 4,
    /// so its odd text stays on disk as it was.
    /// </summary>
    [Theory]
    [InlineData("", new[] { 0 }, "0")]
    [InlineData("|", new[] { 0 }, "0")]
    [InlineData("x", new[] { 0 }, "0")]
    [InlineData("0|3|5", new[] { 0, 3, 5 }, "0|3|5")]
    [InlineData("3||4", new[] { 3, 4 }, "3||4")]
    public void A_stored_owned_list_that_reads_empty_becomes_blade_zero(string stored, int[] expected, string onDisk)
    {
        var (e, dir) = Boot(p => p.SetString("owned_blades", stored));
        var s = StartStorage(e);
        Assert.Equal(expected, s.GetBlades());
        Assert.Equal(onDisk, Reopen(dir).GetString("owned_blades"));
    }

    [Fact]
    public void Money_adds_and_takes_with_one_event_per_change_and_refuses_a_short_balance()
    {
        var (e, dir) = Boot(p => p.SetInt("money", 100));
        var s = StartStorage(e);
        var seen = new List<string>();
        // Reopening the file inside the handler records what was on disk at the moment of the
        // event.
        Storage.OnMoneyBalanceChanged += v => seen.Add("a" + v + ":" + Reopen(dir).GetInt("money"));
        Storage.OnMoneyBalanceChanged += v => seen.Add("b" + v);

        // SetMoney adds to the balance, so 0 leaves it at 100 and still raises the event.
        s.SetMoney(0);
        Assert.Equal(new[] { "a100:100", "b100" }, seen); // written before the subscribers hear of it
        seen.Clear();

        // One more than the balance is refused with no event and no change, while the exact
        // balance below is accepted and leaves 0.
        Assert.False(s.TakeMoney(101));
        Assert.Empty(seen);
        Assert.Equal(100, s.MoneyBalance());

        Assert.True(s.TakeMoney(100));
        Assert.Equal(0, s.MoneyBalance());
        Assert.Equal(new[] { "a0:0", "b0" }, seen);

        s.SetMoney(500);
        Assert.Equal(500, Reopen(dir).GetInt("money"));
    }

    [Fact]
    public void Money_stops_at_the_largest_balance_instead_of_wrapping_to_a_debt()
    {
        // Adding 500 to a balance 5 short of the maximum would overflow by 495; the sum is held at
        // int.MaxValue.
        var (e, dir) = Boot(p => p.SetInt("money", int.MaxValue - 5));
        var s = StartStorage(e);
        s.SetMoney(500);
        Assert.Equal(int.MaxValue, s.MoneyBalance());
        Assert.Equal(int.MaxValue, Reopen(dir).GetInt("money"));
        Assert.True(s.TakeMoney(int.MaxValue));
        Assert.Equal(0, s.MoneyBalance());
    }

    [Fact]
    public void Setters_write_through_at_once_and_the_owned_list_is_the_held_list()
    {
        var (e, dir) = Boot();
        var s = StartStorage(e);
        s.SetBestScore(42);
        s.SetCurrentBlade(3);
        // The setter stores the value without a range check; raising a level to 1 happens when
        // Storage starts, not here.
        s.SetCurrentLevel(int.MinValue);
        var list = s.GetBlades();
        s.SetBlade(2);
        // A blade added twice is listed twice, which gives "0|2|2" on disk.
        s.SetBlade(2);
        // GetBlades hands out the held list itself, so a caller's reference sees later additions,
        // and changing it would change what Storage holds.
        Assert.Same(list, s.GetBlades());
        var disk = Reopen(dir);
        Assert.Equal((42, 3, int.MinValue), (disk.GetInt("best_score"), disk.GetInt("current_blade"), disk.GetInt("level")));
        Assert.Equal("0|2|2", disk.GetString("owned_blades"));
    }

    /// <summary>
    /// Spaces, a plus sign and leading zeros parse as integers and are written back plain. Empty
    /// pieces, fractions, hex and numbers outside the int range, such as 2147483648, are dropped.
    /// Order and duplicates are kept.
    /// </summary>
    [Theory]
    [InlineData("3||4", new[] { 3, 4 }, "3|4")]
    [InlineData("|3|", new[] { 3 }, "3")]
    [InlineData("0|3|5", new[] { 0, 3, 5 }, "0|3|5")]
    [InlineData("-7|0|2147483647|-2147483648", new[] { -7, 0, int.MaxValue, int.MinValue }, "-7|0|2147483647|-2147483648")]
    [InlineData(" 3 |+4|007", new[] { 3, 4, 7 }, "3|4|7")]
    [InlineData("1|1", new[] { 1, 1 }, "1|1")]
    // Pieces SetIntArray could never have written are skipped; the rest survive.
    [InlineData("3|x|4", new[] { 3, 4 }, "3|4")]
    [InlineData("1.5|2|0x10|2147483648|   ", new[] { 2 }, "2")]
    [InlineData("", new int[0], "")]
    public void Integer_lists_read_and_write_in_the_stored_format(string text, int[] list, string rewritten)
    {
        var (e, _) = Boot(p => p.SetString("k", text));
        var read = Helper.GetIntArray("k");
        Assert.Equal(list, read);
        Helper.SetIntArray(read, "k");
        Assert.Equal(rewritten, Prefs.GetString("k"));
        e.Shutdown();
    }

    [Fact]
    public void List_operations_on_absent_and_present_keys()
    {
        var (e, _) = Boot();
        Assert.Empty(Helper.GetIntArray("none"));
        // Reading an absent list gives an empty one and does not create the key.
        Assert.False(Prefs.HasKey("none"));

        Helper.SetIntArray(new List<int>(), "empty");
        Assert.True(Prefs.HasKey("empty"));
        Assert.Equal("", Prefs.GetString("empty"));
        Assert.Empty(Helper.GetIntArray("empty"));

        Helper.SetIntArray(new List<int> { 3, 1, 3 }, "k");
        // Both 3s go, not just the first: 3, 1, 3 becomes "1".
        Helper.RemoveFromIntArray(3, "k");
        Assert.Equal("1", Prefs.GetString("k"));
        Helper.AddToIntArray(1, "k");
        Assert.Equal("1|1", Prefs.GetString("k"));
        Helper.AddToIntArray(5, "fresh");
        Assert.Equal("5", Prefs.GetString("fresh"));
        // Clearing a list keeps its key with empty text, unlike deleting the preference.
        Helper.RemoveAllinArray("k");
        Assert.True(Prefs.HasKey("k"));
        Assert.Equal("", Prefs.GetString("k"));
        e.Shutdown();
    }

    [Fact]
    public void A_new_boot_on_the_same_data_folder_keeps_money_best_level_and_blades()
    {
        var dir = GameFixture.TempDir();
        dirs.Add(dir);
        var e = FlowStandIns.BootAt("0", dataDir: dir);
        e.StepFrames(1);
        var s = Storage.current!;
        s.SetMoney(750);
        Assert.True(s.TakeMoney(150));
        s.SetBestScore(31);
        s.SetBlade(2);
        s.SetCurrentBlade(2);
        CanvasManager.current!.PlayAction();
        FlowStandIns.RaiseBlade("OnComplete");
        Assert.Equal(2, s.GetCurrentLevel());
        // The level held in memory is already 2, but the preference follows only when the
        // settlement runs. Shutting down before that could leave the old level for the second
        // boot.
        Assert.True(e.StepUntil(() => Prefs.GetInt("level") == 2, 1200), "the settlement stores the level reached");
        e.Shutdown();

        var again = FlowStandIns.BootAt("0", dataDir: dir);
        again.StepFrames(1);
        var t = Storage.current!;
        // A different instance proves the values below came from the folder and not from the first
        // run's object.
        Assert.NotSame(s, t);
        // The money is 750 - 150 = 600.
        Assert.Equal((600, 31, 2, 2), (t.MoneyBalance(), t.GetBestScore(), t.GetCurrentBlade(), t.GetCurrentLevel()));
        Assert.Equal(new[] { 0, 2 }, t.GetBlades());
        Assert.Equal(2, LevelController.current!.currentLevel);
        Assert.Equal("Tower 0/2(Clone)", CanvasManager.current!.tower!.gameObject.name);
    }
}
