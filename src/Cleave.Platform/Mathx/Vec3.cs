/*
 * Names the axis directions and blends or normalises vectors, handling near-zero lengths
 * separately so that no division by them yields NaN.
 */
using System.Numerics;

namespace Cleave.Platform.Mathx;

/// <summary>Vector helpers with the platform's axes: x right, y up, z forward.</summary>
public static class Vec3
{
    public static readonly Vector3 zero = Vector3.Zero;
    public static readonly Vector3 one = Vector3.One;
    public static readonly Vector3 up = Vector3.UnitY;
    public static readonly Vector3 down = -Vector3.UnitY;
    public static readonly Vector3 right = Vector3.UnitX;
    public static readonly Vector3 left = -Vector3.UnitX;
    public static readonly Vector3 forward = Vector3.UnitZ;
    public static readonly Vector3 back = -Vector3.UnitZ;

    /// <summary>Spherical interpolation of directions (magnitudes interpolated linearly), clamped t.</summary>
    public static Vector3 Slerp(Vector3 a, Vector3 b, float t)
    {
        t = Mathf.Clamp01(t);
        var la = a.Length();
        var lb = b.Length();
        // A vector this short has no usable direction, so the blend is a straight line.
        if (la < 1e-6f || lb < 1e-6f) return PortableMath.Lerp(a, b, t);
        var na = a / la;
        var nb = b / lb;
        var dot = Math.Clamp(Vector3.Dot(na, nb), -1f, 1f);
        var theta = PortableMath.Acos(dot) * t;
        Vector3 dir;
        // Below about 1.8° the perpendicular part is too small to normalise accurately.
        if (dot > 0.9995f) dir = Vector3.Normalize(PortableMath.Lerp(na, nb, t));
        else
        {
            // The part of nb perpendicular to na; at 90° and t = 0.5, both get weight 0.707.
            var rel = nb - na * dot;
            // Opposite directions leave no perpendicular part, so any axis not nearly parallel to
            // na picks the turning plane.
            if (rel.LengthSquared() < 1e-12f)
            {
                rel = Vector3.Cross(na, MathF.Abs(na.X) < 0.9f ? Vector3.UnitX : Vector3.UnitY);
            }
            rel = Vector3.Normalize(rel);
            dir = na * PortableMath.Cos(theta) + rel * PortableMath.Sin(theta);
        }
        return dir * (la + (lb - la) * t);
    }

    public static Vector3 Normalized(Vector3 v)
    {
        var l = v.Length();
        // Callers may get zero, not a unit vector; a NaN length also lands here.
        return l > 1e-5f ? v / l : Vector3.Zero;
    }
}
