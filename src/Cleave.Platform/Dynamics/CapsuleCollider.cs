/*
 * Builds a Jitter capsule from centre, radius, full height and axis choice, measuring each axis in
 * the body's frame so that scale reaches the radius and the height separately.
 */
using System.Numerics;
using Cleave.Platform.Content;
using static Cleave.Platform.Dynamics.PhysicsMath;

namespace Cleave.Platform.Dynamics;

/// <summary>Direction 0 = x, 1 = y, 2 = z.</summary>
internal sealed partial class CapsuleCollider : Collider
{
    [Range(-100, 100)]
    public Vector3 center;
    [Range(0.001, 100)]
    public float radius = 0.5f;
    [Range(0.001, 100)]
    public float height = 2f;
    [Range(0, 2)]
    public int direction = 1;
    internal override ShapeParams Params => new(new Vector4(center, radius), new Vector4(height, direction, 0, 0), null);

    internal override ColliderEntry.Part? BuildShape(ColliderEntry entry, ShapeSpace space)
    {
        var dir = Math.Clamp(direction, 0, 2);
        Vector3 along = dir == 0 ? Vector3.UnitX : dir == 1 ? Vector3.UnitY : Vector3.UnitZ;
        Vector3 across1 = dir == 0 ? Vector3.UnitY : Vector3.UnitX;
        Vector3 across2 = dir == 2 ? Vector3.UnitY : Vector3.UnitZ;
        var axis = space.Axis(along);
        var axisLength = axis.Length();
        // The cross-section stays round, so the wider axis wins: lengths 1 and 3 turn radius 0.5
        // into 1.5.
        var radial = MathF.Max(space.Axis(across1).Length(), space.Axis(across2).Length());
        var r = MathF.Max(MathF.Abs(radius) * radial, ConvexPoints.MinThickness * 0.5f);
        var h = MathF.Abs(height) * axisLength;
        if (!float.IsFinite(r) || !float.IsFinite(h) || !IsFinite(center)) return null;
        var turn = axisLength > 1e-9f ? FromTo(Vector3.UnitY, axis / axisLength) : Quaternion.Identity;
        // Height includes both caps, while Jitter takes the straight part: height 2 with radius
        // 0.5 passes 1, and a height of 2r or less passes 0.
        return entry.Primitive(new CapsuleColliderShape(r, MathF.Max(0, h - 2 * r), entry), space.Point(center), turn);
    }
}
