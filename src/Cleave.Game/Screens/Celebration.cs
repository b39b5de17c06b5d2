using Cleave.Game.Blades;
using Cleave.Platform.Core;

namespace Cleave.Game.Screens;

/// <summary>Sets off confetti the moment the level is complete, so the pause before the result is a celebration.</summary>
internal class Celebration : Component
{
    public GameObject? confettiPrefab;
    [NotCopied] GameObject? live;

    protected override void OnEnable() => Blade.OnComplete += Burst;

    protected override void OnDisable() => Blade.OnComplete -= Burst;

    void Burst()
    {
        if (confettiPrefab is null) return;
        if (live.IsAlive()) Destroy(live);
        live = Instantiate(confettiPrefab);
    }

    protected override void OnDestroy()
    {
        if (live.IsAlive()) Destroy(live);
    }
}
