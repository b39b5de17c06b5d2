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
        var own = t == body.Transform;
        var scale = t.lossyScale;
        var inv = PortableMath.Inverse(rotation);
        var m = t.localToWorldMatrix;
        Vector3 Point(Vector3 local) => own ? local * scale : PortableMath.Transform(PortableMath.Transform(local, m) - pivot, inv);
        Vector3 Axis(Vector3 dir) => own ? dir * scale : PortableMath.Transform(PortableMath.TransformNormal(dir, m), inv);

        try
        {
            switch (Collider)
            {
                case BoxCollider box:
                {
                    var frame = Frame(Axis(Vector3.UnitX), Axis(Vector3.UnitY), Axis(Vector3.UnitZ), out var lengths);
                    var size = Vector3.Abs(box.size) * lengths;
                    if (!IsFinite(size) || !IsFinite(box.center)) return null;
                    size = Vector3.Max(size, new Vector3(ConvexPoints.MinThickness));
                    return Primitive(new BoxColliderShape(J(size), this), Point(box.center), frame);
                }
                case SphereCollider sphere:
                {
                    Frame(Axis(Vector3.UnitX), Axis(Vector3.UnitY), Axis(Vector3.UnitZ), out var lengths);
                    var r = MathF.Abs(sphere.radius) * MathF.Max(lengths.X, MathF.Max(lengths.Y, lengths.Z));
                    if (!float.IsFinite(r) || !IsFinite(sphere.center)) return null;
                    return Primitive(new SphereColliderShape(MathF.Max(r, ConvexPoints.MinThickness * 0.5f), this), Point(sphere.center), Quaternion.Identity);
                }
                case CapsuleCollider capsule:
                {
                    var dir = Math.Clamp(capsule.direction, 0, 2);
                    Vector3 along = dir == 0 ? Vector3.UnitX : dir == 1 ? Vector3.UnitY : Vector3.UnitZ;
                    Vector3 across1 = dir == 0 ? Vector3.UnitY : Vector3.UnitX;
                    Vector3 across2 = dir == 2 ? Vector3.UnitY : Vector3.UnitZ;
                    var axis = Axis(along);
                    var axisLength = axis.Length();
                    var radial = MathF.Max(Axis(across1).Length(), Axis(across2).Length());
                    var r = MathF.Max(MathF.Abs(capsule.radius) * radial, ConvexPoints.MinThickness * 0.5f);
                    var h = MathF.Abs(capsule.height) * axisLength;
                    if (!float.IsFinite(r) || !float.IsFinite(h) || !IsFinite(capsule.center)) return null;
                    var turn = axisLength > 1e-9f ? FromTo(Vector3.UnitY, axis / axisLength) : Quaternion.Identity;
                    return Primitive(new CapsuleColliderShape(r, MathF.Max(0, h - 2 * r), this), Point(capsule.center), turn);
                }
                case MeshCollider mesh:
                {
                    var local = MeshPoints(mesh.sharedMesh);
                    if (local.Length == 0) return null;
                    var points = new Vector3[local.Length];
                    for (var i = 0; i < local.Length; i++) points[i] = Point(local[i]);
                    var toBody = own ? Matrix4x4.CreateScale(scale) : PortableMath.Multiply(PortableMath.Multiply(m, Matrix4x4.CreateTranslation(-pivot)), Matrix4x4.CreateFromQuaternion(inv));
                    var fit = ConvexPoints.Fit(points);
                    // Padded points (a sliver) are no longer the mesh's: only the sampled estimate knows their hull.
                    MassProps? exact = fit.Shape == HullFit.Kind.Cloud && ReferenceEquals(fit.Points, points) && HullMass.TryClosedConvex(mesh.sharedMesh!, toBody, points, out var props) ? props : null;
                    return Hull(fit, exact);
                }
            }
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or ArithmeticException)
        {
            return null;
        }
        return null;
    }

    Vector3[] MeshPoints(Mesh? mesh)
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

    Part? Hull(HullFit fit, MassProps? exact)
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

    Part Primitive(RigidBodyShape shape, Vector3 offset, Quaternion turn)
    {
        shape.CalculateMassInertia(out _, out _, out var mass);
        return new Part { Entry = this, Primitive = shape, Offset = offset, Turn = turn, Mass = mass, Com = offset, Origin = offset };
    }

    /// <summary>An orthonormal right-handed frame from (possibly scaled, skewed) axes, and the axes' lengths.</summary>
    static Quaternion Frame(Vector3 x, Vector3 y, Vector3 z, out Vector3 lengths)
    {
        lengths = new Vector3(x.Length(), y.Length(), z.Length());
        if (lengths.X < 1e-9f || lengths.Y < 1e-9f || lengths.Z < 1e-9f) return Quaternion.Identity;
        var ex = x / lengths.X;
        var ey = y - ex * Vector3.Dot(y, ex);
        if (ey.LengthSquared() < 1e-12f) return Quaternion.Identity;
        ey = Vector3.Normalize(ey);
        var ez = Vector3.Cross(ex, ey);
        var m = new Matrix4x4(ex.X, ex.Y, ex.Z, 0, ey.X, ey.Y, ey.Z, 0, ez.X, ez.Y, ez.Z, 0, 0, 0, 0, 1);
        var q = Quaternion.CreateFromRotationMatrix(m);
        return IsUsable(q) ? PortableMath.Normalize(q) : Quaternion.Identity;
    }

    static Quaternion FromTo(Vector3 a, Vector3 b)
    {
        var d = Vector3.Dot(a, b);
        if (d > 1f - 1e-6f) return Quaternion.Identity;
        if (d < -1f + 1e-6f) return PortableMath.FromAxisAngle(AnyPerpendicular(a), MathF.PI);
        var axis = Vector3.Normalize(Vector3.Cross(a, b));
        return PortableMath.FromAxisAngle(axis, PortableMath.Acos(Math.Clamp(d, -1f, 1f)));
    }
}
