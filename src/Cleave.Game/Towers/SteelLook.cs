using Cleave.Platform.Content;
using Cleave.Platform.Rendering;

namespace Cleave.Game.Towers;

/// <summary>
/// The pattern that marks steel whatever the colour: diagonal stripes, light over dark, tiled in world units on the
/// block faces ("Textures/SteelStripes"; the steel material multiplies its colour by it).
/// </summary>
internal static class SteelLook
{
    public const string StripesPath = "Textures/SteelStripes";
    /// <summary>Stripes per world unit along either axis of a face.</summary>
    public const int StripesPerUnit = 4;
    /// <summary>How dark the dark bands are against the light ones.</summary>
    public const float Dark = 0.5f;

    [ContentGenerator]
    static void Register(ResourceStore store) => store.Register(StripesPath, () => Stripes());

    public static Texture2D Stripes(int size = 64)
    {
        var tex = new Texture2D { name = "steel stripes", width = size, height = size, pixels = new Color32[size * size], repeat = true };
        var period = size / (float)StripesPerUnit;
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                // Distance into the band along the diagonal, with a pixel of soft edge so the tiling does not shimmer.
                var d = (x + y + 1f) % period;
                var light = Math.Clamp(MathF.Min(d, period * 0.5f - d) + 0.5f, 0f, 1f);
                if (d > period * 0.5f) light = 0f;
                var v = (byte)MathF.Round(255f * (Dark + (1f - Dark) * light));
                tex.pixels[y * size + x] = new Color32(v, v, v, 255);
            }
        tex.Apply();
        return tex;
    }
}
