using Cleave.Game.Blades;
using Cleave.Game.Screens;
using Cleave.Game.Towers;
using Cleave.Platform.Audio;
using Cleave.Platform.Core;
using Cleave.Platform.Inputs;

namespace Cleave.Game.Flow;

/// <summary>
/// Pause during play: Escape, P, the pad's Start or the window losing the focus stop the game (time scale 0, sound
/// held) and show the pause screen; RESUME (or the same keys) goes on, MENU leaves the level the way a restart
/// does. Only a level in play pauses: not the menu, not the seconds after the level's end, not the result.
/// It also hands the pad's A button and trigger to the blade during play and to the screens otherwise.
/// </summary>
internal class PauseControl : Component
{
    public static PauseControl? current;
    public static bool IsPaused => current.IsAlive() && current!.paused;

    public bool paused;
    float timeScaleBefore = 1f;
    Blade? heldBlade;
    /// <summary>After RESUME the blade waits for the pointer to be lifted, so the release on the button is not a cut.</summary>
    bool waitForRelease;

    protected override void Awake() => current = this;

    protected override void Start()
    {
        CanvasControl.Find(ScreenTemplates.Pause);
        CanvasControl.Find(ScreenTemplates.Settings);
        CanvasControl.Find(ScreenTemplates.Hints);
        CanvasControl.Find(CanvasLevelMap.Name);
    }

    static Blade? BladeInPlay()
    {
        if (CanvasManager.gameState != GameState.Game) return null;
        var blade = TowerManager.current.IsAlive() ? TowerManager.current!.bladeScript : null;
        return blade.IsAlive() && !blade!.bladeBreak ? blade : null;
    }

    protected override void Update()
    {
        var blade = BladeInPlay();
        var toggle = Input.GetKeyDown(Key.Escape) || Input.GetKeyDown(Key.P) || Input.GetKeyDown(Key.PadStart);
        if (paused)
        {
            if (blade is null || !ReferenceEquals(blade, heldBlade)) Forget();
            else if (toggle) Resume();
        }
        else if (blade is { blockInput: false } && (toggle || Engine.Current.Input.focusLostThisFrame))
        {
            Pause(blade);
        }
        if (waitForRelease && !paused && Input.touchCount == 0)
        {
            waitForRelease = false;
            if (heldBlade.IsAlive() && !heldBlade!.bladeBreak) heldBlade.blockInput = false;
            heldBlade = null;
        }
        Engine.Current.Input.padHoldsTouch = !paused && BladeInPlay() is { blockInput: false };
    }

    public void Pause(Blade blade)
    {
        if (paused) return;
        paused = true;
        heldBlade = blade;
        waitForRelease = false;
        // A press in progress ends here, so the blade does not keep going down after the pause.
        if (blade.pressed) blade.Press(TouchPhase.Ended);
        blade.blockInput = true;
        timeScaleBefore = Time.timeScale > 0 ? Time.timeScale : 1f;
        Time.timeScale = 0f;
        AudioListener.pause = true;
        CanvasControl.Find(ScreenTemplates.Pause)?.CanvasOn();
    }

    public void Resume()
    {
        if (!paused) return;
        paused = false;
        Time.timeScale = timeScaleBefore;
        AudioListener.pause = false;
        CanvasControl.Find(ScreenTemplates.Pause)?.CanvasOff();
        waitForRelease = true;
    }

    /// <summary>MENU: the level ends as a restart ends it (no payout, no result screen), and the menu shows.</summary>
    public void LeaveToMenu()
    {
        if (!paused) return;
        Resume();
        waitForRelease = false;
        heldBlade = null;
        CanvasManager.current?.LeaveLevel();
    }

    /// <summary>The level went away under the pause (a restart): nothing is left held.</summary>
    void Forget()
    {
        paused = false;
        heldBlade = null;
        waitForRelease = false;
        AudioListener.pause = false;
        CanvasControl.Find(ScreenTemplates.Pause)?.CanvasOff();
    }
}
