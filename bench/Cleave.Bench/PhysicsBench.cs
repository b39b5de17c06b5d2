/*
 * Builds one fixed set of random point clouds and runs it through two simulations, the engine's
 * physics layer and a hand-built Jitter2 world. The cold-start timing goes first, while nothing in
 * the process has run physics yet, then short unprinted runs, then the printed ones. Each lockstep
 * run pairs body i of one world with body i of the other, so clouds, start positions, creation
 * order, mass data and step count must match on both sides. A change to one side alone shows up as
 * a pose difference, which fails the bench at the very end.
 */
using System.Diagnostics;
using System.Numerics;
using Cleave.Platform.Core;
using Cleave.Platform.Dynamics;
using Cleave.Platform.Mathx;
using Cleave.Platform.Rendering;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Cleave.Bench;

/// <summary>
/// 300 convex pieces (30–60 points each) falling onto a floor: the step time through our layer (engine frame with
/// one physics step: transform sync, triggers, write-back) against a bare Jitter2 world with the same bodies and
/// world settings, stepped in lockstep in one run so machine noise hits both alike, once on one thread and once on
/// Jitter's worker threads. Fails when the two simulations end apart.
/// </summary>
public sealed class PhysicsBench : IBench
{
    public string Name => "physics";

    /// <summary>
    /// Spot lays these out as three layers of 10 × 10, and FirstSteps takes clouds 0 to 39, so the
    /// count can't fall below 40.
    /// </summary>
    const int Pieces = 300;
    const float Dt = 0.02f;

    public void Run()
    {
        var clouds = MakeClouds();
        // Has to stay ahead of every Measure call: those would compile and warm the very code
        // whose first-use cost is timed here.
        WarmupCost(clouds);
        foreach (var threads in new[] { false, true }) Measure(clouds, 100, threads, print: false); // compile everything once
        var same = true;
        foreach (var threads in new[] { false, true })
        {
            // &= doesn't short-circuit, so the threaded run is still measured and printed when the
            // single-threaded one differs, and the check below fails only after both tables are
            // out.
            same &= Measure(clouds, 250, threads, print: true);
            Console.WriteLine();
        }
        BenchCheckFailed.Unless(same, "ours and bare Jitter ended with different poses, so they did not do the same work");
    }

    /// <summary>The process's first physics: the warm-up in Install, then the first steps of a small level.</summary>
    static void WarmupCost(Vector3[][] clouds)
    {
        var sw = Stopwatch.StartNew();
        var engine = Engine.Boot(new EngineOptions { Seed = 1 });
        PhysicsWorld.Install(engine);
        var install = sw.Elapsed.TotalMilliseconds;
        var firstPieces = FirstSteps(engine, clouds, 0);
        Thread.Sleep(2000); // a level starts a moment after loading; the warm-up goes on in the background meanwhile
        var laterPieces = FirstSteps(engine, clouds, 20);
        engine.Shutdown();
        Console.WriteLine($"first physics in the process: Install with warm-up {install:F0} ms");
        Console.WriteLine($"  then 20 new pieces at once, its first steps: {string.Join(", ", firstPieces.Select(f => f.ToString("F2")))} ms");
        Console.WriteLine($"  2 s later 20 more, first steps: {string.Join(", ", laterPieces.Select(f => f.ToString("F2")))} ms");
    }

    /// <summary>
    /// Adds pieces first to first + 19 to the engine's current scene and returns the times of the
    /// next four ticks. A first of 0 also builds the floor, so the call with 0 must come before the
    /// other, which drops its pieces onto that same floor.
    /// </summary>
    static double[] FirstSteps(Engine engine, Vector3[][] clouds, int first)
    {
        var sw = new Stopwatch();
        if (first == 0)
        {
            var floor = new GameObject("floor");
            floor.AddComponent<BoxCollider>().size = new Vector3(60, 1, 60);
            floor.transform.position = new Vector3(0, -0.5f, 0);
        }
        for (var i = first; i < first + 20; i++)
        {
            var go = new GameObject("piece" + i);
            // Three units above the usual spot. Pieces 0-19 fill the rows at z = -4.5 and -3.5 and
            // pieces 20-39 those at -2.5 and -1.5, so the second batch doesn't start inside the
            // first.
            go.transform.position = Spot(i) + new Vector3(0, 3, 0);
            var mesh = new Mesh();
            // Points only, with one empty index list: the collider has to get its hull from the
            // vertices. The same cloud arrays feed every run, so nothing may write to them.
            mesh.SetArraysNoCopy(clouds[i], null, null, new[] { Array.Empty<int>() });
            go.AddComponent<MeshCollider>().sharedMesh = mesh;
            go.AddComponent<Rigidbody>();
        }
        var times = new double[4];
        for (var k = 0; k < times.Length; k++)
        {
            sw.Restart();
            engine.Tick(Dt);
            times[k] = sw.Elapsed.TotalMilliseconds;
        }
        return times;
    }

