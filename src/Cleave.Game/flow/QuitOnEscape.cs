using Cleave.Platform;

namespace Cleave.Game;

/// <summary>Escape leaves the game from the main menu (during play it does nothing, so a level is never lost to a stray key).</summary>
public class QuitOnEscape : Component
{
    protected override void Update()
    {
        if (!Input.GetKeyDown(Key.Escape)) return;
        if (CanvasManager.current.IsAlive() && CanvasManager.gameState == GameState.MainMenu) Application.Quit();
    }
}
