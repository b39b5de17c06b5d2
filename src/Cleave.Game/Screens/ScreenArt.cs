using System.Numerics;
using Cleave.Platform.Mathx;
using Cleave.Platform.Rendering;

namespace Cleave.Game.Screens;

/// <summary>
/// Pictures the screens make for themselves: rounded panels, a spinner arc and the blade silhouettes of the shop,
/// rasterised once per template build at half the reference resolution (the window's filter smooths them).
/// </summary>
internal static class ScreenArt
{
    /// <summary>Texture pixels per canvas unit.</summary>
    public const float Density = 0.5f;

    /// <summary>A white rounded rectangle (tinted by the image colour), edges anti-aliased.</summary>
    public static Texture2D Rounded(Vector2 size, float radius) =>
        rounded.GetOrAdd((size, radius), static k => MakeRounded(k.size, k.radius));

    // Shared by every build: plain pixels, never destroyed.
    static readonly System.Collections.Concurrent.ConcurrentDictionary<(Vector2 size, float radius), Texture2D> rounded = new();

    static Texture2D MakeRounded(Vector2 size, float radius)
    {
        var (w, h) = Pixels(size);
        var tex = New("rounded", w, h);
        var r = MathF.Min(radius * Density, MathF.Min(w, h) * 0.5f);
        float hx = w * 0.5f, hy = h * 0.5f;
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                var qx = MathF.Abs(x + 0.5f - hx) - (hx - r);
                var qy = MathF.Abs(y + 0.5f - hy) - (hy - r);
                var outside = new Vector2(MathF.Max(qx, 0), MathF.Max(qy, 0)).Length() + MathF.Min(MathF.Max(qx, qy), 0) - r;
                tex.pixels[y * w + x] = new Color32(255, 255, 255, Coverage(outside));
            }
        tex.Apply();
        return tex;
    }

    /// <summary>White at the edges fading to clear a fifth of the way in (stretched over the window, tinted by the image).</summary>
    public static Texture2D EdgeGlow() => edgeGlow.Value;

    // Plain pixels shared by every build, like the rounded panels.
    static readonly Lazy<Texture2D> edgeGlow = new(MakeEdgeGlow);

    static Texture2D MakeEdgeGlow()
    {
        const int n = 64;
        var tex = New("edge glow", n, n);
        for (var y = 0; y < n; y++)
            for (var x = 0; x < n; x++)
            {
                var u = (x + 0.5f) / n;
                var v = (y + 0.5f) / n;
                var d = MathF.Min(MathF.Min(u, 1f - u), MathF.Min(v, 1f - v));
                var k = Math.Clamp(1f - d / 0.2f, 0f, 1f);
                tex.pixels[y * n + x] = new Color32(255, 255, 255, (byte)(255f * k * k));
            }
        tex.Apply();
        return tex;
    }

    /// <summary>A white ring arc (three quarters of a turn) for the loading spinner; brighter towards its head.</summary>
    public static Texture2D SpinnerArc(float diameter, float thickness)
    {
        var (w, h) = Pixels(new Vector2(diameter, diameter));
        var tex = New("spinner", w, h);
        var outer = w * 0.5f;
        var inner = outer - thickness * Density;
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                var dx = x + 0.5f - outer;
                var dy = outer - (y + 0.5f);
                var d = MathF.Sqrt(dx * dx + dy * dy);
                var ring = MathF.Min(Coverage(d - outer) / 255f, Coverage(inner - d) / 255f);
                // Angle from the top, counter-clockwise (the way it spins, so the bright head leads), 0..1.
                var a = PortableMath.Atan2(-dx, dy) / (2 * MathF.PI);
                if (a < 0) a += 1;
                var alpha = a <= 0.75f ? ring * (0.25f + a / 0.75f * 0.75f) : 0f;
                tex.pixels[y * w + x] = new Color32(255, 255, 255, (byte)MathF.Round(alpha * 255));
            }
        tex.Apply();
        return tex;
    }

    /// <summary>One filled outline of a picture: local units, y up, origin at the picture's centre.</summary>
    public readonly record struct Shape(Color Color, Vector2[] Points);

    /// <summary>Paints the shapes in order (later ones over earlier ones; a clear colour cuts a hole), 4 samples a pixel.</summary>
    public static Texture2D Paint(string name, Vector2 size, IReadOnlyList<Shape> shapes)
    {
        var (w, h) = Pixels(size);
        var tex = New(name, w, h);
        var bounds = new (Vector2 min, Vector2 max)[shapes.Count];
        for (var i = 0; i < shapes.Count; i++) bounds[i] = Bounds(shapes[i].Points);
        // Rows are independent and a picture costs milliseconds at start-up: painted on all cores.
        Parallel.For(0, h, y => PaintRow(tex, y, size, shapes, bounds));
        tex.Apply();
        return tex;
    }

    static readonly Vector2[] Samples = { new(0.25f, 0.25f), new(0.75f, 0.25f), new(0.25f, 0.75f), new(0.75f, 0.75f) };

    static void PaintRow(Texture2D tex, int y, Vector2 size, IReadOnlyList<Shape> shapes, (Vector2 min, Vector2 max)[] bounds)
    {
        var w = tex.width;
        for (var x = 0; x < w; x++)
        {
            Vector4 sum = default;
            foreach (var s in Samples)
            {
                var p = new Vector2((x + s.X) / Density - size.X * 0.5f, size.Y * 0.5f - (y + s.Y) / Density);
                var c = new Vector4(0, 0, 0, 0);
                for (var i = 0; i < shapes.Count; i++)
                {
                    var (min, max) = bounds[i];
                    if (p.X < min.X || p.X > max.X || p.Y < min.Y || p.Y > max.Y || !Inside(shapes[i].Points, p)) continue;
                    var sc = shapes[i].Color;
                    c = new Vector4(sc.r, sc.g, sc.b, sc.a);
                }
                // Premultiplied while summing, so the clear surroundings do not darken the edges.
                sum += new Vector4(c.X * c.W, c.Y * c.W, c.Z * c.W, c.W);
            }
            sum /= Samples.Length;
            var a = sum.W;
            tex.pixels[y * w + x] = a <= 0f
                ? new Color32(255, 255, 255, 0)
                : new Color(sum.X / a, sum.Y / a, sum.Z / a, a);
        }
    }

    // Outlines.

    public static Vector2[] Box(float x0, float y0, float x1, float y1) => new[] { new Vector2(x0, y0), new(x0, y1), new(x1, y1), new(x1, y0) };

    public static Vector2[] Ellipse(Vector2 centre, Vector2 radii, int segments = 28)
    {
        var pts = new Vector2[segments];
        for (var i = 0; i < segments; i++)
        {
            var a = 2 * MathF.PI * i / segments;
            pts[i] = centre + new Vector2(PortableMath.Cos(a) * radii.X, PortableMath.Sin(a) * radii.Y);
        }
        return pts;
    }

    /// <summary>Points of a quadratic curve from a to b bent towards control (both ends included).</summary>
    public static IEnumerable<Vector2> Curve(Vector2 a, Vector2 control, Vector2 b, int segments = 10)
    {
        for (var i = 0; i <= segments; i++)
        {
            var t = (float)i / segments;
            var u = 1 - t;
            yield return u * u * a + 2 * u * t * control + t * t * b;
        }
    }

    /// <summary>Even-odd rule, so an outline may be concave.</summary>
    public static bool Inside(Vector2[] poly, Vector2 p)
    {
        var inside = false;
        for (int i = 0, j = poly.Length - 1; i < poly.Length; j = i++)
        {
            var a = poly[i];
            var b = poly[j];
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
        }
        return inside;
    }

    static (Vector2, Vector2) Bounds(Vector2[] pts)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var p in pts)
        {
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        return (min, max);
    }

    static (int w, int h) Pixels(Vector2 size) =>
        (Math.Max(2, (int)MathF.Ceiling(size.X * Density)), Math.Max(2, (int)MathF.Ceiling(size.Y * Density)));

    static Texture2D New(string name, int w, int h) => new() { name = name, width = w, height = h, pixels = new Color32[w * h] };

    /// <summary>Alpha of a pixel whose centre is <paramref name="outside"/> pixels outside an edge (negative: inside).</summary>
    static byte Coverage(float outside) => (byte)MathF.Round(Math.Clamp(0.5f - outside, 0f, 1f) * 255);
}
