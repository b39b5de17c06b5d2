using Cleave.Platform.Core;

namespace Cleave.Game.Replay;

/// <summary>
/// Plays a replay on an engine booted from its header (seed, screen, starting preferences): before each tick it makes
/// the recorded feed calls and gives the recorded frame time, and it compares every state hash with the recorded one.
/// Playback stops at the first difference.
/// </summary>
public sealed class ReplayPlayer : IEngineSystem
{
    readonly Engine engine;
    readonly ReplayFrames.Reader reader;
    int nextCheck;
    int nextLevel;

    public ReplayFile File { get; }
    public ReplayProbe Probe { get; }
    public List<ReplayLevel> LevelsSeen { get; } = new();
    /// <summary>What first differed from the recording, or null while everything matches.</summary>
    public string? Divergence { get; private set; }
    public int DivergedFrame { get; private set; } = -1;
    public int FramesPlayed => reader.FramesRead;
    public bool Done => Divergence is not null || reader.AtEnd;
    /// <summary>State checks and level results compared with the recording so far.</summary>
    public int Compared { get; private set; }
    /// <summary>Every frame played, something compared, every recorded level played, and nothing differed.</summary>
    public bool Matched => Divergence is null && reader.AtEnd && Compared > 0;

    public ReplayPlayer(Engine engine, ReplayFile file)
    {
        this.engine = engine;
        File = file;
        reader = new ReplayFrames.Reader(file.Frames, file.FrameCount);
        engine.Input.FeedListener = null;
        Probe = new ReplayProbe(engine);
        Probe.CheckTaken += OnCheck;
        Probe.LevelEnded += OnLevel;
        engine.AddSystem(this);
    }

    /// <summary>Makes the next frame's feed calls and gives its time; false when the replay is over or has diverged.</summary>
    public bool Feed(out float frameSeconds)
    {
        frameSeconds = 0;
        if (Done) return false;
        if (!reader.Next(out frameSeconds)) return false;
        foreach (var c in reader.Calls) c.Apply(engine);
        NoteIdle(frameSeconds);
        return true;
    }

    readonly List<FeedCall> lastCalls = new();
    readonly HashSet<int> keysHeld = new();
    bool pointerHeld;

    /// <summary>Frames in a row, up to the last one fed, in which the player did nothing: no change of input, nothing held.</summary>
    public int IdleFrames { get; private set; }
    /// <summary>The game time of those frames.</summary>
    public double IdleSeconds { get; private set; }

    void NoteIdle(float frameSeconds)
    {
        var calls = reader.Calls;
        // The window feeds the pointer and the focus every frame: the same calls again, or none, are no change.
        var changed = calls.Count > 0 && calls.Count != lastCalls.Count;
        for (var i = 0; !changed && calls.Count > 0 && i < calls.Count; i++) changed = calls[i] != lastCalls[i];
        foreach (var c in calls)
        {
            switch (c.Kind)
            {
                case FeedKind.Pointer: pointerHeld = c.Down; break;
                case FeedKind.Key:
                    if (c.Down) keysHeld.Add(c.Code);
                    else keysHeld.Remove(c.Code);
                    break;
                case FeedKind.Tap or FeedKind.KeyTap or FeedKind.Scroll or FeedKind.CancelTouch or FeedKind.ScreenSize: changed = true; break;
            }
        }
        if (changed)
        {
            lastCalls.Clear();
            lastCalls.AddRange(calls);
        }
        if (changed || pointerHeld || keysHeld.Count > 0) { IdleFrames = 0; IdleSeconds = 0; }
        else { IdleFrames++; IdleSeconds += frameSeconds; }
    }

    /// <summary>Plays frames while the player stays idle, at most <paramref name="maxFrames"/>; stops after the first frame with input.</summary>
    public void RunWhileIdle(int maxFrames)
    {
        for (var i = 0; i < maxFrames && Step(); i++)
            if (IdleFrames == 0) return;
    }

    /// <summary>Feeds and ticks one frame; false when there was none to play.</summary>
    public bool Step()
    {
        if (!Feed(out var dt)) return false;
        engine.Tick(dt);
        return true;
    }

    /// <summary>Plays every frame left (or up to <paramref name="untilFrame"/>) without stopping.</summary>
    public void Run(int untilFrame = int.MaxValue)
    {
        while (FramesPlayed < untilFrame && Step()) { }
    }

    void OnCheck(ReplayCheck seen)
    {
        while (nextCheck < File.Checks.Count && File.Checks[nextCheck].Frame < seen.Frame) nextCheck++;
        if (nextCheck >= File.Checks.Count || File.Checks[nextCheck].Frame != seen.Frame) return;
        var want = File.Checks[nextCheck++];
        Compared++;
        if (want.Hash != seen.Hash)
            Diverge(seen.Frame, $"the state at frame {seen.Frame} differs from the recording ("
                + (nextCheck == 1 ? "the first check" : $"it still matched at frame {File.Checks[nextCheck - 2].Frame}") + ")");
    }

    void OnLevel(ReplayLevel seen)
    {
        LevelsSeen.Add(seen);
        if (Divergence is not null) return;
        if (nextLevel >= File.Levels.Count)
        {
            // The recording may stop before a level's result was stored (a snapshot taken on that frame).
            if (seen.EndFrame < File.FrameCount - 1) Diverge(seen.EndFrame, $"level {LevelsSeen.Count} ended at frame {seen.EndFrame}, which the recording never did");
            return;
        }
        var want = File.Levels[nextLevel++];
        Compared++;
        if (want != seen)
            Diverge(seen.EndFrame, $"level {nextLevel} ended differently: recorded {Describe(want)}; played {Describe(seen)}");
    }

    public void OnRender()
    {
        // Runs after the probe: a recorded level end that did not come is a difference too.
        if (Divergence is null && nextLevel < File.Levels.Count && File.Levels[nextLevel].EndFrame < Probe.Frame)
            Diverge(Probe.Frame, $"level {nextLevel + 1} ended at frame {File.Levels[nextLevel].EndFrame} in the recording, not in the replay");
        // After the last frame's tick: a level the recording claims and its frames never ended did not play as it says.
        if (Divergence is null && reader.AtEnd && nextLevel < File.Levels.Count)
            Diverge(Math.Max(0, File.FrameCount - 1), $"the recording claims {File.Levels.Count} levels, but its frames ended only {nextLevel}");
    }

    void Diverge(int frame, string why)
    {
        if (Divergence is not null) return;
        Divergence = why;
        DivergedFrame = frame;
    }

    public static string Describe(ReplayLevel l) =>
        $"{(l.Won ? "won" : "lost")} at frame {l.EndFrame}, {l.Cuts} cuts, {l.Pieces} pieces, score {l.Score}, money {l.Money}, level {l.Level}, best {l.Best}, hash {l.Hash:x16}";
}
