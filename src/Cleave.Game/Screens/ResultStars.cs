using Cleave.Game.Flow;
using Cleave.Game.Progress;
using Cleave.Platform.Core;
using Cleave.Platform.Rendering;
using Cleave.Platform.UI;

namespace Cleave.Game.Screens;

/// <summary>
/// On the complete panel: the three stars of the run (lit, or dim when missed), and the moment the last authored
/// level is behind the player.
/// </summary>
internal class ResultStars : Component
{
    public Image[] stars = Array.Empty<Image>();
    public Text[] captions = Array.Empty<Text>();
    public GameObject? title;
    public GameObject? cleared;

    public static readonly Color Lit = ScreenPalette.Gold;
    public static readonly Color Dim = new(1f, 1f, 1f, 0.18f);

    protected override void OnEnable()
    {
        var earned = LevelStars.lastEarned;
        int[] bits = { LevelStars.Win, LevelStars.NoSteel, LevelStars.Fire };
        for (var i = 0; i < stars.Length && i < bits.Length; i++)
        {
            var on = (earned & bits[i]) != 0;
            if (stars[i].IsAlive()) stars[i].color = on ? Lit : Dim;
            if (i < captions.Length && captions[i].IsAlive()) captions[i].color = on ? ScreenPalette.Label : ScreenPalette.Muted with { a = 0.6f };
        }
        var lc = LevelController.current;
        var done = lc.IsAlive() && lc!.Endless && lc.replayLevel == 0 && LevelStars.lastLevel == lc.AuthoredLevels()
            && lc.currentLevel == lc.AuthoredLevels() + 1;
        cleared?.SetActive(done);
        title?.SetActive(!done);
    }
}
