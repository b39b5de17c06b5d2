/*
 * Lays out a fixed heads-up display for the benchmark scene that includes screens. Build creates
 * the canvas and hangs labels and boxes on it; Label and Box both go through Rect, which makes and
 * places the object, and then set only their own look. Box returns its image so that it can serve
 * as a parent or become a partly filled one.
 */
using System.Numerics;
using Cleave.Platform.Core;
using Cleave.Platform.UI;
using PColor = Cleave.Platform.Rendering.Color;

namespace Cleave.Bench;

/// <summary>The play screens as the design lays them out: level, score, progress bar, money, fire indicator.</summary>
static class BenchScreens
{
    public static void Build()
    {
        var canvas = new GameObject("CanvasHUD").AddComponent<Canvas>();
        var ink = new PColor(0.15f, 0.1f, 0.08f);
        Label(canvas, "Level", new Vector2(0, 1), new Vector2(160, -90), new Vector2(300, 100), "LEVEL 7", 56, ink, TextAnchor.MiddleLeft);
        // BenchScene.Animate finds this object by the name "Score" and rewrites its text, so the
        // name must stay the same in both. The text here equals what Animate writes for frame 0.
        Label(canvas, "Score", new Vector2(0.5f, 1), new Vector2(0, -90), new Vector2(400, 120), "<b>42</b>", 96, ink, TextAnchor.MiddleCenter);
        var money = Box(canvas, "Money", new Vector2(1, 1), new Vector2(-170, -90), new Vector2(280, 90), new PColor(0, 0, 0, 0.35f));
        Label(money, "Amount", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(260, 90), "1,250", 52, PColor.white, TextAnchor.MiddleCenter);
        var bar = Box(canvas, "ProgressBack", new Vector2(0.5f, 1), new Vector2(0, -190), new Vector2(800, 40), new PColor(0, 0, 0, 0.25f));
        var fill = Box(bar, "ProgressFill", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(800, 40), new PColor(1f, 0.55f, 0.2f));
        fill.type = ImageType.Filled;
        fill.fillMethod = FillMethod.Horizontal;
        // The fill is as large as its 800-wide backing, so 0.6 shows 480 units of it.
        fill.fillAmount = 0.6f;
        var ring = Box(canvas, "FireBack", new Vector2(1, 0), new Vector2(-170, 170), new Vector2(220, 220), new PColor(0, 0, 0, 0.3f));
        // Centred in a backing of 220, the 200-wide image leaves a rim of 10 on each side.
        var fire = Box(ring, "Fire", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 200), new PColor(1f, 0.35f, 0.1f));
        fire.type = ImageType.Filled;
        fire.fillMethod = FillMethod.Radial360;
        fire.fillOrigin = 2;
        fire.fillAmount = 0.7f;
    }

    static Image Box(Component parent, string name, Vector2 anchor, Vector2 pos, Vector2 size, PColor color)
    {
        var img = Rect<Image>(parent, name, anchor, pos, size);
        img.color = color;
        return img;
    }

    static void Label(Component parent, string name, Vector2 anchor, Vector2 pos, Vector2 size, string text, float fontSize, PColor color, TextAnchor align)
    {
        var t = Rect<Text>(parent, name, anchor, pos, size);
        t.text = text;
        t.fontSize = fontSize;
        t.color = color;
        t.alignment = align;
    }

    /// <summary>
    /// The object is parented and its rectangle set before the Image or Text is added, so that
    /// component starts on a placed rectangle.
    /// </summary>
    static T Rect<T>(Component parent, string name, Vector2 anchor, Vector2 pos, Vector2 size) where T : Component
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent.transform, false);
        var rt = go.AddComponent<RectTransform>();
        // Both anchors take the same point, so the element hangs from one spot of its parent and
        // its size comes from sizeDelta alone.
        rt.anchorMin = rt.anchorMax = anchor;
        rt.sizeDelta = size;
        rt.anchoredPosition = pos;
        return go.AddComponent<T>();
    }
}
