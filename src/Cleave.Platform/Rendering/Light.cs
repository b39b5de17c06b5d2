using Cleave.Platform.Content;
using Cleave.Platform.Core;

namespace Cleave.Platform.Rendering;

/// <summary>The scene's sun: a direction (its forward) with a colour, and the ambient light.</summary>
internal sealed class Light : Component
{
    public Color color = Color.white;
    [Range(0, 10)]
    public float intensity = 1f;
    public Color ambient = new(0.45f, 0.45f, 0.5f);
}
