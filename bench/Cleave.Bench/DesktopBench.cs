/*
 * Measures how fast the window draws a set of scenes under several graphics settings. Run has two
 * roles, chosen by an environment variable: the parent starts its own executable again through
 * Spawn, once per configuration and round, and the child opens the window in RunChild, draws a
 * fixed number of frames and prints one RESULT line. Spawn parses that line into Figures, and Run
 * checks that the scene was drawn as its configuration says before it prints medians. The field
 * order of the RESULT line is a contract between RunChild and Spawn, so the two must change
 * together.
 */
using System.Diagnostics;
using Cleave.Desktop;
using Cleave.Platform.Core;
using Cleave.Platform.Mathx;
using Cleave.Platform.Rendering;

namespace Cleave.Bench;

/// <summary>
/// Frames per second of the window at 540×960 (software GL under Xvfb here): a 30-block tower, 200 loose
/// two-material pieces, sparks and the play screens. Each configuration runs in its own process and window;
/// without a display the bench starts itself under xvfb-run.
/// </summary>
public sealed class DesktopBench : IBench
{
    public string Name => "desktop";
    /// <summary>
    /// Marks a process as the child and carries its configuration key. With "_SHOT" appended it
    /// names a second variable, from which the child takes its screenshot path.
    /// </summary>
    const string ChildVar = "CLEAVE_DESKTOP_BENCH";
    const int Warmup = 60, Measured = 600;

    // "base-variant": the scene, then how it is drawn. Graphics high (shadow map, glow, smoothed edges) unless the
    // variant says otherwise.
    static readonly (string key, string label)[] Configs =
    {
        ("empty", "background only"),
        ("tower", "30 lit blocks"),
        ("play3d", "30 blocks + glowing blade + 200 pieces + sparks"),
        ("play", "the same + play screens: graphics high, every effect on"),
        ("play-msaa", "the same, edges by 4x MSAA instead of FXAA"),
        ("play-noaa", "the same, edges not smoothed"),
        ("play-noglow", "the same, no glow"),
        ("play-low", "the same, graphics low (contact shadows, no glow, no smoothing)"),
        ("play-noshadow", "graphics low without any shadows"),
        ("pile", "1,000 pieces + tower + blade + sparks, high"),
        ("pile-low", "1,000 pieces, low"),
    };

    /// <summary>One run's figures: frames a second, main-thread work and shadow pass a frame (ms), draw calls, how edges were smoothed, whether the shadow map and the glow were drawn.</summary>
    readonly record struct Figures(double Fps, double WorkMs, double ShadowMs, int DrawCalls, string Edges, bool Mapped, bool Glowed, string Renderer);

    public void Run()
    {
        // Unset and empty both mean the parent role, so a child needs a non-empty key.
        if (Environment.GetEnvironmentVariable(ChildVar) is { Length: > 0 } config)
        {
            RunChild(config);
            return;
        }
        // Rounds interleave the configurations so a busy spell on the shared machine hits them alike.
        const int rounds = 3;
        // Parallel to Configs: runs[i] collects the rounds of Configs[i].
        var runs = Configs.Select(_ => new List<Figures>()).ToArray();
        for (var round = 0; round < rounds; round++)
            for (var i = 0; i < Configs.Length; i++)
            {
                var r = Spawn(Configs[i].key);
                // One failed run ends the whole bench without a table; Spawn has already printed
                // the reason.
                if (r is null) return;
                runs[i].Add(r.Value);
            }
        // Each configuration must have drawn what it says, in every run, or its figures compare nothing.
        for (var i = 0; i < Configs.Length; i++)
            foreach (var f in runs[i])
            {
                // For example "play-low" splits into play and low, so high is false and the run
                // must show no shadow map, edges "none" and no glow; "play-msaa" must show the
                // map, "msaa4x" and glow.
                var (scene, variant) = Split(Configs[i].key);
                var high = variant is not ("low" or "noshadow");
                BenchCheckFailed.Unless(f.Mapped == (high && scene != "empty"), $"{Configs[i].key}: shadow map {(f.Mapped ? "on" : "off")}");
                var edges = !high || variant == "noaa" ? "none" : variant == "msaa" ? "msaa4x" : "fxaa";
                BenchCheckFailed.Unless(scene == "empty" || f.Edges == edges, $"{Configs[i].key}: edges {f.Edges}, wanted {edges}");
                BenchCheckFailed.Unless(f.Glowed == (high && variant != "noglow" && scene is not ("empty" or "tower")), $"{Configs[i].key}: glow {(f.Glowed ? "on" : "off")}");
            }
        Console.WriteLine($"window 540x960, {Measured} frames after {Warmup} warm-up, uncapped (target 120 FPS); median of {rounds} runs (min-max); renderer {runs[0][0].Renderer}");
        double Median(List<Figures> l, Func<Figures, double> f) => Percentiles.Median(l.Select(f).ToList());
        foreach (var (l, i) in runs.Select((l, i) => (l, i)))
        {
            var fps = Median(l, x => x.Fps);
            Console.WriteLine(FormattableString.Invariant(
                $"  {Configs[i].label,-64} {fps,5:0} FPS ({l.Min(x => x.Fps):0}-{l.Max(x => x.Fps):0})  {1000 / fps,5:0.00} ms/frame  CPU {Median(l, x => x.WorkMs):0.00} ms  shadow pass {Median(l, x => x.ShadowMs):0.00} ms  {Median(l, x => x.DrawCalls):0} draw calls  edges {l[0].Edges}"));
        }
        // Index 3 is the "play" entry by its position in Configs, so inserting or moving entries
        // above it changes which configuration is judged. The comparison uses the unrounded
        // median.
        var play = Median(runs[3], x => x.Fps);
        Console.WriteLine(play >= 120 ? $"play: {play:0} FPS, meets the 120 FPS target" : $"play: {play:0} FPS, BELOW the 120 FPS target");
    }

