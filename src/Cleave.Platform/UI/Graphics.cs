using System.Globalization;
using System.Numerics;
using System.Text;

namespace Cleave.Platform;

/// <summary>Something drawn on a screen: a colour, a rectangle, and whether the pointer can land on it.</summary>
public abstract class Graphic : Component
{
    public Color color = Color.white;
    public bool raycastTarget = true;

    public RectTransform rectTransform => gameObject.GetOrAddComponent<RectTransform>();

    protected internal override void Awake() => gameObject.GetOrAddComponent<RectTransform>();

    /// <summary>The root canvas this graphic is drawn on, or null outside any screen.</summary>
    public Canvas? canvas
    {
        get
        {
            Canvas? top = null;
            for (var t = transform; t is not null; t = t.parent)
                if (t.gameObject.GetComponent<Canvas>() is { } c) top = c;
            return top;
        }
    }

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

public enum ImageType { Simple, Filled }
public enum FillMethod { Horizontal, Vertical, Radial360 }
/// <summary>Horizontal: Left, Right. Vertical: Bottom, Top. Radial: Bottom, Right, Top, Left (where the fill starts).</summary>
internal enum FillOrigin { Left = 0, Right = 1, Bottom = 0, Top = 1, RadialBottom = 0, RadialRight = 1, RadialTop = 2, RadialLeft = 3 }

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
        c + new Vector2(MathF.Cos(angle) * r.width * 0.5f, MathF.Sin(angle) * r.height * 0.5f);

    static Vector2 OnBorder(Rect r, Vector2 c, float angle)
    {
        var d = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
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
        var a = MathF.Atan2(d.Y, d.X) - start;
        if (fillClockwise) a = -a;
        a %= 2 * MathF.PI;
        if (a < 0) a += 2 * MathF.PI;
        return a <= f * 2 * MathF.PI;
    }
}

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>How wide text is. The window supplies the real font's; headless a fixed-pitch stand-in.</summary>
public interface IFontMetrics
{
    /// <summary>Width of one line of plain text (no tags) at a font size, in the same units as the size.</summary>
    float MeasureWidth(string text, float fontSize);
    /// <summary>Distance between baselines.</summary>
    float LineHeight(float fontSize);
}

/// <summary>Deterministic metrics: every character 0.55 × size wide, lines 1.2 × size apart.</summary>
internal sealed class FixedFontMetrics : IFontMetrics
{
    public static readonly FixedFontMetrics Instance = new();
    public const float Advance = 0.55f;
    public float MeasureWidth(string text, float fontSize) => text.Length * Advance * fontSize;
    public float LineHeight(float fontSize) => 1.2f * fontSize;
}

/// <summary>One styled stretch of a label's text.</summary>
public readonly record struct TextRun(string Text, Color Color, float FontSize, bool Bold, bool Italic);

/// <summary>The tags labels understand: &lt;b&gt;, &lt;i&gt;, &lt;color=#rrggbb[aa] or name&gt;, &lt;size=N&gt;. Unknown or unbalanced tags stay as text.</summary>
internal static class RichText
{
    static readonly Dictionary<string, Color> names = new(StringComparer.OrdinalIgnoreCase)
    {
        ["white"] = Color.white, ["black"] = Color.black, ["red"] = new Color(1, 0, 0), ["green"] = new Color(0, 0.5f, 0),
        ["blue"] = new Color(0, 0, 1), ["yellow"] = new Color(1, 0.92f, 0.016f), ["orange"] = new Color(1, 0.65f, 0),
        ["grey"] = new Color(0.5f, 0.5f, 0.5f), ["gray"] = new Color(0.5f, 0.5f, 0.5f),
    };

    public static List<TextRun> Parse(string text, Color baseColor, float baseSize)
    {
        var runs = new List<TextRun>();
        var colors = new Stack<Color>();
        var sizes = new Stack<float>();
        int bold = 0, italic = 0;
        var sb = new StringBuilder();
        Color col = baseColor;
        float size = baseSize;
        void Flush()
        {
            if (sb.Length == 0) return;
            runs.Add(new TextRun(sb.ToString(), col, size, bold > 0, italic > 0));
            sb.Clear();
        }
        var i = 0;
        while (i < text.Length)
        {
            if (text[i] == '<')
            {
                var end = text.IndexOf('>', i + 1);
                if (end > i)
                {
                    var tag = text.Substring(i + 1, end - i - 1);
                    if (TryTag(tag, ref bold, ref italic, colors, sizes, ref col, ref size, baseColor, baseSize, Flush))
                    {
                        i = end + 1;
                        continue;
                    }
                }
            }
            sb.Append(text[i]);
            i++;
        }
        Flush();
        return runs;
    }

