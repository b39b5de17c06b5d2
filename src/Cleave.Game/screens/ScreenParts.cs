using System.Collections;
using System.Numerics;
using Cleave.Platform;

namespace Cleave.Game;

/// <summary>Switches a screen's content on and off (bound to its CanvasControl events) and tints its accents for the world.</summary>
internal class CanvasSwitch : Component
{
    public GameObject? content;
    public Image[] accents = Array.Empty<Image>();

    public void Show(bool on)
    {
        if (on) ApplyPalette();
        content?.SetActive(on);
    }

    void ApplyPalette()
    {
        var world = LevelController.current.IsAlive() ? LevelController.current!.GetCurrentWorldName() : "0";
        var accent = ScreenPalette.Accent(world);
        foreach (var img in accents)
            if (img.IsAlive()) img.color = accent;
    }
}

/// <summary>The screens' colours: dark panels, white labels, one accent per world.</summary>
internal static class ScreenPalette
{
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

    static readonly Color[] Confetti0 = { Color.FromHex("#ffc83d"), Color.FromHex("#ff8a1e"), Color.FromHex("#ff4d6d"), Color.FromHex("#fff4d6"), Color.FromHex("#5fe08a") };
    static readonly Color[] Confetti1 = { Color.FromHex("#1fe0d0"), Color.FromHex("#7ff7ff"), Color.FromHex("#ffffff"), Color.FromHex("#ffd23f"), Color.FromHex("#4da3ff") };
    static readonly Color[] Confetti2 = { Color.FromHex("#ff5fa2"), Color.FromHex("#ffb3dc"), Color.FromHex("#8fe3ff"), Color.FromHex("#fff07a"), Color.FromHex("#b28dff") };

    /// <summary>The world's entry in the live world table, when there is one.</summary>
    static WorldData? Authored(string world)
    {
        var lc = LevelController.current;
        if (!lc.IsAlive()) return null;
        foreach (var w in lc!.levels)
            if (w is not null && string.Equals(w.world, world, StringComparison.Ordinal)) return w;
        return null;
    }

    public static Color Accent(string world) => Authored(world) is { } w ? w.accent : world switch
    {
        "1" => Color.FromHex("#1fa3a0"), // cool stone and teal
        "2" => Color.FromHex("#ff5fa2"), // candy and ice
        _ => Color.FromHex("#f08a24"),   // warm wood and cream
    };
}

/// <summary>Invokes its event once, a moment after it becomes active (the coin's launch).</summary>
internal class DelayedEvent : Component
{
    public float delay = 0.25f;
    public AuthoredEvent onTime = new();

    protected override void OnEnable() => StartCoroutine(Run());

    IEnumerator Run()
    {
        yield return new WaitForSeconds(delay);
        onTime.Invoke();
    }
}

/// <summary>Breathes its object's scale (the "tap to play" label).</summary>
internal class Pulse : Component
{
    public float amount = 0.06f;
    public float speed = 3f;
    float t;

    protected override void OnEnable() => t = 0;

    protected override void Update()
    {
        t += Time.unscaledDeltaTime;
        var s = 1f + amount * MathF.Sin(t * speed);
        transform.localScale = new Vector3(s, s, 1);
    }
}

/// <summary>Fits the money chip to its balance, so the coin always sits right before the number.</summary>
internal class MoneyChip : Component
{
    public const float Pad = 22;
    public const float Gap = 16;
    public const float MinWidth = 200;
    public const float Radius = 62;

    public RectTransform? panel;
    public Image? back;
    public Text? amount;
    public float coinSize = 84;
    string? shown;

    protected override void Awake() => CanvasManager.OnGameStarted += Prepare;

    protected override void OnDestroy() => CanvasManager.OnGameStarted -= Prepare;

    /// <summary>The panel pictures of the next two widths are made when a level starts, not when it pays.</summary>
    void Prepare()
    {
        if (panel is null) return;
        var size = panel.sizeDelta;
        for (var k = 1; k <= 2; k++) ScreenArt.Rounded(new Vector2(size.X + 20f * k, size.Y), Radius);
    }

    protected override void LateUpdate()
    {
        if (amount is null || panel is null || ReferenceEquals(amount.text, shown)) return;
        shown = amount.text;
        // Steps of 20 keep the number of panel pictures small.
        var width = MathF.Ceiling(MathF.Max(MinWidth, Pad + coinSize + Gap + amount.preferredWidth + Pad + 8) / 20f) * 20f;
        if (width == panel.sizeDelta.X) return;
        panel.sizeDelta = new Vector2(width, panel.sizeDelta.Y);
        if (back is not null) back.texture = ScreenArt.Rounded(panel.sizeDelta, Radius);
    }
}
