/*
 * Drops piles of bodies and checks that the result depends on neither the run, the thread count
 * nor the reserved memory. Run is the shared scenario: it boots an engine, lets the caller
 * configure the world, builds the same 60 pieces and returns their final poses for exact
 * comparison. The remaining checks watch when automatic threading changes over and whether the
 * pair table keeps its size. PhysicsWorld.Current still refers to the last run's world after Run
 * returns, and one test goes on working with it.
 */
using System.Numerics;
using Cleave.Platform.Core;
using Cleave.Platform.Dynamics;

namespace Cleave.Platform.Tests.Dynamics;

/// <summary>
/// Run replaces the static engine and world, so these tests must not overlap with others that use
/// them; a shared xUnit collection keeps them in sequence.
/// </summary>
[Collection("engine")]
public class PhysicsDeterminismTests
{
    static List<(Vector3, Quaternion)> Run(bool multiThreaded = true) => Run(w => w.MultiThreaded = multiThreaded, out _);

    /// <summary>
    /// Calls setup before anything is created, so threading and reservations hold from the first
    /// step. threadedSteps counts how many of the 120 steps ran on worker threads.
    /// </summary>
    static List<(Vector3, Quaternion)> Run(Action<PhysicsWorld> setup, out int threadedSteps)
    {
        var engine = PhysicsFixture.Boot();
        var world = PhysicsWorld.Current!;
        setup(world);
        PhysicsFixture.Floor();
        // The fixed seed gives the same point clouds in every run; without it exact comparison
        // would be meaningless.
        var rng = new Random(3);
        var pieces = new List<GameObject>();
        for (var i = 0; i < 60; i++)
        {
            // Between 30 and 49 points per piece, with coordinates from -0.4 to 0.4, so hulls
            // differ in complexity.
            var pts = new Vector3[30 + i % 20];
            for (var k = 0; k < pts.Length; k++) pts[k] = new Vector3(rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f) * 0.8f;
            var go = new GameObject("p" + i);
            // Integer division makes layers of six: piece 59 has column 5 and layer 9, giving x =
            // 2.5 and y = 1 + 9 × 0.9 = 9.1.
            go.transform.position = new Vector3(i % 6 - 2.5f, 1 + i / 6 * 0.9f, (i * 7 % 5) * 0.3f);
            go.transform.rotation = Quaternion.CreateFromYawPitchRoll(i, i * 0.5f, 0);
            go.AddComponent<MeshCollider>().sharedMesh = PhysicsFixture.MeshOf(pts);
            var rb = go.AddComponent<Rigidbody>();
            // Spins every third piece so that the pile is not a plain vertical drop.
            if (i % 3 == 0) rb.AddTorque(new Vector3(0, 1, 0), ForceMode.Impulse);
            pieces.Add(go);
        }
        threadedSteps = 0;
        for (var i = 0; i < 120; i++)
        {
            // Steps singly because LastStepThreaded describes only the latest step.
            engine.Steps(1);
            if (world.LastStepThreaded) threadedSteps++;
        }
        // Keeps creation order, so equal indexes in two results mean the same piece.
        return pieces.Select(p => (p.transform.position, p.transform.rotation)).ToList();
    }

    [Fact]
    public void Two_identical_runs_give_identical_poses_on_any_number_of_threads()
    {
        var a = Run();
        var b = Run();
        var c = Run(multiThreaded: false);
        // Lists are compared element by element with no tolerance, so the smallest rounding
        // difference fails.
        Assert.Equal(a, b);
        Assert.Equal(a, c);
        Assert.Contains(a, p => p.Item1.Y < 1); // they did fall and pile up
    }

    [Theory]
    [InlineData(1e9, 0)]    // no step ever overruns: one thread throughout
    [InlineData(1e-9, 120)] // every step overruns: worker threads throughout
    public void Picking_threads_by_step_cost_changes_nothing_but_the_threads(double shareMs, int expectThreaded)
    {
        var single = Run(multiThreaded: false);
        var auto = Run(w => { w.Threading = PhysicsThreading.Auto; w.StepShareMs = shareMs; }, out var threaded);
        Assert.Equal(single, auto);
        Assert.Equal(expectThreaded, threaded);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Room_reserved_for_a_pile_keeps_the_pair_table_its_size_and_changes_no_pose(bool multiThreaded)
    {
        var plain = Run(multiThreaded);
        var slots = 0;
        var reserved = Run(w =>
        {
            w.MultiThreaded = multiThreaded;
            w.ReservePairs(30000);
            w.ReserveContacts(2000);
            // Taken right after reserving, as the size that the table must still have once the
            // pile has come and gone.
            slots = w.PairSlots;
            Assert.True(w.ReservedPairs >= 30000, $"room for {w.ReservedPairs} pairs");
            Assert.Equal(2000, w.ReservedContacts);
        }, out _);
        Assert.Equal(plain, reserved);
        // The pile's pairs come and go (bodies fall asleep, are removed) without the table growing or shrinking.
        var world = PhysicsWorld.Current!;
        Assert.Equal(slots, world.PairSlots);
        // Removing all bodies empties the table of pairs, the moment at which it might otherwise
        // shrink.
        foreach (var rb in GameObject.FindObjectsOfType<Rigidbody>()) Component.Destroy(rb.gameObject);
        Engine.Current.Steps(10);
        Assert.Equal(slots, world.PairSlots);
        Assert.True(slots > 16384);
        // Reserving zero gives the reservation up.
        world.ReservePairs(0);
        Assert.Equal(0, world.ReservedPairs);
    }

    [Fact]
    public void Auto_threading_goes_to_the_workers_when_a_step_would_overrun_and_back_only_after_a_quiet_second()
    {
        var engine = PhysicsFixture.Boot();
        var world = PhysicsWorld.Current!;
        world.Threading = PhysicsThreading.Auto;
        PhysicsFixture.Floor();
        // Boxes 1.5 apart in a 10 by 10 grid don't touch at the start.
        var pieces = Enumerable.Range(0, 100).Select(i =>
        {
            var go = new GameObject("p" + i);
            go.transform.position = new Vector3(i % 10 * 1.5f, 2 + i / 10 * 1.5f, 0);
            go.AddComponent<BoxCollider>();
            go.AddComponent<Rigidbody>();
            return go;
        }).ToList();
        // One step is needed first, so that the world has measured a cost per unit of work to base
        // the share on.
        engine.Steps(1);
        // The share set just under what the next step would cost, by the world's own estimate.
        world.StepShareMs = world.SingleMsPerWork * 100 * 0.9;
        // The share is 90% of the estimate for 100 units of work, so a step of that size is about
        // 11% over it.
        engine.Steps(1);
        Assert.True(world.LastStepThreaded);
        Assert.True(world.EstimatedSingleStepMs > world.StepShareMs);
        // Most pieces gone: far under the share, but it stays on the workers for a while (no switching to and fro).
        foreach (var go in pieces.Take(90)) Component.Destroy(go);
        // Stops short of the quiet period to show the workers are still in use; the three further
        // steps carry it past the limit.
        engine.Steps(PhysicsWorld.StepsBeforeOneThread - 2);
        Assert.True(world.LastStepThreaded);
        engine.Steps(3);
        Assert.False(world.LastStepThreaded);
    }
}
