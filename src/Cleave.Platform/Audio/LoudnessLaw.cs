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
        var x = MathF.Log2(MathF.Min(fraction, 1f));
        return A * x + B * x * x;
    }

    /// <summary>The amplitude gain for a slider fraction 0 to 1.</summary>
    public static float Gain(float fraction) => fraction > 0f ? MathF.Pow(10f, Decibels(fraction) / 20f) : 0f;

    public static float ToDecibels(float amplitude) => amplitude > 0f ? 20f * MathF.Log10(amplitude) : float.NegativeInfinity;
}
