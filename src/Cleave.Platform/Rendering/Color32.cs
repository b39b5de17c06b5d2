/*
 * Packs a colour into four bytes and converts implicitly to and from the float Color.
 */
using Cleave.Platform.Mathx;

namespace Cleave.Platform.Rendering;

/// <summary>8-bit RGBA.</summary>
public struct Color32
{
    public byte r, g, b, a;
    public Color32(byte r, byte g, byte b, byte a) { this.r = r; this.g = g; this.b = b; this.a = a; }
    public static implicit operator Color(Color32 c) => new(c.r / 255f, c.g / 255f, c.b / 255f, c.a / 255f);
    /// <summary>
    /// Clamping first keeps each product within 0..255, so the byte cast cannot wrap.
    /// </summary>
    public static implicit operator Color32(Color c) =>
        new((byte)Math.Round(Mathf.Clamp01(c.r) * 255), (byte)Math.Round(Mathf.Clamp01(c.g) * 255), (byte)Math.Round(Mathf.Clamp01(c.b) * 255), (byte)Math.Round(Mathf.Clamp01(c.a) * 255));
}
