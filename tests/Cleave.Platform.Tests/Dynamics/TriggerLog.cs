/*
 * Records each trigger entry as the other object's name with the value of Counter.steps at that
 * moment.
 */
using Cleave.Platform.Core;
using Cleave.Platform.Dynamics;

namespace Cleave.Platform.Tests.Dynamics;

internal sealed class TriggerLog : Component
{
    public readonly List<(string other, int step)> entries = new();
    protected internal override void OnTriggerEnter(Collider other) => entries.Add((other.gameObject.name, Counter.steps));
}
