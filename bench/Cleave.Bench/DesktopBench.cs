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
    const string ChildVar = "CLEAVE_DESKTOP_BENCH";
    const int Warmup = 60, Measured = 600;

    static readonly (string key, string label)[] Configs =
    {
        ("empty", "background only"),
        ("tower", "30 lit blocks"),
        ("play3d", "30 blocks + 200 pieces + sparks"),
        ("play", "30 blocks + 200 pieces + sparks + play screens"),
        ("play-fxaa", "the same, edges by FXAA instead of 4x MSAA"),
        ("play-noaa", "the same, edges not smoothed"),
        ("play-low", "the same, graphics low (contact shadows)"),
        ("play-noshadow", "the same without any shadows"),
    };

    public void Run()
    {
        if (Environment.GetEnvironmentVariable(ChildVar) is { Length: > 0 } config)
        {
            RunChild(config);
            return;
        }
        // Rounds interleave the configurations so a busy spell on the shared machine hits them alike.
        const int rounds = 3;
        var runs = Configs.Select(_ => new List<(double fps, double workMs)>()).ToArray();
        for (var round = 0; round < rounds; round++)
            for (var i = 0; i < Configs.Length; i++)
            {
                var r = Spawn(Configs[i].key);
                if (r is null) return;
                runs[i].Add(r.Value);
            }
        var results = runs.Select((l, i) =>
        {
            var fps = l.Select(x => (double)x.fps).ToList();
            return (label: Configs[i].label, fps: Percentiles.Median(fps), min: fps.Min(), max: fps.Max(), workMs: Percentiles.Median(l.Select(x => (double)x.workMs)));
        }).ToList();
        Console.WriteLine($"window 540x960, {Measured} frames after {Warmup} warm-up, uncapped (target 120 FPS); median of {rounds} runs (min-max)");
        var baseFps = results[1].fps;
        foreach (var (label, fps, min, max, work) in results)
            Console.WriteLine($"  {label,-48} {fps,6:0} FPS ({min:0}-{max:0})  {1000 / fps,5:0.00} ms/frame  CPU {work:0.00} ms  {fps / baseFps,5:0.00}x of tower");
        var play = results[3].fps;
        Console.WriteLine(play >= 120 ? $"play: {play:0} FPS, meets the 120 FPS target" : $"play: {play:0} FPS, BELOW the 120 FPS target");
    }

    static (double fps, double workMs)? Spawn(string config)
    {
        var self = Environment.ProcessPath ?? "dotnet";
        var psi = new ProcessStartInfo { RedirectStandardOutput = true, UseShellExecute = false };
        var direct = DisplayCheck.Problem() is null;
        if (direct) psi.FileName = self;
        else
        {
            psi.FileName = "xvfb-run";
            foreach (var a in new[] { "-a", "-s", "-screen 0 1280x1024x24", self }) psi.ArgumentList.Add(a);
        }
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") psi.ArgumentList.Add(typeof(DesktopBench).Assembly.Location);
        psi.ArgumentList.Add("desktop");
        psi.Environment[ChildVar] = config;
        try
        {
            using var p = Process.Start(psi)!;
            var output = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            foreach (var line in output.Split('\n'))
                if (line.StartsWith("RESULT ", StringComparison.Ordinal))
                {
                    var f = line.Split(' ');
                    return (double.Parse(f[1], System.Globalization.CultureInfo.InvariantCulture), double.Parse(f[2], System.Globalization.CultureInfo.InvariantCulture));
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
        var scene = BenchScene.Build(config.Replace("-noshadow", "", StringComparison.Ordinal).Replace("-low", "", StringComparison.Ordinal).Replace("-fxaa", "", StringComparison.Ordinal).Replace("-noaa", "", StringComparison.Ordinal));
        var sw = new Stopwatch();
        double workSum = 0, tickSum = 0;
        // The setting as a player would pick it, so the window's own pick cannot switch in the middle of a run.
        var low = config.EndsWith("-low", StringComparison.Ordinal) || config.EndsWith("-noshadow", StringComparison.Ordinal);
        GraphicsQuality.Requested = !low;
        var options = new DesktopOptions
        {
            Uncapped = true,
            Audio = false,
            Frames = Warmup + Measured,
            ScreenshotPath = Environment.GetEnvironmentVariable(ChildVar + "_SHOT"),
            AfterFrame = (frame, host) =>
            {
                scene.Animate(frame);
                if (frame == 0 && config.EndsWith("-noshadow", StringComparison.Ordinal)) host.Scene.ContactShadows = false;
                if (frame == 0 && config.EndsWith("-fxaa", StringComparison.Ordinal)) host.Scene.MultisampleWanted = false;
                if (frame == 0 && config.EndsWith("-noaa", StringComparison.Ordinal)) host.Scene.Antialiasing = false;
                if (frame == Warmup - 1) sw.Start();
                if (frame >= Warmup) { workSum += host.TickMilliseconds + host.DrawMilliseconds; tickSum += host.TickMilliseconds; }
            },
        };
        var code = DesktopHost.Run(engine, options);
        sw.Stop();
        if (code != 0) return;
        Console.WriteLine(FormattableString.Invariant($"RESULT {Measured / sw.Elapsed.TotalSeconds:0.0} {workSum / Measured:0.000} {tickSum / Measured:0.000}"));
    }
}
