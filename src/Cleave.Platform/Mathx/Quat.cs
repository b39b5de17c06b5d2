using System.Numerics;

namespace Cleave.Platform.Mathx;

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
