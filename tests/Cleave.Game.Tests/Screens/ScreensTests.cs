using System.Numerics;
using System.Reflection;
using Cleave.Platform;

namespace Cleave.Game.Tests;

/// <summary>Shared steps for the tests that drive the real screens headless.</summary>
internal static class ScreenDriver
{
    public const float Frame = 1f / 60f;

    public static Engine BootToMenu(string? dataDir = null, Action<Engine>? before = null)
    {
        var e = GameFixture.Boot(dataDir: dataDir, before: before);
        Assert.True(e.StepUntil(() => IsOn("CanvasMenu") && TowerManager.current.IsAlive(), 600, Frame));
        e.StepFrames(2, Frame);
        return e;
    }

    public static GameObject Content(string screen) => GameObject.Find(screen)!.transform.Find("Content")!.gameObject;
    public static bool IsOn(string screen) => GameObject.Find(screen) is { } s && s.transform.Find("Content")!.gameObject.activeInHierarchy;

    public static string On() => string.Concat(new[] { "CanvasCommon", "CanvasMenu", "CanvasHUD", "CanvasProgress", "CanvasInventory" }
        .Select(s => IsOn(s) ? s[6].ToString() : "-"));

    public static void RaiseStatic(Type type, string evt)
    {
        var f = type.GetField(evt, BindingFlags.Static | BindingFlags.NonPublic | BindingFlags.Public)!;
        ((Action?)f.GetValue(null))?.Invoke();
    }

    public static void Slice() => RaiseStatic(typeof(Blade), "OnSlice");

    /// <summary>The screen pixel at the centre of a screen element.</summary>
    public static Vector2 ScreenCentre(GameObject go)
    {
        Canvas.ForceUpdateCanvases();
        Span<Vector2> c = stackalloc Vector2[4];
        go.GetComponent<RectTransform>()!.GetScreenCorners(c);
        return (c[0] + c[2]) * 0.5f;
    }

    public static void Tap(Engine e, GameObject go)
    {
        var p = ScreenCentre(go);
        e.Input.SetPointer(true, p);
        e.Tick(Frame);
        e.Input.SetPointer(false, p);
        e.Tick(Frame);
    }

    public static string Label(GameObject root, string path) => root.transform.Find(path)!.gameObject.GetComponent<Text>()!.text;
}

[Collection("engine")]
public class ScreensTests
{
    [Fact]
    public void The_tap_that_starts_play_leaves_the_blade_its_spare_power_for_the_first_hold()
    {
        var e = ScreenDriver.BootToMenu();
        var blade = TowerManager.current!.bladeScript!;
        var power = blade.bladePower;
        Assert.True(power > 0);
        ScreenDriver.Tap(e, ScreenDriver.Content("CanvasMenu").transform.Find("Play")!.gameObject);
        e.StepFrames(30, ScreenDriver.Frame);
        Assert.False(blade.blockInput);
        Assert.False(blade.bladeFire.isCooldown);
        Assert.Equal(power, blade.bladePower);
        // The first real release still drains the empty meter and takes the power, as before.
        e.Input.SetPointer(true, new Vector2(270, 600));
        e.Tick(ScreenDriver.Frame);
        e.Input.SetPointer(false, new Vector2(270, 600));
        e.StepFrames(3, ScreenDriver.Frame);
        Assert.Equal(0, blade.bladePower);
    }

    [Fact]
    public void Menu_play_tap_starts_the_game_and_shows_the_hud()
    {
        var e = ScreenDriver.BootToMenu();
        Assert.Equal("CM---", ScreenDriver.On());
        var menu = ScreenDriver.Content("CanvasMenu");
        ScreenDriver.Tap(e, menu.transform.Find("Play")!.gameObject);
        Assert.Equal(GameState.Game, CanvasManager.gameState);
        Assert.Equal("--H--", ScreenDriver.On());
        var hud = ScreenDriver.Content("CanvasHUD");
        Assert.Equal("0", ScreenDriver.Label(hud, "Score"));
        Assert.Equal("1", ScreenDriver.Label(hud, "Level"));
        Assert.False(hud.transform.Find("Fire")!.gameObject.ActiveSelf);
    }
}

[Collection("engine")]
public class ResultScreenTests
{
    static GameObject Panel(string name) => ScreenDriver.Content("CanvasProgress").transform.Find(name)!.gameObject;

