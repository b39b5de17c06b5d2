using Cleave.Game.Blades;
using Cleave.Game.Flow;
using Cleave.Game.Progress;
using Cleave.Game.Towers;
using Cleave.Platform.Core;

namespace Cleave.Autoplay;

/// <summary>
/// A built-in player. Driven once per frame before the engine's tick, it feeds the pointer as a person would:
/// taps play on the menu, holds to cut and lets go before a steel face would reach the blade (some of the time it
/// misses on purpose, so it also loses), taps restart on the result screen, and now and then opens the shop and
/// buys the next blade it can afford.
/// </summary>
public sealed partial class AutoPlayer
{
    /// <summary>Longest a phase may last in game seconds before the run counts as stuck.</summary>
    public const double StuckSeconds = 90;
    /// <summary>Game seconds after which a press that changed nothing is made again.</summary>
    const double RetrySeconds = 2;
    /// <summary>Frames between a tap and the next decision, so the screens can react to it.</summary>
    const int SettleFrames = 12;

    readonly Engine engine;
    readonly Random random;
    readonly double missRate;
    readonly AutoplayStats stats;
    readonly ScreenButtons buttons;

    public AutoPhase Phase { get; private set; } = AutoPhase.Waiting;
    /// <summary>Stop after this many ended levels (0: never).</summary>
    public int LevelLimit { get; init; }
    /// <summary>The shop position of the blade every level is played with; -1 buys blades as money allows.</summary>
    public int ForcedBlade { get; init; } = -1;
    /// <summary>How the button is used in play.</summary>
    public AutoPolicy Policy { get; init; } = AutoPolicy.Timed;
    /// <summary>A lost level is passed over as if won, so the run plays each level once.</summary>
    public bool EachLevel { get; init; }
    /// <summary>Open the shop on this share of menu visits even with nothing to buy.</summary>
    public double ShopChance { get; init; } = 0.2;
    public bool Done => Phase == AutoPhase.Done;
    /// <summary>Button actions run directly because no button was there to press.</summary>
    public int DirectPresses => buttons.DirectPresses;

    double phaseStart;
    double playAt = -1;
    /// <summary>Longest look at the menu before play is tapped, in game seconds.</summary>
    const double MenuLingerSeconds = 3;
    int settle;
    int resultFrames;
    bool shopChecked;
    int endingFrames;
    bool resultShown;

    public AutoPlayer(Engine engine, AutoplayStats stats, int seed, double missRate)
    {
        this.engine = engine;
        this.stats = stats;
        this.missRate = missRate;
        random = new Random(seed);
        buttons = new ScreenButtons(engine);
        ContactPoint.OnSteelHit += SteelHit;
    }

    /// <summary>Steel met with power left, outside fire mode (which cuts it anyway).</summary>
    void SteelHit(Blade blade, Sliceable victim)
    {
        if (blade.bladeFire is { state: 1 }) return;
        stats.SteelHit();
        if (ShotsWanted.Contains("steel")) steelShotIn = 3;
    }

    /// <summary>One frame's decision; sets the engine's pointer.</summary>
    public void Frame()
    {
        ShotNow = null;
        if (Phase == AutoPhase.Done) { Feed(false); return; }
        if (tapStage > 0) { ContinueTap(); return; }
        if (settle > 0) { settle--; Feed(pointerDown); return; }
        try
        {
            Decide();
        }
        catch (Exception e)
        {
            // A fault of the player is a fault of the run: counted and printed like the game's own.
            engine.ReportException(e);
            Enter(AutoPhase.Done);
        }
        if (Phase != AutoPhase.Done && engine.Time.timeAsDouble - phaseStart > StuckSeconds)
        {
            engine.ReportException(new AutoplayStuckException(
                $"autoplay: stuck in {Phase} for {StuckSeconds} s of game (scene \"{engine.Scenes.ActiveScene.name}\", state {CanvasManager.gameState}, waitAction {CanvasManager.current?.waitAction})"));
            Enter(AutoPhase.Done);
        }
        if (tapStage == 0) Feed(pointerDown);
    }

