using Cleave.Platform;

namespace Cleave.Game;

// Stand-in until the physics world lands: the bodies only hold their values.
public static class PhysicsWorld
{
    public static void Install(Engine engine) { }
}
