using Cleave.Platform.Rendering;

namespace Cleave.Platform.Dynamics;

/// <summary>
/// Convex collider built from a mesh's vertices (a non-convex mesh is treated as its hull too).
/// Without a mesh it takes the one on the object's MeshFilter when it wakes.
/// </summary>
public sealed partial class MeshCollider : Collider
{
    public Mesh? sharedMesh;
    public bool convex = true;

    // Like the engines this API follows, an edited mesh is picked up when it is assigned again.
    internal override ShapeParams Params => new(default, default, sharedMesh);

    protected internal override void Awake()
    {
        if (sharedMesh is null && GetComponent<MeshFilter>() is { } mf) sharedMesh = mf.sharedMesh;
    }
}
