using System.Numerics;
using Cleave.Game.Flow;
using Cleave.Game.Towers;
using Cleave.Platform.Core;
using Cleave.Platform.Mathx;
using Cleave.Platform.UI;

namespace Cleave.Game.Screens;

/// <summary>
/// The world's name over the menu when the player arrives in a world (or in the generated levels): it pops in,
/// stays a moment and fades. It takes no pointer events, so a tap through it still plays.
/// </summary>
internal class WorldBanner : Component
{
    public GameObject? panel;
    public Text? caption;
    public Text? title;
    public Image? back;
    public float seconds = 2.6f;

    /// <summary>The world whose banner was shown last in this run; the first menu of a run shows one too.</summary>
    public static string? lastShown;
    float t = -1f;

    protected override void OnEnable()
    {
        var lc = LevelController.current;
        panel?.SetActive(false);
        // The screen's activation at its creation comes before any tower; the banner waits for the menu proper.
        if (!lc.IsAlive() || lc!.levels.Length == 0 || !TowerManager.current.IsAlive()) return;
        // Generated levels in a world's look are another place than the authored world.
        var key = (lc.generated > 0 ? "endless " : "") + lc.GetCurrentWorldName();
        if (key == lastShown) return;
        lastShown = key;
        if (caption is not null)
            caption.text = lc.generated > 0 ? "ENDLESS LEVELS" : "WORLD " + (lc.world + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (title is not null)
        {
            title.text = lc.GetCurrentWorldTitle();
            title.color = ScreenPalette.Accent(lc.GetCurrentWorldName());
        }
        t = 0f;
        panel?.SetActive(true);
        Apply();
    }

    protected override void Update()
    {
        if (t < 0f) return;
        t += Time.unscaledDeltaTime;
        if (t >= seconds)
        {
            t = -1f;
            panel?.SetActive(false);
            return;
        }
        Apply();
    }

    void Apply()
    {
        if (panel is null) return;
        // A quick overshoot in, a fade over the last half second.
        var pop = t < 0.25f ? 0.6f + 0.5f * PortableMath.Sin(t / 0.25f * MathF.PI * 0.5f) * 1.1f : 1f + 0.1f * MathF.Max(0, 0.4f - (t - 0.25f)) ;
        panel.transform.localScale = new Vector3(MathF.Min(pop, 1.15f), MathF.Min(pop, 1.15f), 1);
        var alpha = Math.Clamp((seconds - t) / 0.5f, 0f, 1f);
        if (back is not null) back.color = back.color with { a = alpha };
        if (caption is not null) caption.color = caption.color with { a = alpha };
        if (title is not null) title.color = title.color with { a = alpha };
    }
}
