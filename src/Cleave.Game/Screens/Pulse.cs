/*
 * The scale swings on a sine between 1 - amount and 1 + amount, on unscaled time so it keeps
 * moving at time scale zero; enabling restarts the phase.
 */
using System.Numerics;
using Cleave.Platform.Core;
using Cleave.Platform.Mathx;

namespace Cleave.Game.Screens;

/// <summary>Breathes its object's scale (the "tap to play" label).</summary>
internal class Pulse : Component
{
    public float amount = 0.06f;
    public float speed = 3f;
    float t;

    protected override void OnEnable() => t = 0;

    protected override void Update()
    {
        t += Time.unscaledDeltaTime;
        var s = 1f + amount * PortableMath.Sin(t * speed);
        transform.localScale = new Vector3(s, s, 1);
    }
}
