using Cleave.Platform.Core;
using Cleave.Platform.Rendering;

namespace Cleave.Platform.UI;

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
