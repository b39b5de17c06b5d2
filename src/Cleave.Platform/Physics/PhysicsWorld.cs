using Stopwatch = System.Diagnostics.Stopwatch;
using System.Numerics;
using System.Reflection;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using static Cleave.Platform.PhysicsMath;

namespace Cleave.Platform;

/// <summary>How the physics world uses Jitter's worker threads.</summary>
public enum PhysicsThreading
{
    /// <summary>Picks by the number of active bodies (<see cref="PhysicsWorld.ThreadsFromActiveBodies"/>).</summary>
    Auto,
    Single,
    Multi,
}

/// <summary>
/// Rigid-body physics on Jitter2, stepped with the engine's fixed step. Before each step it takes what game code
/// changed (transforms, switches, forces); after it, dynamic bodies move their transforms and trigger entries are
/// reported, on the main thread, within the same step.
/// </summary>
public sealed class PhysicsWorld : IEngineSystem
{
    readonly Engine engine;
    internal readonly List<BodyEntry> bodies = new();
    internal readonly List<ColliderEntry> colliders = new();
    readonly List<ColliderEntry> orphans = new();
    int nextColliderId = 1;

    HashSet<long> overlaps = new(), nextOverlaps = new();
    readonly List<(ColliderEntry trigger, ColliderEntry other)> enters = new();
    readonly List<IDynamicTreeProxy> hits = new();
    readonly List<ColliderEntry> candidates = new();
    readonly List<ColliderEntry> triggers = new();

    /// <summary>The Jitter world (for measurements and tools; game code uses the components).</summary>
    public World Native { get; }

    /// <summary>
    /// Whether Jitter steps on its worker threads. Results are the same either way (deterministic solve). One
    /// thread is 2 to 3 times faster for the game's usual worlds (a tower, a blade, a few hundred pieces); many
    /// pieces moving at once step faster on several, so the default picks by the number of active bodies.
    /// </summary>
    public PhysicsThreading Threading { get; set; } = PhysicsThreading.Auto;

    /// <summary>With <see cref="PhysicsThreading.Auto"/>: worker threads from this many active bodies on.</summary>
    public int ThreadsFromActiveBodies { get; set; } = DefaultThreadsFromActiveBodies;

    public const int DefaultThreadsFromActiveBodies = 600;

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

    static int warmedUp;

    /// <summary>
    /// Runs a few throwaway steps of our layer and Jitter on a scratch world (bodies of every kind, hulls, a moving
    /// trigger) so the first level does not pay for compiling them. Only the first call in a process does anything.
    /// </summary>
    public void Warmup()
    {
        if (Interlocked.Exchange(ref warmedUp, 1) != 0) return;
        var scratch = new PhysicsWorld(engine);
        try
        {
            // Templates never run, so nothing here reaches game code; the scratch world is fed by hand.
            var objects = new List<GameObject>();
            GameObject Make(string name, Vector3 at)
            {
                var go = GameObject.CreateTemplate(name);
                go.transform.position = at;
                objects.Add(go);
                return go;
            }
            Make("floor", new Vector3(0, -0.5f, 0)).AddComponent<BoxCollider>().size = new Vector3(40, 1, 40);
            var rng = new Random(7);
            for (var i = 0; i < 16; i++)
            {
                var pts = new Vector3[40];
                for (var k = 0; k < pts.Length; k++) pts[k] = new Vector3(rng.NextSingle(), rng.NextSingle(), rng.NextSingle()) - new Vector3(0.5f);
                var mesh = new Mesh();
                mesh.SetArraysNoCopy(pts, null, null, new[] { Array.Empty<int>() });
                var go = Make("piece", new Vector3(i % 4 * 1.1f - 2, 0.6f + i / 4 * 1.1f, 0));
                go.AddComponent<MeshCollider>().sharedMesh = mesh;
                var rb = go.AddComponent<Rigidbody>();
                rb.isKinematic = i % 4 == 0;
                if (i % 3 == 0) rb.AddForce(Vector3.UnitX, ForceMode.Impulse);
            }
            var ball = Make("ball", new Vector3(3, 2, 0));
            ball.AddComponent<SphereCollider>();
            ball.AddComponent<Rigidbody>().AddTorque(Vector3.UnitY, ForceMode.VelocityChange);
            var pill = Make("pill", new Vector3(-3, 2, 0));
            pill.AddComponent<CapsuleCollider>().direction = 0;
            var arm = Make("arm", new Vector3(-3, 2, 1));
            arm.transform.SetParent(pill.transform);
            arm.AddComponent<BoxCollider>();
            pill.AddComponent<Rigidbody>();
            var blade = Make("blade", new Vector3(0, 5, 0));
            blade.AddComponent<BoxCollider>().isTrigger = true;
            blade.AddComponent<Rigidbody>().isKinematic = true;
            foreach (var go in objects)
                foreach (var c in go.Components)
                    if (c is Rigidbody rb) scratch.AddBody(rb);
            foreach (var go in objects)
                foreach (var c in go.Components)
                    if (c is Collider col) scratch.AddCollider(col);
            for (var step = 0; step < 24; step++)
            {
                blade.transform.position += new Vector3(0, -0.25f, 0);
                blade.transform.Rotate(Vector3.UnitY, 5, Space.World);
                scratch.MultiThreaded = step % 2 == 0;
                scratch.Step(0.02f);
            }
        }
        finally
        {
            ((IEngineSystem)scratch).OnShutdown();
        }
        // Compiled code is first run unoptimised; the runtime recompiles hot code only once it has been called for
        // a while. Keep hull building and a small world busy for a moment in the background so the first cuts of
        // the first level already run the optimised code.
        new Thread(KeepWarm) { IsBackground = true, Priority = ThreadPriority.BelowNormal, Name = "physics warm-up" }.Start();
    }