    void Decide()
    {
        var cm = CanvasManager.current;
        var tm = TowerManager.current;
        var blade = tm.IsAlive() ? tm!.bladeScript : null;
        switch (Phase)
        {
            case AutoPhase.Waiting:
            case AutoPhase.Menu:
                pointerDown = false;
                // A restart press that did not take: the result screen still waits. Press again, as a person would.
                if (Phase == AutoPhase.Waiting && InPhase > RetrySeconds && cm.IsAlive() && cm!.waitAction
                    && CanvasManager.gameState == GameState.Game && buttons.ResultShowing(cm))
                {
                    Enter(AutoPhase.Result);
                    resultFrames = 40;
                    return;
                }
                if (!cm.IsAlive() || CanvasManager.gameState != GameState.MainMenu || cm!.waitAction) { Enter(AutoPhase.Waiting); return; }
                if (!tm.IsAlive() || !blade.IsAlive() || !blade!.initialized || !buttons.MenuShowing(cm)) { Enter(AutoPhase.Waiting); return; }
                if (Phase != AutoPhase.Menu)
                {
                    Enter(AutoPhase.Menu);
                    stats.MenuReached();
                    shopChecked = false;
                    playAt = -1;
                    settle = 30; // let the menu draw before the first tap or shot
                    return;
                }
                if (Want("menu")) return;
                if (ForcedBlade >= 0 && ChooseForcedBlade()) return;
                if (!shopChecked)
                {
                    shopChecked = true;
                    if (ShouldShop())
                    {
                        Enter(AutoPhase.Shop);
                        shopStage = 0;
                        Tap(buttons.OpenShop(cm));
                        return;
                    }
                }
                // A person looks at the menu for a moment: the tower's turn at the first press differs from level to level.
                if (playAt < 0) playAt = engine.Time.timeAsDouble + random.NextDouble() * MenuLingerSeconds;
                if (engine.Time.timeAsDouble < playAt) return;
                stats.LevelStarted();
                Tap(buttons.Play(cm));
                Enter(AutoPhase.Playing);
                ResetPlay();
                return;

            case AutoPhase.Shop:
                ShopStep(cm!);
                return;

            case AutoPhase.Playing:
                stats.Watch(blade);
                if (blade.IsAlive() && MomentShot(blade!)) return;
                // The play press did not take: back to the menu to press again.
                if (CanvasManager.gameState == GameState.MainMenu && InPhase > RetrySeconds) { pointerDown = false; Enter(AutoPhase.Waiting); return; }
                if (!blade.IsAlive()) { pointerDown = false; return; }
                if (blade!.bladeBreak) { pointerDown = false; endingFrames = 0; confettiTop = float.NegativeInfinity; Enter(AutoPhase.Ending); return; }
                if (blade.blockInput) { pointerDown = false; return; }
                Play(tm!, blade);
                return;

            case AutoPhase.Ending:
                pointerDown = false;
                // The break a moment after it, the completed level once the confetti is up.
                endingFrames++;
                if (blade.IsAlive() && blade!.bladeBreak)
                {
                    var lost = CanvasManager.isGameOver;
                    if (lost ? endingFrames >= 20 && WantAt("break", blade) : ConfettiPeaked() && WantAt("complete", blade)) return;
                }
                // The result screen waits for the restart press once the score has been collected.
                if (cm.IsAlive() && cm!.waitAction && buttons.ResultShowing(cm))
                {
                    stats.LevelEnded(!CanvasManager.isGameOver);
                    Enter(AutoPhase.Result);
                    resultFrames = 0;
                    resultShown = false;
                }
                return;

            case AutoPhase.Result:
                pointerDown = false;
                if (++resultFrames < 40) return; // the result screen fades in
                if (Want("result")) return;
                if (!resultShown)
                {
                    resultShown = true;
                    if (Want(CanvasManager.isGameOver ? "lost" : "won")) return;
                }
                if (LevelLimit > 0 && stats.Levels >= LevelLimit) { Enter(AutoPhase.Done); return; }
                // Once per ended level: a restart press that did not take comes back here.
                if (EachLevel && CanvasManager.isGameOver && skippedAt != stats.Levels) { skippedAt = stats.Levels; SkipLostLevel(); }
                Tap(buttons.Restart(cm!));
                Enter(AutoPhase.Waiting);
                return;
        }
    }

    int skippedAt = -1;

    /// <summary>Moves the level counter on as a win does, so the restart builds the next level.</summary>
    static void SkipLostLevel()
    {
        var levels = LevelController.current;
        var storage = Storage.current;
        if (!levels.IsAlive() || storage is null) return;
        levels!.SetLevelComplete();
        using (storage.Settlement()) { }
    }

    double InPhase => engine.Time.timeAsDouble - phaseStart;

    void Enter(AutoPhase p)
    {
        if (p == Phase) return;
        Phase = p;
        phaseStart = engine.Time.timeAsDouble;
    }
}
