using System.Numerics;
using Raylib_cs;
using PColor = Cleave.Platform.Rendering.Color;
using RColor = Raylib_cs.Color;
using Image = Cleave.Platform.UI.Image;
using Transform = Cleave.Platform.Core.Transform;
using Cleave.Platform.UI;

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
