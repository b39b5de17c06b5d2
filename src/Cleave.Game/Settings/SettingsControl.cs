using Cleave.Platform.Core;
using Cleave.Platform.Inputs;

namespace Cleave.Game.Settings;

/// <summary>
/// Applies the settings once the game's own start-up values are in (the frame rate among them), follows the
/// display's rate when the cap is "display", and takes the desktop keys: M mutes, F11 and Alt+Enter switch full screen.
/// </summary>
internal class SettingsControl : Component
{
    int lastDisplayRate = -1;

    protected override void Start() => GameSettings.Apply();

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.M)) GameSettings.Muted = !GameSettings.Muted;
        if (Input.GetKeyDown(Key.F11) || (Input.GetKeyDown(Key.Enter) && Input.GetKey(Key.Alt))) GameSettings.ToggleFullscreen();
        var rate = WindowRequest.displayRefreshRate;
        if (rate != lastDisplayRate)
        {
            lastDisplayRate = rate;
            if (GameSettings.FrameRate == 0) GameSettings.Apply();
        }
    }
}
