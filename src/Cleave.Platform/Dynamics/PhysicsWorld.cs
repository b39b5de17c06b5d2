using System.Reflection;
using Cleave.Platform.Core;
using Jitter2;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using static Cleave.Platform.Dynamics.PhysicsMath;

namespace Cleave.Platform.Dynamics;

/// <summary>
/// Rigid-body physics on Jitter2, stepped with the engine's fixed step. Before each step it takes what game code
/// changed (transforms, switches, forces); after it, dynamic bodies move their transforms and trigger entries are
/// reported, on the main thread, within the same step.
/// </summary>
public sealed partial class PhysicsWorld : IEngineSystem
{
    readonly Engine engine;
    internal readonly List<BodyEntry> bodies = new();
    internal readonly List<ColliderEntry> colliders = new();
    readonly List<ColliderEntry> orphans = new(), orphanBatch = new();
    int nextColliderId = 1;

    /// <summary>The Jitter world (for measurements and tools; game code uses the components).</summary>
    public World Native { get; }

    /// <summary>
    /// Whether Jitter steps on its worker threads. Results are the same either way (deterministic solve). One
    /// thread is 2 to 3 times faster for the game's usual worlds (a tower, a blade, a few hundred resting pieces);
    /// a pile moving and touching steps faster on several, so the default picks by what a step costs
    /// (<see cref="PhysicsThreading.Auto"/>).
    /// </summary>
    public PhysicsThreading Threading { get; set; } = PhysicsThreading.Auto;

    /// <summary>Always on Jitter's worker threads (true) or always on one (false).</summary>
    public bool MultiThreaded
    {
        get => Threading == PhysicsThreading.Multi;
        set => Threading = value ? PhysicsThreading.Multi : PhysicsThreading.Single;
    }

    /// <summary>Whether the last step ran on worker threads.</summary>
    public bool LastStepThreaded { get; private set; }

    public int BodyCount => bodies.Count;

    /// <summary>Bodies whose shapes were built so far (a new piece, a changed collider): the frames that pay for cuts.</summary>
    public long ShapesBuilt { get; internal set; }

    PhysicsWorld(Engine engine)
    {
        this.engine = engine;
        Native = new World();
        Configure(Native);
    }

    /// <summary>The world settings the game runs with: deterministic solve, two substeps (tall stacks stand).</summary>
    public static void Configure(World world)
    {
        world.SolveMode = SolveMode.Deterministic;
        world.SubstepCount = 2;
        world.Gravity = J(Physics.gravity);
    }

    /// <summary>
    /// Adds physics to an engine (once) and, unless told not to, warms it up; bodies and colliders already enabled
    /// join at once.
    /// </summary>
    public static PhysicsWorld Install(Engine engine, bool warmUp = true)
    {
        if (engine.GetSystem<PhysicsWorld>() is { } existing) return existing;
        var world = new PhysicsWorld(engine);
        engine.AddSystem(world);
        if (warmUp) world.Warmup();
        foreach (var go in engine.LiveObjects.ToArray())
        {
            if (!go.activeInHierarchy) continue;
            foreach (var c in go.Components) if (c is Rigidbody rb && rb.isEnabledCalled && rb.entry is null) world.AddBody(rb);
        }
        foreach (var go in engine.LiveObjects.ToArray())
        {
            if (!go.activeInHierarchy) continue;
            foreach (var c in go.Components) if (c is Collider col && col.isEnabledCalled && col.entry is null) world.AddCollider(col);
        }
        return world;
    }

    /// <summary>The current engine's physics, if it has any.</summary>
    public static PhysicsWorld? Current => Engine.HasCurrent ? Engine.Current.GetSystem<PhysicsWorld>() : null;

    // ---- membership ----

    internal void AddBody(Rigidbody rb)
    {
        if (rb.entry is not null) return;
        var body = new BodyEntry(this, rb, rb.transform) { Index = bodies.Count };
        bodies.Add(body);
        rb.entry = body;
        // Colliders already in the world below this body now belong to it.
        rb.gameObject.CollectInChildren(below, includeInactive: false);
        foreach (var c in below)
            if (c.entry is { } ce) Reattach(ce);
        below.Clear();
    }

    readonly List<Collider> below = new();

    internal void RemoveBody(Rigidbody rb)
    {
        if (rb.entry is not { } body) return;
        rb.entry = null;
        RemoveNative(body);
        foreach (var ce in body.Colliders)
        {
            ce.Body = null;
            ce.Shape = null;
            if (ce.Registered) orphans.Add(ce);
        }
        body.ClearColliders();
    }

    internal void AddCollider(Collider c)
    {
        if (c.entry is not null) return;
        var ce = new ColliderEntry(this, c, nextColliderId++);
        c.entry = ce;
        colliders.Add(ce);
        // A collider with no body yet waits for the next step: its body is often added right after it.
        if (OwnerOf(c) is not null) Attach(ce);
        else orphans.Add(ce);
    }

