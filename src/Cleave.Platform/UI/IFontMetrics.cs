namespace Cleave.Platform.UI;

/// <summary>How wide text is. The window supplies the real font's; headless a fixed-pitch stand-in.</summary>
public interface IFontMetrics
{
    /// <summary>Width of one line of plain text (no tags) at a font size, in the same units as the size.</summary>
    float MeasureWidth(string text, float fontSize);
    /// <summary>Distance between baselines.</summary>
    float LineHeight(float fontSize);
}
