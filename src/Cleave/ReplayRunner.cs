using Cleave.Desktop;
using Cleave.Game.Flow;
using Cleave.Game.Host;
using Cleave.Game.Replay;
using Cleave.Platform.Audio;
using Cleave.Platform.Content;
using Cleave.Platform.Core;
using Cleave.Platform.Storage;

namespace Cleave;

/// <summary>--record and --replay: writing a run's replay, and playing one back headless or in the window.</summary>
public static class ReplayRunner
{
    /// <summary>After a run with --record: writes the replay; the run's own exit code stands unless writing failed.</summary>
    public static int SaveRecording(ReplayRecorder? recorder, CommandLineOptions o, int rc, TextWriter stdout, TextWriter stderr)
    {
        if (recorder is null || o.RecordPath is null) return rc;
        try
        {
            var file = recorder.Snapshot();
            file.Save(o.RecordPath);
            stdout.WriteLine($"replay: {file.FrameCount} frames, {file.Levels.Count} levels, {new FileInfo(o.RecordPath).Length} bytes written to {o.RecordPath}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"cleave: could not write the replay {o.RecordPath}: {e.Message}");
            return rc == 0 ? 1 : rc;
        }
        return rc;
    }

    /// <summary>Reads a replay and refuses one made on other content; the reason is the message of the exception.</summary>
    public static ReplayFile Open(string path, string contentDir, TextWriter stdout)
    {
        var file = IGameView.LoadReplay(path);
        var here = IGameView.ContentHash(contentDir);
        if (!here.AsSpan().SequenceEqual(file.ContentHash))
            throw new ReplayFormatException($"{path}: it was recorded on other content (content {Convert.ToHexString(file.ContentHash)[..12]}, "
                + $"this game's content folder {contentDir} is {Convert.ToHexString(here)[..12]}); play it with the content it was made on");
        if (file.GameVersion != IGameView.GameVersion)
            stdout.WriteLine($"replay: recorded by game version {file.GameVersion}, this is {IGameView.GameVersion}; the state checks will tell whether it still plays the same");
        return file;
    }

    /// <summary>A throw-away data folder holding the replay's starting preferences, so a replay never changes the player's saves.</summary>
    public sealed class ScratchData : IDisposable
    {
        public string Path { get; } = "";

        /// <summary>Throws <see cref="IOException"/> saying which temporary folder cannot be used and what to do.</summary>
        /// <param name="tempRoot">The temporary folder to make it in (the system's when null).</param>
        public ScratchData(byte[] prefs, string? tempRoot = null)
        {
            var temp = "";
            try
            {
                temp = tempRoot ?? System.IO.Path.GetTempPath();
                var name = $"cleave-replay-{Environment.ProcessId}-{Guid.NewGuid():N}";
                Path = System.IO.Path.Combine(temp, name);
                using var parent = GuardedFolder.Open(temp, create: false);
                using var own = parent.OpenFolder(name);
                if (prefs.Length > 0)
                {
                    using var fs = own.CreateNew(PreferenceStore.FileName);
                    fs.Write(prefs);
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
            {
                Dispose();
                throw new IOException($"the temporary folder {temp} cannot be used for the replay's scratch data ({e.Message}); "
                    + "set TMPDIR to a folder that can be written and has room", e);
            }
        }

        public void Dispose()
        {
            if (Path.Length == 0) return;
            try { Directory.Delete(Path, true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    /// <summary>Boots a game as the replay's header says (seed, screen, starting preferences in <paramref name="dataDir"/>).</summary>
    public static Engine Boot(ReplayFile file, string contentDir, string dataDir) => IGameView.Boot(new GameBootOptions
    {
        ContentRoot = contentDir,
        DataDir = dataDir,
        Seed = file.Seed,
        ScreenWidth = file.ScreenWidth,
        ScreenHeight = file.ScreenHeight,
    });

    /// <summary>--replay FILE: 0 when every state check matched, 1 when one did not (or the game raised exceptions), 2 when the file cannot be played.</summary>
    public static int Play(CommandLineOptions o, TextWriter stdout, TextWriter stderr)
    {
        ReplayFile file;
        try
        {
            file = Open(o.ReplayPath!, o.ContentDir, stdout);
        }
        catch (ReplayFormatException e)
        {
            stderr.WriteLine("cleave: cannot play the replay " + e.Message);
            return 2;
        }
        ScratchData scratch;
        try { scratch = new ScratchData(file.Prefs); }
        catch (IOException e)
        {
            stderr.WriteLine("cleave: cannot play the replay: " + e.Message);
            return 1;
        }
        using var _ = scratch;
        Engine engine;
        try
        {
            engine = Boot(file, o.ContentDir, scratch.Path);
        }
        catch (Exception e) when (e is ContentException or ResourceException or IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine("cleave: the game cannot start: " + e.Message);
            return 1;
        }
        var player = IGameView.PlayReplay(engine, file);
        if (o.Headless)
        {
            player.Run(o.Frames > 0 ? o.Frames : int.MaxValue);
        }
        else
        {
            var desktop = new DesktopOptions
            {
                Width = file.ScreenWidth,
                Height = file.ScreenHeight,
                ShowFps = o.ShowFps,
                DebugMarkers = o.DebugMarkers,
                Playback = new WindowPlayback(engine, player),
                ShotPath = o.ScreenshotPath is { } shot && o.Frames > 0 ? f => f + 1 == o.Frames ? shot : null : null,
                Frames = o.Frames,
            };
            var rc = DesktopHost.Run(engine, desktop);
            if (rc != 0) return rc;
        }
        var ok = Report(player, engine, stdout, stderr);
        if (o.ReportPath is not null && !RunReport.Write(o.ReportPath, Figures(player, engine), stderr)) return 1;
        return ok ? 0 : 1;
    }

    /// <summary>Prints whether the replay matched; false if it did not, stopped early or the game raised exceptions.</summary>
    public static bool Report(ReplayPlayer player, Engine engine, TextWriter stdout, TextWriter stderr)
    {
        var f = player.File;
        var won = player.LevelsSeen.Count(l => l.Won);
        var game = IGameView.Of(engine);
        stdout.WriteLine($"replay: {player.FramesPlayed} of {f.FrameCount} frames, {player.LevelsSeen.Count} levels ({won} won, {player.LevelsSeen.Count - won} lost), "
            + $"{player.Probe.Cuts} cuts, money {game.Money}, level {game.Level}, best {game.Best}, {engine.ExceptionCount} exceptions, seed {f.Seed}");
        if (player.Divergence is { } why)
        {
            stdout.WriteLine($"replay: DID NOT MATCH at frame {player.DivergedFrame}: {why}");
            return false;
        }
        if (!player.Matched)
        {
            stdout.WriteLine(player.FramesPlayed < f.FrameCount
                ? $"replay: stopped after {player.FramesPlayed} of {f.FrameCount} frames; the checks so far matched"
                : "replay: NOT CHECKED: the recording holds no state check or level result to compare, so nothing shows it plays the same");
            return false;
        }
        stdout.WriteLine($"replay: matched: {f.Checks.Count} state checks and {f.Levels.Count} level hashes as recorded");
        if (engine.ExceptionCount > 0)
        {
            stderr.WriteLine($"cleave: {engine.ExceptionCount} exceptions were raised during the replay");
            return false;
        }
        return true;
    }

    /// <summary>The --report of a replay: the same figures an autoplay report has for the same run, and whether it matched.</summary>
    public static Dictionary<string, object?> Figures(ReplayPlayer player, Engine engine)
    {
        var game = IGameView.Of(engine);
        var won = player.LevelsSeen.Count(l => l.Won);
        return new Dictionary<string, object?>
        {
            ["matched"] = player.Matched,
            ["divergedFrame"] = player.DivergedFrame,
            ["divergence"] = player.Divergence,
            ["levels"] = player.LevelsSeen.Count,
            ["won"] = won,
            ["lost"] = player.LevelsSeen.Count - won,
            ["cuts"] = player.Probe.Cuts,
            ["money"] = game.Money,
            ["best"] = game.Best,
            ["bladesOwned"] = game.BladesOwned,
            ["level"] = game.Level,
            ["frames"] = player.FramesPlayed,
            ["gameSeconds"] = Math.Round(engine.Time.timeAsDouble, 3),
            ["exceptions"] = engine.ExceptionCount,
            ["seed"] = player.File.Seed,
            ["levelHashes"] = player.LevelsSeen.Select(l => l.Hash.ToString("x16")).ToArray(),
            ["sounds"] = IGameView.SoundCounts(),
            ["music"] = Math.Round(SoundLog.MusicSeconds, 2),
        };
    }

    /// <summary>A replay in the window: silent catching up to where it should be seen, then frame by frame; skip plays the rest unseen.</summary>
    public sealed class WindowPlayback : IFramePlayback
    {
        /// <summary>Frames played unseen between two drawn ones while catching up (a few tens of milliseconds).</summary>
        const int ChunkFrames = 240;

        readonly Engine engine;
        readonly ReplayPlayer player;
        IAudioOutput? muted;
        bool skipping;
        bool skippingIdle;

        /// <summary>Idle play shown at its own pace before the rest of it is skipped.</summary>
        const double IdleShownSeconds = 3;

        public WindowPlayback(Engine engine, ReplayPlayer player)
        {
            this.engine = engine;
            this.player = player;
        }

        /// <summary>Still playing the frames before the part to be seen (or the rest, after a skip).</summary>
        public bool CatchingUp => skipping || player.FramesPlayed < player.File.ShowFrom;

        /// <summary>
        /// Before the part to be seen, and after a skip, frames go by unseen and silent in chunks, with one drawn
        /// between chunks so the window stays alive and shows how far it is.
        /// </summary>
        public float? NextFrame(bool skip)
        {
            if (skip) skipping = true;
            if (CatchingUp)
            {
                Mute(true);
                player.Run(Math.Min(skipping ? int.MaxValue : player.File.ShowFrom, player.FramesPlayed + ChunkFrames));
            }
            // A long stretch in which the player did nothing (a pause, a result left open) goes by unseen at full speed.
            if (!CatchingUp && player.IdleSeconds >= IdleShownSeconds)
            {
                Mute(true);
                skippingIdle = true;
                player.RunWhileIdle(ChunkFrames);
            }
            else skippingIdle = false;
            if (!CatchingUp && !skippingIdle) Mute(false);
            if (!player.Feed(out var dt))
            {
                Mute(false);
                return null;
            }
            if (!CatchingUp && !skippingIdle) Pace(dt);
            return dt;
        }

        void Mute(bool on)
        {
            if (on && muted is null)
            {
                muted = engine.Services.TryGet<IAudioOutput>() ?? new RecordingAudioOutput();
                engine.Services.Set<IAudioOutput>(new RecordingAudioOutput());
            }
            else if (!on && muted is not null)
            {
                engine.Services.Set(muted);
                muted = null;
            }
        }

        readonly System.Diagnostics.Stopwatch clock = new();
        double shownSeconds;

        /// <summary>
        /// Shows the frames at the pace they were played: a run recorded at 60 frames a second in a window that draws
        /// 120 waits out the difference instead of playing twice as fast.
        /// </summary>
        void Pace(float dt)
        {
            if (!clock.IsRunning) clock.Start();
            shownSeconds += dt;
            var ahead = shownSeconds - clock.Elapsed.TotalSeconds;
            if (ahead > 0.002) Thread.Sleep(TimeSpan.FromSeconds(Math.Min(ahead, 0.25)));
            // A slow machine falls behind; it does not rush afterwards to catch up.
            else if (ahead < -0.25) shownSeconds = clock.Elapsed.TotalSeconds;
        }

        public string Caption =>
            $"REPLAY  {(CatchingUp ? (skipping ? "skipping  " : "catching up  ") : skippingIdle ? "skipping idle  " : "")}{player.FramesPlayed * 100 / Math.Max(1, player.File.FrameCount)}%"
            + (player.Divergence is not null ? "  DOES NOT MATCH" : "");
    }
}
