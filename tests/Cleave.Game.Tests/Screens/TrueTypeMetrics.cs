/*
 * Measures text from the glyph advances of a TrueType font. ForWindowFont looks for the font in a
 * few folders and passes its bytes to the constructor, which walks the table directory and the
 * character map and stores one scaled advance per character. MeasureWidth then only sums stored
 * widths; without the font, a fixed width per character serves instead.
 */
using System.Buffers.Binary;
using Cleave.Platform.UI;

namespace Cleave.Game.Tests.Screens;

/// <summary>
/// Advance widths read from a TrueType file's own tables (the window measures with the same font's advances), a few
/// per cent wider for the rounding of the window's atlas and the bold overprint; a line is 1.2 sizes as in the window.
/// </summary>
internal sealed class TrueTypeMetrics : IFontMetrics
{
    const float Margin = 1.04f;
    readonly Dictionary<char, float> widths = new();
    /// <summary>
    /// The widest stored advance, so a character the font lacks makes the text measure too wide,
    /// not too narrow.
    /// </summary>
    readonly float fallback;

    TrueTypeMetrics(byte[] font)
    {
        var tables = new Dictionary<string, int>();
        var count = U16(font, 4);
        for (var i = 0; i < count; i++)
        {
            // Directory records of 16 bytes follow a 12-byte header, with the table's offset 8
            // bytes in: record 2 starts at 44 and its offset is at 52.
            var at = 12 + 16 * i;
            tables[System.Text.Encoding.ASCII.GetString(font, at, 4)] = (int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(at + 8));
        }
        float em = U16(font, tables["head"] + 18);
        var metrics = U16(font, tables["hhea"] + 34);
        var hmtx = tables["hmtx"];
        // Glyphs past the last full entry share its advance, hence the clamp.
        float Advance(int glyph) => U16(font, hmtx + 4 * Math.Min(glyph, metrics - 1)) / em;

        var cmap = tables["cmap"];
        var sub = -1;
        for (var i = 0; i < U16(font, cmap + 2); i++)
        {
            var rec = cmap + 4 + 8 * i;
            if (U16(font, rec) == 3 && U16(font, rec + 2) == 1) sub = cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(rec + 4));
        }
        if (sub < 0 || U16(font, sub) != 4) throw new InvalidDataException("no Unicode format-4 character map");
        // The file stores twice the segment count. Two bytes of padding separate the end codes
        // from the start codes, so the offsets step from 14 to 16.
        var segs = U16(font, sub + 6) / 2;
        int End(int s) => U16(font, sub + 14 + 2 * s);
        int Start(int s) => U16(font, sub + 16 + 2 * segs + 2 * s);
        int Delta(int s) => U16(font, sub + 16 + 4 * segs + 2 * s);
        int RangeAt(int s) => sub + 16 + 6 * segs + 2 * s;
        for (var c = 32; c < 0x2700; c++)
        {
            for (var s = 0; s < segs; s++)
            {
                // Segments are sorted by end code, so the first one ending at or after c is the
                // only one that can hold it.
                if (End(s) < c) continue;
                if (Start(s) > c) break;
                var range = U16(font, RangeAt(s));
                // Without a range offset the delta is added modulo 65536: 65 with delta 65507
                // gives glyph 36. Otherwise the offset counts from the range word's own position.
                var glyph = range == 0 ? (c + Delta(s)) & 0xFFFF : U16(font, RangeAt(s) + range + 2 * (c - Start(s)));
                if (range != 0 && glyph != 0) glyph = (glyph + Delta(s)) & 0xFFFF;
                if (glyph != 0) widths[(char)c] = Advance(glyph) * Margin;
                break;
            }
        }
        fallback = widths.Values.Max();
    }

    static int U16(byte[] b, int at) => BinaryPrimitives.ReadUInt16BigEndian(b.AsSpan(at));

    /// <summary>The window's font where this machine has it; otherwise a stand-in as wide as its capitals on average.</summary>
    public static IFontMetrics ForWindowFont()
    {
        foreach (var dir in new[] { "/usr/share/fonts/truetype/dejavu", "/usr/share/fonts/dejavu", "/usr/share/fonts/TTF" })
        {
            var path = Path.Combine(dir, "DejaVuSans.ttf");
            if (File.Exists(path)) return new TrueTypeMetrics(File.ReadAllBytes(path));
        }
        return new Conservative();
    }

    public float MeasureWidth(string text, float fontSize)
    {
        var w = 0f;
        foreach (var c in text) w += widths.TryGetValue(c, out var a) ? a : fallback;
        return w * fontSize;
    }

    public float LineHeight(float fontSize) => 1.2f * fontSize;

    sealed class Conservative : IFontMetrics
    {
        public float MeasureWidth(string text, float fontSize) => text.Length * 0.75f * fontSize;
        public float LineHeight(float fontSize) => 1.2f * fontSize;
    }
}
