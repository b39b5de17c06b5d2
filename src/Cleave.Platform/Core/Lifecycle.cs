/*
 * Decides when a component gets Awake, OnEnable, Start and OnDisable, and which per-frame lists it
 * is in. Changes to a node or component end in Activate or Deactivate, which send the callbacks
 * and add the component to the call lists or take it off. Newly enabled components also wait in a
 * pending list until RunPendingStarts calls Start; CallList.Run passes over those that have not
 * started. Each component stores its own slot in the lists, so removal needs no search. Callbacks
 * can change the scene while they run, so state is set before a callback and checked again after
 * it.
 */
using System.Diagnostics.CodeAnalysis;
namespace Cleave.Platform;

/// <summary>Runs the component callbacks in order and keeps the per-frame call lists.</summary>
internal sealed class Lifecycle
{
    readonly Engine engine;
    internal readonly CallList updates = new(CallList.Kind.Update);
    /// <summary>Enabled components whose type overrides OnBecameVisible: all the visibility pass looks at.</summary>
    internal readonly CallList visibilityListeners = new(CallList.Kind.Visible);
    internal readonly CallList fixedUpdates = new(CallList.Kind.Fixed);
    internal readonly CallList lateUpdates = new(CallList.Kind.Late);
    readonly List<Component> pendingStart = new();
    readonly List<Component> startBatch = new();

    public Lifecycle(Engine engine) { this.engine = engine; }

    /// <summary>
    /// On an inactive node nothing happens yet, not even Awake; Refresh activates the component
    /// once the node becomes active.
    /// </summary>
    public void ComponentAdded(Component c)
    {
        if (c.gameObject.activeInHierarchy) Activate(c);
    }

    /// <summary>Recomputes active-in-hierarchy below <paramref name="go"/> and sends the callbacks for what changed.</summary>
    public void RefreshActivation(GameObject go)
    {
        // The parent's cached state is taken as correct, so the walk starts at this node and not
        // at the root. A node without a parent counts as having an active one.
        var parentActive = go.transform.parent is null || go.transform.parent.gameObject.activeInHierarchyCache;
        Refresh(go, parentActive);
    }

    // Snapshots for Refresh (callbacks may add components or children), kept between calls; one per depth.
    readonly Stack<List<Component>> componentSnapshots = new();
    /// <summary>
    /// Refresh is recursive, so a single shared list would be overwritten by the inner call. Each
    /// level pops a list or makes one, and pushes it back emptied even if a callback throws.
    /// </summary>
    readonly Stack<List<Transform>> childSnapshots = new();

    void Refresh(GameObject go, bool parentActive)
    {
        if (!go.isLive || go.IsDestroyed) return;
        var now = parentActive && go.activeSelf;
        var was = go.activeInHierarchyCache;
        go.activeInHierarchyCache = now;
        // Callbacks go out just when the combined state flips. If a parent turns on while this
        // node's own flag is off, both values are false, so it gets no callbacks and passes false
        // on to its children.
        if (now != was)
        {
            var list = componentSnapshots.Count > 0 ? componentSnapshots.Pop() : new List<Component>();
            list.AddRange(go.components);
            try
            {
                if (now)
                {
                    foreach (var c in list) if (!c.IsDestroyed) Activate(c);
                }
                else
                {
                    foreach (var c in list) Deactivate(c);
                    // Routines are stopped in a second pass, after OnDisable has run for the
                    // node's components. Disabling a single component through RefreshComponent
                    // does not stop its routines.
                    foreach (var c in list) engine.Routines.StopAll(c);
                }
            }
            finally
            {
                list.Clear();
                componentSnapshots.Push(list);
            }
        }
        if (go.transform.children.Count == 0) return;
        var children = childSnapshots.Count > 0 ? childSnapshots.Pop() : new List<Transform>();
        children.AddRange(go.transform.children);
        try
        {
            foreach (var child in children) Refresh(child.gameObject, now);
        }
        finally
        {
            children.Clear();
            childSnapshots.Push(children);
        }
    }

    /// <summary>
    /// On an inactive node the new enabled state just stays stored, and Refresh acts on it when the
    /// node becomes active.
    /// </summary>
    public void RefreshComponent(Component c)
    {
        if (!c.gameObject.activeInHierarchy) return;
        if (c.enabledState) Activate(c);
        else Deactivate(c);
    }

    void Activate(Component c)
    {
        // Awake comes before the enabled test, so a disabled component on an active node gets it
        // too. The flag is set first so that a nested activation cannot run it twice.
        if (!c.awoken)
        {
            c.awoken = true;
            engine.Invoke(c, "Awake", static x => x.Awake());
            if (c.IsDestroyed || !c.gameObject.activeInHierarchy) return;
        }
        if (c.enabledState && !c.isEnabledCalled)
        {
            c.isEnabledCalled = true;
            engine.Invoke(c, "OnEnable", static x => x.OnEnable());
            // OnEnable may have disabled or destroyed the component. Without this check it would
            // enter the lists after Deactivate had already tried to take it off them.
            if (c.IsDestroyed || !c.isEnabledCalled) return;
            updates.Add(c);
            fixedUpdates.Add(c);
            lateUpdates.Add(c);
            visibilityListeners.Add(c);
            if (!c.started && !pendingStart.Contains(c)) pendingStart.Add(c);
        }
    }

    public void Deactivate(Component c)
    {
        // A component that never had OnEnable gets no OnDisable, and a second call does nothing.
        if (!c.isEnabledCalled) return;
        c.isEnabledCalled = false;
        updates.Remove(c);
        fixedUpdates.Remove(c);
        lateUpdates.Remove(c);
        visibilityListeners.Remove(c);
        engine.Invoke(c, "OnDisable", static x => x.OnDisable());
    }

