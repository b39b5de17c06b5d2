/*
 * Runs one game at a time from Boot to Shutdown and exposes it through a static reference. Boot
 * clears the statics of the previous run; Tick then takes a frame through fixed steps, updates,
 * routines and rendering, each phase relying on the ones before it. Callbacks called through
 * Invoke have their exceptions caught and passed to ReportException. Destroy requests wait in a
 * queue that Tick empties twice a frame, while GoLive registers new object trees and starts their
 * callbacks. StaticReset does the clearing by reflection.
 */
using System.Reflection;
using Cleave.Platform.Content;
using Cleave.Platform.Dynamics;
using Cleave.Platform.HostServices;
using Cleave.Platform.Inputs;
using Cleave.Platform.Mathx;
using Cleave.Platform.Rendering;

namespace Cleave.Platform.Core;

/// <summary>
/// The running game: objects, lifecycle, routines, time, input, resources, scenes and services.
/// One engine is current at a time; booting a new one resets every static the game keeps.
/// </summary>
public sealed class Engine
{
    static Engine? current;

    public static Engine Current => current ?? throw new InvalidOperationException("no engine is running: call Engine.Boot first");
    public static bool HasCurrent => current is not null;

    public TimeState Time { get; } = new();
    public InputState Input { get; } = new();
    public ResourceStore Resources { get; }
    public SceneState Scenes { get; }
    public ServiceRegistry Services { get; } = new();
    public EngineOptions Options { get; }
    public int ScreenWidth { get; set; }
    public int ScreenHeight { get; set; }

    internal Lifecycle Lifecycle { get; }
    internal RoutineScheduler Routines { get; }
    internal bool InEndOfFrame { get; private set; }

    /// <summary>
    /// Requests gather in destroyQueue and are moved to destroyBatch to be carried out, so a
    /// callback can queue more while the batch is being walked.
    /// </summary>
    readonly List<EngineObject> destroyQueue = new();
    readonly List<EngineObject> destroyBatch = new();
    readonly List<IEngineSystem> systems = new();

    public int ExceptionCount { get; private set; }
    public event Action<Exception>? ExceptionRaised;

    Engine(EngineOptions options)
    {
        Options = options;
        ScreenWidth = options.ScreenWidth;
        ScreenHeight = options.ScreenHeight;
        Time.fixedDeltaTime = options.FixedDeltaTime;
        Lifecycle = new Lifecycle(this);
        Routines = new RoutineScheduler(this);
        Resources = new ResourceStore(options.Content);
        Scenes = new SceneState(this, options.Scenes);
        systems.Add(new VisibilitySystem());
    }

    public static Engine Boot(EngineOptions? options = null)
    {
        // The old engine is shut down while it is still current, so its systems can reach
        // Engine.Current in OnShutdown. From there until the new engine is assigned, Current
        // throws, also inside the constructor.
        current?.Shutdown();
        options ??= new EngineOptions();
        StaticReset.Run(options.ResetStaticsOf);
        GameRandom.Reset(options.Seed);
        Debug.Reset();
        Physics.Reset();
        current = new Engine(options);
        return current;
    }

    public void Shutdown()
    {
        foreach (var s in systems) s.OnShutdown();
        systems.Clear();
        // Shutting down an engine that has already been replaced must not clear the reference to
        // its successor.
        if (current == this) current = null;
    }

    /// <summary>
    /// Systems run in the order they were added, after the VisibilitySystem from the constructor;
    /// adding the same instance twice has no effect. Don't add one from a system's own callback:
    /// the phases walk this list with foreach, which throws once the list changes.
    /// </summary>
    public void AddSystem(IEngineSystem system) { if (!systems.Contains(system)) systems.Add(system); }
    public T? GetSystem<T>() where T : class, IEngineSystem
    {
        foreach (var s in systems) if (s is T t) return t;
        return null;
    }

    /// <summary>A longer frame is a stall (a debugger, a dragged window): it counts as this long.</summary>
    public const float MaxFrameSeconds = 1f;

    /// <summary>Where the last frame's time went, phase by phase.</summary>
    public FrameTimings LastFrame { get; } = new();

    /// <summary>When set, records which calls of each tick allocated (for measurements; null in the game).</summary>
    public AllocationTrace? AllocationTrace { get; set; }

    bool badDeltaLogged;

