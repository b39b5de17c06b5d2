using Cleave.Game.Towers;
using Cleave.Platform.Core;
using Cleave.Platform.Dynamics;

namespace Cleave.Game.Blades;

/// <summary>The blade's contact sensor: hands each untouched block it meets to the blade, once.</summary>
internal class ContactPoint : Component
{
    public Blade blade = null!;
    public Transform tr = null!;
    public bool block;

    /// <summary>Steel met with power left: the blade spent a unit on it (in fire mode too, where the charge pays instead).</summary>
    public static event Action<Blade, Sliceable>? OnSteelHit;

    protected override void Start() => tr = transform;

    protected override void OnTriggerEnter(Collider other) => Contact(other.gameObject);

    internal void Contact(GameObject other)
    {
        if (blade.bladeBreak || block) return;
        if (other.tag == "BlockComplete")
        {
            block = true;
            return;
        }
        if (other.tag != "BlockSlice") return;
        // Retagged first, so a block still in contact is never handled twice.
        other.tag = "Untagged";
        var victim = other.GetComponent<Sliceable>();
        if (victim is null) return;
        if (!victim.CanSlice())
        {
            if (blade.bladePower <= 0)
            {
                blade.GetComponent<BladeFeel>()?.BreaksOn(victim);
                blade.BladeBreak();
                return;
            }
            blade.bladePower -= 1;
            // Fire mode cuts steel by design: only a face met without it counts against the level's star.
            if (blade.bladeFire is not { state: 1 }) blade.steelHits++;
            blade.GetComponent<BladeFeel>()?.SteelHit(victim, (tr ?? transform).position);
            OnSteelHit?.Invoke(blade, victim);
            blade.Cut((tr ?? transform).position, victim, 0f);
            // After the cut, which fire mode still makes: the charge it burns may end fire mode for the next face.
            blade.bladeFire?.SteelCut();
            return;
        }
        blade.Cut((tr ?? transform).position, victim, 0f);
    }
}
