using System.Numerics;

namespace Cleave.Platform;

// The physics surface the game sees. Bodies and colliders join the PhysicsWorld (Jitter2) when they are enabled
// on an active object and leave it at once when disabled or destroyed; without a world they only hold their values.

public enum ForceMode { Force, Acceleration, Impulse, VelocityChange }

public sealed class PhysicMaterial : EngineObject
{
    [Range(0, 10)]
    public float dynamicFriction = 0.6f;
    [Range(0, 10)]
    public float staticFriction = 0.6f;
    [Range(0, 1)]
    public float bounciness;
    public PhysicMaterial() { name = "PhysicMaterial"; }
}

/// <summary>A rigid body. Added to an object it starts with mass 1, gravity on, not kinematic.</summary>
public sealed partial class Rigidbody : Component
{
    [Range(0.01, 1000)]
    public float mass = 1f;
    public bool useGravity = true;
    public bool isKinematic;
    [Range(0, 100)]
    public float drag;
    [Range(0, 100)]
    public float angularDrag = 0.05f;

    [NotCopied] internal BodyEntry? entry;
    internal Vector3 storedVelocity, storedAngularVelocity;
    // Queued until the next physics step, like the engines this API follows: linear then angular.
    internal Vector3 queuedForce, queuedAcceleration, queuedImpulse, queuedVelocityChange;
    internal Vector3 queuedTorque, queuedAngularAcceleration, queuedAngularImpulse, queuedAngularVelocityChange;
    internal bool hasQueued;

    /// <summary>World velocity; for a kinematic body the velocity it is driven with this step.</summary>
    public Vector3 velocity
    {
        get => entry is { } e ? e.Velocity : storedVelocity;
        set
        {
            if (!PhysicsMath.IsFinite(value)) { PhysicsWorld.Refuse(this, "velocity", value); return; }
            storedVelocity = value;
            entry?.SetVelocity(value);
        }
    }

    /// <summary>World angular velocity in radians per second.</summary>
    public Vector3 angularVelocity
    {
        get => entry is { } e ? e.AngularVelocity : storedAngularVelocity;
        set
        {
            if (!PhysicsMath.IsFinite(value)) { PhysicsWorld.Refuse(this, "angular velocity", value); return; }
            storedAngularVelocity = value;
            entry?.SetAngularVelocity(value);
        }
    }

    /// <summary>The body's pose (the transform's, between steps). Setting it teleports.</summary>
    public Vector3 position
    {
        get => transform.position;
        set
        {
            if (!PhysicsMath.IsFinite(value)) { PhysicsWorld.Refuse(this, "position", value); return; }
            transform.position = value;
        }
    }

    public Quaternion rotation
    {
        get => transform.rotation;
        set
        {
            if (!PhysicsMath.IsUsable(value)) { PhysicsWorld.Refuse(this, "rotation", value); return; }
            transform.rotation = value;
        }
    }

    /// <summary>The centre of mass in world space (the transform's position while the body is not simulated).</summary>
    public Vector3 worldCenterOfMass => entry?.WorldCenterOfMass ?? transform.position;

    /// <summary>For a kinematic body: reach this position over the next physics step, keeping contacts.</summary>
    public void MovePosition(Vector3 target)
    {
        if (!PhysicsMath.IsFinite(target)) { PhysicsWorld.Refuse(this, "position", target); return; }
        transform.position = target;
    }

