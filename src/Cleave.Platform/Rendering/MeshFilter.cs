using Cleave.Platform.Core;

namespace Cleave.Platform.Rendering;

/// <summary>Holds the mesh of an object. <see cref="mesh"/> gives this object its own copy on first use.</summary>
public sealed class MeshFilter : Component
{
    public Mesh? sharedMesh;
    [NotCopied] bool ownsMesh;

    public Mesh? mesh
    {
        get
        {
            if (sharedMesh is null) return null;
            if (!ownsMesh) { sharedMesh = sharedMesh.Copy(); sharedMesh.name += " Instance"; ownsMesh = true; }
            return sharedMesh;
        }
        set { sharedMesh = value; ownsMesh = value is not null; }
    }

    protected internal override void OnCloned(Component source) => ownsMesh = false;
}