    [Fact]
    public void First_activation_shows_neither_panel_and_a_completed_level_shows_confetti_and_the_coin()
    {
        var e = ScreenDriver.BootToMenu();
        Assert.False(CanvasProgress.current!.firstStart);
        Assert.False(Panel("LevelFailed").ActiveSelf);
        Assert.False(Panel("LevelComplete").ActiveSelf);

        CanvasManager.current!.PlayAction();
        for (var i = 0; i < 4; i++) ScreenDriver.Slice();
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
        Assert.Same(Panel("LevelComplete").transform, coin!.transform.parent);
        Assert.Equal(CanvasCommon.current.GetCoinPosition(), CanvasLevelComplete.current.endTarget);

        // The coin launches, flies to the money display and is gone.
        Assert.True(e.StepUntil(() => !coin.IsAlive(), 300, ScreenDriver.Frame));

        CanvasManager.current.RestartActionDone();
        e.StepFrames(2, ScreenDriver.Frame);
        Assert.False(particles.IsAlive());
        Assert.False(Panel("LevelComplete").ActiveSelf);
    }

    [Fact]
    public void A_lost_level_shows_the_stored_best_score()
    {
        var e = ScreenDriver.BootToMenu();
        Storage.current!.SetBestScore(42);
        CanvasManager.current!.PlayAction();
        ScreenDriver.RaiseStatic(typeof(Blade), "OnGameOver");
        Assert.True(e.StepUntil(() => ScreenDriver.IsOn("CanvasProgress"), 600, ScreenDriver.Frame));
        Assert.True(Panel("LevelFailed").ActiveSelf);
        Assert.False(Panel("LevelComplete").ActiveSelf);
        Assert.Equal("42", ScreenDriver.Label(Panel("LevelFailed"), "BestPanel/Best"));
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
        m.currentLerpTime = 0.25f;
        e.StepFrames(1, 0.25f); // t = 0.5
        Assert.Equal(new Vector3(200, 200, 0), fly.transform.position);
        e.StepFrames(1, 0.5f);  // exactly 1: still there, at the end
        Assert.True(fly.IsAlive());
        Assert.Equal(new Vector3(300, 400, 0), fly.transform.position);
        e.StepFrames(1, 0.01f); // past 1 s: gone, not moved
        Assert.False(fly.IsAlive());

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
        extra.SetActive(false);
        extra.SetActive(true);
        var start = Storage.current!.MoneyBalance();
        CanvasMenu.current!.AddMoney();
        CanvasMenu.current.AddMoney();
        Assert.Equal((start + 1000).ToString(), label.text);
        Assert.Equal((start + 1000).ToString(), CanvasCommon.current!.moneyCount!.text);
    }
}

[Collection("engine")]
public class ScreenLookTests
{
    [Fact]
    public void Screens_take_the_accent_of_the_current_world_when_shown()
    {
        var e = ScreenDriver.BootToMenu();
        var shop = ScreenDriver.Content("CanvasMenu").transform.Find("Shop")!.gameObject.GetComponent<Image>()!;
        Assert.Equal(ScreenPalette.Accent(LevelController.current!.GetCurrentWorldName()), shop.color);
        Assert.NotEqual(ScreenPalette.Accent("0"), ScreenPalette.Accent("1"));
    }

    [Fact]
    public void Every_label_is_large_enough_to_read_on_a_small_window()
    {
        var e = ScreenDriver.BootToMenu();
        foreach (var name in new[] { "CanvasCommon", "CanvasMenu", "CanvasHUD", "CanvasProgress", "CanvasInventory" })
            foreach (var t in GameObject.Find(name)!.GetComponentsInChildren<Text>(includeInactive: true))
                Assert.True(t.fontSize >= 40, $"{name}/{t.gameObject.name} is {t.fontSize}");
    }

    [Fact]
    public void Loading_indicator_spins_at_its_speed()
    {
        var e = ScreenDriver.BootToMenu();
        var ind = EngineObject.Instantiate(Resources.Load("Common/CanvasIndicator")).GetComponent<CanvasIndicator>()!;
        Assert.Equal("Indicator(Clone)", ind.gameObject.name);
        var before = ind.indicator!.localEulerAngles.Z;
        e.StepFrames(10, 0.05f);
        var turned = (ind.indicator.localEulerAngles.Z - before + 360f) % 360f;
        Assert.Equal(ind.speed * 0.5f % 360f, turned, 1);
    }
}
