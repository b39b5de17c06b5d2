using System.Numerics;
using Cleave.Platform;

namespace Cleave.Platform.Tests;

internal sealed class TriggerLog : Component
{
    public readonly List<(string other, int step)> entries = new();
    protected internal override void OnTriggerEnter(Collider other) => entries.Add((other.gameObject.name, Counter.steps));
}
