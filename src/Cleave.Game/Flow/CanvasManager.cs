/*
 * Drives the loop from menu to level to settlement and back to the menu. RestartGame tears down
 * the old tower and starts CreateTower, which either spawns the next tower at once or loads
 * another world's scene and leaves the spawning to OnSceneLoaded. PlayAction then starts play, and
 * the blade's static events report how it ended. Both endings run EnableRestartLoop, which pauses
 * twice on waitAction until RestartActionDone clears it, then calls RestartGame again.
 */
using System.Collections;
using Cleave.Game.Blades;
using Cleave.Game.Cameras;
using Cleave.Game.Progress;
using Cleave.Game.Towers;
using Cleave.Platform.Content;
using Cleave.Platform.Core;
using Cleave.Platform.Rendering;

namespace Cleave.Game.Flow;

/// <summary>
/// The game's spine: game state, the five screens, the current tower, the end-of-level sequence and
/// the restart with its detection of a change of world.
/// </summary>
internal class CanvasManager : Component
{
    public static CanvasManager? current;
    public static event Action? OnGameStarted;
    public static event Action? OnRestartButtonPress;
    public static event Action? OnRestartButtonPressStarted;
    public static GameState gameState;
    /// <summary>
    /// Outcome of the last ending, written by the two blade handlers; RestartGame leaves it as it
    /// is.
    /// </summary>
    public static bool isGameOver;

    public bool disableCanvases;
    public Camera? cameraMain;
    public CameraControl? cam;
    [Range(0, 60)]
    public float progressWindowDelay = 3f;
    public CanvasControl? canvasInput;
    public CanvasControl? canvasHUD;
    public CanvasControl? canvasMenu;
    public CanvasControl? canvasProgress;
    public CanvasControl? canvasCommon;
    public CanvasControl? canvasInventory;
    public CanvasControl? canvasLevelComplete;
    public GameObject? canvasIndicatorPrefab;
    public PlayerStats? playerStats;
    public TowerManager? tower;
    public string? newWorld;
    public string? oldWorld;
    /// <summary>
    /// Gate of EnableRestartLoop: the coroutine sets it and RestartActionDone clears it.
    /// </summary>
    public bool waitAction;
    /// <summary>
    /// True until CreateTower first runs; until then OnSceneLoaded spawns nothing.
    /// </summary>
    public bool firstStart = true;

    protected override void Awake()
    {
        current = this;
        DontDestroyOnLoad(gameObject);
    }

    /// <summary>
    /// The blade and scene events are static, so each subscription here needs its match in
    /// OnDisable, or a disabled manager would still be called.
    /// </summary>
    protected override void OnEnable()
    {
        Blade.OnGameOver += Blade_OnGameOver;
        Blade.OnComplete += Blade_OnComplete;
        SceneManager.sceneLoaded += OnSceneLoaded;
    }

    protected override void OnDisable()
    {
        Blade.OnGameOver -= Blade_OnGameOver;
        Blade.OnComplete -= Blade_OnComplete;
        SceneManager.sceneLoaded -= OnSceneLoaded;
    }

    protected override void Start()
    {
        CloseAllCanvas();
        var camObject = GameObject.FindWithTag("MainCamera");
        if (camObject is not null)
        {
            cameraMain = camObject.GetComponent<Camera>();
            cam = camObject.GetComponent<CameraControl>();
        }
        if (!disableCanvases)
        {
            canvasCommon = CreateCanvas("CanvasCommon");
            canvasMenu = CreateCanvas("CanvasMenu");
            canvasHUD = CreateCanvas("CanvasHUD");
            canvasProgress = CreateCanvas("CanvasProgress");
            canvasInventory = CreateCanvas("CanvasInventory");
        }
        RestartGame();
    }

    CanvasControl? CreateCanvas(string nm) => ReferenceManager.FindOrCreate(nm).GetComponent<CanvasControl>();

    void CloseAllCanvas()
    {
        if (canvasCommon is not null) canvasCommon.CanvasOff();
        if (canvasMenu is not null) canvasMenu.CanvasOff();
        if (canvasHUD is not null) canvasHUD.CanvasOff();
        if (canvasProgress is not null) canvasProgress.CanvasOff();
        if (canvasInventory is not null) canvasInventory.CanvasOff();
    }

