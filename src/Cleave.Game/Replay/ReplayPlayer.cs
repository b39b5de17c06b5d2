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
    public bool Matched => Divergence is null && reader.AtEnd;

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
        if (Done || !reader.Next(out frameSeconds)) return false;
        foreach (var c in reader.Calls) c.Apply(engine);
        return true;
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
        if (want != seen)
            Diverge(seen.EndFrame, $"level {nextLevel} ended differently: recorded {Describe(want)}; played {Describe(seen)}");
    }

    public void OnRender()
    {
        // Runs after the probe: a recorded level end that did not come is a difference too.
        if (Divergence is null && nextLevel < File.Levels.Count && File.Levels[nextLevel].EndFrame < Probe.Frame)
            Diverge(Probe.Frame, $"level {nextLevel + 1} ended at frame {File.Levels[nextLevel].EndFrame} in the recording, not in the replay");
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
