using Cleave.Game.Host;
using Cleave.Platform.Core;
using Cleave.Platform.Dynamics;
using Cleave.Platform.Mathx;

namespace Cleave.Autoplay;

/// <summary>
/// What each tick of a run allocated on the main thread, by the kind of frame it was:
/// <list type="bullet">
/// <item>cut: a tick in which the blade cut something, and the tick whose physics step then builds the new pieces'
/// hulls (the first one that builds shapes after a cut);</item>
/// <item>play: any other tick that begins and ends with a level being played (after Play, before the level is
/// complete or lost);</item>
/// <item>level end: any other tick that begins and ends in the game after the level is over (the result, the
/// confetti, the progress screen) until the restart;</item>
/// <item>transition: a tick in which the game leaves or enters play (the restart pulls the tower down and builds the
/// next one, or Play is pressed);</item>
/// <item>menu: the rest (menu, shop, scene loads).</item>
/// </list>
/// With <see cref="Attach"/>'s trace on, the calls that allocated in play and level-end frames are summed by name.
/// </summary>
public sealed class PlayAllocations
{
    public enum Kind { Play, LevelEnd, Cut, Transition, Menu }

    /// <summary>Bytes of every tick of one kind.</summary>
    public sealed class Frames
    {
        public List<long> Bytes { get; } = new();
        public int Count => Bytes.Count;
        public int Allocating => Bytes.Count(b => b > 0);
        public long Max => Bytes.Count > 0 ? Bytes.Max() : 0;
        public double P99 => Percentiles.Of(Bytes.Select(b => (double)b).ToList(), 0.99);
        public override string ToString() => $"{Count} frames, {Allocating} allocate, p99 {P99:0} B, max (p100) {Max} B";
    }

    readonly Engine engine;
    readonly Dictionary<Kind, Frames> frames = Enum.GetValues<Kind>().ToDictionary(k => k, _ => new Frames());
    readonly Action onSlice, onStarted, onOver;
    readonly IGameView game;
    int slices;
    bool cutPending, levelOver, playingBefore, overBefore;
    long shapesBefore;
    int slicesBefore;

    /// <summary>By allocating call, over play frames (and apart, level-end frames), when traced: the frames it allocated in, its bytes, and the most in one frame.</summary>
    public Dictionary<string, (int Frames, long Bytes, long Max)> PlayCallers { get; } = new();
    public Dictionary<string, (int Frames, long Bytes, long Max)> LevelEndCallers { get; } = new();

    PlayAllocations(Engine engine)
    {
        this.engine = engine;
        game = IGameView.Of(engine);
        onSlice = () => slices++;
        onStarted = () => levelOver = false;
        onOver = () => levelOver = true;
    }

    /// <summary>Starts watching an engine's game (after boot: boot clears the game's static events).</summary>
    public static PlayAllocations Attach(Engine engine, bool trace)
    {
        var p = new PlayAllocations(engine);
        p.game.Sliced += p.onSlice;
        p.game.LevelCompleted += p.onOver;
        p.game.LevelFailed += p.onOver;
        p.game.LevelStarted += p.onStarted;
        if (trace) engine.AllocationTrace = new AllocationTrace();
        return p;
    }

    public void Detach()
    {
        game.Sliced -= onSlice;
        game.LevelCompleted -= onOver;
        game.LevelFailed -= onOver;
        game.LevelStarted -= onStarted;
        engine.AllocationTrace = null;
    }

    public Frames this[Kind kind] => frames[kind];

    bool InGame => game.InLevel;

    long ShapesBuilt => engine.GetSystem<PhysicsWorld>()?.ShapesBuilt ?? 0;

    public void BeforeTick()
    {
        playingBefore = InGame;
        overBefore = levelOver;
        shapesBefore = ShapesBuilt;
        slicesBefore = slices;
    }

    public Kind AfterTick()
    {
        var bytes = engine.LastFrame.AllocatedBytes;
        var sliced = slices != slicesBefore;
        var built = ShapesBuilt != shapesBefore;
        // Hulls are built in the physics step, before Update cuts: a cut's pieces get theirs in a later tick.
        var cut = sliced || (built && cutPending);
        if (built) cutPending = false;
        if (sliced) cutPending = true;
        var kind = cut ? Kind.Cut
            : playingBefore != InGame ? Kind.Transition
            : !InGame ? Kind.Menu
            : overBefore || levelOver ? Kind.LevelEnd
            : Kind.Play;
        frames[kind].Bytes.Add(bytes);
        if (bytes > 0 && engine.AllocationTrace is { } trace && kind is Kind.Play or Kind.LevelEnd)
            Sum(kind == Kind.Play ? PlayCallers : LevelEndCallers, trace, bytes);
        return kind;
    }

    /// <summary>Names callers with their object's and its parents' names too (the alloc bench's ALLOC_DETAIL=1).</summary>
    public static bool Detailed;

    readonly Dictionary<string, long> frameCalls = new();

    void Sum(Dictionary<string, (int Frames, long Bytes, long Max)> into, AllocationTrace trace, long frameBytes)
    {
        frameCalls.Clear();
        long traced = 0;
        foreach (var e in trace.Frame)
        {
            var name = Detailed ? $"{e.Name} on {e.Caller?.gameObject.name} in {e.Caller?.transform.parent?.gameObject.name}/{e.Caller?.transform.parent?.parent?.gameObject.name}" : e.Name;
            frameCalls[name] = frameCalls.GetValueOrDefault(name) + e.Bytes;
            traced += e.Bytes;
        }
        // Engine work outside any callback: input, scene loads, destruction, the registry.
        if (frameBytes > traced) frameCalls["engine (outside callbacks)"] = frameBytes - traced;
        foreach (var (name, bytes) in frameCalls) Add(into, name, bytes);
    }

    static void Add(Dictionary<string, (int Frames, long Bytes, long Max)> into, string name, long bytes)
    {
        into.TryGetValue(name, out var v);
        into[name] = (v.Frames + 1, v.Bytes + bytes, Math.Max(v.Max, bytes));
    }
}