    /// <summary>Force: newtons over the step; Acceleration: the same without mass; Impulse: N·s at once; VelocityChange: at once without mass.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!PhysicsMath.IsFinite(force)) { PhysicsWorld.Refuse(this, "force", force); return; }
        hasQueued = true;
        switch (mode)
        {
            case ForceMode.Force: queuedForce += force; break;
            case ForceMode.Acceleration: queuedAcceleration += force; break;
            case ForceMode.Impulse: queuedImpulse += force; break;
            default: queuedVelocityChange += force; break;
        }
    }

    /// <summary>Same modes as <see cref="AddForce"/>, about the centre of mass, through the body's world inertia.</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!PhysicsMath.IsFinite(torque)) { PhysicsWorld.Refuse(this, "torque", torque); return; }
        hasQueued = true;
        switch (mode)
        {
            case ForceMode.Force: queuedTorque += torque; break;
            case ForceMode.Acceleration: queuedAngularAcceleration += torque; break;
            case ForceMode.Impulse: queuedAngularImpulse += torque; break;
            default: queuedAngularVelocityChange += torque; break;
        }
    }

    internal void ClearQueued()
    {
        hasQueued = false;
        queuedForce = queuedAcceleration = queuedImpulse = queuedVelocityChange = Vector3.Zero;
        queuedTorque = queuedAngularAcceleration = queuedAngularImpulse = queuedAngularVelocityChange = Vector3.Zero;
    }

    protected internal override void OnEnable() => PhysicsWorld.Current?.AddBody(this);
    protected internal override void OnDisable() => entry?.World.RemoveBody(this);
    protected internal override void OnDestroy() => entry?.World.RemoveBody(this);

    protected internal override void OnCloned(Component source)
    {
        entry = null;
        storedVelocity = storedAngularVelocity = Vector3.Zero;
        ClearQueued();
    }
}

/// <summary>A collision shape; on a child of a body's object it belongs to that body, with no body it is static.</summary>
public abstract partial class Collider : Component
{
    public bool isTrigger;
    public PhysicMaterial? sharedMaterial;
    public PhysicMaterial? material { get => sharedMaterial; set => sharedMaterial = value; }

    [NotCopied] internal ColliderEntry? entry;

    public Rigidbody? attachedRigidbody => entry is { } e ? e.Body?.Rigidbody : GetComponentInParent<Rigidbody>();

    /// <summary>The values the collision shape is built from; a change rebuilds it.</summary>
    internal abstract ShapeParams Params { get; }

    protected internal override void OnEnable() => PhysicsWorld.Current?.AddCollider(this);
    protected internal override void OnDisable() => entry?.World.RemoveCollider(this);
    protected internal override void OnDestroy() => entry?.World.RemoveCollider(this);
    protected internal override void OnCloned(Component source) => entry = null;
}

public sealed partial class BoxCollider : Collider
{
    [Range(-100, 100)]
    public Vector3 center;
    [Range(0.001, 100)]
    public Vector3 size = Vector3.One;
    internal override ShapeParams Params => new(new Vector4(center, 0), new Vector4(size, 0), null);
}

internal sealed partial class SphereCollider : Collider
{
    [Range(-100, 100)]
    public Vector3 center;
    [Range(0.001, 100)]
    public float radius = 0.5f;
    internal override ShapeParams Params => new(new Vector4(center, radius), default, null);
}

/// <summary>Direction 0 = x, 1 = y, 2 = z.</summary>
internal sealed partial class CapsuleCollider : Collider
{
    [Range(-100, 100)]
    public Vector3 center;
    [Range(0.001, 100)]
    public float radius = 0.5f;
    [Range(0.001, 100)]
    public float height = 2f;
    [Range(0, 2)]
    public int direction = 1;
    internal override ShapeParams Params => new(new Vector4(center, radius), new Vector4(height, direction, 0, 0), null);
}

/// <summary>
/// Convex collider built from a mesh's vertices (a non-convex mesh is treated as its hull too).
/// Without a mesh it takes the one on the object's MeshFilter when it wakes.
/// </summary>
public sealed partial class MeshCollider : Collider
{
    public Mesh? sharedMesh;
    public bool convex = true;

    // Like the engines this API follows, an edited mesh is picked up when it is assigned again.
    internal override ShapeParams Params => new(default, default, sharedMesh);

    protected internal override void Awake()
    {
        if (sharedMesh is null && GetComponent<MeshFilter>() is { } mf) sharedMesh = mf.sharedMesh;
    }
}

/// <summary>What a collider's shape is built from, compared each step to spot edits.</summary>
internal readonly record struct ShapeParams(Vector4 A, Vector4 B, Mesh? Mesh);

/// <summary>The physics world's settings the game reaches statically.</summary>
public static class Physics
{
    public static Vector3 gravity = new(0, -9.81f, 0);

    internal static void Reset() => gravity = new Vector3(0, -9.81f, 0);
}
