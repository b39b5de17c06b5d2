namespace Cleave.Platform.Dynamics;

/// <summary>How the physics world uses Jitter's worker threads.</summary>
public enum PhysicsThreading
{
    /// <summary>Worker threads while a step on one thread would overrun its share of the frame (<see cref="PhysicsWorld.StepShareMs"/>).</summary>
    Auto,
    Single,
    Multi,
}
