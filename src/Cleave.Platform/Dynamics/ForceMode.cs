using System.Numerics;

namespace Cleave.Platform.Dynamics;

// The physics surface the game sees. Bodies and colliders join the PhysicsWorld (Jitter2) when they are enabled
// on an active object and leave it at once when disabled or destroyed; without a world they only hold their values.

public enum ForceMode { Force, Acceleration, Impulse, VelocityChange }
