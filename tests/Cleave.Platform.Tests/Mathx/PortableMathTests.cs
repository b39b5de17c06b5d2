/*
 * Checks the portable math functions for accuracy, for exact bits and for edge cases. The float
 * functions are swept over Angles and Units and compared in units in the last place with the
 * platform's double functions, while the double versions are held to an absolute error. Other
 * tests pin bit patterns that replays depend on, and compare vector, quaternion and matrix
 * operations with System.Numerics through the Near overloads, which allow for rounding.
 */
using System.Numerics;
using Cleave.Platform.Mathx;

namespace Cleave.Platform.Tests.Mathx;

public class PortableMathTests
{
    /// <summary>
    /// Neighbouring floats of the same sign have bit patterns one apart, so the difference of the
    /// patterns counts the steps between them. Two NaNs count as equal whatever their bits.
    /// </summary>
    static int Ulps(float a, float b) =>
        float.IsNaN(a) && float.IsNaN(b) ? 0 : Math.Abs(BitConverter.SingleToInt32Bits(a) - BitConverter.SingleToInt32Bits(b));

    // A sweep across the ranges the game uses and well past them, including near the multiples of π/2 where the
    // reduction loses most, and near ±1 for the arc functions.
    static IEnumerable<float> Angles()
    {
        // Covers about −62 to 62 in steps of 0.0031.
        for (var i = -20000; i <= 20000; i++) yield return i * 0.0031f;
        // Takes each multiple of π/2 and the three floats on either side of it. At k = 0 the
        // offsets below zero turn into NaN bit patterns, so the sweep also checks that NaN goes in
        // and comes out.
        for (var k = -64; k <= 64; k++)
            for (var d = -3; d <= 3; d++) yield return BitConverter.Int32BitsToSingle(BitConverter.SingleToInt32Bits(k * MathF.PI / 2) + d);
        foreach (var x in new[] { 1e-30f, -1e-30f, 1e-7f, 3e-4f, 1000f, -4321.5f, 65000f }) yield return x;
    }

    static IEnumerable<float> Units()
    {
        for (var i = -4000; i <= 4000; i++) yield return i / 4000f;
        // 0x3F800000 is the bit pattern of 1, so subtracting d gives the 49 floats just below 1,
        // each also taken with its sign flipped.
        for (var d = 1; d < 50; d++) { yield return BitConverter.Int32BitsToSingle(0x3F800000 - d); yield return -BitConverter.Int32BitsToSingle(0x3F800000 - d); }
    }

    [Fact]
    public void Float_functions_are_within_one_ulp_of_the_true_value()
    {
        // The C library's double functions, rounded to float, stand for the true value here.
        var worst = new Dictionary<string, (int ulps, float x)>();
        // Keeps the worst error for each name instead of failing at once, so that one run reports
        // every function that is out of bounds, with the input that showed it.
        void Check(string name, float x, float got, double truth)
        {
            var u = Ulps(got, (float)truth);
            if (!worst.TryGetValue(name, out var w) || u > w.ulps) worst[name] = (u, x);
        }
        foreach (var x in Angles())
        {
            Check("sin", x, PortableMath.Sin(x), Math.Sin(x));
            Check("cos", x, PortableMath.Cos(x), Math.Cos(x));
            var (s, c) = PortableMath.SinCos(x);
            Check("sincos", x, s, Math.Sin(x));
            Check("sincos", x, c, Math.Cos(x));
            // Leaves out the close neighbourhood of the poles, where the tangent grows without
            // bound.
            if (Math.Abs(Math.Cos(x)) > 1e-3) Check("tan", x, PortableMath.Tan(x), Math.Tan(x));
            Check("atan", x, PortableMath.Atan(x), Math.Atan(x));
            Check("atan2", x, PortableMath.Atan2(x, 1.7f), Math.Atan2(x, 1.7f));
            // The fixed argument is first the positive x and then the negative y, so the swept
            // value passes through all four quadrants between the two calls.
            Check("atan2", x, PortableMath.Atan2(-2.5f, x), Math.Atan2(-2.5f, x));
            // Within ±80 the results run from about 1.8e-35 to 5.5e34, which a normal float can
            // hold; overflow is checked in a separate test.
            if (x is > -80 and < 80) Check("exp", x, PortableMath.Exp(x), Math.Exp(x));
        }
        foreach (var x in Units())
        {
            Check("asin", x, PortableMath.Asin(x), Math.Asin(x));
            Check("acos", x, PortableMath.Acos(x), Math.Acos(x));
        }
        // One unit is allowed, so only names whose worst case is two or more are listed.
        var bad = worst.Where(w => w.Value.ulps > 1).Select(w => $"{w.Key}: {w.Value.ulps} ulps at {w.Value.x:R}").ToList();
        Assert.True(bad.Count == 0, string.Join("; ", bad));
    }

