using Cleave.Platform.Core;

namespace Cleave.Platform.Tests.Dynamics;

/// <summary>Counts physics steps (its FixedUpdate runs before the world steps).</summary>
internal sealed class Counter : Component
{
    public static int steps;
    protected internal override void FixedUpdate() => steps++;
}
