using System.Numerics;
using Cleave.Platform.Content;
using Cleave.Platform.Core;

namespace Cleave.Platform.Dynamics;

// The physics surface the game sees. Bodies and colliders join the PhysicsWorld (Jitter2) when they are enabled
// on an active object and leave it at once when disabled or destroyed; without a world they only hold their values.

public sealed class PhysicMaterial : EngineObject
{
    [Range(0, 10)]
    public float dynamicFriction = 0.6f;
    [Range(0, 10)]
    public float staticFriction = 0.6f;
    [Range(0, 1)]
    public float bounciness;
    public PhysicMaterial() { name = "PhysicMaterial"; }
}
