using Cleave.Platform.UI;
using Raylib_cs;

namespace Cleave.Desktop;

/// <summary>Text widths from the window's font, in the units of the size asked for.</summary>
public sealed class RaylibFontMetrics : IFontMetrics
{
    readonly FontSet fonts;
    internal RaylibFontMetrics(FontSet fonts) => this.fonts = fonts;

    public float MeasureWidth(string text, float fontSize) =>
        text.Length == 0 || fontSize <= 0 ? 0f : Raylib.MeasureTextEx(fonts.Reference, text, fontSize, 0f).X;

    public float LineHeight(float fontSize) => 1.2f * fontSize;
}
