using System.Numerics;
using System.Runtime.CompilerServices;

namespace Cleave.Platform.Mathx;

/// <summary>
/// Arithmetic that gives the same bits on every build and processor, so a replay recorded on one plays on all.
/// .NET's transcendental functions come from each system's C library, and in .NET 10 quaternion products, vector
/// transforms, matrix products and lerps fuse multiplies and adds where the processor (or the instruction set a
/// native build was compiled for) has FMA. Here every function is built from +, −, ×, ÷ and square roots, which
/// IEEE rounds the same everywhere and .NET never fuses; the transcendental ones work in double and round once.
/// Accuracy: within about one float ulp of the true value for the float functions.
/// </summary>
public static class PortableMath
{
    // ---- sine and cosine ----

    // π/2 in three parts whose products with a small whole number are exact (Cody and Waite).
    const double PiO2A = 1.57079632673412561417e+00, PiO2B = 6.07710050630396597660e-11, PiO2C = 2.02226624871116645580e-21;
    const double TwoOverPi = 6.36619772367581382433e-01;

    /// <summary>x reduced to [−π/4, π/4] and the quarter turns taken off (mod 4).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static double Reduce(double x, out int quadrant)
    {
        var k = Math.Round(x * TwoOverPi);
        quadrant = (int)((long)k & 3);
        return ((x - k * PiO2A) - k * PiO2B) - k * PiO2C;
    }

