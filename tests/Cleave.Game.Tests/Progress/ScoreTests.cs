/*
 * Checks what settling a level does to the running score, the best score and the money. Each test
 * calls Boot, which seeds preferences, boots to the menu and hands back the list of balances
 * raised after that. ScreenDriver.Slice then scores blocks, and Stats.Collect settles the level,
 * with false for a win and true for a loss. PlayerStats.current and Storage.current are statics
 * that exist only once a boot has run, so Boot comes first.
 */
using Cleave.Game.Flow;
using Cleave.Game.Progress;
using Cleave.Game.Screens;
using Cleave.Game.Tests.Screens;
using Cleave.Game.Towers;
using Cleave.Platform.Content;
using Cleave.Platform.Core;
using Cleave.Platform.Storage;

namespace Cleave.Game.Tests.Progress;

/// <summary>
/// xUnit runs classes of one collection one after another, which the shared static game objects
/// require.
/// </summary>
[Collection("engine")]
public class ScoreTests
{
    static PlayerStats Stats => PlayerStats.current!;

    static (Engine e, List<int> balances) Boot(int best = 0, int money = 0)
    {
        var e = ScreenDriver.BootToMenu(before: _ =>
        {
            // A value of 0 leaves the key absent instead of storing a zero.
            if (best > 0) Prefs.SetInt(StoreKey("best"), best);
            if (money > 0) Prefs.SetInt(StoreKey("money"), money);
        });
        var balances = new List<int>();
        // Subscribed after the boot, so the list holds only balances raised by the test's own
        // actions.
        Storage.OnMoneyBalanceChanged += balances.Add;
        return (e, balances);
    }

    // The preference keys are authored with Storage.
    static string StoreKey(string field)
    {
        var s = Resources.Load<GameObject>("Common/Storage").GetComponent<Storage>()!;
        return field == "best" ? s.best.key : s.money.key;
    }

    static void Slices(int n) { for (var i = 0; i < n; i++) ScreenDriver.Slice(); }

    [Fact]
    public void Completing_without_a_slice_pays_nothing_but_still_raises_the_balance()
    {
        var (_, balances) = Boot(money: 40);
        Stats.Collect(false);
        Assert.Equal(new[] { 40 }, balances);
        Assert.Equal(40, Storage.current!.MoneyBalance());
    }

    [Fact]
    public void Two_completed_levels_pay_each_level_and_raise_the_best_to_the_running_score()
    {
        var (_, balances) = Boot(best: 20);
        Slices(10);
        Stats.Collect(false);
        // Clear resets the level score but not the running one: the second level pays 15 on top of
        // 10, and the running 25 beats the seeded best of 20.
        Stats.Clear();
        Slices(15);
        Stats.Collect(false);
        Assert.Equal(new[] { 10, 25 }, balances);
        Assert.Equal(25, Stats.Score);
        Assert.Equal(25, Stats.Best);
        Assert.Equal(25, Storage.current!.GetBestScore());
    }

    [Fact]
    public void A_running_score_equal_to_the_best_leaves_it_unwritten()
    {
        Boot(best: 5);
        var key = StoreKey("best");
        // The best is already loaded as 5, so if Collect wrote it the key would reappear.
        Prefs.DeleteKey(key);
        Slices(5);
        Stats.Collect(false);
        Assert.Equal(5, Stats.Best);
        Assert.False(Prefs.HasKey(key));
    }

    [Fact]
    public void A_loss_clears_the_running_score_without_touching_best_or_money()
    {
        var (_, balances) = Boot(best: 3);
        Slices(8);
        Stats.Collect(true);
        Assert.Equal(0, Stats.Score);
        Assert.Equal(3, Stats.Best);
        Assert.Equal(3, Storage.current!.GetBestScore());
        Assert.Empty(balances);
        Assert.Equal(8, Stats.LevelScore); // cleared only by the restart
        Stats.Clear();
        Assert.Equal(0, Stats.LevelScore);
    }

    [Fact]
    public void The_hud_gets_the_level_score_first_and_shows_the_running_score()
    {
        var (e, _) = Boot();
        CanvasManager.current!.PlayAction();
        e.StepFrames(2, ScreenDriver.Frame);
        var hud = ScreenDriver.Content("CanvasHUD");
        ScreenDriver.Slice();
        Assert.Equal("1", ScreenDriver.Label(hud, "Score"));
        var blocks = TowerManager.current!.GetTowerLenght();
        Assert.Equal(1f / blocks, CanvasHUD.current!.GetProgresBarData(), 5);

        // After a completed level the next level's label starts at 0 and its first slice shows the running total.
        Stats.Score = 25;
        Stats.LevelScore = 0;
        CanvasManager.current.canvasHUD!.CanvasOff();
        // Turning the HUD off and on begins a new level's label, which shows 0 despite the running
        // score of 25.
        CanvasManager.current.canvasHUD!.CanvasOn();
        Assert.Equal("0", ScreenDriver.Label(hud, "Score"));
        ScreenDriver.Slice();
        Assert.Equal("26", ScreenDriver.Label(hud, "Score"));
        // The bar follows the level score, now 1, while the label shows 25 + 1.
        Assert.Equal(1f / blocks, CanvasHUD.current.GetProgresBarData(), 5);
    }
}
