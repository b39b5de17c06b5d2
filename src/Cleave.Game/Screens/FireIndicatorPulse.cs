using System.Numerics;
using Cleave.Platform.Core;
using Cleave.Platform.Mathx;
using Cleave.Platform.Rendering;
using Cleave.Platform.UI;

namespace Cleave.Game.Screens;

/// <summary>
/// The fire indicator breathes while its meter drains (faster, and warmer, once fire mode burns), so a player sees
/// the charge slipping away without reading the ring.
/// </summary>
internal class FireIndicatorPulse : Component
{
    public CanvasHUD? hud;
    /// <summary>The ring behind the fills, tinted towards the fire colour while fire mode burns.</summary>
    public Image? ring;
    public float amount = 0.07f;
    public float speed = 7f;
    public float fireSpeed = 13f;
    public Color fireRing = new(0.55f, 0.18f, 0.05f, 0.95f);

    [NotCopied] float t;
    [NotCopied] Color ringColor;
    [NotCopied] bool haveColor;

    public bool Draining => hud?.bladeFire is { } f && f.IsAlive() && f.isCooldown && !f.stop && f.value > 0f;

    protected override void OnEnable() => t = 0f;

    protected override void Update()
    {
        if (ring is not null && !haveColor) { ringColor = ring.color; haveColor = true; }
        var burning = hud?.bladeFire is { } f && f.IsAlive() && f.state == 1 && !f.stop;
        if (!Draining)
        {
            transform.localScale = Vector3.One;
            if (ring is not null && haveColor) ring.color = ringColor;
            return;
        }
        t += Time.deltaTime;
        var wave = PortableMath.Sin(t * (burning ? fireSpeed : speed));
        var s = 1f + amount * (burning ? 1.4f : 1f) * (0.5f + 0.5f * wave);
        transform.localScale = new Vector3(s, s, 1f);
        if (ring is not null && haveColor) ring.color = burning ? Color.Lerp(ringColor, fireRing, 0.5f + 0.5f * wave) : ringColor;
    }
}