    // The polynomials in pairs of terms (Estrin's order), which a processor works out side by side.
    const double S1 = -1.66666666666666324348e-01, S2 = 8.33333333332248946124e-03, S3 = -1.98412698298579493134e-04,
        S4 = 2.75573137070700676789e-06, S5 = -2.50507602534068634195e-08, S6 = 1.58969099521155010221e-10;
    const double C1 = 4.16666666666666019037e-02, C2 = -1.38888888888741095749e-03, C3 = 2.48015872894767294178e-05,
        C4 = -2.75573143513906633035e-07, C5 = 2.08757232129817482790e-09, C6 = -1.13596475577881948265e-11;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static double SinKernel(double x)
    {
        double z = x * x, z2 = z * z;
        return x + x * z * ((S1 + z * S2) + z2 * ((S3 + z * S4) + z2 * (S5 + z * S6)));
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static double CosKernel(double x)
    {
        double z = x * x, z2 = z * z;
        return 1.0 - 0.5 * z + z2 * ((C1 + z * C2) + z2 * ((C3 + z * C4) + z2 * (C5 + z * C6)));
    }

    public static double Sin(double x) => SinCos(x).Sin;
    public static double Cos(double x) => SinCos(x).Cos;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static (double Sin, double Cos) SinCos(double x)
    {
        if (Math.Abs(x) <= Math.PI / 4) return (x == 0 ? x : SinKernel(x), CosKernel(x));
        if (!double.IsFinite(x)) return (double.NaN, double.NaN);
        var r = Reduce(x, out var q);
        // The quarter turn without branches (random angles would mispredict them): odd quarters swap the two,
        // sine is negative in the third and fourth, cosine in the second and third.
        long s = BitConverter.DoubleToInt64Bits(SinKernel(r)), c = BitConverter.DoubleToInt64Bits(CosKernel(r));
        long swap = -(long)(q & 1);
        long sin = (s & ~swap) | (c & swap), cos = (c & ~swap) | (s & swap);
        sin ^= (long)(q & 2) << 62;
        cos ^= (long)((q + 1) & 2) << 62;
        return (BitConverter.Int64BitsToDouble(sin), BitConverter.Int64BitsToDouble(cos));
    }

    public static float Sin(float x) => (float)SinCos((double)x).Sin;
    public static float Cos(float x) => (float)SinCos((double)x).Cos;
    public static float Tan(float x) { var (s, c) = SinCos((double)x); return (float)(s / c); }
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static (float Sin, float Cos) SinCos(float x) { var (s, c) = SinCos((double)x); return ((float)s, (float)c); }

    // ---- arc tangent and friends ----

    static readonly double[] AtanHi = [4.63647609000806093515e-01, 7.85398163397448278999e-01, 9.82793723247329054082e-01, 1.57079632679489655800e+00];
    static readonly double[] AtanLo = [2.26987774529616870924e-17, 3.06161699786838301793e-17, 1.39033110312309984516e-17, 6.12323399573676603587e-17];

    public static double Atan(double x)
    {
        if (double.IsNaN(x) || x == 0) return x;
        var negative = x < 0;
        var a = Math.Abs(x);
        int id;
        if (a < 0.4375) id = -1;
        else if (a < 0.6875) { id = 0; a = (2.0 * a - 1.0) / (2.0 + a); }
        else if (a < 1.1875) { id = 1; a = (a - 1.0) / (a + 1.0); }
        else if (a < 2.4375) { id = 2; a = (a - 1.5) / (1.0 + 1.5 * a); }
        else { id = 3; a = -1.0 / a; }
        var z = a * a;
        var w = z * z;
        var s1 = z * (3.33333333333329318027e-01 + w * (1.42857142725034663711e-01 + w * (9.09088713343650656196e-02
            + w * (6.66107313738753120669e-02 + w * (4.97687799461593236017e-02 + w * 1.62858201153657823623e-02)))));
        var s2 = w * (-1.99999999998764832476e-01 + w * (-1.11111104054623557880e-01 + w * (-7.69187620504482999495e-02
            + w * (-5.83357013379057348645e-02 + w * -3.65315727442169155270e-02))));
        var r = id < 0 ? a - a * (s1 + s2) : AtanHi[id] - ((a * (s1 + s2) - AtanLo[id]) - a);
        return negative ? -r : r;
    }

    /// <summary>The angle of (x, y), in (−π, π], with the usual answers for zeros and infinities.</summary>
    public static double Atan2(double y, double x)
    {
        if (double.IsNaN(x) || double.IsNaN(y)) return double.NaN;
        if (x == 0)
        {
            if (y == 0) return double.IsNegative(x) ? (double.IsNegative(y) ? -Math.PI : Math.PI) : y;
            return y > 0 ? Math.PI / 2 : -Math.PI / 2;
        }
        if (double.IsInfinity(x) && double.IsInfinity(y))
        {
            var q = x > 0 ? Math.PI / 4 : 3 * Math.PI / 4;
            return y > 0 ? q : -q;
        }
        var t = Atan(Math.Abs(y / x));
        if (x < 0) t = Math.PI - t;
        return double.IsNegative(y) ? -t : t;
    }

    public static double Asin(double x) => x is >= -1 and <= 1 ? Atan2(x, Math.Sqrt((1 - x) * (1 + x))) : double.NaN;
    public static double Acos(double x) => x is >= -1 and <= 1 ? Atan2(Math.Sqrt((1 - x) * (1 + x)), x) : double.NaN;

    public static float Atan(float x) => (float)Atan((double)x);
    public static float Atan2(float y, float x) => (float)Atan2((double)y, (double)x);
    public static float Asin(float x) => (float)Asin((double)x);
    public static float Acos(float x) => (float)Acos((double)x);

    // ---- exponential ----

    const double Ln2Hi = 6.93147180369123816490e-01, Ln2Lo = 1.90821492927058770002e-10, InvLn2 = 1.44269504088896338700e+00;

    public static double Exp(double x)
    {
        if (double.IsNaN(x)) return x;
        if (x > 709.78) return double.PositiveInfinity;
        if (x < -745.2) return 0;
        var k = Math.Round(x * InvLn2);
        var r = (x - k * Ln2Hi) - k * Ln2Lo;
        // |r| ≤ ln2/2: the series to r¹³ is below a double's rounding.
        var p = 1.0 + r * (1.0 + r * (1.0 / 2 + r * (1.0 / 6 + r * (1.0 / 24 + r * (1.0 / 120 + r * (1.0 / 720 + r * (1.0 / 5040
            + r * (1.0 / 40320 + r * (1.0 / 362880 + r * (1.0 / 3628800 + r * (1.0 / 39916800 + r * (1.0 / 479001600 + r / 6227020800.0))))))))))));
        var n = (int)k;
        // 2ⁿ in two steps where one would leave the normal range.
        if (n > 1000) return p * Pow2(1000) * Pow2(n - 1000);
        if (n < -1000) return p * Pow2(-1000) * Pow2(n + 1000);
        return p * Pow2(n);
    }

    static double Pow2(int n) => BitConverter.Int64BitsToDouble((long)(n + 1023) << 52);

    public static float Exp(float x) => (float)Exp((double)x);

    // ---- vectors, quaternions and matrices, one rounding order ----

    public static Quaternion Multiply(Quaternion a, Quaternion b) => new(
        a.W * b.X + a.X * b.W + (a.Y * b.Z - a.Z * b.Y),
        a.W * b.Y + a.Y * b.W + (a.Z * b.X - a.X * b.Z),
        a.W * b.Z + a.Z * b.W + (a.X * b.Y - a.Y * b.X),
        a.W * b.W - (a.X * b.X + a.Y * b.Y + a.Z * b.Z));

    /// <summary>v turned by q (a unit quaternion), as <see cref="Vector3.Transform(Vector3, Quaternion)"/>.</summary>
    public static Vector3 Rotate(Vector3 v, Quaternion q)
    {
        // v + 2w(u×v) + 2u×(u×v), with u the vector part.
        float tx = 2f * (q.Y * v.Z - q.Z * v.Y), ty = 2f * (q.Z * v.X - q.X * v.Z), tz = 2f * (q.X * v.Y - q.Y * v.X);
        return new Vector3(
            v.X + q.W * tx + (q.Y * tz - q.Z * ty),
            v.Y + q.W * ty + (q.Z * tx - q.X * tz),
            v.Z + q.W * tz + (q.X * ty - q.Y * tx));
    }

    /// <summary>The conjugate over the squared length.</summary>
    public static Quaternion Inverse(Quaternion q)
    {
        var inv = 1f / (q.X * q.X + q.Y * q.Y + q.Z * q.Z + q.W * q.W);
        return new Quaternion(-q.X * inv, -q.Y * inv, -q.Z * inv, q.W * inv);
    }

    public static Vector3 Transform(Vector3 v, Quaternion q) => Rotate(v, q);

    public static float Dot(Quaternion a, Quaternion b) => a.X * b.X + a.Y * b.Y + a.Z * b.Z + a.W * b.W;
    public static float Length(Quaternion q) => MathF.Sqrt(Dot(q, q));

    public static Quaternion Normalize(Quaternion q)
    {
        var inv = 1f / Length(q);
        return new Quaternion(q.X * inv, q.Y * inv, q.Z * inv, q.W * inv);
    }

    /// <summary>Unclamped, exact at both ends, as <see cref="Vector3.Lerp(Vector3, Vector3, float)"/>.</summary>
    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => a * (1f - t) + b * t;
    public static Vector2 Lerp(Vector2 a, Vector2 b, float t) => a * (1f - t) + b * t;

    /// <summary>Rotation by roll (z), then pitch (x), then yaw (y), radians, as <see cref="Quaternion.CreateFromYawPitchRoll"/>.</summary>
    public static Quaternion FromYawPitchRoll(float yaw, float pitch, float roll)
    {
        var (sr, cr) = SinCos(roll * 0.5f);
        var (sp, cp) = SinCos(pitch * 0.5f);
        var (sy, cy) = SinCos(yaw * 0.5f);
        return new Quaternion(
            cy * sp * cr + sy * cp * sr,
            sy * cp * cr - cy * sp * sr,
            cy * cp * sr - sy * sp * cr,
            cy * cp * cr + sy * sp * sr);
    }

    /// <summary>Rotation by an angle (radians) about a unit axis.</summary>
    public static Quaternion FromAxisAngle(Vector3 axis, float angle)
    {
        var (s, c) = SinCos(angle * 0.5f);
        return new Quaternion(axis.X * s, axis.Y * s, axis.Z * s, c);
    }

    // Matrices as four rows of lanes: a lane-wise multiply or add rounds as the scalar one does, on every processor
    // and with or without SIMD, and neither is ever fused.
    struct Rows { public Vector4 r1, r2, r3, r4; }
    static ref readonly Vector4 Row1(in Matrix4x4 m) => ref Unsafe.As<Matrix4x4, Rows>(ref Unsafe.AsRef(in m)).r1;
    static ref readonly Vector4 Row2(in Matrix4x4 m) => ref Unsafe.As<Matrix4x4, Rows>(ref Unsafe.AsRef(in m)).r2;
    static ref readonly Vector4 Row3(in Matrix4x4 m) => ref Unsafe.As<Matrix4x4, Rows>(ref Unsafe.AsRef(in m)).r3;
    static ref readonly Vector4 Row4(in Matrix4x4 m) => ref Unsafe.As<Matrix4x4, Rows>(ref Unsafe.AsRef(in m)).r4;

    /// <summary>A row vector times a matrix (rows first, as System.Numerics), with the translation row.</summary>
    public static Vector3 Transform(Vector3 v, Matrix4x4 m)
    {
        var r = Row1(m) * v.X + Row2(m) * v.Y + Row3(m) * v.Z + Row4(m);
        return new Vector3(r.X, r.Y, r.Z);
    }

    /// <summary>As <see cref="Transform(Vector3, Matrix4x4)"/> without the translation.</summary>
    public static Vector3 TransformNormal(Vector3 v, Matrix4x4 m)
    {
        var r = Row1(m) * v.X + Row2(m) * v.Y + Row3(m) * v.Z;
        return new Vector3(r.X, r.Y, r.Z);
    }

    public static Vector4 Transform(Vector4 v, Matrix4x4 m) => Row1(m) * v.X + Row2(m) * v.Y + Row3(m) * v.Z + Row4(m) * v.W;

    /// <summary>a then b, as <c>a * b</c> for System.Numerics matrices.</summary>
    public static Matrix4x4 Multiply(Matrix4x4 a, Matrix4x4 b)
    {
        Vector4 b1 = Row1(b), b2 = Row2(b), b3 = Row3(b), b4 = Row4(b);
        Rows r;
        r.r1 = b1 * a.M11 + b2 * a.M12 + b3 * a.M13 + b4 * a.M14;
        r.r2 = b1 * a.M21 + b2 * a.M22 + b3 * a.M23 + b4 * a.M24;
        r.r3 = b1 * a.M31 + b2 * a.M32 + b3 * a.M33 + b4 * a.M34;
        r.r4 = b1 * a.M41 + b2 * a.M42 + b3 * a.M43 + b4 * a.M44;
        return Unsafe.As<Rows, Matrix4x4>(ref r);
    }

    /// <summary>The inverse by cofactors, as <see cref="Matrix4x4.Invert"/>; false (and NaNs) when it has none.</summary>
    public static bool Invert(Matrix4x4 m, out Matrix4x4 result)
    {
        float a = m.M11, b = m.M12, c = m.M13, d = m.M14, e = m.M21, f = m.M22, g = m.M23, h = m.M24;
        float i = m.M31, j = m.M32, k = m.M33, l = m.M34, mm = m.M41, n = m.M42, o = m.M43, p = m.M44;
        float kp_lo = k * p - l * o, jp_ln = j * p - l * n, jo_kn = j * o - k * n;
        float ip_lm = i * p - l * mm, io_km = i * o - k * mm, in_jm = i * n - j * mm;
        float a11 = +(f * kp_lo - g * jp_ln + h * jo_kn);
        float a12 = -(e * kp_lo - g * ip_lm + h * io_km);
        float a13 = +(e * jp_ln - f * ip_lm + h * in_jm);
        float a14 = -(e * jo_kn - f * io_km + g * in_jm);
        var det = a * a11 + b * a12 + c * a13 + d * a14;
        if (MathF.Abs(det) < float.Epsilon)
        {
            result = new Matrix4x4(float.NaN, float.NaN, float.NaN, float.NaN, float.NaN, float.NaN, float.NaN, float.NaN,
                float.NaN, float.NaN, float.NaN, float.NaN, float.NaN, float.NaN, float.NaN, float.NaN);
            return false;
        }
        var inv = 1f / det;
        float gp_ho = g * p - h * o, fp_hn = f * p - h * n, fo_gn = f * o - g * n;
        float ep_hm = e * p - h * mm, eo_gm = e * o - g * mm, en_fm = e * n - f * mm;
        float gl_hk = g * l - h * k, fl_hj = f * l - h * j, fk_gj = f * k - g * j;
        float el_hi = e * l - h * i, ek_gi = e * k - g * i, ej_fi = e * j - f * i;
        result = new Matrix4x4(
            a11 * inv, -(b * kp_lo - c * jp_ln + d * jo_kn) * inv, +(b * gp_ho - c * fp_hn + d * fo_gn) * inv, -(b * gl_hk - c * fl_hj + d * fk_gj) * inv,
            a12 * inv, +(a * kp_lo - c * ip_lm + d * io_km) * inv, -(a * gp_ho - c * ep_hm + d * eo_gm) * inv, +(a * gl_hk - c * el_hi + d * ek_gi) * inv,
            a13 * inv, -(a * jp_ln - b * ip_lm + d * in_jm) * inv, +(a * fp_hn - b * ep_hm + d * en_fm) * inv, -(a * fl_hj - b * el_hi + d * ej_fi) * inv,
            a14 * inv, +(a * jo_kn - b * io_km + c * in_jm) * inv, -(a * fo_gn - b * eo_gm + c * en_fm) * inv, +(a * fk_gj - b * ek_gi + c * ej_fi) * inv);
        return true;
    }
}
