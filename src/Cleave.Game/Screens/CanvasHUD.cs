using System.Globalization;
using Cleave.Game.Blades;
using Cleave.Game.Flow;
using Cleave.Game.Towers;
using Cleave.Platform.Core;

namespace Cleave.Game.Screens;

/// <summary>The in-game display: level number, running score, level progress bar and the fire indicator.</summary>
internal class CanvasHUD : Component
{
    public static CanvasHUD? current;

    public GameObject? fireProgressBar;
    public CanvasTextGroup? levelCountText;
    public CanvasTextGroup? scoreCountText;
    /// <summary>The name of the world the level plays in.</summary>
    public CanvasTextGroup? worldNameText;
    public ProgressBar? progressBar;
    public BladeFire? bladeFire;
    public bool firstStart = true;

    protected override void Awake() => current = this;

    protected override void OnEnable()
    {
        BladeFire.OnShowIndicator += BladeFire_OnShowIndicator;
        ResetValues();
    }

    protected override void OnDisable() => BladeFire.OnShowIndicator -= BladeFire_OnShowIndicator;

    protected override void Start()
    {
        levelCountText?.Set(CurrentLevel());
        worldNameText?.Set(WorldName());
        scoreCountText?.Set("0");
        ResetValues();
    }

    // The level being played: the counter's, or a reached one played again from the level map.
    static string CurrentLevel() =>
        LevelController.current.IsAlive() ? LevelController.current!.PlayingLevel.ToString(CultureInfo.InvariantCulture) : "1";

    static string WorldName() =>
        LevelController.current.IsAlive() && LevelController.current!.levels.Length > 0 ? LevelController.current.GetCurrentWorldTitle() : "";

    void ResetValues()
    {
        // The screen's first activation comes with its creation, before any tower exists.
        if (firstStart)
        {
            firstStart = false;
            return;
        }
        scoreCountText?.Set("0");
        levelCountText?.Set(CurrentLevel());
        worldNameText?.Set(WorldName());
        fireProgressBar?.SetActive(false);
        if (progressBar.IsAlive() && TowerManager.current.IsAlive())
            progressBar!.SetLevelsValues(TowerManager.current!.GetTowerLenght());
    }

    public void SetScore(int levelCount, int totalCount)
    {
        scoreCountText?.Set(totalCount.ToString(CultureInfo.InvariantCulture));
        progressBar?.Set(levelCount);
    }

    void BladeFire_OnShowIndicator(bool obj, BladeFire bf)
    {
        bladeFire = bf;
        fireProgressBar?.SetActive(obj);
    }

    public float GetProgresBarData() => progressBar.IsAlive() ? progressBar!.GetProgress() : 0f;
}
