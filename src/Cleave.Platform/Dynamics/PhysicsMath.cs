/*
 * Converts vectors and rotations between System.Numerics and Jitter, checks values before they are
 * used, and derives rotations and angular velocities. It keeps no state. The rotation builders
 * lean on the helpers here: FromTo takes its half-turn axis from AnyPerpendicular, and Frame
 * passes its result through IsUsable.
 */
using System.Numerics;
using Cleave.Platform.Core;
using Cleave.Platform.Mathx;
using Jitter2.LinearMath;

namespace Cleave.Platform.Dynamics;

internal static class PhysicsMath
{
    public static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>Finite and not (near) zero, so it can be normalised into a rotation.</summary>
    public static bool IsUsable(Quaternion q) =>
        float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W) && q.LengthSquared() > 1e-12f;

    public static JVector J(Vector3 v) => new(v.X, v.Y, v.Z);
    public static Vector3 N(in JVector v) => new(v.X, v.Y, v.Z);
    public static JQuaternion J(Quaternion q) => new(q.X, q.Y, q.Z, q.W);
    public static Quaternion N(in JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    /// <summary>
    /// Expects a unit v: the 0.9 test picks an axis not nearly parallel to it, so the cross product
    /// cannot vanish. (1,0,0) takes UnitY and gives (0,0,1).
    /// </summary>
    public static Vector3 AnyPerpendicular(Vector3 v)
    {
        var other = MathF.Abs(v.X) < 0.9f ? Vector3.UnitX : Vector3.UnitY;
        return Vector3.Normalize(Vector3.Cross(v, other));
    }

    /// <summary>The angular velocity that turns <paramref name="from"/> into <paramref name="to"/> in <paramref name="dt"/> seconds.</summary>
    public static Vector3 AngularVelocity(Quaternion from, Quaternion to, float dt)
    {
        var d = PortableMath.Multiply(to, Quaternion.Conjugate(from));
        // q and -q are the same rotation; a non-negative W picks the shorter way, so 270 degrees
        // becomes 90 the other way.
        if (d.W < 0) d = new Quaternion(-d.X, -d.Y, -d.Z, -d.W);
        var s = MathF.Sqrt(d.X * d.X + d.Y * d.Y + d.Z * d.Z);
        if (s < 1e-9f) return Vector3.Zero;
        var angle = 2f * PortableMath.Atan2(s, d.W);
        // Dividing by s makes the axis unit length: a 90 degree turn in 0.5 s gives about 3.14
        // rad/s.
        return new Vector3(d.X, d.Y, d.Z) * (angle / (s * dt));
    }

    /// <summary>
    /// The absolute dot lets q and -q match; positions must lie within about 1e-5 of each other.
    /// </summary>
    public static bool SamePose(Vector3 p1, Quaternion q1, Vector3 p2, Quaternion q2) =>
        Vector3.DistanceSquared(p1, p2) < 1e-10f && MathF.Abs(PortableMath.Dot(q1, q2)) > 1f - 1e-7f;

    /// <summary>Sum of the versions up the parent chain: changes whenever this or any ancestor's pose changes.</summary>
    public static int ChainVersion(Transform t)
    {
        var v = 0;
        for (var p = t; p is not null; p = p.parentTransform) v += p.Version;
        return v;
    }

    /// <summary>Sylvester's test with a tolerance relative to the matrix's size.</summary>
    public static bool IsPositiveDefinite(in JSymmetricMatrix m)
    {
        var scale = MathF.Max(MathF.Abs(m.M11), MathF.Max(MathF.Abs(m.M22), MathF.Abs(m.M33)));
        if (!float.IsFinite(scale) || scale <= 1e-20f) return false;
        var a = m.M11 / scale; var b = m.M12 / scale; var c = m.M13 / scale;
        var d = m.M22 / scale; var e = m.M23 / scale; var f = m.M33 / scale;
        // Written as a negated comparison so that NaN fails too.
        if (!(a > 1e-6f)) return false;
        if (!(a * d - b * b > 1e-9f)) return false;
        var det = a * (d * f - e * e) - b * (b * f - e * c) + c * (b * e - d * c);
        return det > 1e-12f;
    }

    /// <summary>An orthonormal right-handed frame from (possibly scaled, skewed) axes, and the axes' lengths.</summary>
    public static Quaternion Frame(Vector3 x, Vector3 y, Vector3 z, out Vector3 lengths)
    {
        lengths = new Vector3(x.Length(), y.Length(), z.Length());
        // The lengths are already set here, so a caller gets them even with the identity rotation.
        if (lengths.X < 1e-9f || lengths.Y < 1e-9f || lengths.Z < 1e-9f) return Quaternion.Identity;
        var ex = x / lengths.X;
        // Removes y's part along x. Only z's length is used: its direction is rebuilt by the cross
        // product, so a mirrored z still gives a right-handed frame.
        var ey = y - ex * Vector3.Dot(y, ex);
        if (ey.LengthSquared() < 1e-12f) return Quaternion.Identity;
        ey = Vector3.Normalize(ey);
        var ez = Vector3.Cross(ex, ey);
        var m = new Matrix4x4(ex.X, ex.Y, ex.Z, 0, ey.X, ey.Y, ey.Z, 0, ez.X, ez.Y, ez.Z, 0, 0, 0, 0, 1);
        var q = Quaternion.CreateFromRotationMatrix(m);
        return IsUsable(q) ? PortableMath.Normalize(q) : Quaternion.Identity;
    }

    /// <summary>
    /// Expects unit vectors, since the dot product is read as the cosine of the angle.
    /// </summary>
    public static Quaternion FromTo(Vector3 a, Vector3 b)
    {
        var d = Vector3.Dot(a, b);
        if (d > 1f - 1e-6f) return Quaternion.Identity;
        // Opposite vectors have a near-zero cross product, so any perpendicular serves as the
        // half-turn's axis.
        if (d < -1f + 1e-6f) return PortableMath.FromAxisAngle(AnyPerpendicular(a), MathF.PI);
        var axis = Vector3.Normalize(Vector3.Cross(a, b));
        return PortableMath.FromAxisAngle(axis, PortableMath.Acos(Math.Clamp(d, -1f, 1f)));
    }
}