    [Fact]
    public void Double_functions_are_close_to_the_true_value()
    {
        var worst = 0.0;
        for (var i = -5000; i <= 5000; i++)
        {
            var x = i * 0.00731;
            worst = Math.Max(worst, Math.Abs(PortableMath.Sin(x) - Math.Sin(x)));
            worst = Math.Max(worst, Math.Abs(PortableMath.Cos(x) - Math.Cos(x)));
            // The second argument changes sign at x = 0.3, so the sweep crosses from one
            // half-plane into the other.
            worst = Math.Max(worst, Math.Abs(PortableMath.Atan2(x, 0.3 - x) - Math.Atan2(x, 0.3 - x)));
        }
        Assert.True(worst < 1e-15, $"worst error {worst:E3}");
    }

    // Bits pinned (each the true value rounded): a replay recorded today must play tomorrow, so a change of these
    // is a change of every replay.
    [Theory]
    [InlineData("sin", 0.5f, 0f, 0x3EF57744)]
    [InlineData("sin", -2.75f, 0f, unchecked((int)0xBEC36912))]
    [InlineData("cos", 1.0f, 0f, 0x3F0A5140)]
    [InlineData("cos", 100f, 0f, 0x3F5CC0EE)]
    [InlineData("tan", 0.7f, 0f, 0x3F57A036)]
    [InlineData("atan2", 1f, -1f, 0x4016CBE4)]
    [InlineData("atan2", -0.25f, 3f, unchecked((int)0xBDAA45F3))]
    [InlineData("asin", 0.3f, 0f, 0x3E9C00AD)]
    [InlineData("acos", -0.8f, 0f, 0x401FE0BB)]
    [InlineData("exp", -3.2f, 0f, 0x3D26F644)]
    public void Results_keep_their_bits(string fn, float x, float y, int bits)
    {
        // Only atan2 uses y, and any name not listed falls through to Exp. Patterns with the sign
        // bit set do not fit a positive int, which is why the negative results above are cast
        // unchecked.
        var got = fn switch
        {
            "sin" => PortableMath.Sin(x),
            "cos" => PortableMath.Cos(x),
            "tan" => PortableMath.Tan(x),
            "atan2" => PortableMath.Atan2(x, y),
            "asin" => PortableMath.Asin(x),
            "acos" => PortableMath.Acos(x),
            _ => PortableMath.Exp(x),
        };
        // Compared as hex text so that a failure shows the bit patterns themselves.
        Assert.Equal(bits.ToString("X8"), BitConverter.SingleToInt32Bits(got).ToString("X8"));
    }