    internal void RemoveCollider(Collider c)
    {
        if (c.entry is not { } ce) return;
        c.entry = null;
        ce.Registered = false;
        colliders.Remove(ce);
        orphans.Remove(ce);
        Detach(ce);
    }

    static Rigidbody? OwnerOf(Collider c)
    {
        for (var t = c.transform; t is not null; t = t.parentTransform)
            foreach (var comp in t.gameObject.Components)
                if (comp is Rigidbody rb && rb.entry is not null) return rb;
        return null;
    }

    void Attach(ColliderEntry ce)
    {
        if (OwnerOf(ce.Collider) is { } rb)
        {
            ce.Body = rb.entry;
            rb.entry!.AddCollider(ce);
        }
        else
        {
            var body = new BodyEntry(this, null, ce.Collider.transform) { Index = bodies.Count };
            bodies.Add(body);
            ce.Body = body;
            body.AddCollider(ce);
        }
    }

    /// <summary>Takes the collider off its body at once: its shape leaves the world now, the mass follows at the next step.</summary>
    void Detach(ColliderEntry ce)
    {
        var body = ce.Body;
        ce.Body = null;
        if (body is null) return;
        if (body.IsStatic)
        {
            RemoveNative(body);
        }
        else
        {
            body.RemoveCollider(ce);
            if (ce.Shape is { RigidBody: { } owner } s && owner == body.Native) body.Native.RemoveShape(s, MassInertiaUpdateMode.Preserve);
        }
        ce.Shape = null;
    }

    void Reattach(ColliderEntry ce)
    {
        var owner = OwnerOf(ce.Collider)?.entry;
        if (owner is not null && owner == ce.Body) return;
        if (owner is null && ce.Body is { IsStatic: true }) return;
        Detach(ce);
        Attach(ce);
    }

    void RemoveNative(BodyEntry body)
    {
        var i = body.Index;
        if (i < bodies.Count && bodies[i] == body)
        {
            // Keep the order of the remaining bodies: it is the order of the work, and runs must repeat exactly.
            bodies.RemoveAt(i);
            for (var k = i; k < bodies.Count; k++) bodies[k].Index = k;
        }
        if (body.Native.IsValid) Native.Remove(body.Native);
    }

    // ---- stepping ----

    void IEngineSystem.OnFixedStep(float dt)
    {
        // A fault inside the physics is reported like a failing callback, and the game goes on.
        try { Step(dt); }
        catch (Exception e) when (e is not TargetInvocationException) { engine.ReportException(e); }
    }

    void IEngineSystem.OnShutdown()
    {
        foreach (var b in bodies) if (b.Rigidbody is { } rb) rb.entry = null;
        foreach (var c in colliders) { c.Collider.entry = null; c.Registered = false; }
        bodies.Clear();
        colliders.Clear();
        orphans.Clear();
        Native.Dispose();
    }

    /// <summary>Milliseconds of the last step spent in our sync before, in Jitter, and in write-back and triggers after.</summary>
    public (double before, double jitter, double after) LastStepTimes { get; private set; }

    internal void Step(float dt)
    {
        if (!(dt > 0) || !float.IsFinite(dt)) return;
        var t0 = WallClock.Timestamp();
        PreStep(dt);
        var t1 = WallClock.Timestamp();
        var work = StepWork();
        var threaded = Threading switch
        {
            PhysicsThreading.Multi => true,
            PhysicsThreading.Single => false,
            _ => ChooseThreads(work),
        };
        LastStepThreaded = threaded;
        // Jitter's own allocations (new contacts, islands) apart from the layer's in the allocation trace.
        var trace = engine.AllocationTrace;
        var a = trace?.Enter() ?? 0;
        Native.Step(dt, threaded);
        trace?.Exit(a, null, JitterStep);
        var t2 = WallClock.Timestamp();
        if (!threaded) LearnSingleCost(Ms(t2 - t1), work);
        foreach (var b in bodies) b.PostStep();
        FindTriggerEntries();
        var t3 = WallClock.Timestamp();
        LastStepTimes = (Ms(t1 - t0), Ms(t2 - t1), Ms(t3 - t2));
        ReportTriggerEntries();
    }

    /// <summary>The allocation trace's names for Jitter's step and for building a body's shapes (new Jitter shapes).</summary>
    public const string JitterStep = "Jitter step", ShapeBuild = "shape build";

    internal AllocationTrace? Trace => engine.AllocationTrace;

    static double Ms(long ticks) => WallClock.Ms(ticks);

    void PreStep(float dt)
    {
        var g = Physics.gravity;
        Native.Gravity = IsFinite(g) ? J(g) : JVector.Zero;
        if (orphans.Count > 0)
        {
            orphanBatch.AddRange(orphans);
            orphans.Clear();
            foreach (var ce in orphanBatch) if (ce.Registered && ce.Body is null) Attach(ce);
            orphanBatch.Clear();
        }
        foreach (var b in bodies) b.PreStep(dt);
    }

    // ---- helpers ----

    internal static void Refuse(Component c, string what, object value) =>
        Debug.LogError($"physics: refused non-finite {what} {value} on \"{c.gameObject.name}\"");
}
