/*
 * Measures the bare cost of the engine's frame loop on a synthetic scene. Run boots an engine,
 * fills it with small trees of objects that carry the trivial components declared here, ticks it
 * unmeasured until start-up work is over, then times each further tick and counts the bytes
 * allocated across them. Ticks that ran a fixed step are also reported apart from the others,
 * because the two kinds do different work.
 */
using System.Collections;
using System.Diagnostics;
using System.Numerics;
using Cleave.Platform.Core;
using Cleave.Platform.Mathx;
using Cleave.Platform.Rendering;

namespace Cleave.Bench;

/// <summary>
/// One frame of the platform with 2,000 scene objects and 5,000 components doing trivial per-frame work
/// (counters, turning transforms, physics-step callbacks, late updates, a few routines), seen by a main camera.
/// Prints the median time per frame and the bytes allocated per frame in steady state (which should be 0).
/// </summary>
public sealed class FrameBench : IBench
{
    public string Name => "frame";

    const int Objects = 2000;
    const int Components = 5000;
    const int WarmupFrames = 600;
    const int MeasuredFrames = 2000;

    sealed class Counter : Component
    {
        public float total;
        protected internal override void Update() => total += Time.deltaTime;
    }

    sealed class Spinner : Component
    {
        public float speed = 30f;
        protected internal override void Update() => transform.Rotate(Vector3.UnitY, speed * Time.deltaTime);
    }

    sealed class Stepper : Component
    {
        public int steps;
        protected internal override void FixedUpdate() => steps++;
    }

    /// <summary>
    /// Reads the world position, which for a parented object depends on its ancestors, so turning
    /// parents are part of the cost.
    /// </summary>
    sealed class Follower : Component
    {
        public Vector3 last;
        protected internal override void LateUpdate() => last = transform.position;
    }

    /// <summary>
    /// The endless iterator is created once in Start and gives up control at each yield, so it adds
    /// one beat per resumption and creates no new iterator later.
    /// </summary>
    sealed class Pulse : Component
    {
        public int beats;
        protected internal override void Start() => StartCoroutine(Beat());
        IEnumerator Beat()
        {
            while (true)
            {
                beats++;
                yield return null;
            }
        }
    }

    public void Run()
    {
        Engine.Boot(new EngineOptions { Seed = 1 });
        var engine = Engine.Current;
        var cam = new GameObject("Main Camera", typeof(Camera)) { tag = "MainCamera" };
        cam.transform.position = new Vector3(0, 5, -20);

        // Counter is listed twice, so it is picked twice as often as each other kind.
        var kinds = new[] { typeof(Counter), typeof(Spinner), typeof(Stepper), typeof(Follower), typeof(Counter) };
        var made = 0;
        GameObject? root = null;
        for (var i = 0; i < Objects; i++)
        {
            var go = new GameObject("o" + i);
            // Every tenth object is a root and the nine after it become its children; object 0 is
            // a root, so root is set before its first use.
            if (i % 10 == 0) root = go;
            else go.transform.SetParent(root!.transform, false);
            // Integer division lays out a grid of local positions: object 1234 gets (34, 0, 3).
            go.transform.localPosition = new Vector3(i % 40, i / 40 % 10, i / 400);
            // 2,000 objects with 5,000 components: every object two, every second one a third.
            var count = i % 2 == 0 ? 3 : 2;
            for (var k = 0; k < count && made < Components; k++, made++)
            {
                // Objects 0, 100, 200 and so on get a Pulse as their first component, 20 in total.
                // Otherwise the kind rotates with the index: object 7 with k = 1 takes kinds[3], a
                // Follower.
                var type = i % 100 == 0 && k == 0 ? typeof(Pulse) : kinds[(i + k) % kinds.Length];
                go.AddComponent(type);
            }
        }

        var frame = 1f / 120f;
        for (var i = 0; i < WarmupFrames; i++) engine.Tick(frame);

        var times = new double[MeasuredFrames];
        // Both lists get their full capacity up front, so adding to them in the loop does not show
        // up as allocation.
        var withStep = new List<double>(MeasuredFrames);
        var withoutStep = new List<double>(MeasuredFrames);
        var clock = new Stopwatch();
        // Counts this thread's allocations; what other threads allocate is not included.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < MeasuredFrames; i++)
        {
            clock.Restart();
            engine.Tick(frame);
            clock.Stop();
            times[i] = clock.Elapsed.TotalMilliseconds;
            (engine.LastFrame.FixedSteps > 0 ? withStep : withoutStep).Add(times[i]);
        }
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // One is taken off for the camera, which is printed separately.
        Console.WriteLine($"{engine.LiveObjectCount - 1} scene objects, {made} components (+ a camera), {MeasuredFrames} frames after {WarmupFrames} warm-up");
        Console.WriteLine($"time per frame: median {Percentiles.Median(times):0.000} ms, p10 {Percentiles.Of(times, 0.1):0.000} ms, p90 {Percentiles.Of(times, 0.9):0.000} ms, p99 {Percentiles.Of(times, 0.99):0.000} ms");
        Console.WriteLine($"  frames with a fixed step ({withStep.Count}): median {Percentiles.Median(withStep):0.000} ms, p99 {Percentiles.Of(withStep, 0.99):0.000} ms; "
            + $"without ({withoutStep.Count}): median {Percentiles.Median(withoutStep):0.000} ms, p99 {Percentiles.Of(withoutStep, 0.99):0.000} ms");
        // The cast keeps fractions: 1,000 bytes over 2,000 frames print as 0.5 and not 0.
        Console.WriteLine($"allocated per frame: {allocated / (double)MeasuredFrames:0.#} bytes ({allocated} bytes over {MeasuredFrames} frames)");
        engine.Shutdown();
    }
}