    static void KeepWarm()
    {
        try
        {
            var rng = new Random(11);
            var cloud = new Vector3[80];
            using var world = new World();
            Configure(world);
            var floor = world.CreateRigidBody();
            floor.AddShape(new BoxShape(20, 1, 20));
            floor.Position = new JVector(0, -0.5f, 0);
            floor.MotionType = MotionType.Static;
            var clock = System.Diagnostics.Stopwatch.StartNew();
            for (var i = 0; clock.ElapsedMilliseconds < 1500; i++)
            {
                for (var k = 0; k < cloud.Length; k++) cloud[k] = new Vector3(rng.NextSingle(), rng.NextSingle(), rng.NextSingle()) * 0.5f;
                var fit = ConvexPoints.Fit(ConvexPoints.Reduce(ConvexPoints.Distinct(cloud)));
                if (ColliderEntry.CentredCloud(fit.Points, null, null!) is var (shape, _) && i < 40)
                {
                    var body = world.CreateRigidBody();
                    body.AddShape(shape);
                    body.Position = new JVector(i % 6 - 3, 1 + i / 6, 0);
                }
                world.Step(0.02f, multiThread: false);
                Thread.Sleep(2);
            }
        }
        catch (Exception)
        {
            // Only ever a head start: a failure here must not touch the game.
        }
    }

    // ---- membership ----

    internal void AddBody(Rigidbody rb)
    {
        if (rb.entry is not null) return;
        var body = new BodyEntry(this, rb, rb.transform) { Index = bodies.Count };
        bodies.Add(body);
        rb.entry = body;
        // Colliders already in the world below this body now belong to it.
        foreach (var c in rb.GetComponentsInChildren<Collider>())
            if (c.entry is { } ce) Reattach(ce);
    }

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
        var t0 = Stopwatch.GetTimestamp();
        PreStep(dt);
        var t1 = Stopwatch.GetTimestamp();
        var threaded = Threading == PhysicsThreading.Multi
            || (Threading == PhysicsThreading.Auto && Native.RigidBodies.ActiveCount >= ThreadsFromActiveBodies);
        LastStepThreaded = threaded;
        Native.Step(dt, threaded);
        var t2 = Stopwatch.GetTimestamp();
        foreach (var b in bodies) b.PostStep();
        FindTriggerEntries();
        var t3 = Stopwatch.GetTimestamp();
        LastStepTimes = (Ms(t1 - t0), Ms(t2 - t1), Ms(t3 - t2));
        ReportTriggerEntries();
    }

    static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    readonly LayerFilter layerFilter = new();

    void PreStep(float dt)
    {
        var g = Physics.gravity;
        Native.Gravity = IsFinite(g) ? J(g) : JVector.Zero;
        // The filter costs on every pair: only with a layer pair set apart.
        Native.BroadPhaseFilter = Physics.AnyIgnored ? layerFilter : null;
        if (orphans.Count > 0)
        {
            var list = orphans.ToArray();
            orphans.Clear();
            foreach (var ce in list) if (ce.Registered && ce.Body is null) Attach(ce);
        }
        foreach (var b in bodies) b.PreStep(dt);
    }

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
                if (Physics.GetIgnoreLayerCollision(ce.Collider.gameObject.layer, other.Collider.gameObject.layer)) continue;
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
        var list = sendLists.Count > 0 ? sendLists.Pop() : new List<Component>();
        list.AddRange(go.Components);
        try
        {
            foreach (var c in list)
            {
                if (c is Transform || c.IsDestroyed) continue;
                engine.Invoke(c, other, static (x, o) => x.OnTriggerEnter(o));
            }
        }
        finally
        {
            list.Clear();
            sendLists.Push(list);
        }
    }

    readonly Stack<List<Component>> sendLists = new();
    readonly List<(ColliderEntry trigger, ColliderEntry other)> enterBatch = new();

    // ---- helpers ----

    internal static void Refuse(Component c, string what, object value) =>
        Debug.LogError($"physics: refused non-finite {what} {value} on \"{c.gameObject.name}\"");

    /// <summary>Pairs on layers set apart in the static matrix form no contacts.</summary>
    sealed class LayerFilter : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB) =>
            proxyA is not IColliderShape a || proxyB is not IColliderShape b || !Physics.GetIgnoreLayerCollision(a.Entry.Layer, b.Entry.Layer);
    }
}
