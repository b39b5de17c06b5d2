using Cleave.Platform.Core;
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Cleave.Platform.Dynamics;

/// <summary>Trigger overlaps, found by the world itself after each step and reported on the main thread.</summary>
public sealed partial class PhysicsWorld
{
    // Sized past the busiest step the game makes, so their growth does not land in a frame of play.
    HashSet<long> overlaps = new(1024), nextOverlaps = new(1024);
    readonly List<(ColliderEntry trigger, ColliderEntry other)> enters = new(64);
    readonly List<IDynamicTreeProxy> hits = new();
    readonly List<ColliderEntry> candidates = new();
    readonly List<ColliderEntry> triggers = new();

    // ---- triggers ----

    static long PairKey(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    /// <summary>
    /// Every trigger looks for the colliders it overlaps now: by bounds in the world's tree, then an exact convex
    /// test. This also covers kinematic against kinematic or static, which Jitter never tests itself. Trigger
    /// shapes are not in the tree, so triggers meet each other through the trigger list.
    /// </summary>
    void FindTriggerEntries()
    {
        nextOverlaps.Clear();
        triggers.Clear();
        foreach (var ce in colliders)
            if (ce.IsTrigger && ce.Shape is not null && ce.Body is not null) triggers.Add(ce);
        foreach (var ce in triggers)
        {
            var bodyA = ce.Body!.Native;
            var shapeA = ce.Shape!;
            shapeA.CalculateBoundingBox(bodyA.Orientation, bodyA.Position, out var box);
            hits.Clear();
            Native.DynamicTree.Query(hits, box);
            candidates.Clear();
            foreach (var h in hits)
                if (h is IColliderShape { Entry: var other } && other.Body != ce.Body && other.Shape == h)
                    candidates.Add(other);
            foreach (var other in triggers)
            {
                if (other.Id <= ce.Id || other.Body == ce.Body) continue;
                var ob = other.Body!.Native;
                other.Shape!.CalculateBoundingBox(ob.Orientation, ob.Position, out var otherBox);
                if (!JBoundingBox.Disjoint(box, otherBox)) candidates.Add(other);
            }
            if (candidates.Count > 1) candidates.Sort(static (a, b) => a.Id.CompareTo(b.Id));
            foreach (var other in candidates)
            {
                var key = PairKey(ce.Id, other.Id);
                if (nextOverlaps.Contains(key)) continue;
                var bodyB = other.Body!.Native;
                if (!NarrowPhase.Overlap(shapeA, other.Shape!, bodyA.Orientation, bodyB.Orientation, bodyA.Position, bodyB.Position)) continue;
                nextOverlaps.Add(key);
                if (!overlaps.Contains(key)) enters.Add((ce, other));
            }
        }
        (overlaps, nextOverlaps) = (nextOverlaps, overlaps);
    }

    void ReportTriggerEntries()
    {
        if (enters.Count == 0) return;
        // Callbacks may cause new steps' work; the batch is copied to a kept list, not a new array.
        enterBatch.Clear();
        enterBatch.AddRange(enters);
        enters.Clear();
        foreach (var (trigger, other) in enterBatch)
        {
            if (!trigger.Registered || !other.Registered) continue;
            Send(trigger, other.Collider);
            if (!trigger.Registered || !other.Registered) continue;
            Send(other, trigger.Collider);
        }
    }

    /// <summary>To the collider's object and, when the body sits higher up, to the body's object too.</summary>
    void Send(ColliderEntry target, Collider other)
    {
        var go = target.Collider.gameObject;
        SendTo(go, other);
        if (target.Body?.Rigidbody is { } rb && rb.gameObject != go) SendTo(rb.gameObject, other);
    }

    void SendTo(GameObject go, Collider other)
    {
        if (!go.activeInHierarchy) return;
        // A callback may add or remove components: walk a copy, kept between calls (nested sends take their own).
        var list = sendLists.Count > 0 ? sendLists.Pop() : new List<Component>(32);
        list.AddRange(go.components); // the list itself: through the view AddRange would box it
        try
        {
            foreach (var c in list)
            {
                if (c is Transform || c.IsDestroyed) continue;
                engine.Invoke(c, "OnTriggerEnter", other, static (x, o) => x.OnTriggerEnter(o));
            }
        }
        finally
        {
            list.Clear();
            sendLists.Push(list);
        }
    }

    readonly Stack<List<Component>> sendLists = new();
    readonly List<(ColliderEntry trigger, ColliderEntry other)> enterBatch = new(64);
}
