using System.Numerics;
using Cleave.Platform.Mathx;
using Cleave.Platform.Rendering;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using static Cleave.Platform.Dynamics.PhysicsMath;

namespace Cleave.Platform.Dynamics;

/// <summary>One collider in the world, with the values its shape was built from.</summary>
internal sealed class ColliderEntry
{
    public readonly PhysicsWorld World;
    public readonly Collider Collider;
    public readonly int Id;
    public BodyEntry? Body;
    public RigidBodyShape? Shape;
    /// <summary>Whether <see cref="Shape"/> was built as a trigger (kept out of the Jitter world).</summary>
    public bool IsTrigger;
    public bool Registered = true;

    ShapeParams builtParams;
    Vector3 builtScale, builtOffset;
    Quaternion builtTurn = Quaternion.Identity;
    int seenChain = int.MinValue;
    bool onBodyObject;
    Mesh? cachedMesh;
    int cachedMeshVersion;
    Vector3[]? cachedPoints;

    public ColliderEntry(PhysicsWorld world, Collider collider, int id)
    {
        World = world;
        Collider = collider;
        Id = id;
    }

    /// <summary>A shape ready to be placed about the body's centre of mass, with its unit-density mass properties about the pivot.</summary>
    public sealed class Part
    {
        public required ColliderEntry Entry;
        public CloudShape? Cloud;
        public RigidBodyShape? Primitive;
        public Vector3 Offset;
        public Quaternion Turn = Quaternion.Identity;
        public float Mass;
        public Vector3 Com;
        /// <summary>Where the shape's own origin sits in the pivot frame; a body with one shape is placed there.</summary>
        public Vector3 Origin;

        public RigidBodyShape? Place(Vector3 com)
        {
            try
            {
                if (Cloud is not null)
                {
                    if (com != Origin) Cloud.Shift = J(Origin - com);
                    return Cloud;
                }
                var t = Offset - com;
                var turned = MathF.Abs(Turn.W) < 1f - 1e-7f;
                if (!turned && t.LengthSquared() < 1e-14f) return Primitive;
                return new PlacedShape(Primitive!, J(t), JMatrix.CreateFromQuaternion(J(Turn)), Entry);
            }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException)
            {
                return null;
            }
        }
    }

    /// <summary>True when an edit since the last build means the shape must be rebuilt.</summary>
    public bool Changed(int bodyChain, int bodyWrittenChain)
    {
        if (Collider.Params != builtParams || Collider.isTrigger != IsTrigger) return true;
        var chain = onBodyObject ? bodyChain : PhysicsMath.ChainVersion(Collider.transform);
        if (chain == seenChain) return false;
        seenChain = chain;
        if (onBodyObject && chain == bodyWrittenChain) return false;
        Relative(out var scale, out var offset, out var turn);
        return Vector3.DistanceSquared(scale, builtScale) > 1e-10f
            || Vector3.DistanceSquared(offset, builtOffset) > 1e-10f
            || MathF.Abs(PortableMath.Dot(turn, builtTurn)) < 1f - 1e-7f;
    }

    public void MarkBuilt()
    {
        onBodyObject = Body is not null && Collider.transform == Body.Transform;
        builtParams = Collider.Params;
        seenChain = PhysicsMath.ChainVersion(Collider.transform);
        Relative(out builtScale, out builtOffset, out builtTurn);
    }

    /// <summary>Scale, and for a child of the body's object its offset and turn in the body's frame.</summary>
    void Relative(out Vector3 scale, out Vector3 offset, out Quaternion turn)
    {
        var t = Collider.transform;
        scale = t.lossyScale;
        if (Body is null || t == Body.Transform) { offset = Vector3.Zero; turn = Quaternion.Identity; return; }
        var inv = PortableMath.Inverse(Body.Transform.rotation);
        offset = PortableMath.Transform(t.position - Body.Transform.position, inv);
        turn = PortableMath.Multiply(inv, t.rotation);
    }

    /// <summary>The shape in the body's frame (origin at the pivot), or null when the collider has none.</summary>
    public Part? Build(BodyEntry body, Vector3 pivot, Quaternion rotation)
    {
        var t = Collider.transform;
        var space = new ShapeSpace(t == body.Transform, t.lossyScale, t.localToWorldMatrix, pivot, PortableMath.Inverse(rotation));
        try
        {
            return Collider.BuildShape(this, space);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or ArithmeticException)
        {
            return null;
        }
    }

    /// <summary>The mesh's distinct hull candidates, cached until the mesh or its version changes.</summary>
    internal     Vector3[] MeshPoints(Mesh? mesh)
    {
        if (mesh is null) return Array.Empty<Vector3>();
        if (mesh != cachedMesh || mesh.Version != cachedMeshVersion || cachedPoints is null)
        {
            cachedMesh = mesh;
            cachedMeshVersion = mesh.Version;
            cachedPoints = ConvexPoints.Reduce(ConvexPoints.Distinct(mesh.VertexSpan));
        }
        return cachedPoints;
    }

    internal Part? Hull(HullFit fit, MassProps? exact)
    {
        if (fit.Shape == HullFit.Kind.None) return null;
        if (fit.Shape == HullFit.Kind.Cloud)
        {
            if (CentredCloud(fit.Points, exact, this) is var (cloud, origin))
            {
                var p = cloud.Props;
                if (p.Mass > 0 && float.IsFinite(p.Mass) && IsPositiveDefinite(p.Inertia))
                    return new Part { Entry = this, Cloud = cloud, Mass = p.Mass, Com = origin, Origin = origin };
            }
        }
        // No volume to speak of: a thin box across the points' principal axes.
        return Primitive(new BoxColliderShape(J(fit.Size), this), fit.Center, fit.Rotation);
    }

    /// <summary>
    /// A point cloud whose origin is its centre of mass, from the given mass properties or, without them, Jitter's
    /// sampled estimate (one sampling, where Jitter's own shape would sample again for every build and shift).
    /// </summary>
    internal static (CloudShape shape, Vector3 origin)? CentredCloud(Vector3[] points, MassProps? known, ColliderEntry entry)
    {
        try
        {
            var pts = new JVector[points.Length];
            for (var i = 0; i < pts.Length; i++) pts[i] = J(points[i]);
            var props = known ?? HullMass.Sampled(pts);
            if (!(props.Mass > 1e-12f) || !float.IsFinite(props.Mass) || !IsFinite(N(props.Center))) return null;
            var centre = props.Center;
            for (var i = 0; i < pts.Length; i++) pts[i] -= centre;
            var shape = new CloudShape(pts, props with { Center = JVector.Zero }, entry);
            return (shape, N(centre));
        }
        catch (InvalidOperationException) { return null; }
        catch (ArgumentException) { return null; }
    }

    internal Part Primitive(RigidBodyShape shape, Vector3 offset, Quaternion turn)
    {
        shape.CalculateMassInertia(out _, out _, out var mass);
        return new Part { Entry = this, Primitive = shape, Offset = offset, Turn = turn, Mass = mass, Com = offset, Origin = offset };
    }
}
