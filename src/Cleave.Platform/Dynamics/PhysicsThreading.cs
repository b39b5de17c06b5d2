namespace Cleave.Platform.Dynamics;

/// <summary>How the physics world uses Jitter's worker threads.</summary>
public enum PhysicsThreading
{
    /// <summary>Picks by the number of active bodies (<see cref="PhysicsWorld.ThreadsFromActiveBodies"/>).</summary>
    Auto,
    Single,
    Multi,
}
