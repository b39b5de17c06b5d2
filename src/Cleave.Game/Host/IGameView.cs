using System.Numerics;
using Cleave.Game.Flow;
using Cleave.Game.Progress;
using Cleave.Game.Replay;
using Cleave.Game.Screens;
using Cleave.Game.Settings;
using Cleave.Game.Sound;
using Cleave.Platform.Audio;
using Cleave.Platform.Content;
using Cleave.Platform.Core;

namespace Cleave.Game.Host;

/// <summary>
/// All the executable sees of the game: booting it, its replays and sounds, and for the built-in player the state of
/// the level as plain values and the actions its screens' buttons run. Everything else of the game stays its own.
/// </summary>
public interface IGameView
{
    /// <summary>A view of the game <paramref name="engine"/> runs; it reads the game's current objects on every call, so it
    /// is made after the engine's boot and used while that engine is the current one.</summary>
    static IGameView Of(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return new GameView();
    }

    /// <summary>Blades the shop sells, read from its content (0 without it).</summary>
    static int ShopSize(Engine engine) => engine.Resources.TryLoad<GameObject>("Common/Inventory")?.GetComponent<Inventory>()?.items.Length ?? 0;

    static Engine Boot(GameBootOptions options) => GameBoot.Start(options);
    /// <summary>Builds the first frame's screens and warms physics up while a window opens.</summary>
    static void Prebuild(Engine engine) => GameBoot.Prebuild(engine);
    static ContentCheckResult CheckContent(string contentDir) => ContentChecker.Check(contentDir, GameBoot.Assemblies);
    static string GameVersion => ReplayProbe.GameVersion;
    static byte[] ContentHash(string contentDir) => ReplayProbe.ContentHash(contentDir);
    /// <summary>Every game sound event with how often it started in this engine's run.</summary>
    static Dictionary<string, int> SoundCounts() => SoundLog.Counts(GameSounds.All);
    /// <summary>Makes the music loops ahead, so an offline render does not depend on when they would be made.</summary>
    static void PrepareMusic() => GameSounds.PrepareMusic();
    /// <summary>The player chose low graphics.</summary>
    static bool GraphicsLow => GameSettings.Graphics == GameSettings.GraphicsChoice.Low;

    /// <summary>Starts recording <paramref name="engine"/>'s run from the preferences its store opened with.</summary>
    static ReplayRecorder Record(Engine engine, string contentDir, int seed, string how) =>
        new(engine, contentDir, seed, ReplayRecorder.ReadPrefs(engine), how);
    /// <summary>The running score of the game on screen (it is not kept in the saves).</summary>
    static int RunningScore => PlayerStats.current.IsAlive() ? PlayerStats.current!.Score : 0;
    /// <summary>
    /// A game started again in the same window (after a replay) goes on from <paramref name="runningScore"/>, and its
    /// recording starts from it too, so a replay of it plays the same.
    /// </summary>
    static ReplayRecorder RecordGoingOn(Engine engine, string contentDir, int seed, string how, int runningScore)
    {
        PlayerStats.CarryScore(runningScore);
        return new(engine, contentDir, seed, PlayerStats.WithRunningScore(ReplayRecorder.ReadPrefs(engine), runningScore), how);
    }
    /// <summary>Throws <see cref="ReplayFormatException"/> for a file that is no replay this game can read.</summary>
    static ReplayFile LoadReplay(string path) => ReplayFile.Load(path);
    static ReplayPlayer PlayReplay(Engine engine, ReplayFile file) => new(engine, file);
    /// <summary>The result screen's REPLAY button asks <paramref name="replay"/> to show the level again.</summary>
    static void OfferLevelReplay(Engine engine, ILevelReplay replay) => engine.Services.Set(replay);

    // The flow and its screens.
    bool HasScreens { get; }
    bool AtMenu { get; }
    bool InLevel { get; }
    /// <summary>The screens wait for a press (the result screen's restart); null without screens.</summary>
    bool? WaitAction { get; }
    /// <summary>The level that ended was lost.</summary>
    bool LevelLost { get; }
    string FlowState { get; }
    /// <summary>The root of a screen, null when the game has none.</summary>
    GameObject? Screen(GameScreen screen);
    void Play();
    void OpenShop();
    void Restart();
    /// <summary>The shop entry's press: chooses the blade, buying it when it is not owned.</summary>
    void ShopEntry(int item);
    /// <summary>The shop's close: the chosen blade in hand, the menu back.</summary>
    void CloseShop();
    /// <summary>Highest local height of a celebration's confetti piece now flying; negative infinity when none.</summary>
    float ConfettiTop { get; }

    // The blade.
    bool HasBlade { get; }
    /// <summary>Changes whenever the level's blade is another one.</summary>
    int BladeNumber { get; }
    bool BladeReady { get; }
    bool BladeBroken { get; }
    bool BladeInputBlocked { get; }
    /// <summary>The blade's speed downwards, world units a second.</summary>
    float BladeDescent { get; }
    /// <summary>World height of the bottom of the blade's contact sensor (the blade's root when it has none).</summary>
    float BladeContactBottom { get; }
    BladeFireState Fire { get; }
    /// <summary>The screen box of the blade's skin (pixels: left, top, right, bottom; zeros when off screen or no blade).</summary>
    float[] BladeOnScreen();

    // The tower.
    float TowerYaw { get; }
    /// <summary>The block the blade meets next; false when the tower has none.</summary>
    bool TopBlock(out TopBlockState block);
    /// <summary>Fills <paramref name="ranges"/> with the top block's steel yaw ranges (degrees, low to high).</summary>
    void TopBlockSteel(List<Vector2> ranges);
    /// <summary>Objects of the current level: the tower with its blocks, its core, the blade and its sweeper.</summary>
    int LevelObjectCount { get; }

    // Progress and the shop.
    int Money { get; }
    int Level { get; }
    int Best { get; }
    int BladesOwned { get; }
    string TowerPath { get; }
    /// <summary>Shop entries; 0 without a shop.</summary>
    int ShopCount { get; }
    bool Owned(int item);
    int Price(int item);
    /// <summary>The shop entry in hand, -1 without a shop.</summary>
    int Chosen { get; }
    /// <summary>The shop name of the blade in hand ("" without one).</summary>
    string ChosenName { get; }
    /// <summary>Puts a shop entry in hand for this run only: owned, but the saves never hear of it.</summary>
    void ChooseForRun(int item);
    /// <summary>Moves the level counter on as a win does, so the restart builds the next level.</summary>
    void SkipLevel();

    /// <summary>Each cut.</summary>
    event Action Sliced;
    event Action LevelCompleted;
    event Action LevelFailed;
    event Action LevelStarted;
    /// <summary>The blade met steel outside fire mode (which cuts it anyway).</summary>
    event Action SteelMet;
}
