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

    public static Vector3 AnyPerpendicular(Vector3 v)
    {
        var other = MathF.Abs(v.X) < 0.9f ? Vector3.UnitX : Vector3.UnitY;
        return Vector3.Normalize(Vector3.Cross(v, other));
    }

    /// <summary>The angular velocity that turns <paramref name="from"/> into <paramref name="to"/> in <paramref name="dt"/> seconds.</summary>
    public static Vector3 AngularVelocity(Quaternion from, Quaternion to, float dt)
    {
        var d = PortableMath.Multiply(to, Quaternion.Conjugate(from));
        if (d.W < 0) d = new Quaternion(-d.X, -d.Y, -d.Z, -d.W);
        var s = MathF.Sqrt(d.X * d.X + d.Y * d.Y + d.Z * d.Z);
        if (s < 1e-9f) return Vector3.Zero;
        var angle = 2f * PortableMath.Atan2(s, d.W);
        return new Vector3(d.X, d.Y, d.Z) * (angle / (s * dt));
    }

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
        if (!(a > 1e-6f)) return false;
        if (!(a * d - b * b > 1e-9f)) return false;
        var det = a * (d * f - e * e) - b * (b * f - e * c) + c * (b * e - d * c);
        return det > 1e-12f;
    }
}
