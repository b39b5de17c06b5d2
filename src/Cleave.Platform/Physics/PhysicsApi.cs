using System.Numerics;

namespace Cleave.Platform;

// The physics surface the game sees. The bodies and colliders are simulated by PhysicsWorld (Jitter2).
// Until a world drives them these classes only hold their values.

public enum ForceMode { Force, Acceleration, Impulse, VelocityChange }

public sealed class PhysicMaterial : EngineObject
{
    public float dynamicFriction = 0.6f;
    public float staticFriction = 0.6f;
    public float bounciness;
    public PhysicMaterial() { name = "PhysicMaterial"; }
}

/// <summary>A rigid body. Added to an object it starts with mass 1, gravity on, not kinematic.</summary>
public sealed partial class Rigidbody : Component
{
    public float mass = 1f;
    public bool useGravity = true;
    public bool isKinematic;
    public float drag;
    public float angularDrag = 0.05f;
    public Vector3 velocity;
    public Vector3 angularVelocity;

    /// <summary>The body's pose (the transform's, between steps).</summary>
    public Vector3 position { get => transform.position; set => transform.position = value; }
    public Quaternion rotation { get => transform.rotation; set => transform.rotation = value; }

    /// <summary>For a kinematic body: reach this position over the next physics step, keeping contacts.</summary>
    public void MovePosition(Vector3 target) => transform.position = target;
    public void MoveRotation(Quaternion target) => transform.rotation = target;

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force) { }
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force) { }
    public void AddForceAtPosition(Vector3 force, Vector3 worldPoint, ForceMode mode = ForceMode.Force) { }
}

/// <summary>A collision shape; on a child of a body's object it belongs to that body.</summary>
public abstract partial class Collider : Component
{
    public bool isTrigger;
    public PhysicMaterial? sharedMaterial;
    public PhysicMaterial? material { get => sharedMaterial; set => sharedMaterial = value; }
    public Rigidbody? attachedRigidbody => GetComponentInParent<Rigidbody>();
}

public sealed partial class BoxCollider : Collider
{
    public Vector3 center;
    public Vector3 size = Vector3.One;
}

public sealed partial class SphereCollider : Collider
{
    public Vector3 center;
    public float radius = 0.5f;
}

/// <summary>Direction 0 = x, 1 = y, 2 = z.</summary>
public sealed partial class CapsuleCollider : Collider
{
    public Vector3 center;
    public float radius = 0.5f;
    public float height = 2f;
    public int direction = 1;
}

/// <summary>Convex collider built from a mesh's vertices.</summary>
public sealed partial class MeshCollider : Collider
{
    public Mesh? sharedMesh;
    public bool convex = true;
}

/// <summary>Which layers collide (32 layers; all pairs collide unless told otherwise).</summary>
public static class Physics
{
    static uint[] matrix = NewMatrix();
    public static Vector3 gravity = new(0, -9.81f, 0);

    static uint[] NewMatrix()
    {
        var m = new uint[32];
        Array.Fill(m, uint.MaxValue);
        return m;
    }

    public static void IgnoreLayerCollision(int a, int b, bool ignore = true)
    {
        if (ignore) { matrix[a] &= ~(1u << b); matrix[b] &= ~(1u << a); }
        else { matrix[a] |= 1u << b; matrix[b] |= 1u << a; }
    }

    public static bool GetIgnoreLayerCollision(int a, int b) => (matrix[a] & (1u << b)) == 0;

    internal static void Reset()
    {
        matrix = NewMatrix();
        gravity = new Vector3(0, -9.81f, 0);
    }
}
