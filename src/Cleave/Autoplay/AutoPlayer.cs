using Cleave.Game.Host;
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
    readonly IGameView game;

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
        game = IGameView.Of(engine);
        buttons = new ScreenButtons(engine);
        game.SteelMet += SteelHit;
    }

    /// <summary>Steel met with power left, outside fire mode (which cuts it anyway).</summary>
    void SteelHit()
    {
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
                $"autoplay: stuck in {Phase} for {StuckSeconds} s of game (scene \"{engine.Scenes.ActiveScene.name}\", {game.FlowState})"));
            Enter(AutoPhase.Done);
        }
        if (tapStage == 0) Feed(pointerDown);
    }

    void Decide()
    {
        switch (Phase)
        {
            case AutoPhase.Waiting:
            case AutoPhase.Menu:
                pointerDown = false;
                // A restart press that did not take: the result screen still waits. Press again, as a person would.
                if (Phase == AutoPhase.Waiting && InPhase > RetrySeconds && game.WaitAction == true
                    && game.InLevel && buttons.ResultShowing())
                {
                    Enter(AutoPhase.Result);
                    resultFrames = 40;
                    return;
                }
                if (!game.HasScreens || !game.AtMenu || game.WaitAction == true) { Enter(AutoPhase.Waiting); return; }
                if (!game.BladeReady || !buttons.MenuShowing()) { Enter(AutoPhase.Waiting); return; }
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
                        Tap(buttons.OpenShop());
                        return;
                    }
                }
                // A person looks at the menu for a moment: the tower's turn at the first press differs from level to level.
                if (playAt < 0) playAt = engine.Time.timeAsDouble + random.NextDouble() * MenuLingerSeconds;
                if (engine.Time.timeAsDouble < playAt) return;
                stats.LevelStarted();
                Tap(buttons.Play());
                Enter(AutoPhase.Playing);
                ResetPlay();
                return;

            case AutoPhase.Shop:
                ShopStep();
                return;

            case AutoPhase.Playing:
                stats.Watch();
                if (game.HasBlade && MomentShot()) return;
                // The play press did not take: back to the menu to press again.
                if (game.AtMenu && InPhase > RetrySeconds) { pointerDown = false; Enter(AutoPhase.Waiting); return; }
                if (!game.HasBlade) { pointerDown = false; return; }
                if (game.BladeBroken) { pointerDown = false; endingFrames = 0; confettiTop = float.NegativeInfinity; Enter(AutoPhase.Ending); return; }
                if (game.BladeInputBlocked) { pointerDown = false; return; }
                Play();
                return;

            case AutoPhase.Ending:
                pointerDown = false;
                // The break a moment after it, the completed level once the confetti is up.
                endingFrames++;
                if (game.BladeBroken)
                {
                    var lost = game.LevelLost;
                    if (lost ? endingFrames >= 20 && WantAt("break") : ConfettiPeaked() && WantAt("complete")) return;
                }
                // The result screen waits for the restart press once the score has been collected.
                if (game.WaitAction == true && buttons.ResultShowing())
                {
                    stats.LevelEnded(!game.LevelLost);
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
                    if (Want(game.LevelLost ? "lost" : "won")) return;
                }
                if (LevelLimit > 0 && stats.Levels >= LevelLimit) { Enter(AutoPhase.Done); return; }
                // Once per ended level: a restart press that did not take comes back here.
                if (EachLevel && game.LevelLost && skippedAt != stats.Levels) { skippedAt = stats.Levels; game.SkipLevel(); }
                Tap(buttons.Restart());
                Enter(AutoPhase.Waiting);
                return;
        }
    }

    int skippedAt = -1;

    double InPhase => engine.Time.timeAsDouble - phaseStart;

    void Enter(AutoPhase p)
    {
        if (p == Phase) return;
        Phase = p;
        phaseStart = engine.Time.timeAsDouble;
    }
}
