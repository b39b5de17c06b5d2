using Cleave.Game.Flow;
using Cleave.Game.Progress;
using Cleave.Game.Tests.Flow;
using Cleave.Platform.Core;
using Cleave.Platform.Storage;
using Cleave.Platform.Tests.Storage;

namespace Cleave.Game.Tests.Progress;

/// <summary>
/// The game's own saves stopped at every step of their file writes, one run per step: after each stop the
/// file holds the progress from before the change or from after it, never part of it.
/// </summary>
[Collection("engine")]
public class SaveFaultTests : IDisposable
{
    readonly List<string> dirs = new();

    public void Dispose()
    {
        if (Engine.HasCurrent) Engine.Current.Shutdown();
        foreach (var d in dirs) try { Directory.Delete(d, true); } catch (IOException) { }
    }

    static bool IsKill(Exception? e)
    {
        for (; e is not null; e = e.InnerException) if (e is Killed) return true;
        return false;
    }

    /// <summary>
    /// Boots on a store holding <paramref name="stored"/>, runs <paramref name="prepare"/>, then <paramref name="change"/>
    /// with the file steps stopped at step 0, 1, 2 … of what it writes, and checks the file after each stop.
    /// Returns the steps of the whole change.
    /// </summary>
    List<string> EveryStop(Action<PreferenceStore> stored, Action<Engine> prepare, Action<Engine> change, Func<PreferenceStore, object> state,
        object before, object after, Action<Engine>? content = null)
    {
        for (var step = 0; ; step++)
        {
            var dir = GameFixture.TempDir();
            dirs.Add(dir);
            stored(new PreferenceStore(dir));
            var files = new StepFiles();
            var e = FlowStandIns.BootAt("0", before: en =>
            {
                en.Services.Set(new PreferenceStore(dir, files));
                content?.Invoke(en);
            });
            e.StepFrames(2);
            prepare(e);
            Assert.Equal(before, state(e.Services.Get<PreferenceStore>()));
            files.StopAt = files.Steps + step;
            var from = files.Log.Count;
            try { change(e); }
            catch (Exception ex) when (IsKill(ex)) { }
            e.Shutdown();

            var onDisk = new PreferenceStore(dir);
            Assert.Null(onDisk.CorruptBackupPath);
            var got = state(onDisk);
            if (files.Steps <= files.StopAt)
            {
                Assert.Equal(after, got); // ran through without meeting the stop
                return files.Log.Skip(from).ToList();
            }
            Assert.True(Equals(got, before) || Equals(got, after), $"stopped at step {step} ({files.Log[^1]}): the file holds {got}, expected {before} or {after}");
        }
    }

    static (int level, int money, int best) Progress(PreferenceStore s) => (s.GetInt("level"), s.GetInt("money"), s.GetInt("best_score"));

    [Fact]
    public void A_level_end_stopped_anywhere_keeps_the_level_reached_and_its_pay_together()
    {
        var steps = EveryStop(
            stored: s => { s.SetInt("level", 3); s.SetInt("money", 40); s.SetInt("best_score", 5); },
            prepare: _ =>
            {
                CanvasManager.current!.PlayAction();
                for (var i = 0; i < 7; i++) FlowStandIns.RaiseBlade("OnSlice");
            },
            change: e =>
            {
                FlowStandIns.RaiseBlade("OnComplete");
                e.StepFrames(600); // past the result delay and the settlement
            },
            state: s => Progress(s),
            before: (3, 40, 5),
            after: (4, 47, 7));
        Assert.True(steps.Count(n => n == "rename") == 1, string.Join(", ", steps)); // the level, the pay and the best score in one write
    }

    static (int money, string owned, int blade) Shop(PreferenceStore s) => (s.GetInt("money"), s.GetString("owned_blades"), s.GetInt("current_blade"));

    [Fact]
    public void A_purchase_stopped_anywhere_keeps_the_price_and_the_blade_together()
    {
        var steps = EveryStop(
            stored: s => { s.SetInt("money", 40); s.SetString("owned_blades", "0"); },
            prepare: _ => { },
            change: _ => Assert.True(Inventory.current!.GetItem(1)),
            state: s => Shop(s),
            before: (40, "0", 0),
            after: (10, "0|1", 1),
            content: e =>
            {
                var inv = GameObject.CreateTemplate("Inventory");
                inv.AddComponent<Inventory>().items = new[]
                {
                    new InventoryItem { id = 0, prefab = GameObject.CreateTemplate("Blade"), unlocked = true },
                    new InventoryItem { id = 1, prefab = GameObject.CreateTemplate("Blade 1"), price = 30 },
                };
                e.Resources.Register("Common/Inventory", inv);
            });
        Assert.True(steps.Count(n => n == "rename") == 1, string.Join(", ", steps)); // price, owned list and choice in one write
    }
}
