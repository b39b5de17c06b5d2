/*
 * Checks the smoothing and interpolation helpers against values worked by hand and at their
 * limits. The SmoothDamp tests pass the velocity by reference from call to call, since it is the
 * state the motion carries between steps.
 */
using System.Numerics;
using Cleave.Platform.Mathx;

namespace Cleave.Platform.Tests.Mathx;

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
        // Uses the velocity left by the first step; starting again from zero would give a
        // different result.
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
        // In the first case an unclamped step would land near 8.2: d = −1, q = (100 − 2) · 0.1 =
        // 9.8, x = 1 + 8.8 · 0.8189. The result must be exactly the target with the velocity
        // cleared.
        var x = Mathf.SmoothDamp(from, to, ref v, 1f, 0.1f);
        Assert.Equal(to, x);
        Assert.Equal(0f, v);
    }

    [Fact]
    public void SmoothDamp_with_a_zero_smoothing_time_uses_the_floor_and_converges()
    {
        var v = 0f;
        var x = 5f;
        // Dividing by a smoothing time of zero would spoil the velocity, hence the finite check
        // below.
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
        // Halfway along the arc X and Z are equal and the length stays 1; a straight blend would
        // shorten it to about 0.707.
        var half = Vec3.Slerp(Vector3.UnitX, Vector3.UnitZ, 0.5f);
        Assert.Equal(1f, half.Length(), 5);
        Assert.Equal(half.X, half.Z, 5);
    }
}
