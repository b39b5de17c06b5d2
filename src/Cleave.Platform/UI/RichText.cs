/*
 * Splits one string into runs of equal style. Parse collects plain characters in a buffer and
 * hands whatever stands between angle brackets to TryTag, which either changes the current style
 * or refuses it. Bold and italic are counters, while colour and size keep stacks of the values to
 * return to. This state starts anew with each call, so a tag left open ends with its string.
 */
using System.Globalization;
using System.Text;
using Cleave.Platform.Rendering;

namespace Cleave.Platform.UI;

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
        // Ends the current run in the style still in force; adjoining tags find the buffer empty
        // and add no run.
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
            // A refused tag lands here too: only its opening bracket is taken as text and the scan
            // resumes at the next character, so a valid tag further on is still found.
            sb.Append(text[i]);
            i++;
        }
        Flush();
        return runs;
    }

    /// <summary>
    /// Each case checks before it flushes, so a refusal leaves style and buffer untouched. The
    /// flush must come before the change, or text already collected would take the new style.
    /// </summary>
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
        // Zero, negative and NaN sizes fail the comparison, and the tag stays text.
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
