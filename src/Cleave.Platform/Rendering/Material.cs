/*
 * Describes a surface by colour, optional texture, shininess and own light, as plain fields that
 * can be changed at any time.
 */
using Cleave.Platform.Content;
using Cleave.Platform.Core;

namespace Cleave.Platform.Rendering;

public sealed class Material : EngineObject
{
    public Color color = Color.white;
    public Texture2D? mainTexture;
    /// <summary>0 matte .. 1 shiny (steel).</summary>
    [Range(0, 1)]
    public float specular;
    /// <summary>Light of its own (fire, sparks); 0 lit normally.</summary>
    [Range(0, 1)]
    public float emission;

    public Material() { name = "Material"; }
    public Material(string name, Color color) { this.name = name; this.color = color; }
    /// <summary>
    /// The new material refers to the same texture object, while its colour and numbers are
    /// separate values.
    /// </summary>
    public Material(Material source)
    {
        name = source.name;
        color = source.color;
        mainTexture = source.mainTexture;
        specular = source.specular;
        emission = source.emission;
    }
}
