using System.Collections;
using Cleave.Platform.Content;
using Cleave.Platform.Core;

namespace Cleave.Game.Screens;

/// <summary>Invokes its event once, a moment after it becomes active (the coin's launch).</summary>
internal class DelayedEvent : Component
{
    public float delay = 0.25f;
    public AuthoredEvent onTime = new();

    protected override void OnEnable() => StartCoroutine(Run());

    IEnumerator Run()
    {
        yield return new WaitForSeconds(delay);
        onTime.Invoke();
    }
}
