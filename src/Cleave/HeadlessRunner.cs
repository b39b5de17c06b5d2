using System.Diagnostics;
using Cleave.Game.Host;
using Cleave.Platform.Audio;
using Cleave.Platform.Core;

namespace Cleave;

/// <summary>Runs the game without a window: fixed-step frames as fast as the machine allows.</summary>
public static class HeadlessRunner
{
    /// <summary>Frames run when no --frames is given: half a minute of game at 120 frames a second.</summary>
    public const int DefaultFrames = 3600;

    public sealed class Result
    {
        public int Frames { get; init; }
        public double GameSeconds { get; init; }
        public double WallSeconds { get; init; }
        public int Exceptions { get; init; }
        public string Scene { get; init; } = "";
        public int LiveObjects { get; init; }
    }

    /// <summary>Ticks <paramref name="frames"/> frames of 1/target-frame-rate seconds each, or until the game quits or <paramref name="stop"/> says so.</summary>
    public static Result Run(Engine engine, int frames, Func<bool>? stop = null)
    {
        var clock = Stopwatch.StartNew();
        var ran = 0;
        while (ran < frames && !engine.Input.quitRequested && !(stop?.Invoke() ?? false))
        {
            var rate = engine.Time.targetFrameRate;
            engine.Tick(1f / (rate > 0 ? rate : 120));
            ran++;
        }
        clock.Stop();
        return new Result
        {
            Frames = ran,
            GameSeconds = engine.Time.timeAsDouble,
            WallSeconds = clock.Elapsed.TotalSeconds,
            Exceptions = engine.ExceptionCount,
            Scene = engine.Scenes.ActiveScene.name,
            LiveObjects = engine.LiveObjectCount,
        };
    }

    /// <summary>The command-line run: prints a summary, writes the report if asked; 1 if any callback failed.</summary>
    public static int Run(Engine engine, CommandLineOptions o, int seed, TextWriter stdout, TextWriter stderr)
    {
        var r = Run(engine, o.Frames > 0 ? o.Frames : DefaultFrames);
        stdout.WriteLine($"headless: {r.Frames} frames, {r.GameSeconds:0.00} s of game in {r.WallSeconds:0.00} s, scene \"{r.Scene}\", {r.Exceptions} exceptions, seed {seed}");
        var reported = o.ReportPath is null || WriteReport(o.ReportPath, r, seed, stderr);
        if (r.Exceptions > 0)
        {
            stderr.WriteLine($"cleave: {r.Exceptions} exceptions were raised during the run");
            return 1;
        }
        return reported ? 0 : 1;
    }

    static bool WriteReport(string path, Result r, int seed, TextWriter stderr) => RunReport.Write(path, new Dictionary<string, object?>
    {
        ["frames"] = r.Frames,
        ["gameSeconds"] = r.GameSeconds,
        ["wallSeconds"] = r.WallSeconds,
        ["exceptions"] = r.Exceptions,
        ["scene"] = r.Scene,
        ["liveObjects"] = r.LiveObjects,
        ["seed"] = seed,
        ["sounds"] = IGameView.SoundCounts(),
        ["music"] = Math.Round(SoundLog.MusicSeconds, 2),
    }, stderr);
}