    /// <summary>
    /// The constant seed gives the same clouds in every process. Adding, removing or reordering a
    /// draw changes all that follow it, and with them the work measured.
    /// </summary>
    static Vector3[][] MakeClouds()
    {
        var rng = new Random(12345);
        var clouds = new Vector3[Pieces][];
        for (var i = 0; i < Pieces; i++)
        {
            // Next excludes its upper bound, so this gives 30 to 60 points.
            var n = 30 + rng.Next(31);
            var size = new Vector3(0.3f + rng.NextSingle() * 0.5f, 0.3f + rng.NextSingle() * 0.5f, 0.3f + rng.NextSingle() * 0.5f);
            var pts = new Vector3[n];
            // Uniform in a box centred on the origin, with sides from 0.3 to just under 0.8, so no
            // point lies further than 0.4 from the centre along an axis.
            for (var k = 0; k < n; k++) pts[k] = (new Vector3(rng.NextSingle(), rng.NextSingle(), rng.NextSingle()) - new Vector3(0.5f)) * size;
            clouds[i] = pts;
        }
        return clouds;
    }

    /// <summary>
    /// Integer division picks the layer before the multiplication: i = 234 gives x = 4 - 4.5 =
    /// -0.5, y = 0.6 + 2 × 0.9 = 2.4, z = 3 - 4.5 = -1.5. Gaps of 1 sideways and 0.9 upwards exceed
    /// the largest piece (0.8), so no two overlap at the start, and the lowest layer clears the
    /// floor's top at y = 0.
    /// </summary>
    static Vector3 Spot(int i) => new((i % 10) - 4.5f, 0.6f + i / 100 * 0.9f, (i / 10 % 10) - 4.5f);

