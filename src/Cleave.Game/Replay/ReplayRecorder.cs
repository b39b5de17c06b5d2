using System.Numerics;
using Cleave.Platform.Core;
using Cleave.Platform.Inputs;
using Cleave.Platform.Storage;

namespace Cleave.Game.Replay;

/// <summary>
/// Records a run from its first tick: the feed calls made on the input between two ticks belong to the coming frame,
/// which is stored with the frame time the engine was given. Install it right after the game boots, before any tick.
/// </summary>
public sealed class ReplayRecorder : IEngineSystem, IInputFeedListener
{
    readonly Engine engine;
    readonly ReplayFile header;
    readonly ReplayFrames.Writer frames = new();
    readonly List<FeedCall> pending = new();
    readonly List<ReplayCheck> checks = new();
    readonly List<ReplayLevel> levels = new();
    int width, height;
    double seconds;

    public ReplayProbe Probe { get; }

    /// <param name="prefs">The preference file's bytes as they were before the game started (empty: none).</param>
    public ReplayRecorder(Engine engine, string contentRoot, int seed, byte[] prefs, string origin)
    {
        this.engine = engine;
        width = engine.ScreenWidth;
        height = engine.ScreenHeight;
        header = new ReplayFile
        {
            GameVersion = ReplayProbe.GameVersion,
            ContentHash = ReplayProbe.ContentHash(contentRoot),
            Seed = seed,
            ScreenWidth = width,
            ScreenHeight = height,
            Origin = origin,
            Prefs = prefs,
        };
        engine.AddSystem(this);
        Probe = new ReplayProbe(engine);
        Probe.CheckTaken += checks.Add;
        Probe.LevelEnded += levels.Add;
        engine.Input.FeedListener = this;
    }

    /// <summary>
    /// The preferences a replay of <paramref name="engine"/>'s run starts from: its store's values as they were
    /// opened, taken from the store (which checked the file) and never read from the file again.
    /// </summary>
    public static byte[] ReadPrefs(Engine engine) => engine.Services.TryGet<PreferenceStore>()?.OpenedBytes ?? Array.Empty<byte>();

    /// <summary>Frames one recording keeps at most; past it the recording stops (what it holds still plays).</summary>
    public int FrameLimit { get; init; } = ReplayFile.MaxFrames;
    /// <summary>Encoded bytes one recording keeps at most, well inside what a replay file may be.</summary>
    public long ByteLimit { get; init; } = ReplayFile.MaxFileBytes - (8L << 20);
    /// <summary>The recording reached its limits (a session left running for days) and stopped.</summary>
    public bool Full { get; private set; }

    public void OnFrameStart()
    {
        if (Full) return;
        if (frames.FrameCount >= FrameLimit || frames.Length >= ByteLimit || seconds + Time.unscaledDeltaTime > ReplayFile.MaxGameSeconds)
        {
            Full = true;
            pending.Clear();
            if (engine.Input.FeedListener == this) engine.Input.FeedListener = null;
            return;
        }
        if (engine.ScreenWidth != width || engine.ScreenHeight != height)
        {
            width = engine.ScreenWidth;
            height = engine.ScreenHeight;
            pending.Add(new FeedCall(FeedKind.ScreenSize, false, 0, new Vector2(width, height)));
        }
        frames.Add(Time.unscaledDeltaTime, pending);
        seconds += Time.unscaledDeltaTime;
        pending.Clear();
    }

    public void OnShutdown()
    {
        if (engine.Input.FeedListener == this) engine.Input.FeedListener = null;
    }

    /// <summary>The run so far as a replay file; <paramref name="showFrom"/> is where the window starts showing it.</summary>
    public ReplayFile Snapshot(int showFrom = 0)
    {
        var f = new ReplayFile
        {
            GameVersion = header.GameVersion,
            ContentHash = header.ContentHash,
            Seed = header.Seed,
            ScreenWidth = header.ScreenWidth,
            ScreenHeight = header.ScreenHeight,
            Origin = header.Origin,
            Prefs = header.Prefs,
            FrameCount = frames.FrameCount,
            Frames = frames.ToArray(),
            ShowFrom = Math.Clamp(showFrom, 0, frames.FrameCount),
        };
        // A check of a frame whose tick has not finished yet is left out.
        f.Checks.AddRange(checks.Where(c => c.Frame < f.FrameCount));
        f.Levels.AddRange(levels.Where(l => l.EndFrame < f.FrameCount));
        return f;
    }

    /// <summary>The run up to now, shown from where the last ended level began (a few frames earlier, so its press is seen).</summary>
    public ReplayFile LastLevel()
    {
        var start = levels.Count > 0 ? levels[^1].StartFrame : Probe.LevelStartFrame;
        return Snapshot(Math.Max(0, start - 30));
    }

    void IInputFeedListener.SetPointer(bool down, Vector2 position) => pending.Add(new FeedCall(FeedKind.Pointer, down, 0, position));
    void IInputFeedListener.SetPointerPosition(Vector2 position) => pending.Add(new FeedCall(FeedKind.PointerPosition, false, 0, position));
    void IInputFeedListener.SetKey(Key key, bool down) => pending.Add(new FeedCall(FeedKind.Key, down, (int)key, default));
    void IInputFeedListener.CancelTouch() => pending.Add(new FeedCall(FeedKind.CancelTouch, false, 0, default));
    void IInputFeedListener.AddScroll(Vector2 delta) => pending.Add(new FeedCall(FeedKind.Scroll, false, 0, delta));
    void IInputFeedListener.PointerTap(Vector2 position) => pending.Add(new FeedCall(FeedKind.Tap, false, 0, position));
    void IInputFeedListener.SetFocused(bool focused) => pending.Add(new FeedCall(FeedKind.Focus, focused, 0, default));
    void IInputFeedListener.KeyTap(Key key) => pending.Add(new FeedCall(FeedKind.KeyTap, false, (int)key, default));
}
