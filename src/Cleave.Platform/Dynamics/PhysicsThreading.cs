using Stopwatch = System.Diagnostics.Stopwatch;
using System.Numerics;
using System.Reflection;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using static Cleave.Platform.Dynamics.PhysicsMath;

namespace Cleave.Platform.Dynamics;

/// <summary>How the physics world uses Jitter's worker threads.</summary>
public enum PhysicsThreading
{
    /// <summary>Picks by the number of active bodies (<see cref="PhysicsWorld.ThreadsFromActiveBodies"/>).</summary>
    Auto,
    Single,
    Multi,
}
