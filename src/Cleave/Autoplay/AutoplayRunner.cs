/*
 * Drives an AutoPlayer and its AutoplayStats against an engine, either in a tight headless loop or
 * through callbacks hooked into the desktop host, and turns the result into a summary and an exit
 * code. Run checks the blade, picks one of the two ways, then prints and reports from the Outcome
 * it gets back. Both ways keep one order per frame: the player decides, BeginFrame, the engine's
 * tick, EndFrame. Decisions therefore stay out of the allocation count, and the tick sees the
 * pointer just set.
 */
using System.Diagnostics;
using Cleave.Desktop;
using Cleave.Game.Host;
using Cleave.Platform.Audio;
using Cleave.Platform.Core;

namespace Cleave.Autoplay;

/// <summary>Runs the built-in player, headless or in the window, and reports what it did.</summary>
public static class AutoplayRunner
{
    public sealed class Settings
    {
        public int Seed;
        /// <summary>
        /// Ended levels, won or lost, after which the player stops; 0 sets no limit.
        /// </summary>
        public int Levels;
        /// <summary>Stop after this many frames (0: no limit; headless with no level limit uses the default length).</summary>
        public int Frames;
        public double MissRate = CommandLine.DefaultMissRate;
        public string? ShotsDir;
        /// <summary>
        /// Forces a full garbage collection at each menu visit; only the headless run passes it on.
        /// </summary>
        public bool CollectAtMenu;
        /// <summary>
        /// Only the headless loop looks at this.
        /// </summary>
        public bool StopOnException;
        /// <summary>Headless: called before and after every tick (benchmarks read the engine's frame timings there).</summary>
        public Action? BeforeTick, AfterTick;
        /// <summary>The shop position of the blade to play every level with; -1 lets the player buy as it goes.</summary>
        public int Blade = -1;
        public AutoPolicy Policy = AutoPolicy.Timed;
        /// <summary>Go on to the next level after a lost one.</summary>
        public bool EachLevel;
    }

    public sealed class Outcome
    {
        public required AutoPlayer Player { get; init; }
        public required AutoplayStats Stats { get; init; }
        public double WallSeconds { get; init; }
    }

    /// <summary>Headless: fixed 1/120 s frames as fast as the machine allows, until the level or frame limit.</summary>
    public static Outcome RunHeadless(Engine engine, Settings s)
    {
        var stats = new AutoplayStats(engine) { CollectAtMenu = s.CollectAtMenu, Policy = s.Policy };
        // The policy goes to both objects: the player acts on it, the stats only name it in the
        // report.
        var player = new AutoPlayer(engine, stats, s.Seed, s.MissRate) { LevelLimit = s.Levels, ForcedBlade = s.Blade, Policy = s.Policy, EachLevel = s.EachLevel };
        // An explicit frame count wins. With Frames 0 and Levels 5 the cap is int.MaxValue, so the
        // level limit ends the run; with both 0 the default length applies.
        var frames = s.Frames > 0 ? s.Frames : s.Levels > 0 ? int.MaxValue : HeadlessRunner.DefaultFrames;
        var clock = Stopwatch.StartNew();
        while (!player.Done && stats.Frames < frames && !engine.Input.quitRequested)
        {
            // Checked before the next decision, so the frame that raised the exception has already
            // been counted by EndFrame.
            if (s.StopOnException && engine.ExceptionCount > 0) break;
            player.Frame();
            var rate = engine.Time.targetFrameRate;
            // The hooks sit outside BeginFrame and EndFrame, which keeps their time and
            // allocations out of the frame figures.
            s.BeforeTick?.Invoke();
            stats.BeginFrame();
            // The step follows the engine's target rate, read anew each frame: 60 gives 1/60 s,
            // and zero or less falls back to 1/120 s.
            engine.Tick(1f / (rate > 0 ? rate : 120));
            stats.EndFrame();
            s.AfterTick?.Invoke();
        }
        return new Outcome { Player = player, Stats = stats, WallSeconds = clock.Elapsed.TotalSeconds };
    }

