using Cleave.Game.Progress;
using Cleave.Game.Screens;
using Cleave.Platform.Core;
using Cleave.Platform.Inputs;

namespace Cleave.Game.Flow;

/// <summary>Escape leaves the game from the main menu (during play it does nothing, so a level is never lost to a stray key).</summary>
internal class QuitOnEscape : Component
{
    protected override void Update()
    {
        if (!Input.GetKeyDown(Key.Escape)) return;
        // The settings screen takes its own Escape (back to the menu), also in the frame it closed.
        if (CanvasControl.IsOn(ScreenTemplates.Settings) || CanvasControl.IsOn(CanvasLevelMap.Name) || CanvasSettings.closedAtFrame == Time.frameCount) return;
        // In the shop Escape backs out as CLOSE does; a player expects that, not the game closing under them.
        if (CanvasControl.IsOn("CanvasInventory") && GameObject.FindObjectOfType<CanvasInventory>() is { } shop)
        {
            shop.CloseButton();
            return;
        }
        if (CanvasManager.current.IsAlive() && CanvasManager.gameState == GameState.MainMenu) Application.Quit();
    }
}