    [Fact]
    public void Atan2_gives_the_usual_answers_at_zeros_infinities_and_nan()
    {
        const float inf = float.PositiveInfinity;
        (float y, float x, float expected)[] cases =
        [
            (0f, 0f, 0f), (-0f, 0f, -0f), (0f, -0f, MathF.PI), (-0f, -0f, -MathF.PI),
            (1f, 0f, MathF.PI / 2), (-1f, -0f, -MathF.PI / 2), (0f, -1f, MathF.PI), (-0f, -1f, -MathF.PI), (-0f, 2f, -0f),
            (inf, 1f, MathF.PI / 2), (1f, -inf, MathF.PI), (-1f, inf, -0f), (-inf, inf, -MathF.PI / 4), (inf, -inf, 3 * MathF.PI / 4),
            (float.NaN, 1f, float.NaN), (1f, float.NaN, float.NaN),
        ];
        foreach (var (y, x, expected) in cases)
        {
            var got = PortableMath.Atan2(y, x);
            // Bits are compared because −0 == 0 is true for floats, and the sign of zero is part
            // of the answer here: atan2(0, −0) is π but atan2(0, 0) is 0.
            Assert.True(BitConverter.SingleToInt32Bits(expected) == BitConverter.SingleToInt32Bits(got) || float.IsNaN(expected) && float.IsNaN(got),
                $"atan2({y}, {x}) = {got}, not {expected}");
            Assert.Equal(float.IsNaN(got), float.IsNaN(MathF.Atan2(y, x)));
            // The platform's own function has to agree too, which guards the table against a wrong
            // entry.
            if (!float.IsNaN(got)) Assert.Equal(BitConverter.SingleToInt32Bits(MathF.Atan2(y, x)), BitConverter.SingleToInt32Bits(got));
        }
    }

    [Fact]
    public void Out_of_domain_and_non_finite_inputs_give_nan_or_the_limit()
    {
        Assert.True(float.IsNaN(PortableMath.Sin(float.PositiveInfinity)));
        Assert.True(float.IsNaN(PortableMath.Cos(float.NaN)));
        // Just outside the domain of −1 to 1, where the result must be NaN and not be clamped.
        Assert.True(float.IsNaN(PortableMath.Asin(1.0001f)));
        Assert.True(float.IsNaN(PortableMath.Acos(-1.0001f)));
        Assert.Equal(MathF.PI / 2, PortableMath.Atan(float.PositiveInfinity));
        Assert.Equal(0f, PortableMath.Exp(float.NegativeInfinity));
        // e^200 is about 7e86, far past the largest float of about 3.4e38.
        Assert.Equal(float.PositiveInfinity, PortableMath.Exp(200f));
        Assert.Equal(1f, PortableMath.Exp(0f));
        // Assert.Equal on the floats could not tell −0 from 0, so the bits are compared.
        Assert.Equal(BitConverter.SingleToInt32Bits(-0f), BitConverter.SingleToInt32Bits(PortableMath.Sin(-0f)));
    }

    static Quaternion RandomTurn(Random r) =>
        Quaternion.Normalize(new Quaternion(r.NextSingle() * 2 - 1, r.NextSingle() * 2 - 1, r.NextSingle() * 2 - 1, r.NextSingle() * 2 - 1));

    static Vector3 RandomVector(Random r) => new(r.NextSingle() * 20 - 10, r.NextSingle() * 20 - 10, r.NextSingle() * 20 - 10);

