using System.Numerics;
using Cleave.Platform.Mathx;
using Cleave.Platform.Rendering;
using static Cleave.Platform.Dynamics.PhysicsMath;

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

    internal override ColliderEntry.Part? BuildShape(ColliderEntry entry, ShapeSpace space)
    {
        var local = entry.MeshPoints(sharedMesh);
        if (local.Length == 0) return null;
        var points = new Vector3[local.Length];
        for (var i = 0; i < local.Length; i++) points[i] = space.Point(local[i]);
        var toBody = space.Own ? Matrix4x4.CreateScale(space.Scale) : PortableMath.Multiply(PortableMath.Multiply(space.ToWorld, Matrix4x4.CreateTranslation(-space.Pivot)), Matrix4x4.CreateFromQuaternion(space.Inverse));
        var fit = ConvexPoints.Fit(points);
        // Padded points (a sliver) are no longer the mesh's: only the sampled estimate knows their hull.
        MassProps? exact = fit.Shape == HullFit.Kind.Cloud && ReferenceEquals(fit.Points, points) && HullMass.TryClosedConvex(sharedMesh!, toBody, points, out var props) ? props : null;
        return entry.Hull(fit, exact);
    }
}
