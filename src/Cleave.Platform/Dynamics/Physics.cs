using System.Numerics;

namespace Cleave.Platform.Dynamics;

/// <summary>The physics world's settings the game reaches statically.</summary>
public static class Physics
{
    public static Vector3 gravity = new(0, -9.81f, 0);

    internal static void Reset() => gravity = new Vector3(0, -9.81f, 0);
}
