/*
 * Turns changes of active and enabled state into component callbacks and keeps the lists of
 * components due for per-frame calls. Object changes enter through RefreshActivation, which walks
 * the subtree, and component changes through ComponentAdded or RefreshComponent; they end in
 * Activate or Deactivate. Activate runs Awake, then OnEnable, and queues Start, which
 * RunPendingStarts delivers later. The component's own flags record how far it has come, so
 * repeated calls do not repeat a callback.
 */
namespace Cleave.Platform.Core;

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

    public void ComponentAdded(Component c)
    {
        // On an inactive object even Awake waits until Refresh finds the object active.
        if (c.gameObject.activeInHierarchy) Activate(c);
    }

    /// <summary>Recomputes active-in-hierarchy below <paramref name="go"/> and sends the callbacks for what changed.</summary>
    public void RefreshActivation(GameObject go)
    {
        var parentActive = go.transform.parent is null || go.transform.parent.gameObject.activeInHierarchyCache;
        Refresh(go, parentActive);
    }

    // Snapshots for Refresh (callbacks may add components or children), kept between calls; one per depth.
    readonly Stack<List<Component>> componentSnapshots = new();
    readonly Stack<List<Transform>> childSnapshots = new();

    void Refresh(GameObject go, bool parentActive)
    {
        if (!go.isLive || go.IsDestroyed) return;
        var now = parentActive && go.activeSelf;
        var was = go.activeInHierarchyCache;
        // Stored before the callbacks run, so they see the new state and a nested refresh compares
        // against it.
        go.activeInHierarchyCache = now;
        if (now != was)
        {
            // Popped rather than shared, because a callback can start another Refresh while this
            // list is being walked.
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
                    // OnDisable goes to all the components before any routine is stopped.
                    foreach (var c in list) Deactivate(c);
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
            // A child switched off itself stays inactive when its parent returns: true && false
            // gives false, equal to its cached state, so no callback is sent.
            foreach (var child in children) Refresh(child.gameObject, now);
        }
        finally
        {
            children.Clear();
            childSnapshots.Push(children);
        }
    }

    public void RefreshComponent(Component c)
    {
        // Nothing is lost by returning: Activate reads enabledState when the object becomes
        // active.
        if (!c.gameObject.activeInHierarchy) return;
        if (c.enabledState) Activate(c);
        else Deactivate(c);
    }

    void Activate(Component c)
    {
        // Awake does not depend on enabledState, so a disabled component on an active object still
        // gets it.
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
            // OnEnable may have disabled the component again; Deactivate then cleared the flag,
            // and adding it to the lists now would leave it running.
            if (c.IsDestroyed || !c.isEnabledCalled) return;
            updates.Add(c);
            fixedUpdates.Add(c);
            lateUpdates.Add(c);
            visibilityListeners.Add(c);
            // A component disabled and re-enabled before its Start is still queued, hence the
            // check for duplicates.
            if (!c.started && !pendingStart.Contains(c)) pendingStart.Add(c);
        }
    }

    public void Deactivate(Component c)
    {
        // Without a preceding OnEnable there is no OnDisable to send and nothing to take off the
        // lists.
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
        // Start may activate further components; they land in pendingStart and are handled by
        // another round of the same call.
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
    /// Drops the component from the lists without sending a callback.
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
