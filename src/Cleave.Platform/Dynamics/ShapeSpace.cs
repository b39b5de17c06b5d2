using System.Numerics;
using Cleave.Platform.Mathx;

namespace Cleave.Platform.Dynamics;

/// <summary>
/// Where a collider's local points and axes land in its body's frame (origin at the body's pivot): scaled in place
/// on the body's own object, through the world and back into the body's turn on a child of it.
/// </summary>
internal readonly struct ShapeSpace(bool own, Vector3 scale, Matrix4x4 toWorld, Vector3 pivot, Quaternion inverse)
{
    /// <summary>The collider sits on the body's own object.</summary>
    public bool Own => own;
    public Vector3 Scale => scale;
    public Matrix4x4 ToWorld => toWorld;
    public Vector3 Pivot => pivot;
    public Quaternion Inverse => inverse;

    public Vector3 Point(Vector3 local) => own ? local * scale : PortableMath.Transform(PortableMath.Transform(local, toWorld) - pivot, inverse);
    public Vector3 Axis(Vector3 dir) => own ? dir * scale : PortableMath.Transform(PortableMath.TransformNormal(dir, toWorld), inverse);
}
