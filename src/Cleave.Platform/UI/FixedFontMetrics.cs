namespace Cleave.Platform.UI;

/// <summary>Deterministic metrics: every character 0.55 × size wide, lines 1.2 × size apart.</summary>
internal sealed class FixedFontMetrics : IFontMetrics
{
    public static readonly FixedFontMetrics Instance = new();
    public const float Advance = 0.55f;
    public float MeasureWidth(string text, float fontSize) => text.Length * Advance * fontSize;
    public float LineHeight(float fontSize) => 1.2f * fontSize;
}
