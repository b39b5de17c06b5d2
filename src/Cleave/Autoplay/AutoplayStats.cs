using System.Diagnostics;
using Cleave.Game.Host;
using Cleave.Platform.Audio;
using Cleave.Platform.Core;
using Cleave.Platform.Mathx;

namespace Cleave.Autoplay;

/// <summary>Counts what an autoplay run did and measures its frames; writes the JSON report.</summary>
public sealed class AutoplayStats
{
    readonly Engine engine;
    readonly IGameView game;
    // Histograms, not lists of every frame: a 2,000-level run must fit the memory a short one does.
    readonly FrameHistogram frameMs = new();
    readonly FrameHistogram allocs = new();
    long allocBefore;
    int cutsBefore;
    long frameStart;

    public int Cuts { get; private set; }
    public int Levels => Won + Lost;
    public int Won { get; private set; }
    public int Lost { get; private set; }
    public int Frames { get; private set; }
    public long PeakManagedBytes { get; private set; }
    public int MoneyAtStart { get; private set; } = -1;
    public int ShopSpent { get; private set; }
    public int Purchases { get; private set; }
    /// <summary>Steel faces the blade met outside fire mode (each spent a unit of power).</summary>
    public int SteelHits { get; set; }
    /// <summary>Levels lost: the blade broke on steel with no power left.</summary>
    public int SteelBreaks { get; private set; }
    /// <summary>How many times fire mode started.</summary>
    public int FireModes { get; private set; }
    /// <summary>By the shop name of the blade in hand.</summary>
    public Dictionary<string, BladeRecord> ByBlade { get; } = new();

    int watched = -1;
    bool watchedLit;
    int fireAtLevelStart;
    int levelSteelHits;
    double levelStart;
    int levelNumber;
    string towerPath = "";
    /// <summary>Blocks whose steel the player waited out.</summary>
    public int Dodges { get; set; }
    /// <summary>Blocks whose steel the player held into on purpose (the miss rate).</summary>
    public int Misses { get; set; }
    int dodgesAtLevelStart, missesAtLevelStart;
    /// <summary>The cuts of every completed level: what the payouts should add up to.</summary>
    public int CompletedCuts { get; private set; }
    public int LevelCuts => Cuts - cutsAtLevelStart;
    public List<LevelRecord> LevelRecords { get; } = new();
    public List<MenuRecord> MenuRecords { get; } = new();
    /// <summary>Take a full collection at each menu visit so <see cref="MenuRecords"/> shows live memory (soak tests).</summary>
    public bool CollectAtMenu { get; init; }
    /// <summary>The player's policy, named in the report.</summary>
    public AutoPolicy Policy { get; init; } = AutoPolicy.Timed;

    int cutsAtLevelStart;
    int shopMoneyBefore = -1;

    public AutoplayStats(Engine engine)
    {
        this.engine = engine;
        game = IGameView.Of(engine);
        game.Sliced += () => Cuts++;
    }

    /// <summary>The shop name of the blade now chosen.</summary>
    string BladeName() => game.ChosenName;

    BladeRecord Record(string blade)
    {
        if (!ByBlade.TryGetValue(blade, out var r)) ByBlade[blade] = r = new BladeRecord();
        return r;
    }

    /// <summary>Once a frame while a level is played: counts each start of fire mode.</summary>
    public void Watch()
    {
        if (!game.HasBlade) return;
        var lit = game.Fire.Lit;
        if (game.BladeNumber != watched)
        {
            watched = game.BladeNumber;
            watchedLit = false;
        }
        if (lit && !watchedLit)
        {
            FireModes++;
            Record(BladeName()).FireModes++;
        }
        watchedLit = lit;
    }

    public void SteelHit()
    {
        SteelHits++;
        levelSteelHits++;
        Record(BladeName()).SteelHits++;
    }

