using System.Globalization;
using System.Numerics;
using Cleave.Platform;
using static Cleave.Game.ScreenBlocks;

namespace Cleave.Game;

/// <summary>The pause screen's two buttons.</summary>
internal class CanvasPause : Component
{
    public void ResumeButton() => PauseControl.current?.Resume();

    public void MenuButton() => PauseControl.current?.LeaveToMenu();
}
