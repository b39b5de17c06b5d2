using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Cleave.Platform.Dynamics;

/// <summary>A primitive placed off the body's centre of mass or turned against it.</summary>
internal sealed class PlacedShape : TransformedShape, IColliderShape
{
    public ColliderEntry Entry { get; }
    public PlacedShape(RigidBodyShape inner, in JVector translation, in JMatrix rotation, ColliderEntry entry)
        : base(inner, translation, rotation) { Entry = entry; }
}