    /// <summary>In the window: the player feeds the pointer before each tick; screenshots at its moments.</summary>
    public static int RunWindow(Engine engine, Settings s, DesktopOptions desktop, out Outcome outcome)
    {
        var stats = new AutoplayStats(engine) { Policy = s.Policy };
        var player = new AutoPlayer(engine, stats, s.Seed, s.MissRate) { LevelLimit = s.Levels, ForcedBlade = s.Blade, Policy = s.Policy, EachLevel = s.EachLevel };
        if (s.ShotsDir is not null)
        {
            Directory.CreateDirectory(s.ShotsDir);
            // Without a directory the set stays empty, and the player never pauses for a shot.
            foreach (var shot in AutoPlayer.ShotMoments) player.ShotsWanted.Add(shot);
        }
        var clock = Stopwatch.StartNew();
        var lastShown = 0.0;
        var announced = false;
        desktop.ScriptedPointer = _ =>
        {
            player.Frame();
            stats.BeginFrame();
            return (engine.Input.pointerDown, engine.Input.mousePosition);
        };
        // ShotNow lasts only until the next player.Frame clears it, so the path has to be asked
        // for in between.
        desktop.ShotPath = _ => player.ShotNow is { } name && s.ShotsDir is not null ? Path.Combine(s.ShotsDir, name + ".png") : null;
        desktop.AfterFrame = (_, host) =>
        {
            // The host's own tick time replaces the span since BeginFrame.
            stats.EndFrame(host.TickMilliseconds);
            var now = clock.Elapsed.TotalSeconds;
            stats.WindowFrame(host.DrawMilliseconds, now - lastShown, player.Phase == AutoPhase.Playing, host.Scene.DrawCalls, host.Scene.ShadowPassMilliseconds);
            // Overwritten each frame, so the report shows the state at the end; "high" needs
            // shadow maps both switched on and available.
            stats.Graphics = host.Scene.ShadowMaps && host.Scene.ShadowMapAvailable ? "high" : "low";
            stats.Antialiasing = host.Scene.AntialiasingUsed;
            lastShown = now;
            // MenuReadyMs stays at -1 until the first menu is reached; the flag keeps the line
            // from repeating.
            if (!announced && stats.MenuReadyMs >= 0)
            {
                announced = true;
                Console.Out.WriteLine($"autoplay: menu ready {stats.MenuReadyMs:0} ms after the process started");
                Console.Out.Flush();
            }
            if (player.Done || (s.Frames > 0 && stats.Frames >= s.Frames)) engine.Input.RequestQuit();
        };
        var rc = DesktopHost.Run(engine, desktop);
        if (s.ShotsDir is not null) RunReport.Write(Path.Combine(s.ShotsDir, "shots.json"), new Dictionary<string, object> { ["blade"] = player.ShotBlades }, Console.Error);
        outcome = new Outcome { Player = player, Stats = stats, WallSeconds = clock.Elapsed.TotalSeconds };
        return rc;
    }

    /// <summary>The command-line run: prints a summary, writes the report if asked; 1 if anything failed.</summary>
    public static int Run(Engine engine, CommandLineOptions o, int seed, DesktopOptions? desktop, TextWriter stdout, TextWriter stderr)
    {
        var s = new Settings { Seed = seed, Levels = o.Levels, Frames = o.Frames, MissRate = o.MissRate, ShotsDir = o.ShotsDir, Blade = o.Blade, Policy = o.Policy, EachLevel = o.EachLevel };
        // Only when asked: the shop's blades bring their sounds and meshes, which the window would rather make while it opens.
        var blades = s.Blade < 0 ? 0 : IGameView.ShopSize(engine);
        // With 5 blades, 4 is the last position accepted; 5 is refused with code 2 before any
        // frame runs.
        if (s.Blade >= 0 && s.Blade >= blades)
        {
            stderr.WriteLine($"cleave: --blade {s.Blade}: the shop has blades 0 to {blades - 1}");
            return 2;
        }
        Outcome outcome;
        if (desktop is null)
        {
            var sound = o.SoundOutPath is null ? null : new OfflineSound(engine);
            // Sound moves on by the time of the tick just made; as an AfterTick hook, its mixing
            // is not measured as frame time.
            if (sound is not null) s.AfterTick = () => sound.Advance(Time.unscaledDeltaTime);
            outcome = RunHeadless(engine, s);
            if (sound is not null)
            {
                sound.WriteWav(o.SoundOutPath!);
                // A limiter gain below 1 is negative in decibels, so the minus prints it as a
                // positive reduction.
                stdout.WriteLine($"sound: {sound.Seconds:0.0} s mixed, peak {LoudnessLaw.ToDecibels(sound.Mixer.PeakOut):0.00} dBFS, limiter down {-LoudnessLaw.ToDecibels(sound.Mixer.LeastLimiterGain):0.0} dB at most, to {o.SoundOutPath}");
            }
        }
        else
        {
            var rc = RunWindow(engine, s, desktop, out outcome);
            // A failing window returns its own code at once, with no summary and no report.
            if (rc != 0) return rc;
        }
        var st = outcome.Stats;
        // Must come before WriteReport, which reads this value from the stats.
        st.DirectPresses = outcome.Player.DirectPresses;
        stdout.WriteLine($"autoplay: {st.Levels} levels ({st.Won} won, {st.Lost} lost), {st.Cuts} cuts, {st.Dodges} steel dodged, {st.SteelHits} met, {st.Frames} frames, "
            + $"{engine.Time.timeAsDouble:0.0} s of game in {outcome.WallSeconds:0.0} s, frame {st.FrameMsMedian:0.000} ms median / {st.FrameMsP99:0.000} ms p99, "
            + $"{engine.ExceptionCount} exceptions, seed {seed}, policy {AutoPolicies.Name(s.Policy)}"
            + (desktop is null ? "" : $", {st.PlayFps:0} FPS in play, draw {st.DrawMsMedian:0.00} ms median, {st.DrawCallsMedian:0} draw calls, graphics {st.Graphics}"));
        // No path counts as success. The report is written before the checks below, so a failed
        // run still leaves one.
        var reported = o.ReportPath is null || st.WriteReport(o.ReportPath, seed, outcome.WallSeconds, stderr);
        if (engine.ExceptionCount > 0)
        {
            stderr.WriteLine($"cleave: {engine.ExceptionCount} exceptions were raised during the run");
            return 1;
        }
        // Catches a run cut short, for example by the frame limit: 7 levels ended of 10 asked
        // gives 1.
        if (o.Levels > 0 && st.Levels < o.Levels)
        {
            stderr.WriteLine($"cleave: the run ended after {st.Levels} of {o.Levels} levels");
            return 1;
        }
        return reported ? 0 : 1;
    }
}
