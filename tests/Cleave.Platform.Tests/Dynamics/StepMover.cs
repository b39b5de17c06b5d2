using System.Numerics;
using Cleave.Platform.Core;
using Cleave.Platform.Dynamics;

namespace Cleave.Platform.Tests.Dynamics;

/// <summary>Moves its kinematic body by a fixed offset every physics step, the way the blade does.</summary>
internal sealed class StepMover : Component
{
    public Vector3 perStep;
    protected internal override void FixedUpdate()
    {
        var rb = GetComponent<Rigidbody>()!;
        rb.MovePosition(rb.position + perStep);
    }
}
