/*
 * Turns each frame's active canvases into raylib draw calls laid over what is already on screen.
 * Render lays out a canvas, collects its graphics, sets the clip for each and hands it to
 * DrawImage or DrawText, which map local points to screen pixels through the world matrix and
 * PressScale. SetFlat and SetClip remember the current shader and scissor, so neighbours that
 * agree share a batch, and Render puts both back to none at the end. The point, polygon and
 * line-height buffers are reused between calls, so an instance serves one Render at a time.
 */
using System.Numerics;
using Cleave.Platform.UI;
using Raylib_cs;
using PColor = Cleave.Platform.Rendering.Color;
using Image = Cleave.Platform.UI.Image;
using Transform = Cleave.Platform.Core.Transform;

namespace Cleave.Desktop;

/// <summary>
/// Draws the screens over the 3D view: every active root canvas in sorting order, its graphics in hierarchy
/// order, clipped by the masks above them. Plain images use the flat shader (no texture fetch); textured
/// images and text use raylib's default one.
/// </summary>
public sealed class ScreenRenderer
{
    readonly FontSet fonts;
    readonly TextureCache textures;
    readonly Shader flat;
    readonly List<Graphic> graphics = new();
    readonly List<Vector2> polygon = new();
    Vector2[] screenPoints = new Vector2[64];
    float[] heights = new float[8];
    /// <summary>
    /// Mirrors raylib's current scissor, null when there is none; changing the scissor without
    /// SetClip would make its next comparison wrong.
    /// </summary>
    Rect? scissor;
    bool flatOn;

    public int GraphicsDrawn { get; private set; }

    internal ScreenRenderer(FontSet fonts, TextureCache textures, Shader flat)
    {
        this.fonts = fonts;
        this.textures = textures;
        this.flat = flat;
    }

    /// <summary>Screen rectangles (pixels, y down) of the text drawn in the last frame, for overlays that must not hide it.</summary>
    public List<Rect> TextRects { get; } = new();

