using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Cleave.Desktop;

/// <summary>
/// Screen-space shapes for the screens, in pixels with y down: quads of any orientation (corners bottom-left,
/// top-left, top-right, bottom-right) and triangle fans for radial fills.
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

    /// <summary>A textured fan: the first point is the centre.</summary>
    public static void TexturedFan(Texture2D tex, ReadOnlySpan<Vector2> p, ReadOnlySpan<Vector2> uv, RColor color)
    {
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        for (var i = 1; i + 1 < p.Length; i++)
        {
            foreach (var k in new[] { 0, i, i + 1 })
            {
                Rlgl.TexCoord2f(uv[k].X, uv[k].Y);
                Rlgl.Vertex2f(p[k].X, p[k].Y);
            }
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

}
