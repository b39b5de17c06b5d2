using Cleave.Platform.Rendering;

namespace Cleave.Platform.UI;

/// <summary>One styled stretch of a label's text.</summary>
public readonly record struct TextRun(string Text, Color Color, float FontSize, bool Bold, bool Italic);
