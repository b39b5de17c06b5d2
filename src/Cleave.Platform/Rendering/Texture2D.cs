using Cleave.Platform.Core;

namespace Cleave.Platform.Rendering;

/// <summary>An image the renderer may sample; pixels are RGBA rows from the top.</summary>
public sealed class Texture2D : EngineObject
{
    public int width, height;
    public Color32[] pixels = Array.Empty<Color32>();
    /// <summary>Tiles beyond 0..1 (a pattern); otherwise the edge pixels stretch on.</summary>
    public bool repeat;
    public int Version { get; private set; }
    public void Apply() => Version++;
}
