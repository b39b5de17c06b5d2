using Cleave.Platform.Core;

namespace Cleave.Game.Screens;

/// <summary>On the menu's gear button.</summary>
internal class SettingsOpener : Component
{
    public void Open() => CanvasSettings.Open();
}
