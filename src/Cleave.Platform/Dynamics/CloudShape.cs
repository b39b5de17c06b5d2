using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Cleave.Platform.Dynamics;

/// <summary>
/// The convex hull of a point set, like Jitter's point cloud, but with its mass properties handed in: Jitter's own
/// shape samples its hull again on every build and every shift, most of the cost of a cut.
/// </summary>
internal sealed class CloudShape : RigidBodyShape, IColliderShape
{
    readonly VertexSupportMap support;
    readonly MassProps props;
    readonly JVector min, max;
    JVector shift;
    JBoundingBox localBox;

    public ColliderEntry Entry { get; }

    public CloudShape(ReadOnlySpan<JVector> points, in MassProps props, ColliderEntry entry)
    {
        if (points.Length == 0) throw new ArgumentException("no points", nameof(points));
        support = new VertexSupportMap(points);
        this.props = props;
        Entry = entry;
        min = max = points[0];
        foreach (var p in points)
        {
            min = JVector.Min(min, p);
            max = JVector.Max(max, p);
        }
        localBox = new JBoundingBox(min, max);
    }

    public MassProps Props => props;

    /// <summary>Offset added to every point, for a body of several shapes about their common centre of mass.</summary>
    public JVector Shift
    {
        get => shift;
        set
        {
            shift = value;
            localBox = new JBoundingBox(min + shift, max + shift);
            if (RigidBody is not null) UpdateWorldBoundingBox(0);
        }
    }

    public override void SupportMap(in JVector direction, out JVector result)
    {
        support.SupportMap(direction, out result);
        result += shift;
    }

    public override void GetCenter(out JVector point) => point = props.Center + shift;

    public override void CalculateBoundingBox(in JQuaternion orientation, in JVector position, out JBoundingBox box)
    {
        var half = 0.5f * (localBox.Max - localBox.Min);
        var center = 0.5f * (localBox.Max + localBox.Min);
        var ori = JMatrix.CreateFromQuaternion(orientation);
        JMatrix.Absolute(in ori, out var abs);
        var extent = JVector.Transform(half, abs);
        var at = position + JVector.Transform(center, orientation);
        box = new JBoundingBox(at - extent, at + extent);
    }

    /// <summary>About the shape's origin, as Jitter sums them: the parallel-axis term of the shifted centre added.</summary>
    public override void CalculateMassInertia(out JSymmetricMatrix inertia, out JVector com, out float mass)
    {
        mass = props.Mass;
        com = props.Center + shift;
        var c = com;
        var d = c.LengthSquared();
        inertia = props.Inertia + new JSymmetricMatrix(
            mass * (d - c.X * c.X), -mass * c.X * c.Y, -mass * c.X * c.Z,
            mass * (d - c.Y * c.Y), -mass * c.Y * c.Z,
            mass * (d - c.Z * c.Z));
    }
}
