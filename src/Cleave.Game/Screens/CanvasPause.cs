/*
 * Hands both button presses to the current PauseControl; without one, a press does nothing.
 */
using Cleave.Game.Flow;
using Cleave.Platform.Core;

namespace Cleave.Game.Screens;

/// <summary>The pause screen's two buttons.</summary>
internal class CanvasPause : Component
{
    public void ResumeButton() => PauseControl.current?.Resume();

    public void MenuButton() => PauseControl.current?.LeaveToMenu();
}
