using Cleave.Platform.Core;

namespace Cleave.Platform.Dynamics;

// The physics surface the game sees. Bodies and colliders join the PhysicsWorld (Jitter2) when they are enabled
// on an active object and leave it at once when disabled or destroyed; without a world they only hold their values.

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

    /// <summary>Builds the collision shape in the body's frame, or null when there is none to build.</summary>
    internal abstract ColliderEntry.Part? BuildShape(ColliderEntry entry, ShapeSpace space);

    protected internal override void OnEnable() => PhysicsWorld.Current?.AddCollider(this);
    protected internal override void OnDisable() => entry?.World.RemoveCollider(this);
    protected internal override void OnDestroy() => entry?.World.RemoveCollider(this);
    protected internal override void OnCloned(Component source) => entry = null;
}
