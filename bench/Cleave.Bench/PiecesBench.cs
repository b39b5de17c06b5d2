using Cleave.Game.Flow;
using Cleave.Game.Towers;
using Cleave.Platform.Core;
using Cleave.Platform.Dynamics;
using Cleave.Platform.Mathx;
using Cleave.Platform.Storage;

namespace Cleave.Bench;

/// <summary>
/// How the frame grows with the number of loose pieces: the last level's tower turning in play and 100, 300,
/// 1,000 or 2,000 real cut pieces (halves of the world's blocks, convex mesh colliders, dynamic bodies) dropped in
/// rings around it, so they fall onto the ground and onto each other; 2 s of 1/120 s frames through the engine
/// for each threading choice of the physics. The three frames that build the pieces' hulls are timed apart (in
/// play that is the cut's own cost). Prints the tick's median, p99 and maximum over frames with a physics step,
/// how many went over the 8.33 ms budget, and the largest allocation of a frame (main thread, and the whole
/// process: Jitter's worker threads allocate too). Jitter's potential pairs and the table's size show how the pile
/// fills it; from 1,000 pieces a last run reserves room for the pile at load (<see cref="PhysicsWorld.ReservePairs"/>,
/// <see cref="PhysicsWorld.ReserveContacts"/>) and must end with the same poses as the run without it.
/// </summary>
public sealed class PiecesBench : IBench
{
    public string Name => "pieces";

    const double Budget = 1000.0 / 120;
    static readonly int[] Counts = { 100, 300, 1000, 2000, 4000 };

    /// <summary>The rows of each count: the game's own setting first, then each threading forced.</summary>
    static readonly (string label, PhysicsThreading mode)[] Modes =
    {
        ("shipped", PhysicsThreading.Auto), ("one", PhysicsThreading.Single), ("threads", PhysicsThreading.Multi),
    };

    public void Run()
    {
        Console.WriteLine($"machine: {Environment.ProcessorCount} cores, load average {LoadAverage()}; settled figures (a first run in the process is thrown away)");
        foreach (var (_, mode) in Modes) Measure(300, mode, print: null);
        Console.WriteLine($"{"pieces",7} {"threads",-12} {"build ms",9} {"median",7} {"p99",7} {"max",7} {"over",5} {"no-step p99",12} {"max alloc",11} {"all threads",11} {"> 64 KB",8} {"pairs",7} {"slots",7}  (tick ms, frames with a physics step)");
        // CLEAVE_PIECES=1000,2000 measures only those counts; CLEAVE_PIECES_RUNS=5 measures each of them five times.
        var counts = Environment.GetEnvironmentVariable("CLEAVE_PIECES") is { Length: > 0 } only
            ? only.Split(',').Select(int.Parse).ToArray() : Counts;
        var runs = int.TryParse(Environment.GetEnvironmentVariable("CLEAVE_PIECES_RUNS"), out var r) && r > 0 ? r : 1;
        foreach (var n in counts)
            for (var run = 0; run < runs; run++)
            {
                // Measured in turn from a different row each run (the first after a count change meets the most
                // leftover work of the process), printed in the same order: the shipped row first.
                var rows = new (List<System.Numerics.Vector3> poses, string text)[Modes.Length];
                for (var k = 0; k < Modes.Length; k++)
                {
                    var m = (k + run + Array.IndexOf(counts, n)) % Modes.Length;
                    var output = new StringWriter();
                    var console = Console.Out;
                    Console.SetOut(output);
                    try { rows[m].poses = Measure(n, Modes[m].mode, print: Modes[m].label); }
                    finally { Console.SetOut(console); }
                    rows[m].text = output.ToString();
                }
                foreach (var row in rows) Console.Write(row.text);
                // Like with like: every row simulates the same pile, only the threads differ.
                for (var m = 1; m < Modes.Length; m++)
                    BenchCheckFailed.Unless(rows[0].poses.SequenceEqual(rows[m].poses), $"{n} pieces: the pieces' final positions differ between {Modes[0].label} and {Modes[m].label}");
                if (runs > 1) Console.WriteLine($"{"",7} (run {run + 1} of {runs}, load average {LoadAverage()})");
            }
    }

    static string LoadAverage() =>
        File.Exists("/proc/loadavg") ? string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "unknown";

