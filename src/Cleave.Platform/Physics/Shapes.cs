using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Cleave.Platform;

/// <summary>A Jitter shape that knows its collider, so filters on worker threads need no lookups.</summary>
internal interface IColliderShape
{
    ColliderEntry Entry { get; }
}

internal sealed class CloudShape : PointCloudShape, IColliderShape
{
    public ColliderEntry Entry { get; }
    public CloudShape(ReadOnlySpan<JVector> points, ColliderEntry entry) : base(points) { Entry = entry; }
}

internal sealed class BoxColliderShape : BoxShape, IColliderShape
{
    public ColliderEntry Entry { get; }
    public BoxColliderShape(JVector size, ColliderEntry entry) : base(size) { Entry = entry; }
}

internal sealed class SphereColliderShape : SphereShape, IColliderShape
{
    public ColliderEntry Entry { get; }
    public SphereColliderShape(float radius, ColliderEntry entry) : base(radius) { Entry = entry; }
}

internal sealed class CapsuleColliderShape : CapsuleShape, IColliderShape
{
    public ColliderEntry Entry { get; }
    public CapsuleColliderShape(float radius, float length, ColliderEntry entry) : base(radius, length) { Entry = entry; }
}

/// <summary>A primitive placed off the body's centre of mass or turned against it.</summary>
internal sealed class PlacedShape : TransformedShape, IColliderShape
{
    public ColliderEntry Entry { get; }
    public PlacedShape(RigidBodyShape inner, in JVector translation, in JMatrix rotation, ColliderEntry entry)
        : base(inner, translation, rotation) { Entry = entry; }
}
