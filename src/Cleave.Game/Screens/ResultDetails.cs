using System.Globalization;
using System.Numerics;
using Cleave.Game.Progress;
using Cleave.Platform.Core;
using Cleave.Platform.UI;

namespace Cleave.Game.Screens;

/// <summary>
/// What the result screen tells beside its panels: the coins a completed level earned and its cuts, or for a
/// lost level how far the player got (the progress bar as it stood at the break).
/// </summary>
internal class ResultDetails : Component
{
    public CanvasTextGroup? earned;
    public CanvasTextGroup? cuts;
    public Transform? reachedFill;
    public CanvasTextGroup? reached;
    /// <summary>The fill's full width in canvas units.</summary>
    public float reachedWidth = 700f;

    protected override void OnEnable()
    {
        var stats = PlayerStats.current;
        if (!stats.IsAlive()) return;
        var levelCuts = stats!.levelScore;
        earned?.Set("+" + levelCuts.ToString(CultureInfo.InvariantCulture));
        cuts?.Set(levelCuts.ToString(CultureInfo.InvariantCulture));
        var bar = CanvasHUD.current.IsAlive() ? CanvasHUD.current!.progressBar : null;
        var fraction = bar.IsAlive() ? bar!.GetProgress() : 0f;
        var blocks = bar.IsAlive() ? (int)bar!.fullValue : 0;
        if (reachedFill?.gameObject.GetComponent<RectTransform>() is { } rt)
            rt.sizeDelta = new Vector2(MathF.Max(0f, reachedWidth * Math.Clamp(fraction, 0f, 1f)), rt.sizeDelta.Y);
        reached?.Set(blocks > 0
            ? $"{levelCuts.ToString(CultureInfo.InvariantCulture)} / {blocks.ToString(CultureInfo.InvariantCulture)}"
            : levelCuts.ToString(CultureInfo.InvariantCulture));
    }
}
