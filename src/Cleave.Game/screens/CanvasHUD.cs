/*
 * Shows the level number, world name, score, tower progress and fire meter during play. CanvasHUD
 * fills its texts from LevelController, sizes the ProgressBar from the current tower and receives
 * new counts through SetScore. BladeFire's static event hands it the blade and switches the fire
 * indicator. ProgressBarRadial copies that blade when enabled, then polls its state and value
 * every frame to drive one FillStruc per state.
 */
using System.Globalization;
using System.Numerics;
using Cleave.Platform;

namespace Cleave.Game;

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
        // The event is static, so OnDisable must remove this handler; otherwise a hidden screen
        // would still be called, and each new activation would add a second subscription.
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

    /// <summary>
    /// The length check matters because the title is looked up by world index, which an empty table
    /// cannot satisfy.
    /// </summary>
    static string WorldName() =>
        LevelController.current.IsAlive() && LevelController.current!.levels.Length > 0 ? LevelController.current.GetCurrentWorldTitle() : "";

    void ResetValues()
    {
        // The screen's first activation comes with its creation, before any tower exists.
        if (firstStart)
        {
            // The first OnEnable only clears this flag; Start then calls ResetValues again and
            // gets the full reset. Later activations reset straight from OnEnable.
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

    /// <summary>
    /// The two counts are independent: levelCount moves the bar, while totalCount is the number
    /// shown.
    /// </summary>
    public void SetScore(int levelCount, int totalCount)
    {
        scoreCountText?.Set(totalCount.ToString(CultureInfo.InvariantCulture));
        progressBar?.Set(levelCount);
    }

    void BladeFire_OnShowIndicator(bool obj, BladeFire bf)
    {
        // Stored before the indicator is switched on, because a ProgressBarRadial enabled by that
        // call reads this field in its OnEnable.
        bladeFire = bf;
        fireProgressBar?.SetActive(obj);
    }

    public float GetProgresBarData() => progressBar.IsAlive() ? progressBar!.GetProgress() : 0f;
}

/// <summary>A bar whose fill's horizontal scale is the fraction of the level cut; it may pass 1.</summary>
internal class ProgressBar : Component
{
    public Transform? fill;
    public Vector3 startScale;
    public Vector3 currentScale;
    public float fullValue;
    public float stepValue;
    public float currentValue;
    public float currentCount;
    public bool initialized;

    protected override void Start()
    {
        // The authored scale is captured before the fill is emptied, since Set reuses its Y and Z
        // and changes only X.
        startScale = fill!.localScale;
        currentScale = new Vector3(0, startScale.Y, startScale.Z);
        fill.localScale = currentScale;
        initialized = true;
    }

    protected override void OnDisable()
    {
        // Before Start has run, currentScale may still be all zeros; writing it would flatten the
        // fill, and Start would then capture that as the authored scale.
        if (!initialized || fill is null) return;
        currentScale.X = 0;
        fill.localScale = currentScale;
    }

    /// <summary>
    /// Sets the share of one count without redrawing the fill. The length must be above zero, as it
    /// is the divisor.
    /// </summary>
    public void SetLevelsValues(int lenght)
    {
        fullValue = lenght;
        stepValue = 1f / lenght;
    }

    public void Set(int value)
    {
        currentCount = value;
        // For a tower of 40 the step is 0.025, so a count of 10 gives 0.25 and 44 gives 1.1;
        // nothing clamps it.
        currentValue = stepValue * value;
        currentScale = new Vector3(currentValue, startScale.Y, startScale.Z);
        if (fill is not null) fill.localScale = currentScale;
    }

    /// <summary>
    /// Read from the drawn scale, so it returns to 0 when OnDisable empties the bar, although
    /// currentValue keeps its last number.
    /// </summary>
    public float GetProgress() => currentScale.X;
}

/// <summary>One fill of the radial fire indicator, with its optional warning.</summary>
[DataRecord]
internal sealed class FillStruc
{
    public GameObject? fill;
    public Image? fillImage;
    public float warningAmount;
    public GameObject? warning;
    public bool warningEnabled;

    public void Disable()
    {
        if (fillImage is not null) fillImage.fillAmount = 0f;
        fill?.SetActive(false);
        // Rearms the warning, so it can show again the next time this fill is used.
        warningEnabled = false;
        if (warning.IsAlive()) warning!.SetActive(false);
    }

    public void Enable() => fill?.SetActive(true);

    public void SetAmount(float amount)
    {
        // The warning fires as the amount falls to the threshold: with warningAmount 0.3, 0.5
        // shows nothing, 0.25 shows it, and a rise back to 0.6 leaves it on.
        if (fillImage is not null) fillImage.fillAmount = amount;
        // Latched: the warning stays until the next Disable.
        if (warning.IsAlive() && !warningEnabled && amount <= warningAmount)
        {
            warningEnabled = true;
            warning!.SetActive(true);
        }
    }
}

/// <summary>The fire meter as a radial fill: one fill per fire state.</summary>
internal class ProgressBarRadial : Component
{
    public FillStruc[] fill = Array.Empty<FillStruc>();
    public int state;
    /// <summary>
    /// Starts at -1, which matches no index, so the first valid state always counts as a change and
    /// enables its fill.
    /// </summary>
    public int lastState = -1;
    public float value;
    public CanvasHUD? canvasHUD;
    public BladeFire? bladeFire;

    protected override void OnEnable()
    {
        if (canvasHUD is not null) bladeFire = canvasHUD.bladeFire;
    }

    protected override void Start()
    {
        foreach (var f in fill) f.Disable();
    }

    protected override void Update()
    {
        if (!bladeFire.IsAlive()) return;
        state = bladeFire!.state;
        value = bladeFire.value;
        // The state is used as an index into fill. One outside the array leaves the last fill as
        // it was, and lastState too, so returning to that state needs no switch.
        if (state < 0 || state >= fill.Length) return;
        if (state != lastState)
        {
            // The old fill is disabled before the new one is enabled, which keeps one fill visible
            // and clears the old one's amount and warning.
            if (lastState >= 0 && lastState < fill.Length) fill[lastState].Disable();
            lastState = state;
            fill[state].Enable();
        }
        fill[state].SetAmount(value);
    }
}