    /// <summary>
    /// One frame of <paramref name="realDelta"/> seconds: input, physics steps, Update, routines, LateUpdate,
    /// destruction, render hand-off, end of frame. A NaN, infinite or negative time counts as 0 and one over
    /// <see cref="MaxFrameSeconds"/> as that (said once): either would otherwise stop or flood the physics for good.
    /// </summary>
    public void Tick(float realDelta)
    {
        // The negated comparison also catches NaN, for which every ordered comparison is false. So
        // NaN and -0.5 become 0, while 3 s and positive infinity become MaxFrameSeconds.
        if (!(realDelta >= 0) || realDelta > MaxFrameSeconds)
        {
            var clamped = realDelta > MaxFrameSeconds ? MaxFrameSeconds : 0f;
            if (!badDeltaLogged) Log.Warning($"engine: frame time {realDelta} s refused, counted as {clamped} s (said once)");
            badDeltaLogged = true;
            realDelta = clamped;
        }
        var t = Time;
        t.frames++;
        t.unscaledFrameDelta = realDelta;
        t.frameDelta = realDelta * t.timeScale;
        t.unscaledElapsed += realDelta;

        var f = LastFrame;
        var mark = WallClock.Timestamp();
        var start = mark;
        var allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        AllocationTrace?.BeginFrame();
        Input.BeginFrame();
        Scenes.AdvanceLoads();
        foreach (var s in systems) s.OnFrameStart();
        Lifecycle.RunPendingStarts();
        f.InputMs = Lap(ref mark);

        // Unspent time carries over to the next frame. With a step of 0.02 s, a scaled frame of
        // 0.05 s runs two steps and leaves about 0.01 s, if maxStepsPerFrame allows two.
        t.accumulator += t.frameDelta;
        var step = t.fixedDeltaTime * 1.0;
        var steps = 0;
        // The small tolerance lets a step run when rounding leaves the accumulator a hair short. A
        // step of zero would never use up the accumulator, so the second test prevents an endless
        // loop.
        while (t.accumulator + 1e-9 >= step && step > 0)
        {
            // At the cap the time still owed is thrown away, so one slow frame does not pass its
            // backlog on to the next.
            if (steps == t.maxStepsPerFrame) { t.accumulator = 0; break; }
            t.accumulator -= step;
            steps++;
            FixedStep();
        }
        f.FixedSteps = steps;
        f.FixedStepsMs = Lap(ref mark);

        // Elapsed time moves on after the fixed steps, so those steps still see the previous
        // frame's value. Pending starts run again because a physics step may have added
        // components, and CallList.Run skips those not started.
        t.elapsed += t.frameDelta;
        Lifecycle.RunPendingStarts();
        Lifecycle.updates.Run(this);
        Routines.RunFramePhase();
        f.UpdateMs = Lap(ref mark);
        Lifecycle.lateUpdates.Run(this);
        f.LateUpdateMs = Lap(ref mark);
        // Objects destroyed during the updates are gone before systems render. The second pass
        // below takes what rendering and end-of-frame routines queued, and its time is added to
        // the first.
        ProcessDestroyQueue();
        var destruction = Lap(ref mark);
        foreach (var s in systems) s.OnRender();
        InEndOfFrame = true;
        Routines.RunEndOfFramePhase();
        InEndOfFrame = false;
        f.RenderMs = Lap(ref mark);
        ProcessDestroyQueue();
        Registry.Compact();
        f.DestructionMs = destruction + Lap(ref mark);
        f.TotalMs = Ms(mark - start);
        f.AllocatedBytes = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
        f.Frame = t.frames;
    }

    /// <summary>
    /// Returns the milliseconds since the mark and moves the mark to now, so consecutive laps join
    /// without gaps and the final mark minus start gives the whole frame.
    /// </summary>
    static double Lap(ref long mark)
    {
        var now = WallClock.Timestamp();
        var ms = Ms(now - mark);
        mark = now;
        return ms;
    }

    static double Ms(long ticks) => WallClock.Ms(ticks);

    void FixedStep()
    {
        var t = Time;
        t.inFixedStep = true;
        t.fixedElapsed += t.fixedDeltaTime * t.timeScale;
        try
        {
            Lifecycle.RunPendingStarts();
            Lifecycle.fixedUpdates.Run(this);
            var dt = t.fixedDeltaTime * t.timeScale;
            foreach (var s in systems)
            {
                if (AllocationTrace is { } trace)
                {
                    var a = trace.Enter();
                    s.OnFixedStep(dt);
                    trace.Exit(a, null, s);
                }
                else s.OnFixedStep(dt);
            }
        }
        finally
        {
            // Restored in a finally because a failing callback leaves this method by exception
            // when ThrowExceptions is set. The Max keeps the fixed clock from falling behind the
            // frame clock.
            t.inFixedStep = false;
            t.fixedElapsed = Math.Max(t.fixedElapsed, t.elapsed);
        }
    }

    /// <summary>Deterministic stepping for tests and headless runs.</summary>
    public void StepFrames(int frames, float frameSeconds = 1f / 120f)
    {
        for (var i = 0; i < frames; i++) Tick(frameSeconds);
    }

