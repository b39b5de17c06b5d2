using Cleave.Game.Flow;
using Cleave.Platform.Core;
using Cleave.Platform.UI;

namespace Cleave.Game.Screens;

/// <summary>Switches a screen's content on and off (bound to its CanvasControl events) and tints its accents for the world.</summary>
internal class CanvasSwitch : Component
{
    public GameObject? content;
    public Image[] accents = Array.Empty<Image>();

    public void Show(bool on)
    {
        if (on) ApplyPalette();
        content?.SetActive(on);
    }

    void ApplyPalette()
    {
        var world = LevelController.current.IsAlive() ? LevelController.current!.GetCurrentWorldName() : "0";
        var accent = ScreenPalette.Accent(world);
        foreach (var img in accents)
            if (img.IsAlive()) img.color = accent;
    }
}
