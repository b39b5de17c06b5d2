/*
 * Each frame the blade fire's state selects one entry of fill and its value sets that entry's
 * amount. The fire is taken from the HUD on enable only.
 */
using Cleave.Game.Blades;
using Cleave.Platform.Core;

namespace Cleave.Game.Screens;

/// <summary>The fire meter as a radial fill: one fill per fire state.</summary>
internal class ProgressBarRadial : Component
{
    public FillStruc[] fill = Array.Empty<FillStruc>();
    public int state;
    public int lastState = -1;
    public float value;
    public CanvasHUD? canvasHUD;
    public BladeFire? bladeFire;

    protected override void OnEnable()
    {
        if (canvasHUD is not null) bladeFire = canvasHUD.bladeFire;
    }

    protected override void Start()
    {
        foreach (var f in fill) f.Disable();
    }

    protected override void Update()
    {
        if (!bladeFire.IsAlive()) return;
        state = bladeFire!.state;
        value = bladeFire.value;
        // A state with no fill leaves the last one showing, and lastState unchanged.
        if (state < 0 || state >= fill.Length) return;
        if (state != lastState)
        {
            // Disabling the old fill also clears its warning latch; the initial lastState of -1
            // skips this.
            if (lastState >= 0 && lastState < fill.Length) fill[lastState].Disable();
            lastState = state;
            fill[state].Enable();
        }
        fill[state].SetAmount(value);
    }
}