    /// <summary>One run; the pieces' final positions (to check that reserving room changes nothing).</summary>
    static List<System.Numerics.Vector3> Measure(int count, PhysicsThreading mode, string? print)
    {
        // The run before left a whole pile's garbage: collected here, not inside whichever row comes next.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        var data = GameBench.TempData();
        new PreferenceStore(data).SetInt("level", 21);
        var engine = GameBoot.Start(new GameBootOptions { ContentRoot = GameBench.Content, DataDir = data, Seed = 5 });
        try
        {
            if (!engine.StepUntil(() => CanvasManager.gameState == GameState.MainMenu && TowerManager.current.IsAlive()
                    && TowerManager.current!.bladeScript.IsAlive() && TowerManager.current.bladeScript!.initialized, 120 * 30))
                throw new InvalidOperationException("the game did not reach the menu");
            var physics = engine.GetSystem<PhysicsWorld>()!;
            physics.Threading = mode;
            // Says what the largest frame allocates.
            engine.AllocationTrace = new AllocationTrace();
            var largest = "";
            CanvasManager.current!.PlayAction();
            engine.StepFrames(30);
            // What the level start did, as if this level's most pieces were this pile.
            physics.ReserveForPieces(count);
            var pieces = GameBench.SpawnPieces(engine, count, 0);
            var build = 0.0;
            for (var i = 0; i < 3; i++)
            {
                engine.Tick(1f / 120);
                build += engine.LastFrame.TotalMs;
            }
            var ticks = new List<double>();
            var noStep = new List<double>();
            long maxAlloc = 0, maxAllAlloc = 0;
            var big = 0;
            var threaded = 0;
            var pairs = 0;
            for (var i = 0; i < 240; i++)
            {
                var all = GC.GetTotalAllocatedBytes(precise: true);
                engine.Tick(1f / 120);
                // Jitter's worker threads allocate too: the whole process's figure beside the main thread's (exact:
                // the cheap count is in blocks of about 8 KB a thread, which passes 64 KB on its own with 15 threads).
                all = GC.GetTotalAllocatedBytes(precise: true) - all;
                maxAllAlloc = Math.Max(maxAllAlloc, all);
                var f = engine.LastFrame;
                if (f.FixedSteps > 0)
                {
                    ticks.Add(f.TotalMs);
                    if (physics.LastStepThreaded) threaded++;
                }
                else noStep.Add(f.TotalMs);
                if (f.AllocatedBytes > maxAlloc && engine.AllocationTrace is { } trace)
                {
                    var calls = new Dictionary<string, long>();
                    foreach (var e in trace.Frame) calls[e.Name] = calls.GetValueOrDefault(e.Name) + e.Bytes;
                    largest = string.Join(", ", calls.OrderByDescending(c => c.Value).Take(3).Select(c => $"{c.Key} {c.Value / 1024.0:0.0} KB"));
                }
                maxAlloc = Math.Max(maxAlloc, f.AllocatedBytes);
                pairs = Math.Max(pairs, physics.PairCount - physics.PlaceholderPairs);
                if (Math.Max(f.AllocatedBytes, all) > 64 * 1024) big++;
            }
            var poses = pieces.Select(p => p.transform.position).ToList();
            if (print is null) return poses;
            var (median, p99, max) = Percentiles.Summary(ticks);
            var over = ticks.Count(t => t > Budget);
            var label = mode == PhysicsThreading.Auto ? $"{print}({threaded * 100 / Math.Max(1, ticks.Count)}%)" : print;
            Console.WriteLine($"{count,7} {label,-12} {build,9:0.0} {median,7:0.00} {p99,7:0.00} {max,7:0.00} {over,5} {Percentiles.Of(noStep, 0.99),12:0.00} {maxAlloc / 1024.0,8:0.0} KB {maxAllAlloc / 1024.0,8:0} KB {big,8} {pairs,7} {physics.PairSlots,7}");
            if (mode == PhysicsThreading.Auto)
                Console.WriteLine($"{"",7} learnt one-thread cost {physics.SingleMsPerWork * 1000:0.00} µs a unit of work, last estimate {physics.EstimatedSingleStepMs:0.00} ms a step (share {physics.StepShareMs:0.00} ms)");
            if (largest.Length > 0) Console.WriteLine($"{"",7} largest frame's allocation (main thread) by call: {largest}");
            return poses;
        }
        finally
        {
            engine.Shutdown();
            Directory.Delete(data, true);
        }
    }
}
