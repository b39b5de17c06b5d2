/*
 * Reports each level to analytics as a pair of events. The canvas's game-started event leads to
 * Create, which resets the fields for the new level, and then to the start event; Update adds up
 * play time until FinishEventLevel is called with the outcome. Both events take their common
 * parameters from the same fields, so the finish event repeats what the start event said.
 */
using Cleave.Game.Flow;
using Cleave.Game.Screens;
using Cleave.Game.Towers;
using Cleave.Platform.Core;
using Cleave.Platform.Storage;

namespace Cleave.Game.Analytics;

/// <summary>The "level_start" and "level_finish" events of every level played.</summary>
internal class AMLevel : Component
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
    public bool finishEventSend;

    protected override void OnEnable() => CanvasManager.OnGameStarted += StartLevelEvent;
    protected override void OnDisable() => CanvasManager.OnGameStarted -= StartLevelEvent;

    protected override void Start()
    {
        // With no stored count the field stays 0, so the first level is reported as 1.
        if (Prefs.HasKey(LevelCountKey)) level_count = Prefs.GetInt(LevelCountKey);
    }

    protected override void Update()
    {
        if (countTimer) timer += Time.deltaTime;
    }

    void StartLevelEvent()
    {
        // Must run first: it clears countTimer and fills the fields that the start event reads.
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
        // Stops at the largest int instead of wrapping to a negative count.
        if (level_count < int.MaxValue) level_count++;
        level_random = r;
        result = "lose";
        block_type = "";
        countTimer = false;
        timer = 0f;
        time = 0f;
        progress = 0;
        var generator = TowerManager.current?.towerRandom;
        if (r == 1 && generator.IsAlive()) block_type = generator!.currentBlockType.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    void SendStartLevel()
    {
        if (!AppmetricaTracker.current.IsAlive()) return;
        countTimer = true;
        AppmetricaTracker.current!.SendToAppmetrica("level_start", StartParameters(), true);
        // Reached only when a tracker is alive; otherwise the raised count lives in memory alone.
        Prefs.SetInt(LevelCountKey, level_count);
    }

    public void FinishEventLevel(bool isGameover)
    {
        countTimer = false;
        // The first outcome wins; later calls send nothing until Create clears the flag.
        if (finishEventSend) return;
        finishEventSend = true;
        result = isGameover ? "lose" : "win";
        // Halves go to the even second: 2.5 gives 2, 3.5 gives 4.
        time = MathF.Round(timer, MidpointRounding.ToEven);
        var hud = CanvasHUD.current;
        var fraction = hud.IsAlive() && hud!.progressBar.IsAlive() ? hud.progressBar!.GetProgress() : 0f;
        // A fraction of 0.456 becomes 46; without a live HUD or bar it is 0.
        progress = (int)MathF.Round(fraction * 100f, MidpointRounding.ToEven);
        SendFinishEvent();
    }

    void SendFinishEvent()
    {
        if (!AppmetricaTracker.current.IsAlive()) return;
        var p = StartParameters();
        p["result"] = result;
        p["time"] = time;
        p["progress"] = progress;
        AppmetricaTracker.current!.SendToAppmetrica("level_finish", p, true);
    }

    /// <summary>
    /// Builds a new dictionary per call, so the finish event can add its own keys without changing
    /// the one already sent.
    /// </summary>
    Dictionary<string, object> StartParameters() => new()
    {
        ["level_number"] = level_number,
        ["level_name"] = level_name,
        ["level_count"] = level_count,
        ["level_random"] = level_random,
        ["block_type"] = block_type,
    };
}
