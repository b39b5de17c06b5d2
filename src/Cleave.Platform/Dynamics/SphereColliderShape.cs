/*
 * A sphere shape that carries its collider entry, so the shape leads back to it.
 */
using Jitter2.Collision.Shapes;

namespace Cleave.Platform.Dynamics;

internal sealed class SphereColliderShape : SphereShape, IColliderShape
{
    public ColliderEntry Entry { get; }
    public SphereColliderShape(float radius, ColliderEntry entry) : base(radius) { Entry = entry; }
}
