/*
 * A Jitter capsule that carries its ColliderEntry, so the shape leads back to its collider.
 */
using Jitter2.Collision.Shapes;

namespace Cleave.Platform.Dynamics;

internal sealed class CapsuleColliderShape : CapsuleShape, IColliderShape
{
    public ColliderEntry Entry { get; }
    public CapsuleColliderShape(float radius, float length, ColliderEntry entry) : base(radius, length) { Entry = entry; }
}
