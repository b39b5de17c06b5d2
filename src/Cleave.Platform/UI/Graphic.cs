using System.Numerics;
using Cleave.Platform.Core;
using Cleave.Platform.Rendering;

namespace Cleave.Platform.UI;

/// <summary>Something drawn on a screen: a colour, a rectangle, and whether the pointer can land on it.</summary>
public abstract class Graphic : Component
{
    public Color color = Color.white;
    public bool raycastTarget = true;

    public RectTransform rectTransform => gameObject.GetOrAddComponent<RectTransform>();

    protected internal override void Awake() => gameObject.GetOrAddComponent<RectTransform>();

    /// <summary>The colour to draw: own colour tinted by the button that uses this graphic, if any.</summary>
    public Color drawColor
    {
        get
        {
            var b = gameObject.GetComponent<Button>();
            if (b is null || (b.targetGraphic is not null && b.targetGraphic != this)) b = null;
            if (b is null) return color;
            var t = b.CurrentTint;
            return new Color(color.r * t.r, color.g * t.g, color.b * t.b, color.a * t.a);
        }
    }

    /// <summary>True when the screen point is inside this graphic and inside every clipping rectangle above it.</summary>
    public bool Raycast(Vector2 screen)
    {
        if (!rectTransform.ContainsScreenPoint(screen)) return false;
        for (var t = transform.parent; t is not null; t = t.parent)
        {
            var mask = t.gameObject.GetComponent<RectMask2D>();
            if (mask is not null && mask.isActiveAndEnabled && !mask.rectTransform.ContainsScreenPoint(screen)) return false;
        }
        return true;
    }

    /// <summary>The clipping rectangle in screen pixels from the masks above (null when unclipped).</summary>
    public Rect? ScreenClip()
    {
        Rect? clip = null;
        for (var t = transform.parent; t is not null; t = t.parent)
        {
            var mask = t.gameObject.GetComponent<RectMask2D>();
            if (mask is null || !mask.isActiveAndEnabled) continue;
            var r = mask.ScreenRect();
            clip = clip is { } c ? Intersect(c, r) : r;
        }
        return clip;
    }

    static Rect Intersect(Rect a, Rect b)
    {
        var x0 = MathF.Max(a.xMin, b.xMin);
        var y0 = MathF.Max(a.yMin, b.yMin);
        var x1 = MathF.Min(a.xMax, b.xMax);
        var y1 = MathF.Min(a.yMax, b.yMax);
        return new Rect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }
}
