/*
 * Turns label text into a flat list of styled runs. Parse walks the characters once, gathering
 * plain text in a buffer, and at a '<' hands what lies before the next '>' to Apply. Apply flushes
 * the buffer and then changes the style state, so each run carries the style in force when its
 * text was read. A tag that Apply refuses stays in the text as ordinary characters.
 */
using System.Globalization;
using PColor = Cleave.Platform.Color;

namespace Cleave.Desktop;

/// <summary>
/// The rich-text tags labels understand: &lt;b&gt;, &lt;i&gt;, &lt;color=#rrggbb[aa]|name&gt; and &lt;size=N&gt;,
/// nested, each closed by its end tag. Anything that is not a well-formed known tag is shown as text.
/// </summary>
public static class RichText
{
    /// <summary>
    /// A null Color or Size means no such tag was open around the text, which leaves the choice to
    /// the caller.
    /// </summary>
    public readonly record struct Run(string Text, bool Bold, bool Italic, PColor? Color, float? Size);

    public static List<Run> Parse(string text, bool rich)
    {
        var runs = new List<Run>();
        if (!rich || text.IndexOf('<') < 0)
        {
            runs.Add(new Run(text, false, false, null, null));
            return runs;
        }
        // Each kind of tag keeps its own depth, so in "<b>a<b>b</b>c</b>" the c is still bold, and
        // tags of different kinds may close in crossed order.
        var bold = 0;
        var italic = 0;
        var colors = new Stack<PColor>();
        var sizes = new Stack<float>();
        var sb = new System.Text.StringBuilder();
        void Flush()
        {
            if (sb.Length == 0) return;
            runs.Add(new Run(sb.ToString(), bold > 0, italic > 0, colors.Count > 0 ? colors.Peek() : null, sizes.Count > 0 ? sizes.Peek() : null));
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
                    if (Apply(tag, ref bold, ref italic, colors, sizes, Flush))
                    {
                        i = end + 1;
                        continue;
                    }
                }
            }
            // Only the '<' itself is taken as text and the scan goes on right behind it. In "1 < 2
            // <b>x" the candidate " 2 <b" is refused, yet the real <b> is still found.
            sb.Append(text[i]);
            i++;
        }
        Flush();
        // Text made of tags alone, such as "<b></b>", still yields one empty run, so the list is
        // never empty.
        if (runs.Count == 0) runs.Add(new Run("", false, false, null, null));
        return runs;
    }

    /// <summary>The text without its tags (what is measured and shown).</summary>
    public static string Plain(string text, bool rich) =>
        !rich || text.IndexOf('<') < 0 ? text : string.Concat(Parse(text, true).Select(r => r.Text));

    /// <summary>
    /// The flush must come before the state changes, or the text already read would take the new
    /// style. An end tag with nothing open returns false.
    /// </summary>
    static bool Apply(string tag, ref int bold, ref int italic, Stack<PColor> colors, Stack<float> sizes, Action flush)
    {
        switch (tag)
        {
            case "b": flush(); bold++; return true;
            case "/b": if (bold == 0) return false; flush(); bold--; return true;
            case "i": flush(); italic++; return true;
            case "/i": if (italic == 0) return false; flush(); italic--; return true;
            case "/color": if (colors.Count == 0) return false; flush(); colors.Pop(); return true;
            case "/size": if (sizes.Count == 0) return false; flush(); sizes.Pop(); return true;
        }
        if (tag.StartsWith("color=", StringComparison.Ordinal) && TryColor(tag[6..].Trim('"', '\''), out var c))
        {
            flush();
            colors.Push(c);
            return true;
        }
        if (tag.StartsWith("size=", StringComparison.Ordinal)
            && float.TryParse(tag[5..].Trim('"', '\''), NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s > 0 && s < 2000)
        {
            flush();
            sizes.Push(s);
            return true;
        }
        return false;
    }

    static readonly Dictionary<string, PColor> Named = new(StringComparer.OrdinalIgnoreCase)
    {
        ["white"] = PColor.white, ["black"] = PColor.black, ["red"] = PColor.red, ["green"] = new PColor(0, 0.5f, 0),
        ["blue"] = PColor.blue, ["yellow"] = new PColor(1, 1, 0), ["orange"] = new PColor(1, 0.65f, 0), ["grey"] = PColor.gray,
        ["gray"] = PColor.gray, ["cyan"] = new PColor(0, 1, 1), ["magenta"] = new PColor(1, 0, 1), ["lime"] = PColor.green,
    };

    /// <summary>
    /// The accepted lengths count the '#', so "#ff8800" passes while "#f80" fails and its whole tag
    /// is shown as text.
    /// </summary>
    static bool TryColor(string s, out PColor c)
    {
        if (Named.TryGetValue(s, out c)) return true;
        if (s.StartsWith('#') && (s.Length == 7 || s.Length == 9) && s.Skip(1).All(Uri.IsHexDigit))
        {
            c = PColor.FromHex(s);
            return true;
        }
        return false;
    }
}
