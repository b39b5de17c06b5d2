using Cleave.Platform.Mathx;

namespace Cleave.Platform.Audio;

/// <summary>
/// Volume sliders in perceived loudness: the slider's fraction maps to decibels so that half way sounds about
/// half as loud (-10 dB) and a tenth is -30 dB, and 0 is silent. In octaves of the fraction x = log2(p), the
/// level is a·x + b·x², with a and b solved from those two points; it keeps falling down to 1 % (about -51 dB).
/// </summary>
public static class LoudnessLaw
{
    const float A = 10.4174f;
    const float B = 0.4174f;

    /// <summary>The level in dB for a slider fraction 0 to 1 (negative infinity at 0).</summary>
    public static float Decibels(float fraction)
    {
        if (!(fraction > 0f)) return float.NegativeInfinity;
        var x = Log2(MathF.Min(fraction, 1f));
        return A * x + B * x * x;
    }

    /// <summary>The amplitude gain for a slider fraction 0 to 1.</summary>
    public static float Gain(float fraction) => fraction > 0f ? PortableMath.Exp(Decibels(fraction) * (Ln10 / 20f)) : 0f;

    public static float ToDecibels(float amplitude) => amplitude > 0f ? 20f * Log2(amplitude) * (Ln2 / Ln10) : float.NegativeInfinity;

    const float Ln2 = 0.6931472f;
    const float Ln10 = 2.3025851f;

    /// <summary>
    /// log2 from plain IEEE operations, so a setting sounds the same on every build: the exponent, then the
    /// mantissa m in [1, 2) by the series ln m = 2(s + s³/3 + s⁵/5 + …), s = (m − 1)/(m + 1) ≤ 1/3.
    /// </summary>
    static float Log2(float x)
    {
        var bits = BitConverter.SingleToInt32Bits(x);
        var exponent = ((bits >> 23) & 0xFF) - 127;
        var m = (double)BitConverter.Int32BitsToSingle((bits & 0x007FFFFF) | 0x3F800000);
        var s = (m - 1.0) / (m + 1.0);
        var s2 = s * s;
        double term = s, sum = 0;
        for (var k = 1; k < 24; k += 2)
        {
            sum += term / k;
            term *= s2;
        }
        return (float)(exponent + 2.0 * sum / 0.6931471805599453);
    }
}
