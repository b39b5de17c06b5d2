/*
 * Labels are filled from the current LevelController whenever the component is enabled, and
 * Refresh can be called again if the level changes meanwhile.
 */
using System.Globalization;
using Cleave.Game.Flow;
using Cleave.Platform.Core;
using Cleave.Platform.UI;

namespace Cleave.Game.Screens;

/// <summary>On the menu: the number and the world of the level that "TAP TO PLAY" starts.</summary>
internal class MenuLevelInfo : Component
{
    public Text? level;
    public Text? world;

    protected override void OnEnable() => Refresh();

    public void Refresh()
    {
        var lc = LevelController.current;
        // With no live controller or an empty level list, both labels keep the text they had.
        if (!lc.IsAlive() || lc!.levels.Length == 0) return;
        var n = lc.PlayingLevel.ToString(CultureInfo.InvariantCulture);
        // replayLevel only picks the prefix; the number is PlayingLevel in both cases.
        if (level is not null) level.text = lc.replayLevel > 0 ? "REPLAY LEVEL " + n : "LEVEL " + n;
        if (world is not null)
        {
            world.text = lc.GetCurrentWorldTitle();
            world.color = ScreenPalette.Accent(lc.GetCurrentWorldName());
        }
    }

    public void OpenLevelMap() => CanvasLevelMap.Open();
}
