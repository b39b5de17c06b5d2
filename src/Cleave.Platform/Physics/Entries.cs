using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using static Cleave.Platform.PhysicsMath;

namespace Cleave.Platform;

/// <summary>One Jitter body: a Rigidbody with the colliders it owns, or a lone static collider.</summary>
internal sealed class BodyEntry
{
    /// <summary>A kinematic target farther than this in one step is a teleport, not a sweep that flings things.</summary>
    const float TeleportDistance = 5f;

    public readonly PhysicsWorld World;
    public readonly Rigidbody? Rigidbody;
    public readonly Transform Transform;
    public readonly RigidBody Native;
    public readonly List<ColliderEntry> Colliders = new();
    /// <summary>The only collider, when there is one: most bodies, read each step without the list.</summary>
    ColliderEntry? single;
    /// <summary>The transform's chain version right after our own write-back (no edit by game code).</summary>
    int writtenChain = int.MinValue;
    public int Index;
    public bool Dirty = true;
    /// <summary>Our copy of the Jitter motion type (only we change it), read without touching the body's data.</summary>
    MotionType motion;

    /// <summary>Centre of mass in the transform's frame (rotated with it, scale baked in).</summary>
    public Vector3 Com;
    /// <summary>Inverse inertia and mass of the shapes at unit density; the body's mass scales them.</summary>
    JSymmetricMatrix shapeInverseInertia = JSymmetricMatrix.Identity * 250f;
    float shapeMass = 1f;
    int seenVersion = int.MinValue;
    Transform? writtenParent;
    Vector3 writtenLocalPosition;
    Quaternion writtenLocalRotation = Quaternion.Identity;
    int seenChain = int.MinValue;
    Transform? seenParent;
    bool driving;
    bool badPoseLogged;
    float appliedMass = -1, appliedDrag = -1, appliedAngularDrag = -1, appliedDt = -1;
    bool? appliedGravity;
    float appliedFriction = -1, appliedBounce = -1;

    public BodyEntry(PhysicsWorld world, Rigidbody? rb, Transform transform)
    {
        World = world;
        Rigidbody = rb;
        Transform = transform;
        Native = world.Native.CreateRigidBody();
        Native.Tag = this;
        motion = rb is null ? MotionType.Static : rb.isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        Native.MotionType = motion;
        var p = transform.position;
        var q = transform.rotation;
        if (IsFinite(p) && IsUsable(q))
        {
            Native.Position = J(p);
            Native.Orientation = J(Quaternion.Normalize(q));
        }
        seenVersion = transform.Version;
        seenChain = ChainVersion(transform);
        if (rb is not null && motion == MotionType.Dynamic)
        {
            Native.Velocity = J(rb.storedVelocity);
            Native.AngularVelocity = J(rb.storedAngularVelocity);
        }
    }

    public bool IsStatic => Rigidbody is null;

    public void AddCollider(ColliderEntry c)
    {
        Colliders.Add(c);
        single = Colliders.Count == 1 ? c : null;
        Dirty = true;
    }

    public void RemoveCollider(ColliderEntry c)
    {
        Colliders.Remove(c);
        single = Colliders.Count == 1 ? Colliders[0] : null;
        Dirty = true;
    }

    public void ClearColliders()
    {
        Colliders.Clear();
        single = null;
    }
    public Quaternion Rotation => N(Native.Orientation);
    public Vector3 Pivot => N(Native.Position) - Vector3.Transform(Com, Rotation);
    public Vector3 WorldCenterOfMass => N(Native.Position);
    public Vector3 Velocity => N(Native.Velocity);
    public Vector3 AngularVelocity => N(Native.AngularVelocity);
    float Mass => Rigidbody is { } rb && float.IsFinite(rb.mass) ? Math.Clamp(rb.mass, 1e-7f, 1e9f) : 1f;

    public void SetVelocity(Vector3 v)
    {
        SyncMotion();
        if (motion == MotionType.Dynamic) Native.Velocity = J(v);
    }

    public void SetAngularVelocity(Vector3 w)
    {
        SyncMotion();
        if (motion == MotionType.Dynamic) Native.AngularVelocity = J(w);
    }

    // ---- before the step ----

    public void PreStep(float dt)
    {
        var chain = ChainVersion(Transform);
        if (!Dirty)
        {
            if (single is not null) Dirty = single.Changed(chain, writtenChain);
            else
                foreach (var c in Colliders)
                    if (c.Changed(chain, writtenChain)) { Dirty = true; break; }
        }
        if (Dirty) Rebuild();
        if (Rigidbody is not null)
        {
            SyncMotion();
            SyncBodySettings(dt);
        }
        SyncMaterial();
        if (motion == MotionType.Dynamic) PushGameMoves();
        else FollowTransform(dt);
        if (Rigidbody is { hasQueued: true } rb)
        {
            if (motion == MotionType.Dynamic) ApplyQueued(rb, dt);
            else rb.ClearQueued();
        }
    }

