/*
 * Sets the price text, measures the text and image together, and moves both left by half of that
 * width.
 */
using System.Numerics;
using Cleave.Game.Screens;
using Cleave.Platform.Core;
using Cleave.Platform.UI;

namespace Cleave.Game.Screens;

/// <summary>A coin image beside a price; the pair is centred on its place after each new text.</summary>
internal class CanvasPriceItem : Component
{
    public RectTransform? img;
    public RectTransform? text;
    public CanvasTextGroup? textGroup;

    public void SetPriceText(string st)
    {
        Layout.Sync(img?.transform);
        Layout.Sync(text?.transform);
        textGroup?.Set(st);
        // The width is read after Set, so it belongs to the new text. Text 100 wide and a 60-wide
        // image at scale 0.5 give 130, so both move 65 left.
        var width = (textGroup?.GetTextWidth() ?? 0f);
        if (img is not null) width += img.rect.width * img.transform.localScale.X;
        var half = width * 0.5f;
        Shift(img, half);
        Shift(text, half);
    }

    static void Shift(RectTransform? rt, float half)
    {
        if (rt is null) return;
        var p = rt.transform.localPosition;
        rt.transform.localPosition = new Vector3(p.X - half, p.Y, 0);
    }
}