    public void Render()
    {
        // Reset before the early return, so a frame without canvases reports nothing drawn and
        // keeps no old text rectangles.
        GraphicsDrawn = 0;
        TextRects.Clear();
        var canvases = Canvas.ActiveCanvases;
        if (canvases.Count == 0) return;
        Rlgl.DisableBackfaceCulling();
        for (var ci = 0; ci < canvases.Count; ci++)
        {
            var canvas = canvases[ci];
            canvas.Layout();
            graphics.Clear();
            canvas.CollectGraphics(graphics);
            foreach (var g in graphics)
            {
                var c = g.drawColor;
                if (c.a <= 0.001f) continue;
                SetClip(g.ScreenClip());
                switch (g)
                {
                    case Image img: DrawImage(img, c); break;
                    case Text txt: DrawText(txt, c); break;
                }
                GraphicsDrawn++;
            }
        }
        SetFlat(false);
        SetClip(null);
        // The shapes are queued; draw them before culling is back on (their corners run either way round).
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    void SetFlat(bool on)
    {
        if (on == flatOn) return;
        if (on) Raylib.BeginShaderMode(flat); else Raylib.EndShaderMode();
        flatOn = on;
    }

    void SetClip(Rect? clip)
    {
        // Null equals null here, so unclipped neighbours cost nothing. A real change makes raylib
        // flush its batch, hence the test.
        if (clip.Equals(scissor)) return;
        if (scissor is not null) Raylib.EndScissorMode();
        scissor = clip;
        if (clip is { } r)
            Raylib.BeginScissorMode((int)MathF.Floor(r.x), (int)MathF.Floor(r.y), (int)MathF.Ceiling(r.width), (int)MathF.Ceiling(r.height));
    }

    void DrawImage(Image img, PColor color)
    {
        img.GetFillPolygon(polygon);
        if (polygon.Count < 3) return;
        // Matrices apply left to right: local to world first, then the press scale, which works
        // about world positions.
        var m = img.transform.localToWorldMatrix * PressScale(img.transform);
        if (screenPoints.Length < polygon.Count) screenPoints = new Vector2[polygon.Count * 2];
        for (var i = 0; i < polygon.Count; i++)
            screenPoints[i] = CanvasScaling.CanvasToScreen(Vector3.Transform(new Vector3(polygon[i], 0), m));
        var pts = screenPoints.AsSpan(0, polygon.Count);
        var radial = img.type == ImageType.Filled && img.fillMethod == FillMethod.Radial360;
        var col = SceneRenderer.ToRaylib(color);
        // A texture the cache cannot supply falls through to the plain colour below.
        if (img.texture is { } pt && textures.Get(pt) is { } tex)
        {
            SetFlat(false);
            var r = img.rectTransform.rect;
            Span<Vector2> uv = stackalloc Vector2[polygon.Count];
            // Each point's share of the rect becomes its texture coordinate, with v turned over
            // because local y runs up: in a rect 200 wide starting at -100, x = 50 gives u = 0.75.
            // The 1e-6 minimum avoids dividing by zero on an empty rect.
            for (var i = 0; i < polygon.Count; i++)
                uv[i] = new Vector2((polygon[i].X - r.xMin) / Math.Max(r.width, 1e-6f), 1f - (polygon[i].Y - r.yMin) / Math.Max(r.height, 1e-6f));
            if (radial) UiDraw.TexturedFan(tex, pts, uv, col);
            else UiDraw.TexturedQuad(tex, pts, uv, col);
            return;
        }
        SetFlat(true);
        if (radial) UiDraw.Fan(pts[0], pts[1..], col);
        else UiDraw.Quad(pts, col);
    }

    void DrawText(Text t, PColor drawColor)
    {
        if (string.IsNullOrEmpty(t.text)) return;
        SetFlat(false);
        var metrics = Text.Metrics;
        var lines = t.Lines();
        var r = t.rectTransform.rect;
        var m = t.transform.localToWorldMatrix * PressScale(t.transform);
        var origin = CanvasScaling.CanvasToScreen(Vector3.Transform(Vector3.Zero, m));
        var unitX = CanvasScaling.CanvasToScreen(Vector3.Transform(Vector3.UnitX, m)) - origin;
        var pixelsPerUnit = unitX.Length();
        // Text scaled to almost nothing is skipped, which also keeps the bold step below from
        // dividing by zero.
        if (pixelsPerUnit < 1e-4f) return;
        var rotation = MathF.Atan2(unitX.Y, unitX.X) * 180f / MathF.PI;

        if (heights.Length < lines.Count) heights = new float[lines.Count * 2];
        var total = 0f;
        for (var i = 0; i < lines.Count; i++)
        {
            // Starting from the text's own size gives a line without runs its height; a larger run
            // raises it, a smaller one never lowers it.
            var size = t.fontSize;
            foreach (var run in lines[i]) size = MathF.Max(size, run.FontSize);
            heights[i] = metrics.LineHeight(size);
            total += heights[i];
        }
        var (h, v) = Split(t.alignment);
        // Local y is up: the block's top edge.
        var top = v switch { 0 => r.yMax, 1 => r.center.Y + total * 0.5f, _ => r.yMin + total };
        // When set, the tint replaces the colour only of runs in the text's base colour; runs with
        // a colour of their own keep it.
        var tint = t.color == drawColor ? (PColor?)null : drawColor;
        for (var i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            var width = Text.LineWidth(line, metrics);
            var x = h switch { 0 => r.xMin, 1 => r.center.X - width * 0.5f, _ => r.xMax - width };
            var lineTop = top;
            top -= heights[i];
            foreach (var run in line)
            {
                var w = metrics.MeasureWidth(run.Text, run.FontSize);
                if (run.Text.Length > 0)
                {
                    // Centre each run's glyph box in the line.
                    var y = lineTop - (heights[i] - run.FontSize) * 0.5f;
                    var at = CanvasScaling.CanvasToScreen(Vector3.Transform(new Vector3(x, y, 0), m));
                    var c = run.Color == t.color && tint is { } tc ? tc : run.Color;
                    var px = run.FontSize * pixelsPerUnit;
                    var font = fonts.Get(px, false, run.Italic);
                    var rc = SceneRenderer.ToRaylib(c);
                    Raylib.DrawTextPro(font, run.Text, at, Vector2.Zero, rotation, px, 0f, rc);
                    TextRects.Add(new Rect(at.X, at.Y, w * pixelsPerUnit, px));
                    if (run.Bold || t.bold)
                    {
                        // Bold is drawn by overprinting a little to the side, so it keeps the regular advance
                        // widths that the screens measured and laid out with.
                        var shift = Math.Max(1f, px / 20f);
                        // Dividing unitX by its length leaves a direction, so the shift follows
                        // rotated text: 1 pixel at px 16, 3 at px 60.
                        var step = new Vector2(unitX.X, unitX.Y) / pixelsPerUnit * shift;
                        Raylib.DrawTextPro(font, run.Text, at + step, Vector2.Zero, rotation, px, 0f, rc);
                    }
                }
                x += w;
            }
        }
    }

    /// <summary>A pressed button is drawn a little smaller about its pivot, with everything on it.</summary>
    static Matrix4x4 PressScale(Transform t)
    {
        var m = Matrix4x4.Identity;
        for (var p = t; p is not null; p = p.parent)
        {
            if (p.gameObject.GetComponent<Button>() is not { } b || !b.isActiveAndEnabled) continue;
            var s = b.CurrentScale;
            if (s == 1f) continue;
            var pivot = p.position;
            // Multiplying on the right while walking up scales by the nearest button first, then
            // by those around it. With s = 0.9 and a pivot at x = 100, a point at 150 goes to 50,
            // 45 and then 145.
            m *= Matrix4x4.CreateTranslation(-pivot) * Matrix4x4.CreateScale(s, s, 1f) * Matrix4x4.CreateTranslation(pivot);
        }
        return m;
    }

    /// <summary>
    /// Reads the value as a grid of three columns, row by row: 5 gives h = 2 and v = 1, the right
    /// edge at middle height.
    /// </summary>
    static (int h, int v) Split(TextAnchor a) => ((int)a % 3, (int)a / 3);
}
