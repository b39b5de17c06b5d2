/*
 * Turns the centre and size into a Jitter box in the body's frame; ColliderEntry compares Params
 * with the last build's values to decide on a rebuild.
 */
using System.Numerics;
using Cleave.Platform.Content;
using static Cleave.Platform.Dynamics.PhysicsMath;

namespace Cleave.Platform.Dynamics;

public sealed partial class BoxCollider : Collider
{
    [Range(-100, 100)]
    public Vector3 center;
    [Range(0.001, 100)]
    public Vector3 size = Vector3.One;
    internal override ShapeParams Params => new(new Vector4(center, 0), new Vector4(size, 0), null);

    internal override ColliderEntry.Part? BuildShape(ColliderEntry entry, ShapeSpace space)
    {
        var frame = Frame(space.Axis(Vector3.UnitX), space.Axis(Vector3.UnitY), space.Axis(Vector3.UnitZ), out var lengths);
        var extent = Vector3.Abs(size) * lengths;
        if (!IsFinite(extent) || !IsFinite(center)) return null;
        // Follows the finite check; a size of 0.001 at length 1 becomes 0.01, keeping volume.
        extent = Vector3.Max(extent, new Vector3(ConvexPoints.MinThickness));
        return entry.Primitive(new BoxColliderShape(J(extent), entry), space.Point(center), frame);
    }
}
