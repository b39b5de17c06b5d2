/*
 * A Jitter box that carries its ColliderEntry, so the shape leads back to its collider.
 */
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Cleave.Platform.Dynamics;

internal sealed class BoxColliderShape : BoxShape, IColliderShape
{
    public ColliderEntry Entry { get; }
    public BoxColliderShape(JVector size, ColliderEntry entry) : base(size) { Entry = entry; }
}