    /// <summary>Steps frames until the condition holds; false if it did not within the limit.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames, float frameSeconds = 1f / 120f)
    {
        // The condition is tested before each tick, so one that already holds costs no frame. With
        // maxFrames 3 there are at most three ticks and four tests.
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Tick(frameSeconds);
        }
        return condition();
    }

    /// <summary>Calls a component's callback (<paramref name="what"/> names it for the allocation trace).</summary>
    internal void Invoke(Component c, string what, Action<Component> call)
    {
        // Kept in a local so that Enter and Exit reach the same trace even if the callback
        // replaces or clears the property.
        var trace = AllocationTrace;
        var a = trace?.Enter() ?? 0;
        try { call(c); }
        catch (Exception e) { ReportException(e); }
        trace?.Exit(a, c, what);
    }

    /// <summary>The same with an argument, so a static callback needs no closure.</summary>
    internal void Invoke<TArg>(Component c, string what, TArg arg, Action<Component, TArg> call)
    {
        var trace = AllocationTrace;
        var a = trace?.Enter() ?? 0;
        try { call(c, arg); }
        catch (Exception e) { ReportException(e); }
        trace?.Exit(a, c, what);
    }

    public void ReportException(Exception e)
    {
        // Counting and the event come before the rethrow, so listeners hear of the failure in both
        // modes. The wrapper keeps the first exception, with its stack trace, as the inner one.
        ExceptionCount++;
        ExceptionRaised?.Invoke(e);
        if (Options.ThrowExceptions) throw new TargetInvocationException(e.Message, e);
        Log.Error("exception: " + e);
    }

    /// <summary>Every live scene object, with the lookups the game's static queries use.</summary>
    internal ObjectRegistry Registry { get; } = new();

    internal void Register(GameObject go) => Registry.Add(go);

    public int LiveObjectCount => Registry.Count;

    /// <summary>The registry itself (holes are null) for per-frame passes that must not allocate.</summary>
    internal List<GameObject?> ObjectList => Registry.Slots;

    /// <summary>The live objects in creation order; a foreach over it allocates nothing.</summary>
    public LiveObjectList LiveObjects => Registry.Live;

    // Destruction.
    internal void QueueDestroy(EngineObject obj)
    {
        // The flag keeps a GameObject from being queued twice. Components have no such flag, and a
        // Transform is swapped for its object after this test; repeats of those are dropped by the
        // IsDestroyed check when the queue is processed.
        if (obj is GameObject go)
        {
            if (go.destroyQueued) return;
            go.destroyQueued = true;
        }
        if (obj is Transform tr) obj = tr.gameObject;
        destroyQueue.Add(obj);
    }

    void ProcessDestroyQueue()
    {
        // Loops until the queue stays empty, so an object queued by another's OnDestroy goes in
        // the same pass and not a frame later.
        while (destroyQueue.Count > 0)
        {
            destroyBatch.Clear();
            destroyBatch.AddRange(destroyQueue);
            destroyQueue.Clear();
            foreach (var o in destroyBatch) if (!o.IsDestroyed) DestroyNow(o);
        }
        destroyBatch.Clear();
    }

    internal void DestroyNow(EngineObject obj)
    {
        switch (obj)
        {
            case Transform tr: DestroyNow(tr.gameObject); break;
            case GameObject go: DestroyTree(go, detach: true); break;
            case Component c: DestroyComponent(c); break;
            default: obj.IsDestroyed = true; break;
        }
    }

    /// <summary>
    /// Destroys a parent before its children. Only the top call detaches: descendants stay linked
    /// to their destroyed parents, which spares editing child lists that are going away as well.
    /// </summary>
    void DestroyTree(GameObject go, bool detach)
    {
        if (go.IsDestroyed) return;
        // Callbacks may add or remove components and children: walk copies, from lists kept between calls (the
        // children's own destruction takes others).
        var comps = TakeList<Component>(componentLists);
        comps.AddRange(go.components);
        if (go.isLive && go.activeInHierarchyCache)
        {
            // All components are deactivated before the first OnDestroy runs. An object inactive
            // in the hierarchy skips this.
            foreach (var c in comps) Lifecycle.Deactivate(c);
        }
        foreach (var c in comps)
        {
            Routines.StopAll(c);
            // IsDestroyed is set after the callback, so a component still counts as alive inside
            // its own OnDestroy. One that was never awoken gets no OnDestroy.
            if (c.awoken) Invoke(c, "OnDestroy", static x => x.OnDestroy());
            Lifecycle.Forget(c);
            c.IsDestroyed = true;
        }
        // Handed back before the recursion so the children can reuse it. The child list below is
        // held throughout, so a chain three objects deep needs three of those.
        GiveList(componentLists, comps);
        go.IsDestroyed = true;
        go.activeInHierarchyCache = false;
        var children = TakeList<Transform>(childLists);
        children.AddRange(go.transform.children);
        foreach (var child in children) DestroyTree(child.gameObject, detach: false);
        GiveList(childLists, children);
        if (detach && go.transform.parentTransform is { } p)
        {
            p.children.Remove(go.transform);
            go.transform.parentTransform = null;
        }
        if (go.isLive) Registry.Remove(go);
    }

    /// <summary>
    /// Stacks and not single lists, because destruction nests: through children, and through
    /// callbacks that destroy something immediately.
    /// </summary>
    readonly Stack<List<Component>> componentLists = new();
    readonly Stack<List<Transform>> childLists = new();

    static List<T> TakeList<T>(Stack<List<T>> pool) => pool.Count > 0 ? pool.Pop() : new List<T>();

    static void GiveList<T>(Stack<List<T>> pool, List<T> list)
    {
        list.Clear();
        pool.Push(list);
    }

    void DestroyComponent(Component c)
    {
        if (c is Transform) { DestroyNow(c.gameObject); return; }
        Lifecycle.Deactivate(c);
        Routines.StopAll(c);
        if (c.awoken) Invoke(c, "OnDestroy", static x => x.OnDestroy());
        Lifecycle.Forget(c);
        c.IsDestroyed = true;
        // A component destroyed alone must leave its object's list, since the object lives on;
        // DestroyTree leaves the list as it is.
        c.gameObject.components.Remove(c);
    }

    /// <summary>Destroys every live root object that is not marked to survive scene changes.</summary>
    internal void DestroySceneObjects()
    {
        // Walks a copy because destroying changes the registry. Children are skipped, as they go
        // with their root; the survival mark is also read on roots, where DontDestroyOnLoad puts
        // it.
        foreach (var go in Registry.Slots.ToArray())
        {
            if (go is null || go.IsDestroyed || go.transform.parentTransform is not null) continue;
            if (go.survivesSceneChange) continue;
            DestroyNow(go);
        }
    }

    /// <summary>Runs the creation callbacks of a tree that was just made live (instantiation, scene load).</summary>
    internal void GoLive(GameObject root)
    {
        var all = new List<GameObject>();
        Collect(root, all);
        // The whole tree is registered and its active caches set before any component is
        // announced, so the first Awake can already find objects further down.
        foreach (var go in all)
        {
            go.isTemplate = false;
            go.isLive = true;
            Register(go);
        }
        var parentActive = root.transform.parentTransform is null || root.transform.parentTransform.gameObject.activeInHierarchy;
        SetActiveCache(root, parentActive);
        foreach (var go in all)
        {
            // Tested again for each object and component, because an earlier callback may have
            // destroyed or deactivated what comes next. The copy allows callbacks to add or remove
            // components.
            if (!go.activeInHierarchyCache || go.IsDestroyed) continue;
            foreach (var c in go.components.ToArray())
                if (!c.IsDestroyed && go.activeInHierarchy) Lifecycle.ComponentAdded(c);
        }
    }

    static void SetActiveCache(GameObject go, bool parentActive)
    {
        // An object is active only if all its ancestors are. With an active root, a switched-off
        // child and a switched-on grandchild, the caches become true, false, false.
        go.activeInHierarchyCache = parentActive && go.activeSelf;
        foreach (var c in go.transform.children) SetActiveCache(c.gameObject, go.activeInHierarchyCache);
    }

    /// <summary>
    /// Lists a parent before its children, which is also the order GoLive follows for registration
    /// and callbacks.
    /// </summary>
    static void Collect(GameObject go, List<GameObject> list)
    {
        list.Add(go);
        foreach (var c in go.transform.children) Collect(c.gameObject, list);
    }
}

/// <summary>
/// Clears component statics without being asked, and those of other classes where the field carries
/// ResetAtBoot.
/// </summary>
internal static class StaticReset
{
    public static void Run(IReadOnlyList<Assembly> assemblies)
    {
        foreach (var kept in ReflectedTypes.In(assemblies))
        {
            var type = kept.Type;
            var component = typeof(Component).IsAssignableFrom(type);
            if (!component && type.ContainsGenericParameters) continue;
            foreach (var f in type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                // Constants cannot be set, and readonly statics keep their objects from one boot
                // to the next, so any contents they gather survive too.
                if (f.IsLiteral || f.IsInitOnly) continue;
                if (!component && !f.IsDefined(typeof(ResetAtBootAttribute), false)) continue;
                // Writes the type's default and does not rerun the initializer: a component's
                // static int declared as 3 is 0 after boot, and references become null.
                f.SetValue(null, f.FieldType.IsValueType ? Activator.CreateInstance(ReflectedTypes.FieldType(f)) : null);
            }
        }
    }
}
