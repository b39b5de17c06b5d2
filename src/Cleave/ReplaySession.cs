using Cleave.Desktop;
using Cleave.Game.Replay;
using Cleave.Game.Screens;
using Cleave.Platform.Core;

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

    public const string ReplayFolder = "replays";
    public const string Extension = ".cleave-replay";

    public ReplayRecorder Recorder { get; private set; }

    /// <param name="bootLive">Starts the player's game again (with its recorder not yet made).</param>
    public ReplaySession(Engine engine, ReplayRecorder recorder, CommandLineOptions options, TextWriter stdout, Func<Engine> bootLive)
    {
        live = engine;
        Recorder = recorder;
        this.options = options;
        this.stdout = stdout;
        this.bootLive = bootLive;
        live.Services.Set<ILevelReplay>(this);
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
        var path = Path.Combine(options.DataDir, ReplayFolder, $"replay-{DateTime.Now:yyyyMMdd-HHmmss-fff}{Extension}");
        try
        {
            var file = Recorder.LastLevel();
            file.Save(path);
            stdout.WriteLine($"replay: saved {file.FrameCount} frames ({new FileInfo(path).Length} bytes) to {path}");
            return "replay saved: " + Path.GetFileName(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stdout.WriteLine($"replay: could not save {path}: {e.Message}");
            return "replay not saved: " + e.Message;
        }
    }

    public void PlayLastLevel()
    {
        if (playing is not null || wanted is not null || Recorder.Full) return;
        wanted = Recorder.LastLevel();
        live.Input.RequestQuit();
    }

    Engine? Next()
    {
        if (wanted is { } file)
        {
            wanted = null;
            scratch = new ReplayRunner.ScratchData(file.Prefs);
            var engine = ReplayRunner.Boot(file, options.ContentDir, scratch.Path);
            playing = new ReplayPlayer(engine, file);
            desktop!.Playback = new ReplayRunner.WindowPlayback(engine, playing);
            return engine;
        }
        if (playing is not null)
        {
            ReplayRunner.Report(playing, Engine.Current, stdout, stdout);
            desktop!.Notice = playing.Matched ? "replay matched the level as played"
                : playing.Divergence is not null ? $"replay did not match from frame {playing.DivergedFrame}" : "replay stopped early";
            playing = null;
            desktop!.Playback = null;
            scratch?.Dispose();
            scratch = null;
            var prefs = ReplayRecorder.ReadPrefs(options.DataDir);
            live = bootLive();
            Recorder = new ReplayRecorder(live, options.ContentDir, live.Options.Seed, prefs, "window");
            live.Services.Set<ILevelReplay>(this);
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
