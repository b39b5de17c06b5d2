using System.Numerics;

namespace Cleave.Platform.Tests;

[Collection("engine")]
public class TransformTests
{
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(90f, 90f)]
    [InlineData(-90f, 270f)]
    [InlineData(360f, 0f)]
    [InlineData(725f, 5f)]
    [InlineData(-720f, 0f)]
    [InlineData(359.9f, 359.9f)]
    public void Yaw_is_reported_in_0_to_360(float set, float expected)
    {
        Engine.Boot(new EngineOptions { ThrowExceptions = true });
        var go = new GameObject("t");
        go.transform.eulerAngles = new Vector3(0, set, 0);
        var yaw = go.transform.eulerAngles.Y;
        Assert.InRange(yaw, 0f, 359.99999f);
        Assert.Equal(expected, yaw, 2);
    }

    [Fact]
    public void Yaw_stays_in_range_under_tiny_negative_angles_and_through_parents()
    {
        Engine.Boot(new EngineOptions { ThrowExceptions = true });
        var parent = new GameObject("p");
        var child = new GameObject("c");
        child.transform.SetParent(parent.transform);
        parent.transform.eulerAngles = new Vector3(0, 300, 0);
        child.transform.localEulerAngles = new Vector3(0, 90, 0);
        Assert.Equal(30f, child.transform.eulerAngles.Y, 2);
        for (var i = 0; i < 1000; i++)
        {
            parent.transform.Rotate(Vector3.UnitY, -0.37f, Space.World);
            var y = child.transform.eulerAngles.Y;
            Assert.True(y >= 0f && y < 360f, $"yaw {y}");
        }
        Assert.InRange(Quat.ToEuler(Quat.Euler(0, -1e-5f, 0)).Y, 0f, 359.99999f);
    }

    public static TheoryData<float, float, float> Angles => new()
    {
        { 0, 0, 0 }, { 10, 20, 30 }, { 45, 135, 300 }, { 350, 10, 180 }, { 80, 200, 10 }, { 280, 5, 5 },
        { 90, 30, 0 }, { 270, 120, 0 }, { 89.9f, 45, 20 },
    };

    [Theory]
    [MemberData(nameof(Angles))]
    public void Euler_angles_round_trip_to_the_same_rotation(float x, float y, float z)
    {
        var q = Quat.Euler(x, y, z);
        var e = Quat.ToEuler(q);
        Assert.True(Quat.Angle(q, Quat.Euler(e)) < 0.05f, $"{e} does not give back ({x}, {y}, {z})");
        foreach (var c in new[] { e.X, e.Y, e.Z }) Assert.InRange(c, 0f, 359.99999f);
        if (MathF.Abs(MathF.Sin(x * Mathf.Deg2Rad)) < 0.999f) // away from straight up/down the angles themselves come back
        {
            Assert.Equal(Quat.Wrap360(x), e.X, 2);
            Assert.Equal(Quat.Wrap360(y), e.Y, 2);
            Assert.Equal(Quat.Wrap360(z), e.Z, 2);
        }
    }

    [Fact]
    public void Axes_are_x_right_y_up_z_forward_and_conversions_invert()
    {
        Engine.Boot(new EngineOptions { ThrowExceptions = true });
        var go = new GameObject("t");
        go.transform.rotation = Quat.Euler(0, 90, 0);
        AssertNear(Vector3.UnitX, go.transform.forward);
        AssertNear(-Vector3.UnitZ, go.transform.right);
        go.transform.rotation = Quat.Euler(90, 0, 0); // pitching forward looks down
        AssertNear(-Vector3.UnitY, go.transform.forward);

        go.transform.SetPositionAndRotation(new Vector3(1, 2, 3), Quat.Euler(10, 70, 20));
        go.transform.localScale = new Vector3(2, 2, 2);
        var p = new Vector3(0.3f, -4, 5);
        AssertNear(p, go.transform.InverseTransformPoint(go.transform.TransformPoint(p)));
        AssertNear(p, go.transform.InverseTransformDirection(go.transform.TransformDirection(p)));
        AssertNear(go.transform.position + go.transform.forward * 2, go.transform.TransformPoint(Vector3.UnitZ));
    }

    [Fact]
    public void Reparenting_keeps_the_world_pose_or_the_local_pose()
    {
        Engine.Boot(new EngineOptions { ThrowExceptions = true });
        var parent = new GameObject("p");
        parent.transform.SetPositionAndRotation(new Vector3(10, 0, 0), Quat.Euler(0, 90, 0));
        var a = new GameObject("a");
        a.transform.position = new Vector3(1, 1, 1);
        a.transform.SetParent(parent.transform, worldPositionStays: true);
        AssertNear(new Vector3(1, 1, 1), a.transform.position);
        var b = new GameObject("b");
        b.transform.position = new Vector3(1, 1, 1);
        b.transform.SetParent(parent.transform, worldPositionStays: false);
        AssertNear(new Vector3(1, 1, 1), b.transform.localPosition);
        AssertNear(new Vector3(11, 1, -1), b.transform.position);
    }

    static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}