    [Fact]
    public void Vector_quaternion_and_matrix_operations_agree_with_system_numerics()
    {
        // The fixed seed repeats the same cases on every run. Adding or moving a draw inside the
        // loop changes the inputs that follow it.
        var r = new Random(5);
        for (var i = 0; i < 2000; i++)
        {
            Quaternion a = RandomTurn(r), b = RandomTurn(r);
            Vector3 v = RandomVector(r), w = RandomVector(r);
            // Runs from −1 to 2, so the interpolation must extend past both ends without clamping,
            // unlike Mathf.Lerp.
            var t = r.NextSingle() * 3 - 1;
            Near(a * b, PortableMath.Multiply(a, b));
            Near(Vector3.Transform(v, a), PortableMath.Rotate(v, a), 1e-4f);
            Near(Quaternion.Inverse(a), PortableMath.Inverse(a));
            // Scaled by 3 so that there is a length to remove; the random turn is already of unit
            // length.
            Near(Quaternion.Normalize(a * 3f), PortableMath.Normalize(a * 3f));
            Near(Vector3.Lerp(v, w, t), PortableMath.Lerp(v, w, t), 1e-4f);
            float yaw = r.NextSingle() * 7 - 3.5f, pitch = r.NextSingle() * 7 - 3.5f, roll = r.NextSingle() * 7 - 3.5f;
            Near(Quaternion.CreateFromYawPitchRoll(yaw, pitch, roll), PortableMath.FromYawPitchRoll(yaw, pitch, roll));
            Near(Quaternion.CreateFromAxisAngle(Vector3.Normalize(v), yaw), PortableMath.FromAxisAngle(Vector3.Normalize(v), yaw));

            // Scales between 0.5 and 1.5 keep the matrix invertible, so both Invert calls below
            // must succeed.
            var m = Matrix4x4.CreateScale(0.5f + r.NextSingle(), 0.5f + r.NextSingle(), 0.5f + r.NextSingle())
                * Matrix4x4.CreateFromQuaternion(a) * Matrix4x4.CreateTranslation(w);
            var n = Matrix4x4.CreateFromQuaternion(b) * Matrix4x4.CreateTranslation(v);
            Near(m * n, PortableMath.Multiply(m, n));
            Near(Vector3.Transform(v, m), PortableMath.Transform(v, m), 1e-4f);
            Near(Vector3.TransformNormal(v, m), PortableMath.TransformNormal(v, m), 1e-4f);
            Assert.True(Matrix4x4.Invert(m, out var expected));
            Assert.True(PortableMath.Invert(m, out var inverse));
            Near(expected, inverse);
            // Checks the inverse by its meaning as well, independently of the one from
            // System.Numerics.
            Near(Matrix4x4.Identity, PortableMath.Multiply(m, inverse));
        }
        // A matrix of zeros has no inverse: the call returns false and fills the result with NaN.
        Assert.False(PortableMath.Invert(new Matrix4x4(), out var none));
        Assert.True(float.IsNaN(none.M11));
    }

    [Fact]
    public void Lerp_is_exact_at_both_ends()
    {
        // The large gap in Z is deliberate. Floats near 1e6 are 0.0625 apart, so a + (b − a) · 1
        // would give −2.1875 in place of −2.2; exact equality at t = 1 rules that form out.
        var a = new Vector3(0.1f, -3.7f, 1e6f);
        var b = new Vector3(7.3f, 0.3f, -2.2f);
        Assert.Equal(a, PortableMath.Lerp(a, b, 0f));
        Assert.Equal(b, PortableMath.Lerp(a, b, 1f));
        Assert.Equal(new Vector2(b.X, b.Y), PortableMath.Lerp(new Vector2(a.X, a.Y), new Vector2(b.X, b.Y), 1f));
    }

    static void Near(Quaternion expected, Quaternion got)
    {
        // q and −q are the same turn.
        if (Quaternion.Dot(expected, got) < 0) got = -got;
        // Distance over the four components, taken after the sign has been matched.
        Assert.True(Vector4.Distance(new Vector4(expected.X, expected.Y, expected.Z, expected.W), new Vector4(got.X, got.Y, got.Z, got.W)) < 1e-5f, $"{expected} vs {got}");
    }

    static void Near(Vector3 expected, Vector3 got, float tolerance) =>
        Assert.True(Vector3.Distance(expected, got) <= tolerance, $"{expected} vs {got}");

    static void Near(Matrix4x4 expected, Matrix4x4 got)
    {
        // The tolerance grows with the entry: 1e-4 where 0 is expected, 1e-3 where 9 is. This
        // keeps large translation entries from failing on ordinary rounding.
        for (var row = 0; row < 4; row++)
            for (var col = 0; col < 4; col++)
                Assert.True(MathF.Abs(expected[row, col] - got[row, col]) <= 1e-4f * (1 + MathF.Abs(expected[row, col])), $"[{row},{col}] {expected} vs {got}");
    }
}
