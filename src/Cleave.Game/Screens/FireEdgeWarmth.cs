using Cleave.Platform.Core;
using Cleave.Platform.Mathx;
using Cleave.Platform.Rendering;
using Cleave.Platform.UI;

namespace Cleave.Game.Screens;

/// <summary>While fire mode burns the window's edges glow warm, breathing a little; the warmth comes and goes over a few tenths of a second.</summary>
internal class FireEdgeWarmth : Component
{
    public CanvasHUD? hud;
    public Image? edge;
    public float strength = 0.55f;

    [NotCopied] float warmth;

    /// <summary>How warm the edges are now, 0 to 1.</summary>
    public float Warmth => warmth;

    protected override void Update()
    {
        if (edge is null) return;
        var burning = hud?.bladeFire is { } f && f.IsAlive() && f.state == 1 && !f.stop;
        var dt = Time.deltaTime;
        warmth = burning ? MathF.Min(1f, warmth + dt * 4f) : MathF.Max(0f, warmth - dt * 2.5f);
        var breathe = 0.85f + 0.15f * PortableMath.Sin(Time.time * 6f);
        var c = edge.color;
        edge.color = new Color(c.r, c.g, c.b, strength * warmth * breathe);
        edge.enabled = warmth > 0f;
    }
}
