/*
 * Checks the result screen after a won and a lost level, the coin that flies to the money display,
 * and the money labels. The two result tests play from the menu but raise the blade's static
 * events themselves, so no tower has to be finished. The flight test boots a bare engine and
 * builds the panel, coin and mover by hand, which lets it choose the exact times and positions.
 * The last test adds money from the menu and compares two separate labels.
 */
using System.Numerics;
using Cleave.Game.Blades;
using Cleave.Game.Flow;
using Cleave.Game.Progress;
using Cleave.Game.Screens;
using Cleave.Platform.Core;
using Cleave.Platform.UI;

namespace Cleave.Game.Tests.Screens;

[Collection("engine")]
public class ResultScreenTests
{
    static GameObject Panel(string name) => ScreenDriver.Content("CanvasProgress").transform.Find(name)!.gameObject;

    [Fact]
    public void First_activation_shows_neither_panel_and_a_completed_level_shows_confetti_and_the_coin()
    {
        var e = ScreenDriver.BootToMenu();
        // The boot has already used up the first activation, and neither panel may be left showing
        // by it.
        Assert.False(CanvasProgress.current!.firstStart);
        Assert.False(Panel("LevelFailed").ActiveSelf);
        Assert.False(Panel("LevelComplete").ActiveSelf);

        CanvasManager.current!.PlayAction();
        // Four slices are what the money label counts as 4 further down.
        for (var i = 0; i < 4; i++) ScreenDriver.Slice();
        // Stands for the end of the level: raising the event is enough to bring up the result.
        ScreenDriver.RaiseStatic(typeof(Blade), "OnComplete");
        Assert.True(e.StepUntil(() => ScreenDriver.IsOn("CanvasProgress"), 600, ScreenDriver.Frame));
        Assert.Equal("C-HP-", ScreenDriver.On());
        Assert.True(Panel("LevelComplete").ActiveSelf);
        Assert.False(Panel("LevelFailed").ActiveSelf);
        Assert.Equal("4", CanvasCommon.current!.moneyCount!.text); // paid before the result shows
        var particles = CanvasProgress.current.completeParicles;
        Assert.True(particles.IsAlive());
        var coin = CanvasLevelComplete.current!.fly;
        Assert.True(coin.IsAlive());
        // The coin hangs under the panel, while its target is the position of the money display on
        // another screen.
        Assert.Same(Panel("LevelComplete").transform, coin!.transform.parent);
        Assert.Equal(CanvasCommon.current.GetCoinPosition(), CanvasLevelComplete.current.endTarget);

        // The coin launches, flies to the money display and is gone.
        Assert.True(e.StepUntil(() => !coin.IsAlive(), 300, ScreenDriver.Frame));

        // Going on from the result must also remove the confetti, not only hide the panel.
        CanvasManager.current.RestartActionDone();
        e.StepFrames(2, ScreenDriver.Frame);
        Assert.False(particles.IsAlive());
        Assert.False(Panel("LevelComplete").ActiveSelf);
    }

    [Fact]
    public void A_lost_level_shows_the_stored_best_score()
    {
        var e = ScreenDriver.BootToMenu();
        // Nothing is sliced in this test, so the 42 on the panel can only come from the stored
        // value.
        Storage.current!.SetBestScore(42);
        CanvasManager.current!.PlayAction();
        ScreenDriver.RaiseStatic(typeof(Blade), "OnGameOver");
        Assert.True(e.StepUntil(() => ScreenDriver.IsOn("CanvasProgress"), 600, ScreenDriver.Frame));
        Assert.True(Panel("LevelFailed").ActiveSelf);
        Assert.False(Panel("LevelComplete").ActiveSelf);
        Assert.Equal("42", ScreenDriver.Label(Panel("LevelFailed"), "BestPanel/Best"));
        // Confetti belongs to a completed level, so none was made here.
        Assert.Null(CanvasProgress.current!.completeParicles);
        ScreenDriver.Tap(e, Panel("LevelFailed").transform.Find("Restart")!.gameObject);
        e.StepFrames(3, ScreenDriver.Frame);
        Assert.Equal("CM---", ScreenDriver.On());
        Assert.Equal("0", ScreenDriver.Label(ScreenDriver.Content("CanvasMenu"), "Scores/Score"));
    }

    [Fact]
    public void Coin_flight_follows_the_smootherstep_and_ends_after_its_time()
    {
        var e = Engine.Boot(new EngineOptions { ThrowExceptions = true, ResetStaticsOf = new[] { typeof(MoveToPosition).Assembly } });
        var panelObject = new GameObject("Panel");
        // The panel stays inactive until its targets and coin template are set, because activating
        // it is what creates the coin.
        panelObject.SetActive(false);
        var panel = panelObject.AddComponent<CanvasLevelComplete>();
        var start = new GameObject("Start");
        start.transform.SetParent(panelObject.transform, false);
        start.transform.localPosition = new Vector3(100, 0, 0);
        panel.startTarget = start.transform;
        panel.endTarget = new Vector3(300, 400, 0);
        var coin = GameObject.CreateTemplate("Coin");
        var mover = GameObject.CreateTemplate("Mover");
        mover.transform.SetParent(coin.transform, false);
        mover.AddComponent<MoveToPosition>().learpTime = 1f;
        panel.coinPrefab = coin;
        panelObject.SetActive(true);
        var fly = panel.fly!;
        Assert.Equal(new Vector3(100, 0, 0), fly.transform.position);
        e.StepFrames(1, 0.01f);
        var m = fly.GetComponentInChildren<MoveToPosition>()!;
        m.StartFly();
        // The frame adds 0.25 s to this, so t = 0.5 of the 1 s flight. Smootherstep gives 6t^5 -
        // 15t^4 + 10t^3 = 0.1875 - 0.9375 + 1.25 = 0.5, halfway from (100, 0, 0) to (300, 400, 0).
        m.currentLerpTime = 0.25f;
        e.StepFrames(1, 0.25f); // t = 0.5
        Assert.Equal(new Vector3(200, 200, 0), fly.transform.position);
        e.StepFrames(1, 0.5f);  // exactly 1: still there, at the end
        Assert.True(fly.IsAlive());
        Assert.Equal(new Vector3(300, 400, 0), fly.transform.position);
        e.StepFrames(1, 0.01f); // past 1 s: gone, not moved
        Assert.False(fly.IsAlive());

        // Switching the panel off and on makes a new coin, since the first one is gone.
        panelObject.SetActive(false);
        panelObject.SetActive(true);
        var second = panel.fly!;
        panelObject.SetActive(false);
        e.StepFrames(1, 0.01f);
        Assert.False(second.IsAlive()); // hiding the panel destroys the coin in flight
    }

    [Fact]
    public void Each_add_money_press_adds_500_and_every_money_label_follows()
    {
        var e = ScreenDriver.BootToMenu();
        var extra = new GameObject("Extra");
        var label = extra.AddComponent<Text>();
        extra.AddComponent<MoneyCount>().moneyCount = label;
        // The component was added to an active object before its label was assigned. Switching the
        // object off and on activates it again with the label in place.
        extra.SetActive(false);
        extra.SetActive(true);
        var start = Storage.current!.MoneyBalance();
        CanvasMenu.current!.AddMoney();
        CanvasMenu.current.AddMoney();
        // Two presses of 500, measured from the starting balance so that its value does not
        // matter.
        Assert.Equal((start + 1000).ToString(), label.text);
        Assert.Equal((start + 1000).ToString(), CanvasCommon.current!.moneyCount!.text);
    }
}