    /// <summary>Brings the Jitter motion type in line with isKinematic; the switch keeps pose and velocity.</summary>
    void SyncMotion()
    {
        if (Rigidbody is null) return;
        var want = Rigidbody.isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (motion == want) return;
        motion = want;
        Native.MotionType = want;
        if (want == MotionType.Dynamic)
        {
            // The tower may have turned the block since the last step: keep the pose the player sees.
            var p = Transform.position;
            var q = Transform.rotation;
            if (IsFinite(p) && IsUsable(q))
            {
                q = Quaternion.Normalize(q);
                if (!SamePose(p, q, Pivot, Rotation)) Teleport(p, q);
            }
            seenVersion = Transform.Version;
        }
        else
        {
            driving = true;
            seenChain = int.MinValue;
        }
    }

    void SyncBodySettings(float dt)
    {
        var rb = Rigidbody!;
        if (appliedGravity != rb.useGravity)
        {
            Native.AffectedByGravity = rb.useGravity;
            appliedGravity = rb.useGravity;
        }
        var m = Mass;
        if (m != appliedMass)
        {
            SetMass(m);
        }
        if (rb.drag != appliedDrag || rb.angularDrag != appliedAngularDrag || dt != appliedDt)
        {
            appliedDrag = rb.drag; appliedAngularDrag = rb.angularDrag; appliedDt = dt;
            Native.Damping = (DampingPerStep(rb.drag, dt), DampingPerStep(rb.angularDrag, dt));
        }
    }

    static float DampingPerStep(float drag, float dt)
    {
        if (!float.IsFinite(drag) || drag <= 0) return 0;
        return Math.Clamp(1f - 1f / (1f + drag * dt), 0f, 0.999f);
    }

    void SetMass(float m)
    {
        appliedMass = m;
        // Same arithmetic as Jitter's SetMassInertia(mass), so a body here moves exactly like one set up by hand.
        var inverse = JSymmetricMatrix.Multiply(shapeInverseInertia, 1f / (1f / shapeMass * m));
        try { Native.SetMassInertia(inverse, 1f / m, setAsInverse: true); }
        catch (ArgumentException) { Native.SetMassInertia(JSymmetricMatrix.Identity * (250f / m), 1f / m, setAsInverse: true); }
    }

    void SyncMaterial()
    {
        float friction = 0, bounce = 0;
        var any = false;
        if (single is not null)
        {
            var mat = single.Collider.sharedMaterial;
            friction = mat is null ? 0.6f : mat.dynamicFriction;
            bounce = mat is null ? 0f : mat.bounciness;
            any = true;
        }
        else foreach (var c in Colliders)
        {
            var mat = c.Collider.sharedMaterial;
            var f = mat is null ? 0.6f : mat.dynamicFriction;
            var b = mat is null ? 0f : mat.bounciness;
            if (!any || f > friction) friction = f;
            if (!any || b > bounce) bounce = b;
            any = true;
        }
        if (!any) { friction = 0.6f; bounce = 0; }
        friction = float.IsFinite(friction) ? Math.Max(0, friction) : 0.6f;
        bounce = float.IsFinite(bounce) ? Math.Clamp(bounce, 0, 1) : 0;
        if (friction != appliedFriction) { Native.Friction = friction; appliedFriction = friction; }
        if (bounce != appliedBounce) { Native.Restitution = bounce; appliedBounce = bounce; }
    }

    /// <summary>A dynamic body takes transform edits made by game code since the last step (a teleport).</summary>
    void PushGameMoves()
    {
        if (Transform.Version == seenVersion) return;
        seenVersion = Transform.Version;
        var p = Transform.position;
        var q = Transform.rotation;
        if (!IsFinite(p) || !IsUsable(q))
        {
            PhysicsWorld.Refuse(Transform, "pose", p);
            WriteBack();
            return;
        }
        q = Quaternion.Normalize(q);
        if (SamePose(p, q, Pivot, Rotation)) return;
        if (DraggedOnly(p, q)) { WriteBack(); return; }
        Teleport(p, q);
    }

    /// <summary>
    /// A free body still parented under a moving object (a released block before game code unparents it) is
    /// dragged along between steps; unparenting keeps that dragged pose. That is no move by game code: the body
    /// stays where physics had it.
    /// </summary>
    bool DraggedOnly(Vector3 p, Quaternion q)
    {
        if (writtenParent is not { IsDestroyed: false } parent) return false;
        var dragged = parent.TransformPoint(writtenLocalPosition);
        var draggedTurn = Quaternion.Normalize(parent.rotation * writtenLocalRotation);
        return Vector3.DistanceSquared(p, dragged) < 1e-8f && MathF.Abs(Quaternion.Dot(q, draggedTurn)) > 1f - 1e-6f;
    }

