using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Cleave.Desktop;

/// <summary>
/// Screen-space shapes for the screens: quads of any orientation and pie-shaped fills of a rectangle. Corners are
/// in pixels, y down, in the order bottom-left, top-left, top-right, bottom-right.
/// </summary>
static class UiDraw
{
    public static void Quad(ReadOnlySpan<Vector2> c, RColor color)
    {
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Tri(c[0], c[1], c[2]);
        Tri(c[0], c[2], c[3]);
        Rlgl.End();
    }

    /// <summary>A textured quad; uv per corner (raylib texture space: v down).</summary>
    public static void TexturedQuad(Texture2D tex, ReadOnlySpan<Vector2> c, ReadOnlySpan<Vector2> uv, RColor color)
    {
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        for (var i = 0; i < 4; i++)
        {
            Rlgl.TexCoord2f(uv[i].X, uv[i].Y);
            Rlgl.Vertex2f(c[i].X, c[i].Y);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    public static void Fan(Vector2 centre, ReadOnlySpan<Vector2> rim, RColor color)
    {
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        for (var i = 0; i + 1 < rim.Length; i++) Tri(centre, rim[i], rim[i + 1]);
        Rlgl.End();
    }

    static void Tri(Vector2 a, Vector2 b, Vector2 c)
    {
        Rlgl.Vertex2f(a.X, a.Y);
        Rlgl.Vertex2f(b.X, b.Y);
        Rlgl.Vertex2f(c.X, c.Y);
    }

    /// <summary>
    /// The outline of the part of a rectangle swept by a hand turning from <paramref name="startDegrees"/>
    /// (0 = up, 90 = right, as seen on screen) through fill × 360 degrees about its centre. The points lie on the
    /// rectangle's edges, including every corner passed, so the fan over them covers exactly the swept part.
    /// </summary>
    public static List<Vector2> RadialRim(ReadOnlySpan<Vector2> c, float fill, float startDegrees, bool clockwise)
    {
        var rim = new List<Vector2>();
        fill = Math.Clamp(fill, 0f, 1f);
        if (fill <= 0f) return rim;
        var centre = (c[0] + c[2]) * 0.5f;
        var right = (c[3] - c[0]) * 0.5f; // half width along the rect's x
        var up = (c[1] - c[0]) * 0.5f;    // half height along the rect's up (toward the top edge)
        var sweep = fill * 360f;
        var angles = new List<float> { 0f };
        // Corners in local terms: (+1,+1) top-right etc. Their hand angles relative to start.
        foreach (var (sx, sy) in new[] { (1f, 1f), (1f, -1f), (-1f, -1f), (-1f, 1f) })
        {
            var a = HandAngle(sx, sy, right.Length(), up.Length());
            var rel = clockwise ? a - startDegrees : startDegrees - a;
            rel = ((rel % 360f) + 360f) % 360f;
            if (rel > 0f && rel < sweep) angles.Add(rel);
        }
        angles.Add(sweep);
        angles.Sort();
        foreach (var rel in angles)
        {
            var a = (clockwise ? startDegrees + rel : startDegrees - rel) * MathF.PI / 180f;
            var dx = MathF.Sin(a);
            var dy = MathF.Cos(a);
            // Scale the hand to the rectangle's edge in its own (unit square) terms.
            var hw = right.Length();
            var hh = up.Length();
            var tx = MathF.Abs(dx) > 1e-6f ? hw / MathF.Abs(dx) : float.MaxValue;
            var ty = MathF.Abs(dy) > 1e-6f ? hh / MathF.Abs(dy) : float.MaxValue;
            var t = MathF.Min(tx, ty);
            var lx = dx * t / Math.Max(hw, 1e-6f);
            var ly = dy * t / Math.Max(hh, 1e-6f);
            rim.Add(centre + right * lx + up * ly);
        }
        return rim;
    }

    static float HandAngle(float sx, float sy, float hw, float hh) => MathF.Atan2(sx * hw, sy * hh) * 180f / MathF.PI;
}
