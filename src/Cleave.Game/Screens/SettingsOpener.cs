using System.Globalization;
using System.Numerics;
using Cleave.Platform;
using static Cleave.Game.ScreenBlocks;

namespace Cleave.Game;

/// <summary>On the menu's gear button.</summary>
internal class SettingsOpener : Component
{
    public void Open() => CanvasSettings.Open();
}