    /// <summary>Kinematic and moved static bodies reach their transform's pose over this step by velocity, so contacts hold.</summary>
    void FollowTransform(float dt)
    {
        var chain = ChainVersion(Transform);
        var parent = Transform.parentTransform;
        if (chain == seenChain && parent == seenParent && !driving) return;
        seenChain = chain;
        seenParent = parent;
        var p = Transform.position;
        var q = Transform.rotation;
        if (!IsFinite(p) || !IsUsable(q))
        {
            if (!badPoseLogged) PhysicsWorld.Refuse(Transform, "pose", p);
            badPoseLogged = true;
            Stop();
            return;
        }
        badPoseLogged = false;
        q = Quaternion.Normalize(q);
        if (motion == MotionType.Static)
        {
            if (SamePose(p, q, Pivot, Rotation)) return;
            motion = MotionType.Kinematic; // a static collider that moves pushes like a kinematic one
            Native.MotionType = motion;
        }
        var target = p + Vector3.Transform(Com, q);
        var delta = target - N(Native.Position);
        if (delta.LengthSquared() > TeleportDistance * TeleportDistance)
        {
            Teleport(p, q);
            Stop();
            return;
        }
        var v = delta / dt;
        var w = PhysicsMath.AngularVelocity(Rotation, q, dt);
        if (v.LengthSquared() < 1e-14f && w.LengthSquared() < 1e-14f)
        {
            Stop();
            return;
        }
        Native.Velocity = J(v);
        Native.AngularVelocity = J(w);
        driving = true;
    }

    void Stop()
    {
        driving = false;
        if (motion == MotionType.Static) return;
        if (Native.Velocity != JVector.Zero) Native.Velocity = JVector.Zero;
        if (Native.AngularVelocity != JVector.Zero) Native.AngularVelocity = JVector.Zero;
    }

    void Teleport(Vector3 pivot, Quaternion rotation)
    {
        Native.Position = J(pivot + Vector3.Transform(Com, rotation));
        Native.Orientation = J(rotation);
    }

    void ApplyQueued(Rigidbody rb, float dt)
    {
        var invMass = 1f / appliedMass;
        var dv = rb.queuedVelocityChange + rb.queuedImpulse * invMass + (rb.queuedForce * invMass + rb.queuedAcceleration) * dt;
        var angularImpulse = rb.queuedAngularImpulse + rb.queuedTorque * dt;
        var dw = rb.queuedAngularVelocityChange + rb.queuedAngularAcceleration * dt;
        if (angularImpulse != Vector3.Zero)
        {
            var rot = JMatrix.CreateFromQuaternion(Native.Orientation);
            var invInertiaWorld = JSymmetricMatrix.Transform(Native.InverseInertia, rot);
            dw += N(JVector.Transform(J(angularImpulse), invInertiaWorld));
        }
        rb.ClearQueued();
        if (dv != Vector3.Zero && IsFinite(dv)) Native.Velocity += J(dv);
        if (dw != Vector3.Zero && IsFinite(dw)) Native.AngularVelocity += J(dw);
    }

    // ---- after the step ----

    public void PostStep()
    {
        if (motion != MotionType.Dynamic) return;
        if (!Native.IsActive) return; // asleep: nothing moved
        WriteBack();
    }

    void WriteBack()
    {
        var q = Rotation;
        var p = N(Native.Position) - Vector3.Transform(Com, q);
        if (!IsFinite(p) || !IsUsable(q)) return;
        Transform.SetPositionAndRotation(p, q);
        seenVersion = Transform.Version;
        writtenParent = Transform.parentTransform;
        writtenLocalPosition = Transform.localPosition;
        writtenLocalRotation = Transform.localRotation;
        // Our own move is no edit: colliders on this object need not look at their scale again.
        writtenChain = ChainVersion(Transform);
    }

    // ---- shapes ----

