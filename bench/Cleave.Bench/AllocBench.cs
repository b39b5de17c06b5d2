using Cleave.Autoplay;
using Cleave.Game.Flow;
using Cleave.Platform.Mathx;

namespace Cleave.Bench;

/// <summary>
/// What frames of play allocate outside cuts: the built-in player headless (as shipped: physics Auto, miss rate
/// 0.1), seeds 1 to 3 of 15 levels each on one data folder, every tick sorted by <see cref="PlayAllocations"/>
/// (play, level end, cut, transition, menu) with the main thread's bytes; then which calls allocated in play and
/// level-end frames, from the engine's allocation trace. The trace costs a little time, not bytes: run time is
/// not a figure here.
/// </summary>
public sealed class AllocBench : IBench
{
    public string Name => "alloc";

    public void Run()
    {
        PlayAllocations.Detailed = Environment.GetEnvironmentVariable("ALLOC_DETAIL") == "1";
        var data = GameBench.TempData();
        var all = new Dictionary<PlayAllocations.Kind, List<long>>();
        var play = new Dictionary<string, (int Frames, long Bytes, long Max)>();
        var end = new Dictionary<string, (int Frames, long Bytes, long Max)>();
        try
        {
            foreach (var seed in new[] { 1, 2, 3 })
            {
                var engine = GameBoot.Start(new GameBootOptions { ContentRoot = GameBench.Content, DataDir = data, Seed = seed });
                var watch = PlayAllocations.Attach(engine, trace: true);
                try
                {
                    var run = AutoplayRunner.RunHeadless(engine, new AutoplayRunner.Settings
                    {
                        Seed = seed, Levels = 15, MissRate = 0.1,
                        BeforeTick = watch.BeforeTick,
                        AfterTick = () => watch.AfterTick(),
                    });
                    Console.WriteLine($"seed {seed}: {run.Stats.Levels} levels ({run.Stats.Won} won), {run.Stats.Cuts} cuts, {run.Stats.Frames} frames; "
                        + $"play {watch[PlayAllocations.Kind.Play]}");
                    foreach (var kind in Enum.GetValues<PlayAllocations.Kind>())
                    {
                        if (!all.TryGetValue(kind, out var list)) all[kind] = list = new List<long>();
                        list.AddRange(watch[kind].Bytes);
                    }
                    Merge(play, watch.PlayCallers);
                    Merge(end, watch.LevelEndCallers);
                }
                finally
                {
                    watch.Detach();
                    engine.Shutdown();
                }
            }
        }
        finally
        {
            Directory.Delete(data, true);
        }
        Console.WriteLine("main-thread bytes per tick, all seeds:");
        foreach (var (kind, bytes) in all)
        {
            var d = bytes.Select(b => (double)b).ToList();
            Console.WriteLine($"  {kind,-10} {bytes.Count,6} frames, {bytes.Count(b => b > 0),5} allocate, median {Percentiles.Of(d, 0.5),7:0} B, "
                + $"p99 {Percentiles.Of(d, 0.99),8:0} B, max (p100) {(bytes.Count > 0 ? bytes.Max() : 0),8} B");
        }
        Print("allocating calls in play frames (frames, bytes, most in one frame):", play);
        Print("allocating calls in level-end frames:", end);
    }

    static void Merge(Dictionary<string, (int Frames, long Bytes, long Max)> into, Dictionary<string, (int Frames, long Bytes, long Max)> from)
    {
        foreach (var (name, v) in from)
        {
            into.TryGetValue(name, out var o);
            into[name] = (o.Frames + v.Frames, o.Bytes + v.Bytes, Math.Max(o.Max, v.Max));
        }
    }

    static void Print(string title, Dictionary<string, (int Frames, long Bytes, long Max)> callers)
    {
        Console.WriteLine(title + (callers.Count == 0 ? " none" : ""));
        foreach (var (name, v) in callers.OrderByDescending(c => c.Value.Bytes).Take(25))
            Console.WriteLine($"  {name}: {v.Frames} frames, {v.Bytes / 1024.0:0.0} KB, max {v.Max} B");
    }
}
