using System.Numerics;
using Cleave.Platform.Core;
using Cleave.Platform.Mathx;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using static Cleave.Platform.Dynamics.PhysicsMath;

namespace Cleave.Platform.Dynamics;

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
            Native.Orientation = J(PortableMath.Normalize(q));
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
    public Vector3 Pivot => N(Native.Position) - PortableMath.Transform(Com, Rotation);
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
                q = PortableMath.Normalize(q);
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
        q = PortableMath.Normalize(q);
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
        var draggedTurn = PortableMath.Normalize(PortableMath.Multiply(parent.rotation, writtenLocalRotation));
        return Vector3.DistanceSquared(p, dragged) < 1e-8f && MathF.Abs(PortableMath.Dot(q, draggedTurn)) > 1f - 1e-6f;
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
        q = PortableMath.Normalize(q);
        if (motion == MotionType.Static)
        {
            if (SamePose(p, q, Pivot, Rotation)) return;
            motion = MotionType.Kinematic; // a static collider that moves pushes like a kinematic one
            Native.MotionType = motion;
        }
        var target = p + PortableMath.Transform(Com, q);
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
        Native.Position = J(pivot + PortableMath.Transform(Com, rotation));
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
        var p = N(Native.Position) - PortableMath.Transform(Com, q);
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
        var trace = World.Trace;
        var a = trace?.Enter() ?? 0;
        Build();
        trace?.Exit(a, Rigidbody, PhysicsWorld.ShapeBuild);
    }

    void Build()
    {
        Dirty = false;
        World.ShapesBuilt++;
        // Scratch lists shared by the bodies of a thread (no callbacks run in between).
        var old = oldShapes ??= new List<RigidBodyShape>();
        foreach (var s in Native.Shapes) old.Add(s);
        foreach (var s in old) Native.RemoveShape(s, MassInertiaUpdateMode.Preserve);
        old.Clear();

        var pivot = Transform.position;
        var rotation = Transform.rotation;
        if (!IsFinite(pivot) || !IsUsable(rotation)) { pivot = Pivot; rotation = Rotation; }
        rotation = PortableMath.Normalize(rotation);

        var parts = partsBuilt ??= new List<ColliderEntry.Part>();
        parts.Clear();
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
        parts.Clear();
    }

    [ThreadStatic] static List<RigidBodyShape>? oldShapes;
    [ThreadStatic] static List<ColliderEntry.Part>? partsBuilt;
}
