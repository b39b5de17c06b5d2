/*
 * A reference type holding friction and bounce values, so colliders given one instance all see an
 * edit to it.
 */
using Cleave.Platform.Content;
using Cleave.Platform.Core;

namespace Cleave.Platform.Dynamics;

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
