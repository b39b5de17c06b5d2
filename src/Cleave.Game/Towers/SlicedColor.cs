using Cleave.Platform.Core;
using Cleave.Platform.Rendering;

namespace Cleave.Game.Towers;

/// <summary>A second cut-face material bag, like the global one.</summary>
internal sealed class SlicedColor : Component
{
    public Material[] sliceMaterials = Array.Empty<Material>();
    public List<Material> materialList = new();

    public Material? GetMaterial() => MaterialBag.Deal(sliceMaterials, materialList);
}
