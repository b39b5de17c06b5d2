using System.Numerics;
using Cleave.Platform.Mathx;
using Cleave.Platform.Rendering;

namespace Cleave.Platform.UI;

/// <summary>A coloured rectangle, optionally textured, optionally partly filled.</summary>
public sealed class Image : Graphic
{
    public Texture2D? texture;
    public ImageType type = ImageType.Simple;
    public FillMethod fillMethod = FillMethod.Radial360;
    /// <summary>Horizontal: 0 left, 1 right. Vertical: 0 bottom, 1 top. Radial: 0 bottom, 1 right, 2 top, 3 left.</summary>
    public int fillOrigin;
    public bool fillClockwise = true;
    public float fillAmount = 1f;
    /// <summary>Drawn and hit as the ellipse inscribed in its rectangle (coins, rings) rather than the rectangle.</summary>
    public bool ellipse;

    /// <summary>The fill fraction that is drawn, limited to 0..1.</summary>
    public float visibleFill => type == ImageType.Filled ? Math.Clamp(fillAmount, 0f, 1f) : 1f;

    /// <summary>
    /// The filled part in local units: for a linear fill one rectangle as four corners; for a radial fill a
    /// triangle fan (centre first, then points along the border). Empty when nothing is filled.
    /// </summary>
    public void GetFillPolygon(List<Vector2> points)
    {
        points.Clear();
        var r = rectTransform.rect;
        var f = visibleFill;
        if (f <= 0f) return;
        if (ellipse)
        {
            var radial = type == ImageType.Filled && fillMethod == FillMethod.Radial360;
            RadialFan(r, radial ? f : 1f, radial ? fillOrigin : 2, fillClockwise, points, ellipse: true);
            return;
        }
        if (type == ImageType.Simple || fillMethod != FillMethod.Radial360)
        {
            var fr = FilledRect(r, f);
            points.Add(new Vector2(fr.xMin, fr.yMin));
            points.Add(new Vector2(fr.xMin, fr.yMax));
            points.Add(new Vector2(fr.xMax, fr.yMax));
            points.Add(new Vector2(fr.xMax, fr.yMin));
            return;
        }
        RadialFan(r, f, fillOrigin, fillClockwise, points);
    }

    Rect FilledRect(Rect r, float f)
    {
        if (type == ImageType.Simple) return r;
        if (fillMethod == FillMethod.Horizontal)
        {
            var w = r.width * f;
            return fillOrigin == 1 ? new Rect(r.xMax - w, r.y, w, r.height) : new Rect(r.x, r.y, w, r.height);
        }
        var h = r.height * f;
        return fillOrigin == 1 ? new Rect(r.x, r.yMax - h, r.width, h) : new Rect(r.x, r.y, r.width, h);
    }

    /// <summary>Triangle fan of a radial fill over the rectangle.</summary>
    public static void RadialFan(Rect r, float fill, int origin, bool clockwise, List<Vector2> points, bool ellipse = false)
    {
        var c = r.center;
        // Start angles (radians, counter-clockwise from +x): bottom, right, top, left.
        var start = (origin & 3) switch { 0 => -MathF.PI / 2, 1 => 0f, 2 => MathF.PI / 2, _ => MathF.PI };
        var sweep = 2 * MathF.PI * Math.Clamp(fill, 0f, 1f) * (clockwise ? -1 : 1);
        points.Add(c);
        const int segments = 48;
        var n = Math.Max(1, (int)MathF.Ceiling(segments * MathF.Abs(sweep) / (2 * MathF.PI)));
        for (var i = 0; i <= n; i++)
        {
            var a = start + sweep * i / n;
            points.Add(ellipse ? OnEllipse(r, c, a) : OnBorder(r, c, a));
        }
    }

    static Vector2 OnEllipse(Rect r, Vector2 c, float angle) =>
        c + new Vector2(PortableMath.Cos(angle) * r.width * 0.5f, PortableMath.Sin(angle) * r.height * 0.5f);

    static Vector2 OnBorder(Rect r, Vector2 c, float angle)
    {
        var d = new Vector2(PortableMath.Cos(angle), PortableMath.Sin(angle));
        var hx = r.width * 0.5f;
        var hy = r.height * 0.5f;
        var tx = MathF.Abs(d.X) > 1e-6f ? hx / MathF.Abs(d.X) : float.MaxValue;
        var ty = MathF.Abs(d.Y) > 1e-6f ? hy / MathF.Abs(d.Y) : float.MaxValue;
        return c + d * MathF.Min(tx, ty);
    }

    /// <summary>Whether a local point lies in the filled part (used by tests and by the drawing check).</summary>
    public bool IsFilledAt(Vector2 local)
    {
        var r = rectTransform.rect;
        if (!r.Contains(local)) return false;
        if (ellipse)
        {
            var q = (local - r.center) / (r.size * 0.5f);
            if (q.LengthSquared() > 1f) return false;
        }
        var f = visibleFill;
        if (f <= 0f) return false;
        if (type == ImageType.Simple || fillMethod != FillMethod.Radial360) return ellipse || FilledRect(r, f).Contains(local);
        if (f >= 1f) return true;
        var start = (fillOrigin & 3) switch { 0 => -MathF.PI / 2, 1 => 0f, 2 => MathF.PI / 2, _ => MathF.PI };
        var d = local - r.center;
        var a = PortableMath.Atan2(d.Y, d.X) - start;
        if (fillClockwise) a = -a;
        a %= 2 * MathF.PI;
        if (a < 0) a += 2 * MathF.PI;
        return a <= f * 2 * MathF.PI;
    }
}
