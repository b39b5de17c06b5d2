/*
 * Show stores the level number and paints the cell from its arguments; Press later hands that
 * stored number to the current level map, so Show must run before a press means anything.
 */
using System.Globalization;
using Cleave.Game.Progress;
using Cleave.Platform.Core;
using Cleave.Platform.Rendering;
using Cleave.Platform.UI;

namespace Cleave.Game.Screens;

/// <summary>One reached level on the level map: its number and stars; a press plays it.</summary>
internal class LevelMapCell : Component
{
    public int level;
    public Text? number;
    public Image? back;
    public Image? stripe;
    public Image[] stars = Array.Empty<Image>();

    public void Show(int n, int earned, Color accent, bool next, bool newest)
    {
        level = n;
        if (number is not null) number.text = n.ToString(CultureInfo.InvariantCulture);
        if (stripe is not null) stripe.color = accent;
        // next wins over newest: a cell that is both gets the accent at 0.55 alpha.
        if (back is not null) back.color = next ? accent with { a = 0.55f } : newest ? ScreenPalette.Card : ScreenPalette.Card with { a = 0.9f };
        // The order ties stars[0] to the win, stars[1] to no steel and stars[2] to fire.
        int[] bits = { LevelStars.Win, LevelStars.NoSteel, LevelStars.Fire };
        for (var i = 0; i < stars.Length && i < bits.Length; i++)
            stars[i].color = (earned & bits[i]) != 0 ? ResultStars.Lit : ResultStars.Dim;
    }

    public void Press() => CanvasLevelMap.current?.Pick(level);
}
