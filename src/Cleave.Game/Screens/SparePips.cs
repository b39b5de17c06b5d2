using System.Numerics;
using Cleave.Game.Blades;
using Cleave.Game.Towers;
using Cleave.Platform.Core;
using Cleave.Platform.Rendering;
using Cleave.Platform.UI;

namespace Cleave.Game.Screens;

/// <summary>
/// The blade's spare power as pips: one per steel face it can still survive. A pip goes dark with the clank of a
/// steel hit (it flares as it goes), all go dark when the fire meter runs empty (which takes the spare power), and
/// in fire mode they burn in the fire's colour: steel is cut while the charge lasts.
/// </summary>
internal class SparePips : Component
{
    /// <summary>The pips, left to right; more than the blade has are hidden.</summary>
    public Image[] pips = Array.Empty<Image>();
    public Color lit = ScreenPalette.Label;
    public Color dark = new(0.2f, 0.23f, 0.3f, 0.85f);
    public Color fireColor = ScreenPalette.Fire;
    public Color flashColor = new(1f, 0.35f, 0.2f, 1f);
    public float flashTime = 0.45f;

    [NotCopied] Blade? shown;
    [NotCopied] int max;
    [NotCopied] int flashing = -1;
    [NotCopied] float flash;

    /// <summary>How many pips are lit (the spare power, at most the pips there are).</summary>
    public int Lit { get; private set; }
    /// <summary>How many pips the blade in hand shows.</summary>
    public int Shown => max;

    protected override void OnEnable() => ContactPoint.OnSteelHit += ContactPoint_OnSteelHit;
    protected override void OnDisable() => ContactPoint.OnSteelHit -= ContactPoint_OnSteelHit;

    /// <summary>The clank: the pip that goes dark flares first.</summary>
    void ContactPoint_OnSteelHit(Blade blade, Sliceable victim)
    {
        if (!ReferenceEquals(blade, shown) || blade.bladeFire is { state: 1 }) return;
        flashing = Math.Clamp(blade.bladePower, 0, Math.Max(0, max - 1));
        flash = 1f;
    }

    protected override void Update()
    {
        var blade = TowerManager.current.IsAlive() ? TowerManager.current!.bladeScript : null;
        if (!blade.IsAlive()) blade = null;
        var fire = blade?.bladeFire is { state: 1 };
        if (!ReferenceEquals(blade, shown))
        {
            shown = blade;
            // A new blade comes with its full spare power, before play can spend any.
            max = blade is null ? 0 : Math.Min(pips.Length, Math.Max(0, blade.bladePower));
            flashing = -1;
        }
        var power = blade is null ? 0 : fire ? max : Math.Clamp(blade.bladePower, 0, max);
        Lit = power;
        flash = MathF.Max(0f, flash - Time.unscaledDeltaTime / MathF.Max(0.01f, flashTime));
        for (var i = 0; i < pips.Length; i++)
        {
            var p = pips[i];
            if (p is null) continue;
            p.gameObject.SetActive(i < max);
            if (i >= max) continue;
            var c = i < power ? fire ? fireColor : lit : dark;
            var s = 1f;
            if (i == flashing && flash > 0f)
            {
                c = Color.Lerp(c, flashColor, flash);
                s = 1f + 0.6f * flash;
            }
            p.color = c;
            p.transform.localScale = new Vector3(s, s, 1f);
        }
    }
}
