using Cleave.Platform;

namespace Cleave.Game;

/// <summary>Stand-in until the block component lands: only what the mesh cutter reads.</summary>
public class Sliceable : Component
{
    public MeshFilter meshFilter = null!;
    public GameObject obj = null!;
    public Material[] materials = Array.Empty<Material>();

    public void SetMesh(Mesh m) => meshFilter.mesh = m;
}