    /// <summary>Builds the Jitter shapes of every owned collider about the combined centre of mass.</summary>
    public void Rebuild()
    {
        Dirty = false;
        World.ShapesBuilt++;
        var old = new List<RigidBodyShape>();
        foreach (var s in Native.Shapes) old.Add(s);
        foreach (var s in old) Native.RemoveShape(s, MassInertiaUpdateMode.Preserve);

        var pivot = Transform.position;
        var rotation = Transform.rotation;
        if (!IsFinite(pivot) || !IsUsable(rotation)) { pivot = Pivot; rotation = Rotation; }
        rotation = Quaternion.Normalize(rotation);

        var parts = new List<ColliderEntry.Part>(Colliders.Count);
        var totalMass = 0f;
        var weighted = Vector3.Zero;
        foreach (var c in Colliders)
        {
            c.Shape = null;
            if (c.Build(this, pivot, rotation) is not { } part) continue;
            parts.Add(part);
            totalMass += part.Mass;
            weighted += part.Com * part.Mass;
        }

        var com = parts.Count == 1 ? parts[0].Origin : totalMass > 0 && float.IsFinite(totalMass) ? weighted / totalMass : Vector3.Zero;
        if (!IsFinite(com)) com = Vector3.Zero;
        Com = com;

        // The placed shapes give their mass properties about the centre of mass, as Jitter itself would sum them.
        var placedMass = 0f;
        var placedInertia = JSymmetricMatrix.Zero;
        foreach (var part in parts)
        {
            var shape = part.Place(com);
            if (shape is null) continue;
            shape.CalculateMassInertia(out var si, out _, out var sm);
            placedMass += sm;
            placedInertia += si;
            part.Entry.Shape = shape;
            part.Entry.IsTrigger = part.Entry.Collider.isTrigger;
            // Triggers stay out of Jitter: they never push, and the world finds their overlaps itself.
            if (!part.Entry.IsTrigger) Native.AddShape(shape, MassInertiaUpdateMode.Preserve);
        }

        if (placedMass > 0 && float.IsFinite(placedMass) && IsPositiveDefinite(placedInertia) && JSymmetricMatrix.Inverse(placedInertia, out var inv))
        {
            shapeInverseInertia = inv;
            shapeMass = placedMass;
        }
        else
        {
            // No shape, or no usable one: a small sphere's inertia (radius 0.1).
            shapeInverseInertia = JSymmetricMatrix.Identity * 250f;
            shapeMass = 1f;
        }
        Teleport(pivot, rotation);
        SetMass(Mass);
        seenVersion = Transform.Version;
        seenChain = int.MinValue;
        foreach (var c in Colliders) c.MarkBuilt();
    }
}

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
    /// <summary>The object's layer for the layer filter, refreshed before each step while the filter is on.</summary>
    public int Layer;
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
        // Only the layer filter reads the cached layer, and it runs only once a pair is set apart.
        if (Physics.AnyIgnored) Layer = Collider.gameObject.layer;
        if (Collider.Params != builtParams || Collider.isTrigger != IsTrigger) return true;
        var chain = onBodyObject ? bodyChain : PhysicsMath.ChainVersion(Collider.transform);
        if (chain == seenChain) return false;
        seenChain = chain;
        if (onBodyObject && chain == bodyWrittenChain) return false;
        Relative(out var scale, out var offset, out var turn);
        return Vector3.DistanceSquared(scale, builtScale) > 1e-10f
            || Vector3.DistanceSquared(offset, builtOffset) > 1e-10f
            || MathF.Abs(Quaternion.Dot(turn, builtTurn)) < 1f - 1e-7f;
    }

    public void MarkBuilt()
    {
        Layer = Collider.gameObject.layer;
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
        var inv = Quaternion.Inverse(Body.Transform.rotation);
        offset = Vector3.Transform(t.position - Body.Transform.position, inv);
        turn = inv * t.rotation;
    }

    /// <summary>The shape in the body's frame (origin at the pivot), or null when the collider has none.</summary>
    public Part? Build(BodyEntry body, Vector3 pivot, Quaternion rotation)
    {
        var t = Collider.transform;
        var own = t == body.Transform;
        var scale = t.lossyScale;
        var inv = Quaternion.Inverse(rotation);
        var m = t.localToWorldMatrix;
        Vector3 Point(Vector3 local) => own ? local * scale : Vector3.Transform(Vector3.Transform(local, m) - pivot, inv);
        Vector3 Axis(Vector3 dir) => own ? dir * scale : Vector3.Transform(Vector3.TransformNormal(dir, m), inv);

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
                    var toBody = own ? Matrix4x4.CreateScale(scale) : m * Matrix4x4.CreateTranslation(-pivot) * Matrix4x4.CreateFromQuaternion(inv);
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
        return IsUsable(q) ? Quaternion.Normalize(q) : Quaternion.Identity;
    }

    static Quaternion FromTo(Vector3 a, Vector3 b)
    {
        var d = Vector3.Dot(a, b);
        if (d > 1f - 1e-6f) return Quaternion.Identity;
        if (d < -1f + 1e-6f) return Quaternion.CreateFromAxisAngle(AnyPerpendicular(a), MathF.PI);
        var axis = Vector3.Normalize(Vector3.Cross(a, b));
        return Quaternion.CreateFromAxisAngle(axis, MathF.Acos(Math.Clamp(d, -1f, 1f)));
    }
}