    public void LevelStarted()
    {
        inFirstLevel = Levels == 0;
        cutsAtLevelStart = Cuts;
        fireAtLevelStart = FireModes;
        levelSteelHits = 0;
        levelStart = engine.Time.timeAsDouble;
        dodgesAtLevelStart = Dodges;
        missesAtLevelStart = Misses;
        levelNumber = game.Level;
        towerPath = game.TowerPath;
        if (MoneyAtStart < 0) MoneyAtStart = game.Money;
    }

    public void LevelEnded(bool won)
    {
        inFirstLevel = false;
        var cuts = LevelCuts;
        // A fire mode that lit on the last cut is seen only now.
        Watch();
        var blade = BladeName();
        var record = Record(blade);
        record.Levels++;
        if (won) { Won++; CompletedCuts += cuts; }
        else
        {
            Lost++;
            SteelBreaks++;
            record.SteelBreaks++;
        }
        LevelRecords.Add(new LevelRecord(won, cuts, engine.Scenes.ActiveScene.name, FireModes - fireAtLevelStart, blade, levelNumber, towerPath, levelSteelHits, engine.Time.timeAsDouble - levelStart, Dodges - dodgesAtLevelStart, Misses - missesAtLevelStart));
    }

    public void MenuReached()
    {
        if (MenuReadyMs < 0)
        {
            MenuReadyMs = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
            StartupLog.Mark("menu can be pressed");
            StartupLog.Print();
        }
        if (MoneyAtStart < 0) MoneyAtStart = game.Money;
        var level = game.LevelObjectCount;
        // The run's own records are no part of the game's memory.
        var bytes = (CollectAtMenu ? GC.GetTotalMemory(true) : GC.GetTotalMemory(false)) - InstrumentBytes;
        var tower = game.TowerPath;
        MenuRecords.Add(new MenuRecord(Levels, engine.Scenes.ActiveScene.name, tower, engine.LiveObjectCount, level, bytes));
    }

    long InstrumentBytes => 3 * FrameHistogram.Bytes + MenuRecords.Capacity * 64L + LevelRecords.Capacity * 32L;

    public void ShopBuying(int item, int price, int money) => shopMoneyBefore = money;

    public void ShopSettled(int money)
    {
        if (shopMoneyBefore < 0) return;
        var spent = shopMoneyBefore - money;
        if (spent > 0) { ShopSpent += spent; Purchases++; }
        shopMoneyBefore = -1;
    }

    /// <summary>Just before the engine's tick.</summary>
    public void BeginFrame()
    {
        cutsBefore = Cuts;
        allocBefore = GC.GetAllocatedBytesForCurrentThread();
        frameStart = Stopwatch.GetTimestamp();
    }

    /// <summary>Just after the tick; <paramref name="tickMs"/> overrides the measured time (the window measures its own).</summary>
    public void EndFrame(float tickMs = -1)
    {
        var end = Stopwatch.GetTimestamp();
        var alloc = GC.GetAllocatedBytesForCurrentThread() - allocBefore;
        var ms = tickMs >= 0 ? tickMs : (float)Stopwatch.GetElapsedTime(frameStart, end).TotalMilliseconds;
        frameMs.Add(ms);
        TotalFrameMs += ms;
        if (Cuts == cutsBefore) allocs.Add(alloc);
        else CutFrameMs += ms;
        if (inFirstLevel) FirstLevelFrameMsMax = Math.Max(FirstLevelFrameMsMax, ms);
        if (cutsBefore == 0 && Cuts > 0) FirstCutFrameMs = ms;
        Frames++;
        if ((Frames & 63) == 0) PeakManagedBytes = Math.Max(PeakManagedBytes, GC.GetTotalMemory(false));
    }

    readonly FrameHistogram drawMs = new();
    double playSeconds;
    int playFrames;

    readonly FrameHistogram playDrawCalls = new();
    readonly FrameHistogram playShadowMs = new();
    int mostDrawCalls;

