using System.Numerics;

namespace Cleave.Platform;

/// <summary>Float math the game uses, with clamped interpolation.</summary>
public static class Mathf
{
    public const float PI = MathF.PI;
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    public static float Clamp(float v, float min, float max) => v < min ? min : v > max ? max : v;
    public static float Clamp01(float v) => Clamp(v, 0f, 1f);
    public static float Lerp(float a, float b, float t) => a + (b - a) * Clamp01(t);
    public static float Repeat(float t, float length) => Clamp(t - MathF.Floor(t / length) * length, 0f, length);
    public static bool Approximately(float a, float b) => MathF.Abs(b - a) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), 1.1920929e-7f * 8f);

    /// <summary>6t⁵ − 15t⁴ + 10t³ on a clamped t.</summary>
    public static float Smootherstep(float t)
    {
        t = Clamp01(t);
        return t * t * t * (t * (t * 6f - 15f) + 10f);
    }

    /// <summary>
    /// Critically damped smoothing: ω = 2/max(0.0001, s); a = ω·dt; e = 1/(1 + a + 0.48a² + 0.235a³);
    /// d = c − g; q = (v + ω·d)·dt; v ← (v − ω·q)·e; result g + (d + q)·e, clamped to g (v ← 0) on overshoot.
    /// </summary>
    public static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float deltaTime)
    {
        var omega = 2f / MathF.Max(0.0001f, smoothTime);
        var a = omega * deltaTime;
        var e = 1f / (1f + a + 0.48f * a * a + 0.235f * a * a * a);
        var d = current - target;
        var q = (velocity + omega * d) * deltaTime;
        velocity = (velocity - omega * q) * e;
        var result = target + (d + q) * e;
        if (target - current > 0f == result > target)
        {
            result = target;
            velocity = 0f;
        }
        return result;
    }

    public static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}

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
        if (la < 1e-6f || lb < 1e-6f) return PortableMath.Lerp(a, b, t);
        var na = a / la;
        var nb = b / lb;
        var dot = Math.Clamp(Vector3.Dot(na, nb), -1f, 1f);
        var theta = PortableMath.Acos(dot) * t;
        Vector3 dir;
        if (dot > 0.9995f) dir = Vector3.Normalize(PortableMath.Lerp(na, nb, t));
        else
        {
            var rel = nb - na * dot;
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
        return l > 1e-5f ? v / l : Vector3.Zero;
    }
}

/// <summary>Rotation helpers. Euler angles are degrees, applied z, then x, then y (yaw last).</summary>
public static class Quat
{
    public static Quaternion Euler(float x, float y, float z) =>
        PortableMath.FromYawPitchRoll(y * Mathf.Deg2Rad, x * Mathf.Deg2Rad, z * Mathf.Deg2Rad);

    public static Quaternion Euler(Vector3 e) => Euler(e.X, e.Y, e.Z);

    public static Quaternion AngleAxis(float degrees, Vector3 axis)
    {
        var l = axis.Length();
        return l < 1e-9f ? Quaternion.Identity : PortableMath.FromAxisAngle(axis / l, degrees * Mathf.Deg2Rad);
    }

    public static Quaternion Normalize(Quaternion q)
    {
        var l = PortableMath.Length(q);
        return l < 1e-9f || !float.IsFinite(l) ? Quaternion.Identity : Quaternion.Multiply(q, 1f / l);
    }

    /// <summary>Degrees, each component in [0, 360).</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        q = Normalize(q);
        float x = q.X, y = q.Y, z = q.Z, w = q.W;
        var m12 = 2f * (y * z - w * x);
        var sx = Math.Clamp(-m12, -1f, 1f);
        float pitch, yaw, roll;
        if (MathF.Abs(sx) > 0.99999f)
        {
            pitch = PortableMath.Asin(sx);
            roll = 0f;
            var m00 = 1f - 2f * (y * y + z * z);
            var m20 = 2f * (x * z - w * y);
            yaw = PortableMath.Atan2(-m20, m00);
        }
        else
        {
            pitch = PortableMath.Asin(sx);
            yaw = PortableMath.Atan2(2f * (x * z + w * y), 1f - 2f * (x * x + y * y));
            roll = PortableMath.Atan2(2f * (x * y + w * z), 1f - 2f * (x * x + z * z));
        }
        return new Vector3(Wrap360(pitch * Mathf.Rad2Deg), Wrap360(yaw * Mathf.Rad2Deg), Wrap360(roll * Mathf.Rad2Deg));
    }

    public static float Wrap360(float deg)
    {
        var r = deg % 360f;
        if (r < 0f) r += 360f;
        // Rounding leaves a whole turn as 359.99997: that is 0, or a range test starting at 0 would miss it.
        return r >= 360f - 1e-4f ? 0f : r;
    }

    /// <summary>Rotation whose forward (+z) is the given direction and whose up is as close to <paramref name="up"/> as possible.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        if (forward.LengthSquared() < 1e-12f) return Quaternion.Identity;
        var f = Vector3.Normalize(forward);
        var r = Vector3.Cross(up, f);
        if (r.LengthSquared() < 1e-12f) r = Vector3.Cross(MathF.Abs(f.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX, f);
        r = Vector3.Normalize(r);
        var u = Vector3.Cross(f, r);
        // Columns r, u, f form the rotation; System.Numerics matrices are row-major with row vectors.
        var m = new Matrix4x4(r.X, r.Y, r.Z, 0, u.X, u.Y, u.Z, 0, f.X, f.Y, f.Z, 0, 0, 0, 0, 1);
        return Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    public static Quaternion FromToRotation(Vector3 from, Vector3 to)
    {
        var a = Vec3.Normalized(from);
        var b = Vec3.Normalized(to);
        var d = Vector3.Dot(a, b);
        if (d > 0.999999f) return Quaternion.Identity;
        if (d < -0.999999f)
        {
            var axis = Vector3.Cross(Vector3.UnitX, a);
            if (axis.LengthSquared() < 1e-6f) axis = Vector3.Cross(Vector3.UnitY, a);
            return PortableMath.FromAxisAngle(Vector3.Normalize(axis), MathF.PI);
        }
        var c = Vector3.Cross(a, b);
        return Normalize(new Quaternion(c, 1f + d));
    }

    public static float Angle(Quaternion a, Quaternion b)
    {
        var d = MathF.Min(MathF.Abs(PortableMath.Dot(Normalize(a), Normalize(b))), 1f);
        return 2f * PortableMath.Acos(d) * Mathf.Rad2Deg;
    }
}