    static bool TryTag(string tag, ref int bold, ref int italic, Stack<Color> colors, Stack<float> sizes,
        ref Color col, ref float size, Color baseColor, float baseSize, Action flush)
    {
        switch (tag)
        {
            case "b": flush(); bold++; return true;
            case "/b": if (bold == 0) return false; flush(); bold--; return true;
            case "i": flush(); italic++; return true;
            case "/i": if (italic == 0) return false; flush(); italic--; return true;
            case "/color": if (colors.Count == 0) return false; flush(); col = colors.Pop(); return true;
            case "/size": if (sizes.Count == 0) return false; flush(); size = sizes.Pop(); return true;
        }
        if (tag.StartsWith("color=", StringComparison.Ordinal))
        {
            var v = tag[6..].Trim('"');
            Color c;
            if (v.StartsWith('#') && (v.Length == 7 || v.Length == 9) && IsHex(v.AsSpan(1))) c = Color.FromHex(v);
            else if (!names.TryGetValue(v, out c)) return false;
            flush();
            colors.Push(col);
            col = c;
            return true;
        }
        if (tag.StartsWith("size=", StringComparison.Ordinal) &&
            float.TryParse(tag[5..], NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s > 0)
        {
            flush();
            sizes.Push(size);
            size = s;
            return true;
        }
        return false;
    }

    static bool IsHex(ReadOnlySpan<char> s)
    {
        foreach (var ch in s) if (!Uri.IsHexDigit(ch)) return false;
        return true;
    }

    public static string Strip(string text)
    {
        var sb = new StringBuilder();
        foreach (var r in Parse(text, Color.white, 1)) sb.Append(r.Text);
        return sb.ToString();
    }
}

/// <summary>A text label: one font, a size in canvas units, alignment inside its rectangle, colour, rich-text tags.</summary>
public sealed class Text : Graphic
{
    public string text = "";
    public float fontSize = 48;
    public TextAnchor alignment = TextAnchor.MiddleCenter;
    public bool richText = true;
    public bool bold;

    public Text() { raycastTarget = false; }

    public static IFontMetrics Metrics =>
        (Engine.HasCurrent ? Engine.Current.Services.TryGet<IFontMetrics>() : null) ?? FixedFontMetrics.Instance;

    /// <summary>The lines as styled runs (tags applied when <see cref="richText"/> is on).</summary>
    /// <remarks>Kept until the text or its style changes (the screens draw every frame): read it, do not change it.</remarks>
    public List<List<TextRun>> Lines()
    {
        if (lines is not null && string.Equals(linesText, text, StringComparison.Ordinal) && linesColor == color
            && linesSize == fontSize && linesRich == richText && linesBold == bold)
            return lines;
        var result = new List<List<TextRun>>();
        foreach (var line in (text ?? "").Split('\n'))
        {
            if (richText) result.Add(RichText.Parse(line, color, fontSize));
            else result.Add(new List<TextRun> { new(line, color, fontSize, bold, false) });
        }
        (lines, linesText, linesColor, linesSize, linesRich, linesBold) = (result, text, color, fontSize, richText, bold);
        return result;
    }

    [NotCopied] List<List<TextRun>>? lines;
    [NotCopied] string? linesText;
    [NotCopied] Color linesColor;
    [NotCopied] float linesSize;
    [NotCopied] bool linesRich, linesBold;

    public static float LineWidth(List<TextRun> runs, IFontMetrics m)
    {
        var w = 0f;
        foreach (var r in runs) w += m.MeasureWidth(r.Text, r.FontSize);
        return w;
    }

    /// <summary>Width of the laid-out text (the widest line), in local units.</summary>
    public float preferredWidth
    {
        get
        {
            var m = Metrics;
            var w = 0f;
            foreach (var l in Lines()) w = MathF.Max(w, LineWidth(l, m));
            return w;
        }
    }

    public float preferredHeight
    {
        get
        {
            var m = Metrics;
            var h = 0f;
            foreach (var l in Lines())
            {
                var size = fontSize;
                foreach (var r in l) size = MathF.Max(size, r.FontSize);
                h += m.LineHeight(size);
            }
            return h;
        }
    }
}