    /// <summary>
    /// Window only: one shown frame, its drawing time and its real length, whether play was on, and in play its draw
    /// calls and shadow pass time.
    /// </summary>
    public void WindowFrame(float drawMilliseconds, double frameSeconds, bool playing, int drawCalls = 0, double shadowMs = 0)
    {
        drawMs.Add(drawMilliseconds);
        if (!playing) return;
        playDrawCalls.Add(drawCalls);
        mostDrawCalls = Math.Max(mostDrawCalls, drawCalls);
        playShadowMs.Add(shadowMs);
        if (frameSeconds <= 0) return;
        playSeconds += frameSeconds;
        playFrames++;
    }

    /// <summary>Frames shown per second during play (window runs).</summary>
    public double PlayFps => playSeconds > 0 ? playFrames / playSeconds : 0;
    public double DrawMsMedian => drawMs.Percentile(0.5);
    /// <summary>Draw calls a frame of play (window runs): median and most.</summary>
    public double DrawCallsMedian => playDrawCalls.Percentile(0.5);
    public double DrawCallsMax => mostDrawCalls;
    public double ShadowMsMedian => playShadowMs.Percentile(0.5);
    /// <summary>Set by the window runner: the graphics drawn at the end ("high" or "low"); empty headless.</summary>
    public string Graphics { get; set; } = "";
    /// <summary>Set by the window runner: how the scene's edges were smoothed at the end ("msaa4x", "fxaa", "none").</summary>
    public string Antialiasing { get; set; } = "";

    /// <summary>The longest frame of the first level's play (from the frame after it started: no code warm yet), and the first cut's frame.</summary>
    public float FirstLevelFrameMsMax { get; private set; }
    bool inFirstLevel;
    public float FirstCutFrameMs { get; private set; } = -1;

    /// <summary>Milliseconds from the process start to the first menu the player could press.</summary>
    public double MenuReadyMs { get; set; } = -1;

    /// <summary>Sum of all frames' times, and of those with a cut.</summary>
    public double TotalFrameMs { get; private set; }
    public double CutFrameMs { get; private set; }

    public double FrameMsMedian => frameMs.Percentile(0.5);
    public double FrameMsP99 => frameMs.Percentile(0.99);
    public long AllocBytesPerFrame => (long)allocs.Percentile(0.5);

    /// <summary>Set by the runner: button actions the player had to run without a button.</summary>
    public int DirectPresses { get; set; }

    public Dictionary<string, object?> Report(int seed, double wallSeconds)
    {
        return new Dictionary<string, object?>
        {
            ["levels"] = Levels,
            ["won"] = Won,
            ["lost"] = Lost,
            ["cuts"] = Cuts,
            ["money"] = game.Money,
            ["best"] = game.Best,
            ["bladesOwned"] = game.BladesOwned,
            ["frames"] = Frames,
            ["frameMsMedian"] = Math.Round(FrameMsMedian, 4),
            ["frameMsP99"] = Math.Round(FrameMsP99, 4),
            ["firstLevelFrameMsMax"] = Math.Round(FirstLevelFrameMsMax, 3),
            ["firstCutFrameMs"] = Math.Round(FirstCutFrameMs, 3),
            ["allocBytesPerFrame"] = AllocBytesPerFrame,
            ["peakManagedBytes"] = Math.Max(PeakManagedBytes, GC.GetTotalMemory(false)),
            ["exceptions"] = engine.ExceptionCount,
            ["seed"] = seed,
            ["moneyAtStart"] = Math.Max(0, MoneyAtStart),
            ["completedCuts"] = CompletedCuts,
            ["shopSpent"] = ShopSpent,
            ["purchases"] = Purchases,
            ["steelHits"] = SteelHits,
            ["steelBreaks"] = SteelBreaks,
            ["fireModes"] = FireModes,
            ["byBlade"] = ByBlade.ToDictionary(kv => kv.Key, kv => (object)new Dictionary<string, int>
            {
                ["levels"] = kv.Value.Levels,
                ["fireModes"] = kv.Value.FireModes,
                ["steelHits"] = kv.Value.SteelHits,
                ["steelBreaks"] = kv.Value.SteelBreaks,
            }),
            ["policy"] = AutoPolicies.Name(Policy),
            ["byWorld"] = ByWorld(),
            ["byLevel"] = ByLevel(),
            ["dodges"] = Dodges,
            ["misses"] = Misses,
            ["directPresses"] = DirectPresses,
            ["menuReadyMs"] = Math.Round(MenuReadyMs, 1),
            ["playFps"] = Math.Round(PlayFps, 1),
            ["drawMsMedian"] = Math.Round(DrawMsMedian, 3),
            ["drawCalls"] = Math.Round(DrawCallsMedian, 1),
            ["drawCallsMax"] = Math.Round(DrawCallsMax, 1),
            ["shadowPassMsMedian"] = Math.Round(ShadowMsMedian, 3),
            ["graphics"] = Graphics,
            ["antialiasing"] = Antialiasing,
            ["level"] = game.Level,
            ["gameSeconds"] = Math.Round(engine.Time.timeAsDouble, 3),
            ["wallSeconds"] = Math.Round(wallSeconds, 3),
            ["sounds"] = IGameView.SoundCounts(),
            ["music"] = Math.Round(SoundLog.MusicSeconds, 2),
        };
    }

