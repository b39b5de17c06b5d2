/*
 * Keeps one GPU texture per platform texture object, matched by reference. BeginFrame advances the
 * frame counter, Get uploads on a version change and stamps the entry with that counter, and
 * EndFrame unloads entries whose source is destroyed or whose stamp is too old. Uploading and
 * unloading need raylib's window open, so Dispose must run before it closes.
 */
using Raylib_cs;
using PTexture = Cleave.Platform.Rendering.Texture2D;
using RTexture = Raylib_cs.Texture2D;

namespace Cleave.Desktop;

/// <summary>GPU copies of platform textures, uploaded once per version and freed when gone or unused.</summary>
sealed class TextureCache : IDisposable
{
    sealed class Entry { public int version; public RTexture tex; public long lastUsed; }

    readonly Dictionary<PTexture, Entry> entries = new(ReferenceEqualityComparer.Instance);
    readonly List<PTexture> stale = new();
    long frame;
    public int KeepFrames { get; set; } = 240;

    public void BeginFrame() => frame++;

    public RTexture? Get(PTexture t)
    {
        // Upload passes a bare pointer, so a shorter array would be read past its end.
        if (t.width <= 0 || t.height <= 0 || t.pixels.Length < t.width * t.height) return null;
        if (!entries.TryGetValue(t, out var e))
        {
            e = new Entry { version = int.MinValue };
            entries[t] = e;
        }
        if (e.version != t.Version)
        {
            // Handles returned earlier for this texture die here; ask again each frame.
            if (e.tex.Id != 0) Raylib.UnloadTexture(e.tex);
            e.tex = Upload(t);
            e.version = t.Version;
        }
        e.lastUsed = frame;
        return e.tex;
    }

    static unsafe RTexture Upload(PTexture t)
    {
        fixed (Cleave.Platform.Rendering.Color32* p = t.pixels)
        {
            var img = new Image { Data = p, Width = t.width, Height = t.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            var tex = Raylib.LoadTextureFromImage(img);
            Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
            // Read only at upload: a changed repeat flag waits for a new Version.
            Raylib.SetTextureWrap(tex, t.repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
            return tex;
        }
    }

    public void EndFrame()
    {
        // At 240, an entry last used in frame 10 survives frame 250 and goes in 251.
        foreach (var (t, e) in entries)
            if (t.IsDestroyed || frame - e.lastUsed > KeepFrames) stale.Add(t);
        foreach (var t in stale)
        {
            if (entries[t].tex.Id != 0) Raylib.UnloadTexture(entries[t].tex);
            entries.Remove(t);
        }
        stale.Clear();
    }

    public void Dispose()
    {
        foreach (var e in entries.Values) if (e.tex.Id != 0) Raylib.UnloadTexture(e.tex);
        entries.Clear();
    }
}
