using System.Collections.Concurrent;
using System.Numerics;
using Cleave.Platform.Core;
using Raylib_cs;

namespace Cleave.Desktop;

/// <summary>
/// The screens' font: DejaVu Sans from the fonts folder beside the program (the release packages carry it, so
/// Windows and macOS look the same) or the system font folders, rasterised at a few sizes on demand (each size
/// drawn from the nearest larger atlas so text stays sharp), or raylib's built-in font when none is found.
/// </summary>
public sealed class FontSet : IDisposable
{
    static readonly int[] Sizes = { 16, 24, 32, 48, 64, 96, 144 };
    static readonly string[] FontFolders =
    {
        AppFolders.Find("fonts"),
        "/usr/share/fonts", "/usr/local/share/fonts", "/usr/X11R6/lib/X11/fonts",
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local/share/fonts"),
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".fonts"),
        "/Library/Fonts", "/System/Library/Fonts", @"C:\Windows\Fonts",
    };

    readonly Dictionary<(bool bold, bool italic, int size), Font> fonts = new();
    // Printable ASCII, Latin-1 and a few symbols screens tend to use.
    static readonly int[] codepoints = Enumerable.Range(32, 95).Concat(Enumerable.Range(160, 96))
        .Concat(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2192, 0x2605, 0x2713, 0x00D7 })
        .Distinct().ToArray();

    /// <summary>Glyphs and atlas of one face at one size, rasterised off the main thread and not yet on the GPU.</summary>
    sealed unsafe class Rasterised
    {
        public GlyphInfo* glyphs;
        public Rectangle* recs;
        public Raylib_cs.Image atlas;
        public int size;
        public bool Held => glyphs is not null;

        public void Free()
        {
            if (glyphs is not null) Raylib.UnloadFontData(glyphs, codepoints.Length);
            if (recs is not null) Raylib.MemFree(recs);
            if (atlas.Data is not null) Raylib.UnloadImage(atlas);
            glyphs = null;
            recs = null;
            atlas = default;
        }
    }

    static readonly ConcurrentDictionary<(string path, int size), Task<Rasterised?>> early = new();
    /// <summary>raylib's padding around each glyph in the atlas, as its own loader sets it.</summary>
    const int GlyphPadding = 4;

    public string? RegularPath { get; }
    public string? BoldPath { get; }
    public string? ItalicPath { get; }
    public string? BoldItalicPath { get; }
    public bool IsBuiltIn => RegularPath is null;
    /// <summary>raylib spaces glyphs by this many pixels per pixel of size.</summary>
    public const float SpacingPerSize = 0f;

    public FontSet()
    {
        RegularPath = Find("DejaVuSans.ttf");
        BoldPath = Find("DejaVuSans-Bold.ttf") ?? RegularPath;
        ItalicPath = Find("DejaVuSans-Oblique.ttf") ?? RegularPath;
        BoldItalicPath = Find("DejaVuSans-BoldOblique.ttf") ?? BoldPath;
    }

    /// <summary>
    /// Rasterises the regular face at every size on worker threads (that needs no GL context, so it can run while the
    /// window opens); the first <see cref="Get"/> of a size then only uploads its atlas. Text looks the same either way.
    /// </summary>
    public static void RasteriseSoon()
    {
        if (Find("DejaVuSans.ttf") is not { } path) return;
        foreach (var size in Sizes) early.GetOrAdd((path, size), k => Task.Run(() => Rasterise(k.path, k.size)));
    }

    static unsafe Rasterised? Rasterise(string path, int size)
    {
        byte[] data;
        try { data = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        var r = new Rasterised { size = size };
        fixed (byte* d = data)
        fixed (int* cp = codepoints)
            r.glyphs = Raylib.LoadFontData(d, data.Length, size, cp, codepoints.Length, FontType.Default);
        if (r.glyphs is null) return null;
        Rectangle* recs;
        r.atlas = Raylib.GenImageFontAtlas(r.glyphs, &recs, codepoints.Length, size, GlyphPadding, 0);
        r.recs = recs;
        if (r.atlas.Data is null || recs is null) { r.Free(); return null; }
        return r;
    }

    /// <summary>The font made from a rasterised size: its atlas uploaded; the font then owns the glyphs and rectangles.</summary>
    static unsafe Font Upload(Rasterised r)
    {
        var font = new Font
        {
            BaseSize = r.size,
            GlyphCount = codepoints.Length,
            GlyphPadding = GlyphPadding,
            Texture = Raylib.LoadTextureFromImage(r.atlas),
            Recs = r.recs,
            Glyphs = r.glyphs,
        };
        Raylib.UnloadImage(r.atlas);
        r.atlas = default;
        r.glyphs = null;
        r.recs = null;
        return font;
    }

    /// <summary>The first font file of that name under the usual font folders.</summary>
    public static string? Find(string fileName)
    {
        foreach (var dir in FontFolders)
        {
            try
            {
                if (!Directory.Exists(dir)) continue;
                var hit = Directory.EnumerateFiles(dir, fileName, new EnumerationOptions { RecurseSubdirectories = true, IgnoreInaccessible = true, MaxRecursionDepth = 4 }).FirstOrDefault();
                if (hit is not null) return hit;
            }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
        return null;
    }

    /// <summary>Regular sizes taken from those rasterised ahead, by size; on the GPU once drawn.</summary>
    readonly Dictionary<int, Rasterised> taken = new();
    Font? measuring;

    Rasterised? Take(string path, int size)
    {
        if (path != RegularPath) return null;
        if (taken.TryGetValue(size, out var r)) return r;
        if (!early.TryRemove((path, size), out var task) || task.Result is not { } got) return null;
        taken[size] = got;
        return got;
    }

    /// <summary>
    /// The largest regular size, for measuring: widths measured from it are the same whatever size is drawn. Until
    /// text is drawn at that size its atlas stays off the GPU (uploading it is the first frame's dearest step):
    /// measuring reads only the glyph table, and raylib only checks that some texture is there.
    /// </summary>
    public unsafe Font Reference
    {
        get
        {
            var size = Sizes[^1];
            if (fonts.TryGetValue((false, false, size), out var f)) return f;
            if (measuring is { } m) return m;
            if (IsBuiltIn || Take(RegularPath!, size) is not { Held: true } r) return Get(size);
            measuring = new Font
            {
                BaseSize = r.size, GlyphCount = codepoints.Length, GlyphPadding = GlyphPadding,
                Texture = Raylib.GetFontDefault().Texture, Recs = r.recs, Glyphs = r.glyphs,
            };
            return measuring.Value;
        }
    }

    /// <summary>
    /// Puts one size rasterised ahead and not drawn yet on the GPU; false when none is left. The host calls it on
    /// frames after the menu is up, so that no later frame pays for it.
    /// </summary>
    public bool UploadOneWaiting()
    {
        if (IsBuiltIn) return false;
        foreach (var s in Sizes)
        {
            if (fonts.ContainsKey((false, false, s))) continue;
            if (Take(RegularPath!, s) is not { Held: true }) continue;
            Get(s);
            return true;
        }
        return false;
    }

    /// <summary>The atlas to draw text of this pixel size from.</summary>
    public Font Get(float pixelSize, bool bold = false, bool italic = false)
    {
        if (IsBuiltIn) return Raylib.GetFontDefault();
        var want = Sizes[^1];
        foreach (var s in Sizes) if (s >= pixelSize * 0.95f) { want = s; break; }
        if (fonts.TryGetValue((bold, italic, want), out var f)) return f;
        var path = (bold, italic) switch { (true, true) => BoldItalicPath!, (true, false) => BoldPath!, (false, true) => ItalicPath!, _ => RegularPath! };
        if (Take(path, want) is { Held: true } r)
        {
            f = Upload(r);
            taken.Remove(want);
        }
        else f = Raylib.LoadFontEx(path, want, codepoints, codepoints.Length);
        if (f.Texture.Id == 0 || f.GlyphCount == 0) f = Raylib.GetFontDefault();
        else Raylib.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
        fonts[(bold, italic, want)] = f;
        if (StartupLog.Enabled) StartupLog.Mark($"font {want}{(bold ? " bold" : "")}{(italic ? " italic" : "")} rasterised");
        return f;
    }

    public Vector2 Measure(string text, float pixelSize, bool bold = false)
    {
        if (text.Length == 0) return new Vector2(0, pixelSize);
        var f = Get(pixelSize, bold);
        return Raylib.MeasureTextEx(f, text, pixelSize, Spacing(pixelSize));
    }

    public static float Spacing(float pixelSize) => pixelSize * SpacingPerSize;

    public void Draw(string text, Vector2 topLeft, float pixelSize, Raylib_cs.Color color, bool bold = false)
    {
        if (text.Length == 0) return;
        Raylib.DrawTextEx(Get(pixelSize, bold), text, topLeft, pixelSize, Spacing(pixelSize), color);
    }

    public void Dispose()
    {
        var builtIn = Raylib.GetFontDefault().Texture.Id;
        foreach (var f in fonts.Values) if (f.Texture.Id != builtIn) Raylib.UnloadFont(f);
        fonts.Clear();
        measuring = null;
        // Sizes rasterised ahead and never drawn.
        foreach (var r in taken.Values) r.Free();
        taken.Clear();
        foreach (var key in early.Keys)
            if (early.TryRemove(key, out var t)) t.Result?.Free();
    }
}
