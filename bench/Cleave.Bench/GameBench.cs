/*
 * Measures the real game in three ways. FullTower ticks a booted game with a full tower and loose
 * cut pieces, first falling and then at rest; Autoplay lets the built-in player run levels without
 * a window and sorts out the frames that a cut made dearer; Window starts the shipped executable
 * and reads its output and its JSON report. The first two collect ticks in Frames, print them
 * through Line and sample allocated types with AllocationTypes. Each measurement works in a
 * temporary data directory that it deletes in a finally block, after any engine using it has shut
 * down.
 */
using System.Diagnostics;
using System.Diagnostics.Tracing;
using System.Numerics;
using System.Text.Json;
using Cleave.Autoplay;
using Cleave.Desktop;
using Cleave.Game.Blades;
using Cleave.Game.Flow;
using Cleave.Game.Towers;
using Cleave.Platform.Core;
using Cleave.Platform.Dynamics;
using Cleave.Platform.Mathx;
using Cleave.Platform.Rendering;
using Cleave.Platform.Storage;

namespace Cleave.Bench;

/// <summary>
/// The whole game: frame CPU time (logic and physics) with the last level's full tower and 300 cut pieces in the
/// world; bytes allocated per frame outside cuts; headless autoplay speed (simulated seconds per real second);
/// and, with a display, the time from process start to an interactive menu and the frame rate in play.
/// </summary>
public sealed class GameBench : IBench
{
    public string Name => "game";

    /// <summary>
    /// Milliseconds a frame may take at 120 frames a second, about 8.33; Line prints times as a
    /// share of it.
    /// </summary>
    const double Budget = 1000.0 / 120;
    const int FallRounds = 5;

    public void Run()
    {
        Console.WriteLine($"machine: {Environment.ProcessorCount} cores, CPU \"{CpuModel()}\"");
        FullTower(PhysicsThreading.Auto, print: false); // warms the code up: the first run in a process is JIT-bound
        FullTower(PhysicsThreading.Auto);
        FullTower(PhysicsThreading.Single);
        FullTower(PhysicsThreading.Multi);
        Autoplay();
        Window();
    }

