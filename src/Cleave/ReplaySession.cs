using Cleave.Desktop;
using Cleave.Game.Host;
using Cleave.Game.Replay;
using Cleave.Game.Screens;
using Cleave.Platform.Core;
using Cleave.Platform.Storage;

namespace Cleave;

/// <summary>
/// The window's own recording of live play: F9 saves a replay of the level just played into the data folder, and the
/// result screen's REPLAY button shows that level again in the same window. After the replay (or its skip) the game
/// starts again from the player's saves, where the level's result is already kept.
/// </summary>
public sealed class ReplaySession : ILevelReplay, IDisposable
{
    readonly CommandLineOptions options;
    readonly TextWriter stdout;
    readonly Func<Engine> bootLive;
    Engine live;
    DesktopOptions? desktop;
    ReplayFile? wanted;
    ReplayPlayer? playing;
    ReplayRunner.ScratchData? scratch;
    int runningScore;

    public const string ReplayFolder = "replays";
    public const string Extension = ".cleave-replay";
    public const string EndNotice = "End of replay";

    public ReplayRecorder Recorder { get; private set; }

    /// <summary>Where the replay's scratch data goes; null is the system's temporary folder.</summary>
    public string? TempRoot { get; init; }

    /// <param name="bootLive">Starts the player's game again (with its recorder not yet made).</param>
    public ReplaySession(Engine engine, ReplayRecorder recorder, CommandLineOptions options, TextWriter stdout, Func<Engine> bootLive)
    {
        live = engine;
        Recorder = recorder;
        this.options = options;
        this.stdout = stdout;
        this.bootLive = bootLive;
        IGameView.OfferLevelReplay(live, this);
    }

    public void Attach(DesktopOptions d)
    {
        desktop = d;
        d.SaveReplay = SaveLastLevel;
        d.NextEngine = Next;
    }

    string SaveLastLevel()
    {
        if (Recorder.Full) return "replay not saved: this session is too long to keep; start the game again to record";
        var name = $"replay-{DateTime.Now:yyyyMMdd-HHmmss-fff}{Extension}";
        var path = Path.Combine(options.DataDir, ReplayFolder, name);
        try
        {
            var file = Recorder.LastLevel();
            // Into the data folder's own replays/, never through a link put in its place.
            using var data = GuardedFolder.Open(options.DataDir, create: false);
            using var replays = data.OpenFolder(ReplayFolder);
            file.Save(replays, name);
            stdout.WriteLine($"replay: saved {file.FrameCount} frames ({replays.Stat(name)?.Size ?? 0} bytes) to {path}");
            return "replay saved: " + name;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stdout.WriteLine($"replay: could not save {path}: {e.Message}");
            // The window's notice line is short; the full reason went to standard output.
            return e is OddFileException ? $"replay not saved: {ReplayFolder}/ is not a plain folder" : "replay not saved: " + e.Message;
        }
    }

    public void PlayLastLevel()
    {
        if (playing is not null || wanted is not null || Recorder.Full) return;
        var file = Recorder.LastLevel();
        try { scratch = new ReplayRunner.ScratchData(file.Prefs, TempRoot); }
        catch (IOException e)
        {
            // The game goes on as it was; only the replay is not shown.
            stdout.WriteLine("replay: cannot be shown: " + e.Message);
            if (desktop is not null) desktop.Notice = "REPLAY CANNOT BE SHOWN: THE TEMPORARY FOLDER CANNOT BE USED";
            return;
        }
        wanted = file;
        // The running score lives in the game, not the saves: the game that comes back after the replay goes on from it.
        runningScore = IGameView.RunningScore;
        live.Input.RequestQuit();
    }

    Engine? Next()
    {
        // Ended by a signal: the recording is written, nothing more is played.
        if (StopSignal.Requested) return null;
        if (wanted is { } file)
        {
            wanted = null;
            var engine = ReplayRunner.Boot(file, options.ContentDir, scratch!.Path);
            playing = IGameView.PlayReplay(engine, file);
            desktop!.Playback = new ReplayRunner.WindowPlayback(engine, playing);
            return engine;
        }
        if (playing is not null)
        {
            ReplayRunner.Report(playing, Engine.Current, stdout, stdout);
            // What the replay found went to standard output; the player is only told it is over.
            desktop!.Notice = playing.Matched || playing.Divergence is null ? EndNotice : EndNotice + ": it went differently from the level as played";
            playing = null;
            desktop!.Playback = null;
            scratch?.Dispose();
            scratch = null;
            live = bootLive();
            Recorder = IGameView.RecordGoingOn(live, options.ContentDir, live.Options.Seed, "window", runningScore);
            IGameView.OfferLevelReplay(live, this);
            return live;
        }
        return null;
    }

    public void Dispose()
    {
        scratch?.Dispose();
        scratch = null;
    }
}
