using System.Numerics;

namespace Cleave.Platform.Mathx;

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