    /// <summary>
    /// One lockstep run of ours against bare Jitter with the given threading; false when the two simulations' final
    /// poses differ (then the figures compare different work).
    /// </summary>
    static bool Measure(Vector3[][] clouds, int steps, bool multiThreaded, bool print)
    {
        // Ours: objects with mesh colliders and rigid bodies, stepped by the engine.
        var engine = Engine.Boot(new EngineOptions { Seed = 1 });
        var physics = PhysicsWorld.Install(engine);
        physics.MultiThreaded = multiThreaded;
        var floor = new GameObject("floor");
        floor.transform.position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().size = new Vector3(60, 1, 60);
        var ourBodies = new List<Rigidbody>();
        for (var i = 0; i < Pieces; i++)
        {
            var go = new GameObject("piece" + i);
            go.transform.position = Spot(i);
            var mesh = new Mesh();
            mesh.SetArraysNoCopy(clouds[i], null, null, new[] { Array.Empty<int>() });
            go.AddComponent<MeshCollider>().sharedMesh = mesh;
            ourBodies.Add(go.AddComponent<Rigidbody>());
        }

        var setup = Stopwatch.StartNew();
        engine.Tick(Dt); // shapes are built lazily before the first step
        var oursSetup = setup.Elapsed.TotalMilliseconds;

        // Bare: Jitter's own point-cloud shape over the hull points our layer keeps, centred on the same centre of
        // mass, with the same mass and inertia, body settings, creation order and threading.
        setup.Restart();
        using var bare = new World();
        PhysicsWorld.Configure(bare);
        var bareBodies = new List<RigidBody>();
        // Turns a drag d into the share of spin lost in a step that divides the velocity by 1 + d
        // × Dt. A drag of 0.5 would give 1 - 1 / 1.01, about 0.0099. The throwaway Rigidbody
        // supplies the default that our pieces also keep.
        var angularDamping = 1f - 1f / (1f + new Rigidbody().angularDrag * Dt);
        for (var i = 0; i < Pieces; i++)
        {
            var fit = ConvexPoints.Fit(ConvexPoints.Reduce(ConvexPoints.Distinct(clouds[i])));
            // The bare side only builds point-cloud shapes, so a piece fitted as any other kind
            // would not be the same body in both worlds.
            BenchCheckFailed.Unless(fit.Shape == HullFit.Kind.Cloud, $"piece {i} is no hull");
            var pts = fit.Points.Select(p => new JVector(p.X, p.Y, p.Z)).ToArray();
            var props = HullMass.Sampled(pts);
            // A Jitter body turns about its Position, so the points are stored relative to the
            // centre of mass and the body is placed at the spot plus that centre. A point at 0.3
            // with the centre at 0.02 is stored as 0.28 and still lands at spot + 0.3.
            for (var k = 0; k < pts.Length; k++) pts[k] -= props.Center;
            var body = bare.CreateRigidBody();
            body.MotionType = MotionType.Dynamic;
            // Preserve keeps Jitter from deriving mass from the shape; SetMassInertia below
            // supplies it.
            body.AddShape(new PointCloudShape(pts), MassInertiaUpdateMode.Preserve);
            var s = Spot(i);
            body.Position = new JVector(s.X, s.Y, s.Z) + props.Center;
            body.Orientation = JQuaternion.Identity;
            JSymmetricMatrix.Inverse(props.Inertia, out var inverse);
            const float mass = 1f;
            // Both arguments are inverses. Inertia grows by mass / props.Mass, so its inverse
            // shrinks by the reciprocal: a sampled mass of 0.25 brought to 1 multiplies the
            // inverse by 0.25. Simplifying the nested divisions could change the rounding, and the
            // final comparison allows no difference at all.
            body.SetMassInertia(JSymmetricMatrix.Multiply(inverse, 1f / (1f / props.Mass * mass)), 1f / mass, setAsInverse: true);
            body.AffectedByGravity = true;
            body.Damping = (0, angularDamping);
            body.Friction = 0.6f;
            body.Restitution = 0;
            bareBodies.Add(body);
        }
        // Our static floor joins at the first step, after the pieces: the same order here.
        var bareFloor = bare.CreateRigidBody();
        bareFloor.MotionType = MotionType.Static;
        bareFloor.Position = new JVector(0, -0.5f, 0);
        bareFloor.AddShape(new BoxShape(60, 1, 60), MassInertiaUpdateMode.Preserve);
        bareFloor.Friction = 0.6f;
        bareFloor.Restitution = 0;

        // Matches the engine's first tick above, so both worlds enter the timed loop one step old.
        bare.Step(Dt, multiThreaded);
        var bareSetup = setup.Elapsed.TotalMilliseconds;

        var oursParts = new (double, double, double)[steps];
        var ours = new double[steps];
        var theirs = new double[steps];
        var sw = new Stopwatch();
        var gcBefore = GC.CollectionCount(0);
        var allocBefore = GC.GetAllocatedBytesForCurrentThread();
        for (var k = 0; k < steps; k++)
        {
            // Alternate who goes first so caches and thread wake-ups favour neither.
            if (k % 2 == 0)
            {
                sw.Restart(); engine.Tick(Dt); ours[k] = sw.Elapsed.TotalMilliseconds;
                // Read before the next tick replaces it, and after the stopwatch value is taken,
                // so it adds nothing to our time.
                oursParts[k] = physics.LastStepTimes;
                sw.Restart(); bare.Step(Dt, multiThreaded); theirs[k] = sw.Elapsed.TotalMilliseconds;
            }
            else
            {
                sw.Restart(); bare.Step(Dt, multiThreaded); theirs[k] = sw.Elapsed.TotalMilliseconds;
                sw.Restart(); engine.Tick(Dt); ours[k] = sw.Elapsed.TotalMilliseconds;
                oursParts[k] = physics.LastStepTimes;
            }
        }
        var gcs = GC.CollectionCount(0) - gcBefore;
        var alloc = GC.GetAllocatedBytesForCurrentThread() - allocBefore;
        var dev = 0f;
        var turn = 0f;
        for (var i = 0; i < Pieces; i++)
        {
            var p = bareBodies[i].Position;
            // The bare body's Position is its centre of mass, hence worldCenterOfMass here and not
            // the transform's position.
            dev = MathF.Max(dev, Vector3.Distance(ourBodies[i].worldCenterOfMass, new Vector3(p.X, p.Y, p.Z)));
            var q = bareBodies[i].Orientation;
            // q and -q are the same rotation, so the sign is dropped. What remains is the cosine
            // of half the angle between the poses: 10° apart gives about 0.9962, a turn of 0.0038.
            var dot = MathF.Abs(Quaternion.Dot(ourBodies[i].rotation, new Quaternion(q.X, q.Y, q.Z, q.W)));
            turn = MathF.Max(turn, 1f - MathF.Min(1f, dot));
        }
        // Exact equality, with no tolerance. MathF.Max passes NaN on, so a pose that became NaN
        // also counts as different.
        var same = dev == 0 && turn == 0;
        // Needs the live objects, so it comes before Shutdown.
        var low = CountLow(engine);
        engine.Shutdown();
        if (!print) return same;

        Console.WriteLine($"{Pieces} convex pieces (30-60 points) falling onto a floor, {steps} steps of {Dt} s, "
            + $"{(multiThreaded ? "multi-threaded" : "single-threaded")} (both worlds), deterministic, 2 substeps");
        Console.WriteLine($"{"step time",-22} {"ours ms",9} {"bare ms",9} {"ratio",7}");
        Row("falling (steps 1-50)", ours[..Math.Min(50, steps)], theirs[..Math.Min(50, steps)]);
        // Average throws on an empty array, so a run of 50 steps or fewer skips this row.
        if (steps > 50) Row("landing and resting", ours[50..], theirs[50..]);
        Row("all steps, mean", ours, theirs);
        var (mo, mt) = (Percentiles.Median(ours), Percentiles.Median(theirs));
        Console.WriteLine($"{"all steps, median",-22} {mo,9:F3} {mt,9:F3} {mo / mt,7:F3}");
        Console.WriteLine($"inside our step, mean ms: sync before {oursParts.Average(x => x.Item1):F3}, Jitter {oursParts.Average(x => x.Item2):F3}, write-back and triggers {oursParts.Average(x => x.Item3):F3}");
        var fall = oursParts[..Math.Min(50, steps)];
        Console.WriteLine($"  while falling: sync before {fall.Average(x => x.Item1):F3}, Jitter {fall.Average(x => x.Item2):F3}, write-back and triggers {fall.Average(x => x.Item3):F3}");
        Console.WriteLine($"building the pieces and the first step: ours {oursSetup:F1} ms, bare {bareSetup:F1} ms");
        Console.WriteLine($"final poses, ours against bare: largest position difference {dev:G3}, largest turn difference {turn:G3} (both 0: the same work)");
        Console.WriteLine($"gen0 collections during the run: {gcs}; main-thread allocation: {alloc / 1024} KiB (both worlds)");
        Console.WriteLine($"pieces resting below y=1 at the end: {low} of {Pieces}");
        return same;
    }

    /// <summary>
    /// The ratio is between the two means, not a mean of per-step ratios, so long steps weigh more;
    /// above 1 our layer is the slower.
    /// </summary>
    static void Row(string name, double[] ours, double[] theirs)
    {
        var a = ours.Average();
        var b = theirs.Average();
        Console.WriteLine($"{name,-22} {a,9:F3} {b,9:F3} {a / b,7:F3}");
    }

    /// <summary>
    /// The name prefix leaves out the floor. Height is the only test, taken at the object's origin
    /// and not its centre of mass.
    /// </summary>
    static int CountLow(Engine engine) => engine.LiveObjects.Count(g => g.name.StartsWith("piece", StringComparison.Ordinal) && g.transform.position.Y < 1);
}