    /// <summary>
    /// Cuts at the first dash: "play-msaa" gives ("play", "msaa"), while "empty" has no dash and
    /// gives ("empty", "").
    /// </summary>
    static (string scene, string variant) Split(string config)
    {
        var dash = config.IndexOf('-', StringComparison.Ordinal);
        return dash < 0 ? (config, "") : (config[..dash], config[(dash + 1)..]);
    }

    /// <summary>
    /// Runs one configuration in a new process and waits for it. Returns null, after printing why,
    /// when the process cannot be started or prints no RESULT line.
    /// </summary>
    static Figures? Spawn(string config)
    {
        var self = Environment.ProcessPath ?? "dotnet";
        var psi = new ProcessStartInfo { RedirectStandardOutput = true, UseShellExecute = false };
        var direct = DisplayCheck.Problem() is null;
        if (direct) psi.FileName = self;
        else
        {
            psi.FileName = "xvfb-run";
            // With xvfb-run as the program, this executable becomes its last own argument and what
            // is added below is passed on to it. The -a option lets xvfb-run pick a free display
            // number.
            foreach (var a in new[] { "-a", "-s", "-screen 0 1280x1024x24", self }) psi.ArgumentList.Add(a);
        }
        // When the process runs under the dotnet host, the path is the host's, so the assembly
        // must come first among the program's arguments, before the bench name.
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") psi.ArgumentList.Add(typeof(DesktopBench).Assembly.Location);
        psi.ArgumentList.Add("desktop");
        psi.Environment[ChildVar] = config;
        try
        {
            using var p = Process.Start(psi)!;
            // Output is read to its end before the wait: a child blocked on a full pipe would
            // never exit.
            var output = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            foreach (var line in output.Split('\n'))
                if (line.StartsWith("RESULT ", StringComparison.Ordinal))
                {
                    // Field 0 is the word RESULT and field 3, the tick time, is not taken over.
                    // The renderer name may hold spaces, so it comes last and is joined again from
                    // field 9 on.
                    var f = line.Split(' ');
                    double D(int k) => double.Parse(f[k], System.Globalization.CultureInfo.InvariantCulture);
                    return new Figures(D(1), D(2), D(4), (int)D(5), f[6], f[7] == "1", f[8] == "1", string.Join(' ', f.Skip(9)));
                }
            Console.WriteLine($"desktop bench: the {config} run gave no figures (exit {p.ExitCode}); it needs a display or xvfb-run");
            return null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            Console.WriteLine("desktop bench: no display and no xvfb-run; install xvfb xauth or run on a desktop");
            return null;
        }
    }

    static void RunChild(string config)
    {
        var engine = Engine.Boot(new EngineOptions { Seed = 3 });
        var (sceneName, variant) = Split(config);
        var scene = BenchScene.Build(sceneName);
        var sw = new Stopwatch();
        double workSum = 0, tickSum = 0, shadowSum = 0;
        long callSum = 0;
        var edges = "none";
        bool mapped = false, glowed = false;
        // The setting as a player would pick it, so the window's own pick cannot switch in the middle of a run.
        GraphicsQuality.Requested = variant is not ("low" or "noshadow");
        var options = new DesktopOptions
        {
            Uncapped = true,
            Audio = false,
            Frames = Warmup + Measured,
            ScreenshotPath = Environment.GetEnvironmentVariable(ChildVar + "_SHOT"),
            AfterFrame = (frame, host) =>
            {
                // The scene moves by frame number and not by elapsed time, so a slow run is handed
                // the same sequence of frames as a fast one.
                scene.Animate(frame);
                // The host is first at hand in this callback, so the variant is applied on frame
                // 0, well inside the warm-up.
                if (frame == 0)
                {
                    if (variant == "noshadow") host.Scene.ContactShadows = false;
                    if (variant == "msaa") host.Scene.MultisampleWanted = true;
                    if (variant == "noaa") host.Scene.Antialiasing = false;
                    if (variant == "noglow") host.Scene.Glow = false;
                }
                // Starts at the end of the last warm-up frame, 59, so the time covers the 600
                // frames from 60 on and runs until the host returns.
                if (frame == Warmup - 1) sw.Start();
                if (frame >= Warmup)
                {
                    workSum += host.TickMilliseconds + host.DrawMilliseconds;
                    tickSum += host.TickMilliseconds;
                    shadowSum += host.Scene.ShadowPassMilliseconds;
                    callSum += host.Scene.DrawCalls;
                    // These three are overwritten and not summed: the figures report the state of
                    // the last frame.
                    edges = host.Scene.AntialiasingUsed;
                    mapped = host.Scene.ShadowPassMilliseconds > 0;
                    glowed = host.Scene.GlowDrawn;
                }
            },
        };
        var code = DesktopHost.Run(engine, options);
        sw.Stop();
        // Without a RESULT line the parent treats the run as failed.
        if (code != 0) return;
        // Invariant formatting keeps the decimal point that Spawn parses. The draw calls are
        // divided as integers, so their mean is rounded down.
        Console.WriteLine(FormattableString.Invariant(
            $"RESULT {Measured / sw.Elapsed.TotalSeconds:0.0} {workSum / Measured:0.000} {tickSum / Measured:0.000} {shadowSum / Measured:0.000} {callSum / Measured} {edges} {(mapped ? 1 : 0)} {(glowed ? 1 : 0)} {DesktopHost.Renderer}"));
    }
}
