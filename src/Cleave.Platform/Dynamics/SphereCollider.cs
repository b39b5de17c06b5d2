/*
 * Builds a physics sphere from a local centre and radius, keeping it round under uneven scale by
 * using the longest mapped axis.
 */
using System.Numerics;
using Cleave.Platform.Content;
using static Cleave.Platform.Dynamics.PhysicsMath;

namespace Cleave.Platform.Dynamics;

internal sealed partial class SphereCollider : Collider
{
    [Range(-100, 100)]
    public Vector3 center;
    [Range(0.001, 100)]
    public float radius = 0.5f;
    internal override ShapeParams Params => new(new Vector4(center, radius), default, null);

    internal override ColliderEntry.Part? BuildShape(ColliderEntry entry, ShapeSpace space)
    {
        Frame(space.Axis(Vector3.UnitX), space.Axis(Vector3.UnitY), space.Axis(Vector3.UnitZ), out var lengths);
        // With radius 0.5 and axis lengths 1, 2 and 3, this gives 1.5.
        var r = MathF.Abs(radius) * MathF.Max(lengths.X, MathF.Max(lengths.Y, lengths.Z));
        if (!float.IsFinite(r) || !IsFinite(center)) return null;
        // The floor keeps a zero radius from making a sphere of no size.
        return entry.Primitive(new SphereColliderShape(MathF.Max(r, ConvexPoints.MinThickness * 0.5f), entry), space.Point(center), Quaternion.Identity);
    }
}