    /// <summary>
    /// The order matters to subscribers: OnRestartButtonPressStarted fires while the screens are
    /// still as they were, OnRestartButtonPress once they have been switched off. The new tower
    /// comes later, from the coroutine.
    /// </summary>
    void RestartGame()
    {
        gameState = GameState.MainMenu;
        Time.timeScale = 1f;
        if (tower.IsAlive()) tower!.DestroyTower();
        playerStats!.Clear();
        OnRestartButtonPressStarted?.Invoke();
        CloseAllCanvas();
        OnRestartButtonPress?.Invoke();
        StartCoroutine(CreateTower());
    }

    IEnumerator CreateTower()
    {
        yield return new WaitForEndOfFrame();
        // A tower still alive at the end of the frame gets one more frame before its reference is
        // dropped.
        if (tower.IsAlive()) yield return null;
        tower = null;
        var levels = LevelController.current!;
        if (firstStart)
        {
            firstStart = false;
            oldWorld = levels.GetCurrentWorldName();
        }
        else
        {
            newWorld = levels.GetCurrentWorldName();
            // Going from world "0" to "1" loads the scene named "1" and stops here, since
            // OnSceneLoaded spawns the tower; spawning here too would make two. An unchanged name
            // skips the load.
            if (!string.Equals(newWorld, oldWorld, StringComparison.Ordinal))
            {
                oldWorld = newWorld;
                Instantiate(canvasIndicatorPrefab!);
                levels.LoadWorld();
                yield break;
            }
        }
        SpawnTowerAndMenu();
    }

    void OnSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        // The first tower belongs to CreateTower, so a scene loaded before it has run must not
        // spawn another.
        if (firstStart) return;
        SpawnTowerAndMenu();
    }

    void SpawnTowerAndMenu()
    {
        tower = Instantiate(Resources.Load(LevelController.current!.GetCurrentTowerPath())).GetComponent<TowerManager>();
        // With disableCanvases set, Start makes no screens, and the tower appears without a menu.
        if (canvasMenu.IsAlive())
        {
            canvasCommon!.CanvasOn();
            canvasMenu!.CanvasOn();
        }
    }

    public void PlayAction()
    {
        CloseAllCanvas();
        canvasHUD!.CanvasOn();
        // Set before the event, so its subscribers already see the Game state.
        gameState = GameState.Game;
        OnGameStarted?.Invoke();
    }

    public void OpenInventory(bool open)
    {
        if (open)
        {
            canvasMenu!.CanvasOff();
            canvasInventory!.CanvasOn();
        }
        else
        {
            canvasInventory!.CanvasOff();
            canvasMenu!.CanvasOn();
        }
    }

    public void RestartActionDone() => waitAction = false;

    public void RestartInGamePress() => StartCoroutine(EnableRestartLoop());

    /// <summary>
    /// Leaves a level in play for the menu through the restart, without its end: nothing is paid or reported, and
    /// the running score loses the left level's cuts again.
    /// </summary>
    public void LeaveLevel()
    {
        // With a score of 120, of which 20 came from this level, 100 remains. It must precede
        // RestartGame, which clears the stats.
        if (playerStats.IsAlive()) playerStats!.score -= playerStats.levelScore;
        RestartGame();
    }

    void Blade_OnGameOver()
    {
        isGameOver = true;
        LevelStars.lastEarned = 0;
        // A loss does not move the counter, so PlayingLevel is still the level just lost; 0 stands
        // for no controller.
        LevelStars.lastLevel = LevelController.current.IsAlive() ? LevelController.current!.PlayingLevel : 0;
        StartCoroutine(EnableRestartLoop());
    }

    /// <summary>Builds the level the level controller now points at, from the menu (the level map's choice).</summary>
    public void ChangeLevel()
    {
        if (gameState != GameState.MainMenu) return;
        RestartGame();
    }

    void Blade_OnComplete()
    {
        isGameOver = false;
        LevelController.current!.SetLevelComplete();
        // SetLevelComplete has already moved the position on, so the finished level is read from
        // lastPlayed: winning level 4 for the first time leaves lastPlayed at 4 and currentLevel
        // at 5.
        LevelStars.Record(LevelController.current.lastPlayed, tower.IsAlive() ? tower!.bladeScript : null);
        StartCoroutine(EnableRestartLoop());
    }

    IEnumerator EnableRestartLoop()
    {
        if (!isGameOver) canvasCommon!.CanvasOn();
        yield return new WaitForSeconds(progressWindowDelay);
        // Raised before Collect, so a RestartActionDone called from within it is not overwritten;
        // the gate is raised again before the progress screen for the same reason.
        waitAction = true;
        playerStats!.Collect(isGameOver);
        while (waitAction) yield return null;
        waitAction = true;
        canvasProgress!.CanvasOn();
        while (waitAction) yield return null;
        RestartGame();
    }
}