public class MathTests
{
    // Worked by hand: ω = 2, a = 0.2, e = 1 / 1.22108 = 0.8189472; d = −10, q = −2 → v = 4e = 3.2757886, x = 10 − 12e = 0.1726341.
    // Second step: d = −9.8273659, q = (3.2757886 − 19.6547319) · 0.1 = −1.6378943 → x = 10 + (d + q)e = 0.6105577, v = (v − 2q)e = 5.3653956.
    [Fact]
    public void SmoothDamp_follows_the_critically_damped_step_exactly()
    {
        var v = 0f;
        var x = Mathf.SmoothDamp(0f, 10f, ref v, 1f, 0.1f);
        Assert.Equal(0.1726341f, x, 5);
        Assert.Equal(3.2757886f, v, 5);
        x = Mathf.SmoothDamp(x, 10f, ref v, 1f, 0.1f);
        Assert.Equal(0.6105577f, x, 5);
        Assert.Equal(5.3653956f, v, 5);
    }

    [Theory]
    [InlineData(0f, 1f, 100f)]   // far too fast toward the target: stops on it
    [InlineData(1f, 0f, -100f)]  // from above
    public void SmoothDamp_never_passes_the_target(float from, float to, float velocity)
    {
        var v = velocity;
        var x = Mathf.SmoothDamp(from, to, ref v, 1f, 0.1f);
        Assert.Equal(to, x);
        Assert.Equal(0f, v);
    }

    [Fact]
    public void SmoothDamp_with_a_zero_smoothing_time_uses_the_floor_and_converges()
    {
        var v = 0f;
        var x = 5f;
        for (var i = 0; i < 200; i++) x = Mathf.SmoothDamp(x, 2f, ref v, 0f, 0.02f);
        Assert.Equal(2f, x, 4);
        Assert.True(float.IsFinite(v));
    }

    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 0.103515625f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(1f, 1f)]
    [InlineData(2f, 1f)]
    public void Smootherstep_is_the_clamped_quintic(float t, float expected) => Assert.Equal(expected, Mathf.Smootherstep(t), 6);

    [Fact]
    public void Interpolation_clamps_its_fraction()
    {
        Assert.Equal(10f, Mathf.Lerp(0, 10, 2));
        Assert.Equal(0f, Mathf.Lerp(0, 10, -1));
        Assert.True(Vector3.Distance(Vector3.UnitZ, Vec3.Slerp(Vector3.UnitX, Vector3.UnitZ, 5)) < 1e-6f);
        var half = Vec3.Slerp(Vector3.UnitX, Vector3.UnitZ, 0.5f);
        Assert.Equal(1f, half.Length(), 5);
        Assert.Equal(half.X, half.Z, 5);
    }
}

[Collection("engine")]
public class RandomTests
{
    [Fact]
    public void Integer_draws_lie_in_a_to_b_exclusive_and_reach_both_ends()
    {
        GameRandom.Reset(7);
        var seen = new HashSet<int>();
        for (var i = 0; i < 2000; i++)
        {
            var n = GameRandom.Range(3, 7);
            Assert.InRange(n, 3, 6);
            seen.Add(n);
        }
        Assert.Equal(new[] { 3, 4, 5, 6 }, seen.OrderBy(n => n));
        Assert.Equal(5, GameRandom.Range(5, 5));
        Assert.Equal(5, GameRandom.Range(5, 2));
    }

    [Fact]
    public void Float_draws_lie_in_a_to_b_inclusive()
    {
        GameRandom.Reset(7);
        for (var i = 0; i < 20000; i++) Assert.InRange(GameRandom.Range(-2f, 3f), -2f, 3f);
        Assert.Equal(1.5f, GameRandom.Range(1.5f, 1.5f));
        // Both ends come out: the draw is over 2^24 + 1 evenly spaced points, 0 and 1 among them.
        var lo = false;
        var hi = false;
        GameRandom.Reset(1);
        for (var i = 0; i < 60_000_000 && !(lo && hi); i++)
        {
            var f = GameRandom.Range(0f, 1f);
            lo |= f == 0f;
            hi |= f == 1f;
        }
        Assert.True(lo && hi);
    }

    [Fact]
    public void One_seed_replays_the_same_draws_and_boot_seeds_the_generator()
    {
        Engine.Boot(new EngineOptions { Seed = 42 });
        var a = Enumerable.Range(0, 20).Select(_ => GameRandom.Range(0, 1000)).ToArray();
        Engine.Boot(new EngineOptions { Seed = 42 });
        var b = Enumerable.Range(0, 20).Select(_ => GameRandom.Range(0, 1000)).ToArray();
        Assert.Equal(a, b);
        Assert.Equal(42, GameRandom.Seed);
    }
}
