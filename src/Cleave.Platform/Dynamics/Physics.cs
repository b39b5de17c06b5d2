using System.Numerics;

namespace Cleave.Platform.Dynamics;

// The physics surface the game sees. Bodies and colliders join the PhysicsWorld (Jitter2) when they are enabled
// on an active object and leave it at once when disabled or destroyed; without a world they only hold their values.

/// <summary>The physics world's settings the game reaches statically.</summary>
public static class Physics
{
    public static Vector3 gravity = new(0, -9.81f, 0);

    internal static void Reset() => gravity = new Vector3(0, -9.81f, 0);
}
