/*
 * Holds the fixed interface colours and picks the colours that vary by world. Accent and Confetti
 * both ask Authored for the world's entry in the current LevelController first, and fall back to
 * built-in colours chosen by the world's id. The answer can therefore change once a controller is
 * live, so a colour taken while a template is being built may be the fallback.
 */
using Cleave.Game.Flow;
using Cleave.Platform.Core;
using Cleave.Platform.Rendering;

namespace Cleave.Game.Screens;

/// <summary>The screens' colours: dark panels, white labels, one accent per world.</summary>
internal static class ScreenPalette
{
    /// <summary>
    /// The last two hex digits are alpha: e6 is 230 of 255, about 90% opaque. PanelSolid is the
    /// same colour without the see-through.
    /// </summary>
    public static readonly Color Panel = Color.FromHex("#1d2433e6");
    public static readonly Color PanelSolid = Color.FromHex("#1d2433");
    public static readonly Color Card = Color.FromHex("#2c3650");
    public static readonly Color Chip = Color.FromHex("#2c3650f0");
    public static readonly Color Label = Color.white;
    public static readonly Color Muted = Color.FromHex("#c7cfdf");
    public static readonly Color Gold = Color.FromHex("#ffc83d");
    public static readonly Color Good = Color.FromHex("#3ccf6e");
    public static readonly Color Bad = Color.FromHex("#ff4d4d");
    public static readonly Color Fire = Color.FromHex("#ff7a1a");
    public static readonly Color Blank = new(0, 0, 0, 0);

    /// <summary>The world's bright colours, for confetti (shared arrays: read, never written).</summary>
    public static Color[] Confetti(string world) => Authored(world) is { confetti.Length: > 0 } w ? w.confetti : world switch
    {
        "1" => Confetti1,
        "2" => Confetti2,
        _ => Confetti0,
    };

    /// <summary>
    /// Also serves world "0" and any unknown id. Kept in fields so that repeated calls return the
    /// same array instead of building a new one.
    /// </summary>
    static readonly Color[] Confetti0 = { Color.FromHex("#ffc83d"), Color.FromHex("#ff8a1e"), Color.FromHex("#ff4d6d"), Color.FromHex("#fff4d6"), Color.FromHex("#5fe08a") };
    static readonly Color[] Confetti1 = { Color.FromHex("#1fe0d0"), Color.FromHex("#7ff7ff"), Color.FromHex("#ffffff"), Color.FromHex("#ffd23f"), Color.FromHex("#4da3ff") };
    static readonly Color[] Confetti2 = { Color.FromHex("#ff5fa2"), Color.FromHex("#ffb3dc"), Color.FromHex("#8fe3ff"), Color.FromHex("#fff07a"), Color.FromHex("#b28dff") };

    /// <summary>The world's entry in the live world table, when there is one.</summary>
    static WorldData? Authored(string world)
    {
        var lc = LevelController.current;
        // Covers both no controller and one that has been destroyed, so callers get their
        // fallback.
        if (!lc.IsAlive()) return null;
        foreach (var w in lc!.levels)
            if (w is not null && string.Equals(w.world, world, StringComparison.Ordinal)) return w;
        // An unlisted world gives null; with duplicate ids the first entry wins.
        return null;
    }

    /// <summary>
    /// An authored entry's accent is used as it stands, whereas Confetti also requires a non-empty
    /// array before it prefers the entry.
    /// </summary>
    public static Color Accent(string world) => Authored(world) is { } w ? w.accent : world switch
    {
        "1" => Color.FromHex("#1fa3a0"), // cool stone and teal
        "2" => Color.FromHex("#ff5fa2"), // candy and ice
        _ => Color.FromHex("#f08a24"),   // warm wood and cream
    };
}