    /// <summary>Levels, wins, losses and fire modes of each world (the scene a level ended in), and the policy that played.</summary>
    Dictionary<string, object> ByWorld()
    {
        var worlds = new SortedDictionary<string, Dictionary<string, object>>(StringComparer.Ordinal);
        foreach (var l in LevelRecords)
        {
            if (!worlds.TryGetValue(l.Scene, out var w))
                worlds[l.Scene] = w = new Dictionary<string, object>
                {
                    ["policy"] = AutoPolicies.Name(Policy), ["levels"] = 0, ["won"] = 0, ["lost"] = 0, ["fireModes"] = 0, ["levelsWithFire"] = 0,
                };
            Add(w, "levels", 1);
            Add(w, l.Won ? "won" : "lost", 1);
            Add(w, "fireModes", l.FireModes);
            if (l.FireModes > 0) Add(w, "levelsWithFire", 1);
        }
        return worlds.ToDictionary(kv => kv.Key, kv => (object)kv.Value);
    }

    /// <summary>Each level number played: its world, tower, plays, wins, steel hits, fire modes, steel dodged and missed, and the game seconds of its wins (menu to result).</summary>
    Dictionary<string, object> ByLevel()
    {
        var levels = new SortedDictionary<int, Dictionary<string, object>>();
        foreach (var l in LevelRecords)
        {
            if (!levels.TryGetValue(l.Level, out var d))
                levels[l.Level] = d = new Dictionary<string, object>
                {
                    ["world"] = l.Scene, ["tower"] = l.Tower, ["played"] = 0, ["won"] = 0, ["steelHits"] = 0, ["fireModes"] = 0, ["dodges"] = 0, ["misses"] = 0, ["secondsWon"] = 0.0,
                };
            Add(d, "played", 1);
            if (l.Won) { Add(d, "won", 1); d["secondsWon"] = Math.Round((double)d["secondsWon"] + l.Seconds, 2); }
            Add(d, "steelHits", l.SteelHits);
            Add(d, "fireModes", l.FireModes);
            Add(d, "dodges", l.Dodges);
            Add(d, "misses", l.Misses);
        }
        return levels.ToDictionary(kv => kv.Key.ToString(System.Globalization.CultureInfo.InvariantCulture), kv => (object)kv.Value);
    }

    static void Add(Dictionary<string, object> d, string key, int n) => d[key] = (int)d[key] + n;

    /// <summary>False, with the reason on <paramref name="stderr"/>, if the report cannot be written.</summary>
    public bool WriteReport(string path, int seed, double wallSeconds, TextWriter stderr) =>
        RunReport.Write(path, Report(seed, wallSeconds), stderr);
}
