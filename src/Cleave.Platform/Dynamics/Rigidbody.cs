using System.Numerics;
using Cleave.Platform.Content;
using Cleave.Platform.Core;

namespace Cleave.Platform.Dynamics;

// The physics surface the game sees. Bodies and colliders join the PhysicsWorld (Jitter2) when they are enabled
// on an active object and leave it at once when disabled or destroyed; without a world they only hold their values.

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
