/*
 * Measures one play of a level and reports it to analytics. CanvasManager.OnGameStarted leads to
 * StartLevelEvent, which resets the per-level fields, starts the timer and sends the start event;
 * Update adds up time until FinishEventLevel stops the clock and sends the result with the same
 * level fields. Both events pass through AppmetricaTracker.current, which drops them while it has
 * no service. SocialInit and Helper stand apart from this path.
 */
using System.Globalization;
using Cleave.Platform;

namespace Cleave.Game;

/// <summary>Reports "level_start" when play begins and "level_finish" when the ended level's score is collected.</summary>
public class AMLevel : Component
{
    const string LevelCountKey = "level_count";

    public int level_number;
    public string level_name = "";
    public int level_count;
    public int level_random;
    public string result = "lose";
    public float time;
    public int progress;
    public string block_type = "";
    public float timer;
    public bool countTimer;
    /// <summary>
    /// Lets one finish event through per start: FinishEventLevel sets it and Create clears it.
    /// </summary>
    public bool finishEventSend;

    protected override void Start()
    {
        if (Prefs.HasKey(LevelCountKey)) level_count = Prefs.GetInt(LevelCountKey);
    }

    protected override void OnEnable() => CanvasManager.OnGameStarted += StartLevelEvent;

    protected override void OnDisable() => CanvasManager.OnGameStarted -= StartLevelEvent;

    protected override void Update()
    {
        if (countTimer) timer += Time.deltaTime;
    }

    void StartLevelEvent()
    {
        // Must come before the timer is started, because Create also switches countTimer off.
        Create();
        countTimer = true;
        timer = 0f;
        SendStartLevel();
    }

    void Create()
    {
        finishEventSend = false;
        var levels = LevelController.current!;
        level_number = levels.currentLevel;
        level_name = levels.GetAMLevelString();
        var r = levels.IsRandomLevel();
        // Counts starts, not distinct levels, so replaying a level raises it again.
        level_count++;
        level_random = r;
        result = "lose";
        block_type = "";
        countTimer = false;
        timer = 0f;
        time = 0f;
        progress = 0;
        // The block type is the index that TowerRandom.GetTower last drew, so the tower must be
        // built before this runs. Levels not flagged as random send an empty string.
        if (r == 1 && TowerManager.current.IsAlive() && TowerManager.current!.towerRandom.IsAlive())
            block_type = TowerManager.current.towerRandom!.currentBlockType.ToString(CultureInfo.InvariantCulture);
    }

    void SendStartLevel()
    {
        if (!AppmetricaTracker.current.IsAlive()) return;
        countTimer = true;
        var parameters = new Dictionary<string, object>
        {
            ["level_number"] = level_number,
            ["level_name"] = level_name,
            ["level_count"] = level_count,
            ["level_random"] = level_random,
            ["block_type"] = block_type,
        };
        AppmetricaTracker.current!.SendToAppmetrica("level_start", parameters, true);
        // Saved only after the tracker was found; without one, the raised count lives in this
        // component until a later start saves it.
        Prefs.SetInt(LevelCountKey, level_count);
    }

    /// <summary>
    /// Only the first call after a start reports; later calls just stop the timer.
    /// </summary>
    public void FinishEventLevel(bool isGameover)
    {
        countTimer = false;
        if (finishEventSend) return;
        finishEventSend = true;
        result = isGameover ? "lose" : "win";
        // Whole seconds, with halves going to the even neighbour: 12.5 becomes 12 and 13.5 becomes
        // 14.
        time = MathF.Round(timer, MidpointRounding.ToEven);
        // Without a live HUD and progress bar the progress is reported as 0. A fraction of 0.42 is
        // sent as 42.
        var fraction = CanvasHUD.current.IsAlive() && CanvasHUD.current!.progressBar.IsAlive() ? CanvasHUD.current.progressBar!.GetProgress() : 0f;
        progress = (int)MathF.Round(fraction * 100f, MidpointRounding.ToEven);
        SendFinishEvent();
    }

    void SendFinishEvent()
    {
        if (!AppmetricaTracker.current.IsAlive()) return;
        var parameters = new Dictionary<string, object>
        {
            ["level_number"] = level_number,
            ["level_name"] = level_name,
            ["level_count"] = level_count,
            ["level_random"] = level_random,
            ["block_type"] = block_type,
            ["result"] = result,
            ["time"] = time,
            ["progress"] = progress,
        };
        AppmetricaTracker.current!.SendToAppmetrica("level_finish", parameters, true);
    }
}

/// <summary>The game's sender of analytics events over the platform's analytics service.</summary>
public class AppmetricaTracker : Component
{
    /// <summary>
    /// Static, so it is shared by all trackers; it stays null until the first Start has run.
    /// </summary>
    public static IAnalytics? metrica;
    public static AppmetricaTracker? current;

    protected override void Awake() => current = this;

    protected override void Start() => metrica = Services.Analytics;

    public void SendToAppmetrica(string eventValue, Dictionary<string, object> eventParameters, bool immediatly)
    {
        // Before the first frame there is no service yet: the event has nowhere to go.
        if (metrica is null) return;
        metrica.ReportEvent(eventValue, eventParameters);
        if (immediatly) metrica.SendEventsBuffer();
    }

    public void SendToAppmetrica(string eventValue, bool immediatly)
    {
        if (metrica is null) return;
        metrica.ReportEvent(eventValue);
        if (immediatly) metrica.SendEventsBuffer();
    }
}

/// <summary>Starts the social service once and reports the app's activation.</summary>
public class SocialInit : Component
{
    protected override void Start()
    {
        var social = Services.Social;
        if (!social.IsInitialized) social.Init();
        // Checked again after Init, so activation is reported only if the service is ready by now;
        // there is no later attempt here.
        if (social.IsInitialized) social.ActivateApp();
    }
}

public static partial class Helper
{
    /// <summary>
    /// "coins", "shop" and 7 give "coins/shop/Level_7"; the invariant culture keeps the number the
    /// same on every machine.
    /// </summary>
    public static string GetSoftCurrencyEventIdString(string category, string placement, int level) =>
        category + "/" + placement + "/Level_" + level.ToString(CultureInfo.InvariantCulture);
}
