using System.Numerics;
using Cleave.Game.Flow;
using Cleave.Platform.Core;
using Cleave.Platform.UI;

namespace Cleave.Game.Screens;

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
