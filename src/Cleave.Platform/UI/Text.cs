using System.Globalization;
using System.Text;

namespace Cleave.Platform;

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
}
