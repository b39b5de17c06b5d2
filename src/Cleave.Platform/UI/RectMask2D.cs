using System.Numerics;
using Cleave.Platform.Core;

namespace Cleave.Platform.UI;

/// <summary>Clips the graphics below it (drawing and pointer hits) to its own rectangle.</summary>
public sealed class RectMask2D : Component
{
    public RectTransform rectTransform => gameObject.GetOrAddComponent<RectTransform>();

    /// <summary>The axis-aligned bounds of the rectangle in screen pixels (x, y is the top-left corner here).</summary>
    public Rect ScreenRect()
    {
        Span<Vector2> c = stackalloc Vector2[4];
        rectTransform.GetScreenCorners(c);
        float x0 = c[0].X, x1 = c[0].X, y0 = c[0].Y, y1 = c[0].Y;
        for (var i = 1; i < 4; i++)
        {
            x0 = MathF.Min(x0, c[i].X); x1 = MathF.Max(x1, c[i].X);
            y0 = MathF.Min(y0, c[i].Y); y1 = MathF.Max(y1, c[i].Y);
        }
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }
}