    internal static string Content => Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>
    /// Creates a new directory under a unique name; the caller must delete it.
    /// </summary>
    internal static string TempData()
    {
        var dir = Path.Combine(Path.GetTempPath(), "cleave-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }

    /// <summary>The last level's tower turning in play, the blade idle above it, and 300 pieces cut from blocks.</summary>
    static void FullTower(PhysicsThreading threading, bool print = true)
    {
        var data = TempData();
        // Written before the game starts on the same directory, so the stored level is there when
        // it boots.
        new PreferenceStore(data).SetInt("level", 21);
        var engine = GameBoot.Start(new GameBootOptions { ContentRoot = Content, DataDir = data, Seed = 5 });
        try
        {
            // The tower and its blade must exist and be initialized as well, because the code
            // below uses both without further checks.
            if (!engine.StepUntil(() => CanvasManager.gameState == GameState.MainMenu && TowerManager.current.IsAlive()
                    && TowerManager.current!.bladeScript.IsAlive() && TowerManager.current.bladeScript!.initialized, 120 * 30))
                throw new InvalidOperationException("the game did not reach the menu");
            var tower = TowerManager.current!;
            // Set before the pieces are spawned, so all measured frames run in the requested mode.
            engine.GetSystem<PhysicsWorld>()!.Threading = threading;
            CanvasManager.current!.PlayAction();
            engine.StepFrames(30);
            // Counted before any piece falls, to set against the blocks still standing in the last
            // line of the report.
            var blocks = tower.objects.Count;

            // Five rounds of 300 new pieces falling for 2 s: about 500 frames with a physics step, so their p99 is
            // not decided by two or three frames.
            var falling = new Frames();
            var pieces = 0;
            for (var round = 0; round < FallRounds; round++)
            {
                var made = SpawnPieces(engine, 300, round);
                pieces = made.Count;
                engine.StepFrames(3); // the step that builds 300 hulls at once is no frame of play
                // 240 ticks of 1/120 s are the 2 s of falling; the rounds together give 1,200
                // frames in one collection.
                Measure(engine, 240, falling);
                // The last round's pieces stay in the world, as they are the ones measured at
                // rest.
                if (round == FallRounds - 1) break;
                foreach (var go in made) Component.Destroy(go);
                // Lets the destruction take effect in frames that are not measured.
                engine.StepFrames(2);
            }
            // Five unmeasured seconds for the pieces to come to rest.
            engine.StepFrames(600);
            var resting = new Frames();
            List<(string, long)> restingTypes;
            // The listener lives just for the resting phase, so allocations from booting, cutting
            // and falling are not in its sums. The result is copied out before it is disposed.
            using (var types = new AllocationTypes())
            {
                Measure(engine, 6000, resting);
                restingTypes = types.Top(6).ToList();
            }
            // The warm-up call has done the full work by now and merely skips the report.
            if (!print) return;
            Console.WriteLine($"full tower: {blocks} blocks turning, blade idle, {pieces} pieces ({engine.LiveObjectCount} live objects), physics {threading switch { PhysicsThreading.Auto => "as shipped (threads by step cost)", PhysicsThreading.Single => "single-threaded", _ => "multi-threaded" }}");
            Report($"  pieces falling (first 2 s after they appear, {FallRounds} rounds)", falling);
            Report("  pieces at rest (50 s)", resting);
            if (restingTypes.Count > 0) Console.WriteLine("  sampled allocations at rest: " + string.Join(", ", restingTypes.Select(t => $"{t.Item1} {t.Item2 / 1024.0:0} KiB")));
            Console.WriteLine($"  blocks still standing: {tower.objects.Count}, exceptions: {engine.ExceptionCount}");
        }
        finally
        {
            engine.Shutdown();
            Directory.Delete(data, true);
        }
    }

    /// <summary>Cuts copies of the world's block templates in two at random planes and drops the halves around the tower.</summary>
    internal static List<GameObject> SpawnPieces(Engine engine, int count, int round)
    {
        var pieces = new List<GameObject>();
        var templates = engine.Resources.LoadAll<GameObject>("Blocks/0").ToArray();
        // Seeded by round alone, so each threading mode gets the same sequence of random planes
        // and their figures can be compared.
        var random = new Random(3 + round);
        var cut = GlobalSettings.current?.GetMaterial();
        var made = 0;
        // Counts pieces and not blocks, and tests between blocks: with 299 made, a cut into two
        // ends at 301.
        for (var i = 0; made < count; i++)
        {
            var block = Component.Instantiate(templates[i % templates.Length]);
            // The block's place follows from its index: the radius repeats every five blocks and
            // the height rises by 0.6 every twenty. Block 47 lands at radius 3.4 and height 2.2.
            var angle = i * 2.399f;
            var radius = 2.2f + (i % 5) * 0.6f;
            block.transform.position = new Vector3(MathF.Cos(angle) * radius, 1f + (i / 20) * 0.6f, MathF.Sin(angle) * radius);
            block.tag = "Untagged";
            var s = block.GetComponent<Sliceable>()!;
            // The vertical part is never negative and at most 0.3 before normalizing, while the
            // other two range from -0.5 to 0.5, so the planes tend to stand upright.
            var normal = Vector3.Normalize(new Vector3((float)random.NextDouble() - 0.5f, (float)random.NextDouble() * 0.3f, (float)random.NextDouble() - 0.5f));
            foreach (var piece in MeshCut.Cut(s, block.transform.position, normal, cut))
            {
                var old = piece.GetComponent<Collider>();
                // Removed at once and not at a later point in the frame, so the piece does not
                // carry two colliders when the new one is added.
                if (old is not null) Component.DestroyImmediate(old);
                var mc = piece.AddComponent<MeshCollider>();
                // The collider takes the piece's own mesh, as a convex shape, so what collides
                // matches what the cut left.
                mc.sharedMesh = piece.GetComponent<MeshFilter>()?.sharedMesh;
                mc.convex = true;
                var rb = piece.GetOrAddComponent<Rigidbody>();
                rb.mass = 1f;
                rb.isKinematic = false;
                rb.useGravity = true;
                piece.layer = 8;
                piece.tag = "Untagged";
                pieces.Add(piece);
                made++;
            }
        }
        return pieces;
    }

    /// <summary>Tick times split by whether the frame ran a physics step, and every frame's allocation.</summary>
    sealed class Frames
    {
        public readonly List<double> WithStep = new(), WithoutStep = new();
        public readonly List<long> Alloc = new();

        public void Add(FrameTimings f, long alloc)
        {
            (f.FixedSteps > 0 ? WithStep : WithoutStep).Add(f.TotalMs);
            Alloc.Add(alloc);
        }
    }

    /// <summary>
    /// Ticks the engine by a fixed 1/120 s whatever the real time, and adds each frame to the given
    /// collection, so several calls can share one.
    /// </summary>
    static void Measure(Engine engine, int frames, Frames into)
    {
        for (var i = 0; i < frames; i++)
        {
            var a = GC.GetAllocatedBytesForCurrentThread();
            engine.Tick(1f / 120);
            // The second reading is taken before Add runs, so growth of the lists falls between
            // two frames and is charged to neither. Allocations on other threads are not seen.
            into.Add(engine.LastFrame, GC.GetAllocatedBytesForCurrentThread() - a);
        }
    }

    /// <summary>
    /// Needs at least one recorded frame, since Max throws on an empty list.
    /// </summary>
    static void Report(string what, Frames f)
    {
        Console.WriteLine($"{what}:");
        Line("    frames with a physics step", f.WithStep);
        Line("    frames without one", f.WithoutStep);
        var alloc = f.Alloc;
        Console.WriteLine($"    allocated per frame: median {Percentiles.Of(alloc, 0.5):0} B, max {alloc.Max()} B, {alloc.Count(x => x > 0)} of {alloc.Count} frames allocate, "
            + $"{alloc.Count(x => x > 64 * 1024)} over 64 KB");
    }

    /// <summary>
    /// Prints a time next to its share of the frame budget: a median of 4.17 ms shows as about
    /// half.
    /// </summary>
    static void Line(string what, List<double> ms)
    {
        var (median, p99, max) = Percentiles.Summary(ms);
        Console.WriteLine($"{what} ({ms.Count}): median {median:0.000} ms ({median / Budget:P0} of 8.33 ms), p99 {p99:0.000} ms ({p99 / Budget:P0}), max {max:0.000} ms");
    }

    /// <summary>The built-in player headless: speed, frame figures and allocation as its report gives them, and what allocates.</summary>
    static void Autoplay()
    {
        Autoplay(PhysicsThreading.Auto);
        Autoplay(PhysicsThreading.Multi);
    }

    /// <summary>
    /// Plays three seeds in one threading mode, one engine after the other, and sums them up. The
    /// frame collection and the type samples span the seeds.
    /// </summary>
    static void Autoplay(PhysicsThreading threading)
    {
        Console.WriteLine(threading == PhysicsThreading.Auto ? "physics as shipped (threads by step cost):" : "physics multi-threaded, for comparison:");
        var data = TempData();
        try
        {
            double game = 0, wall = 0;
            AutoplayStats? last = null;
            var frames = new Frames();
            var playAlloc = new List<long>();
            using var types = new AllocationTypes();
            foreach (var seed in new[] { 1, 2, 3 })
            {
                var engine = GameBoot.Start(new GameBootOptions { ContentRoot = Content, DataDir = data, Seed = seed });
                engine.GetSystem<PhysicsWorld>()!.Threading = threading;
                try
                {
                    int cuts = 0, cutsSeen = 0;
                    long built = 0;
                    // The handler runs inside a tick; AfterTick then compares the count with the
                    // one it saw last.
                    Blade.OnSlice += () => cuts++;
                    var run = AutoplayRunner.RunHeadless(engine, new AutoplayRunner.Settings
                    {
                        Seed = seed, Levels = 15, MissRate = 0.1,
                        // Frames with a cut are the cutter's cost, measured apart: the rest is what play costs.
                        AfterTick = () =>
                        {
                            // A cut's pieces get their hulls at the next physics step: that frame is the cut's too.
                            var shapes = engine.GetSystem<PhysicsWorld>()!.ShapesBuilt;
                            // A frame counts when neither number moved during it. If tick 10 cuts
                            // and tick 12 builds the hulls, both are left out and tick 11 is kept.
                            if (cuts == cutsSeen && shapes == built)
                            {
                                frames.Add(engine.LastFrame, engine.LastFrame.AllocatedBytes);
                                // A narrower set than the one above: menus and other states
                                // outside play are left out.
                                if (CanvasManager.gameState == GameState.Game) playAlloc.Add(engine.LastFrame.AllocatedBytes);
                            }
                            // Updated after skipped ticks too, otherwise one cut would shut out
                            // the rest of the run.
                            cutsSeen = cuts;
                            built = shapes;
                        },
                    });
                    game += engine.Time.timeAsDouble;
                    wall += run.WallSeconds;
                    last = run.Stats;
                    Console.WriteLine($"autoplay seed {seed}: {run.Stats.Levels} levels, {run.Stats.Frames} frames, {engine.Time.timeAsDouble:0} s of game in {run.WallSeconds:0.00} s "
                        + $"({engine.Time.timeAsDouble / run.WallSeconds:0}x), frame median {run.Stats.FrameMsMedian:0.000} ms, p99 {run.Stats.FrameMsP99:0.000} ms, "
                        + $"allocated per frame outside cuts (median) {run.Stats.AllocBytesPerFrame} B, exceptions {engine.ExceptionCount}; "
                        + $"ticks {run.Stats.TotalFrameMs / 1000:0.00} s of which frames with a cut {run.Stats.CutFrameMs / 1000:0.00} s ({run.Stats.Cuts} cuts)");
                }
                finally
                {
                    engine.Shutdown();
                }
            }
            // A ratio of sums, so long runs weigh more: 100 s in 1 s and 300 s in 9 s give 40x,
            // not the mean of 100x and 33x.
            Console.WriteLine($"headless autoplay: {game / wall:0}x real time over {game:0} s of game");
            Line("  frames without a cut, with a physics step", frames.WithStep);
            Line("  frames without a cut or a physics step", frames.WithoutStep);
            // The play list is tested for emptiness first because Max would throw if no frame
            // qualified.
            Console.WriteLine($"  frames of play without a cut ({playAlloc.Count}): {playAlloc.Count(x => x > 0)} allocate, max {(playAlloc.Count > 0 ? playAlloc.Max() : 0)} B; "
                + $"all frames without a cut: {frames.Alloc.Count(x => x > 0)} of {frames.Alloc.Count} allocate, max {frames.Alloc.Max()} B");
            if (threading != PhysicsThreading.Auto) return;
            Console.WriteLine("most sampled allocations (type, approximate bytes):");
            foreach (var (type, bytes) in types.Top(8)) Console.WriteLine($"  {type}: {bytes / 1024.0:0} KiB");
        }
        finally
        {
            Directory.Delete(data, true);
        }
    }

    /// <summary>The executable in a window: time to the first interactive menu, and the frame rate in play at 540x960.</summary>
    static void Window()
    {
        if (DisplayCheck.Problem() is { } why)
        {
            Console.WriteLine($"window figures skipped: {why} (run under xvfb-run -a -s \"-screen 0 1280x1024x24\")");
            return;
        }
        var exe = Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "Cleave.exe" : "Cleave");
        var ready = new List<double>();
        // Three starts give a median for the menu time. The first plays three levels and supplies
        // the play figures; the others play one.
        for (var i = 0; i < 3; i++)
        {
            // A new directory for each start, so no run finds data saved by the one before.
            var data = TempData();
            try
            {
                var report = Path.Combine(data, "report.json");
                var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
                foreach (var a in new[] { "--autoplay", "--levels", i == 0 ? "3" : "1", "--seed", "9", "--window", "540x960", "--data-dir", data, "--report", report })
                    psi.ArgumentList.Add(a);
                // Started ahead of the process, so the cost of creating it is part of the time.
                var clock = Stopwatch.StartNew();
                using var p = Process.Start(psi)!;
                double seen = -1;
                p.OutputDataReceived += (_, e) =>
                {
                    // -1 stands for not seen yet, so a later line with the same words does not
                    // overwrite the first time.
                    if (seen < 0 && e.Data?.Contains("menu ready", StringComparison.Ordinal) == true) seen = clock.Elapsed.TotalMilliseconds;
                };
                // The text is dropped, but it must be read: a full error pipe would stall the
                // game.
                p.ErrorDataReceived += (_, _) => { };
                p.BeginOutputReadLine();
                p.BeginErrorReadLine();
                // Gives up after four minutes and leaves the method; the finally block still runs.
                if (!p.WaitForExit(240_000)) { p.Kill(); Console.WriteLine("window run did not end"); return; }
                // The wait with a timeout can return before the output handlers are done; this one
                // also waits for them, so seen is final when it is read.
                p.WaitForExit();
                using var json = JsonDocument.Parse(File.ReadAllText(report));
                var r = json.RootElement;
                ready.Add(seen);
                Console.WriteLine($"window run {i + 1}: menu interactive {seen:0} ms after the process was started ({r.GetProperty("menuReadyMs").GetDouble():0} ms by its own clock)"
                    + (i == 0 ? $"; in play {r.GetProperty("playFps").GetDouble():0} FPS (capped at 120), tick median {r.GetProperty("frameMsMedian").GetDouble():0.00} ms, "
                        + $"draw median {r.GetProperty("drawMsMedian").GetDouble():0.00} ms, {r.GetProperty("levels").GetInt32()} levels" : ""));
            }
            finally
            {
                Directory.Delete(data, true);
            }
        }
        Console.WriteLine($"time to an interactive menu: median {Percentiles.Median(ready):0} ms");
    }

    /// <summary>
    /// Takes the text after the colon of the first "model name" line. Where the file is missing or
    /// has no such line, the result is "unknown".
    /// </summary>
    static string CpuModel()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/cpuinfo"))
                if (line.StartsWith("model name", StringComparison.Ordinal)) return line[(line.IndexOf(':') + 1)..].Trim();
        }
        catch (IOException) { }
        return "unknown";
    }

    /// <summary>The runtime's allocation samples (one about every 100 KB), summed by type.</summary>
    sealed class AllocationTypes : EventListener
    {
        /// <summary>
        /// Locked on each access, as events can arrive on another thread while Top reads. The field
        /// initializer runs before the base constructor, which may already call back into this
        /// class.
        /// </summary>
        readonly Dictionary<string, long> bytes = new();

        protected override void OnEventSourceCreated(EventSource source)
        {
            // 0x1 is the runtime's GC keyword, and allocation ticks are sent at the verbose level.
            if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
        }

        protected override void OnEventWritten(EventWrittenEventArgs e)
        {
            if (e.EventName is not "GCAllocationTick_V4" || e.Payload is null || e.PayloadNames is null) return;
            // Payload values are looked up by name, so their positions do not matter.
            var type = e.Payload[e.PayloadNames.IndexOf("TypeName")] as string ?? "?";
            var amount = Convert.ToInt64(e.Payload[e.PayloadNames.IndexOf("AllocationAmount64")]);
            lock (bytes) bytes[type] = bytes.GetValueOrDefault(type) + amount;
        }

        public IEnumerable<(string, long)> Top(int n)
        {
            // ToList runs the query inside the lock; a lazy result would read the dictionary after
            // its release.
            lock (bytes) return bytes.OrderByDescending(kv => kv.Value).Take(n).Select(kv => (kv.Key, kv.Value)).ToList();
        }
    }
}