    /// <summary>Start runs once, before the component's first Update or FixedUpdate.</summary>
    public void RunPendingStarts()
    {
        // A Start may create or enable further components, which land in pendingStart. The batch
        // keeps that from disturbing the loop, and the outer loop starts the newcomers within the
        // same call.
        while (pendingStart.Count > 0)
        {
            startBatch.Clear();
            startBatch.AddRange(pendingStart);
            pendingStart.Clear();
            foreach (var c in startBatch)
            {
                if (c.started || c.IsDestroyed) continue;
                if (!c.isActiveAndEnabled) continue; // picked up again when it is enabled
                c.started = true;
                engine.Invoke(c, "Start", static x => x.Start());
            }
        }
        startBatch.Clear();
    }

    /// <summary>
    /// Takes the component off the lists without sending OnDisable.
    /// </summary>
    public void Forget(Component c)
    {
        updates.Remove(c);
        fixedUpdates.Remove(c);
        lateUpdates.Remove(c);
        visibilityListeners.Remove(c);
        pendingStart.Remove(c);
    }
}

/// <summary>
/// A list of components whose type overrides one per-frame callback. Removal leaves a hole that is
/// compacted after the pass, so adding or removing during a pass is safe and allocation free.
/// </summary>
internal sealed class CallList
{
    public enum Kind { Update, Fixed, Late, Visible }

    readonly Kind kind;
    Component?[] items = new Component?[256];
    /// <summary>
    /// Slots in use, holes included. With three added and one removed, count is 3, holes is 1 and
    /// Count gives 2.
    /// </summary>
    int count;
    int holes;

    public CallList(Kind kind) { this.kind = kind; }

    public int Count => count - holes;

    /// <summary>
    /// Returns a reference to the component's own field for this kind, so callers both read and
    /// write the position through it. A negative value means not in the list.
    /// </summary>
    ref int Slot(Component c)
    {
        switch (kind)
        {
            case Kind.Update: return ref c.updateSlot;
            case Kind.Fixed: return ref c.fixedSlot;
            case Kind.Visible: return ref c.visibleSlot;
            default: return ref c.lateSlot;
        }
    }

    public void Add(Component c)
    {
        // A type that doesn't override the callback is left out silently, so callers can offer a
        // component to all the lists.
        if (!Overrides.Has(ReflectedTypes.TypeOf(c), kind)) return;
        ref var slot = ref Slot(c);
        if (slot >= 0) return;
        if (count == items.Length) Array.Resize(ref items, items.Length * 2);
        items[count] = c;
        slot = count++;
    }

    public void Remove(Component c)
    {
        ref var slot = ref Slot(c);
        if (slot < 0) return;
        // The later items stay where they are, so a running pass neither skips nor repeats one.
        // Their stored slots also stay valid until Compact.
        items[slot] = null;
        slot = -1;
        holes++;
    }

    /// <summary>Slots to walk in a pass of one's own (holes are null); call <see cref="EndPass"/> after it.</summary>
    public int PassLength => count;
    public Component? this[int slot] => items[slot];
    public void EndPass() => Compact();

    public void Run(Engine engine)
    {
        var n = count; // components added during the pass run from the next pass
        for (var i = 0; i < n; i++)
        {
            var c = items[i];
            // Components whose Start has not run keep their slot but are passed over.
            if (c is null || !c.started) continue;
            switch (kind)
            {
                case Kind.Update: engine.Invoke(c, "Update", static x => x.Update()); break;
                case Kind.Fixed: engine.Invoke(c, "FixedUpdate", static x => x.FixedUpdate()); break;
                default: engine.Invoke(c, "LateUpdate", static x => x.LateUpdate()); break;
            }
        }
        Compact();
    }

    /// <summary>
    /// Moves the remaining items down in order and rewrites their stored slots: A, hole, C becomes
    /// A, C, with C's slot going from 2 to 1. It must not run in the middle of a pass, as items
    /// would shift under the index. Clearing the tail releases the references left there.
    /// </summary>
    void Compact()
    {
        if (holes == 0) return;
        var w = 0;
        for (var r = 0; r < count; r++)
        {
            var c = items[r];
            if (c is null) continue;
            items[w] = c;
            Slot(c) = w;
            w++;
        }
        Array.Clear(items, w, count - w);
        count = w;
        holes = 0;
    }
}

/// <summary>Which per-frame callbacks a component type overrides (cached, so idle components cost nothing).</summary>
internal static class Overrides
{
    static readonly Dictionary<Type, (bool u, bool f, bool l, bool v)> cache = new();

    public static bool Has([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods)] Type t, CallList.Kind kind)
    {
        (bool u, bool f, bool l, bool v) e;
        lock (cache)
        {
            if (!cache.TryGetValue(t, out e))
            {
                e = (Declares(t, "Update"), Declares(t, "FixedUpdate"), Declares(t, "LateUpdate"), Declares(t, "OnBecameVisible"));
                cache[t] = e;
            }
        }
        return kind switch { CallList.Kind.Update => e.u, CallList.Kind.Fixed => e.f, CallList.Kind.Visible => e.v, _ => e.l };
    }

    public static bool Declares([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods)] Type t, string method)
    {
        var m = t.GetMethod(method, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public, Type.EmptyTypes);
        // An override inherited from a class between Component and t counts too, since its
        // declaring type is not Component. Only the version without parameters is looked up.
        return m is not null && m.DeclaringType != typeof(Component);
    }
}
