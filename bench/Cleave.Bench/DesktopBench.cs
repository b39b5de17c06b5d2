using System.Diagnostics;
using System.Numerics;
using Cleave.Desktop;
using Cleave.Platform;
using PColor = Cleave.Platform.Color;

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
        ("play-nomsaa", "the same without multisampling"),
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
        var scene = BenchScene.Build(config.Replace("-noshadow", "", StringComparison.Ordinal).Replace("-low", "", StringComparison.Ordinal).Replace("-nomsaa", "", StringComparison.Ordinal));
        var sw = new Stopwatch();
        double workSum = 0, tickSum = 0;
        // The setting as a player would pick it, so the window's own pick cannot switch in the middle of a run.
        var low = config.EndsWith("-low", StringComparison.Ordinal) || config.EndsWith("-noshadow", StringComparison.Ordinal);
        GraphicsQuality.Requested = !low;
        var options = new DesktopOptions
        {
            Uncapped = true,
            Audio = false,
            Multisample = !config.EndsWith("-nomsaa", StringComparison.Ordinal) && !config.EndsWith("-low", StringComparison.Ordinal),
            Frames = Warmup + Measured,
            ScreenshotPath = Environment.GetEnvironmentVariable(ChildVar + "_SHOT"),
            AfterFrame = (frame, host) =>
            {
                scene.Animate(frame);
                if (frame == 0 && config.EndsWith("-noshadow", StringComparison.Ordinal)) host.Scene.ContactShadows = false;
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

/// <summary>A stand-in for play: a turning tower of blocks, tumbling pieces with cap faces, sparks.</summary>
sealed class BenchScene
{
    readonly List<(Transform t, Vector3 spin)> pieces = new();
    Transform? tower;

    public static BenchScene Build(string config)
    {
        var s = new BenchScene();
        var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
        camGo.transform.position = new Vector3(0, 9, -11);
        camGo.transform.LookAt(new Vector3(0, 4, 0));
        var cam = camGo.AddComponent<Camera>();
        cam.backgroundColor = new PColor(0.95f, 0.85f, 0.7f);
        cam.backgroundColorBottom = new PColor(0.75f, 0.55f, 0.4f);
        var sun = new GameObject("Sun");
        sun.transform.eulerAngles = new Vector3(50, -30, 0);
        sun.AddComponent<Light>();
        if (config == "empty") return s;

        var wood = new Material("wood", new PColor(0.9f, 0.75f, 0.55f));
        var steel = new Material("steel", new PColor(0.3f, 0.36f, 0.45f)) { specular = 0.7f };
        var cap = new Material("slice", new PColor(1f, 0.35f, 0.5f));
        var ground = new Material("ground", new PColor(0.8f, 0.65f, 0.5f));
        Add("Ground", new Vector3(0, -0.1f, 0), new Vector3(8, 0.2f, 8), BoxMesh(1), ground);
        var towerGo = new GameObject("Tower");
        s.tower = towerGo.transform;
        var block = BoxMesh(1);
        for (var i = 0; i < 30; i++)
        {
            var b = Add("block " + i, new Vector3(0, 0.25f + i * 0.27f, 0), new Vector3(2f, 0.25f, 2f), block, i % 4 == 3 ? steel : wood);
            b.transform.SetParent(s.tower);
        }
        if (config == "tower") return s;

        var piece = BoxMesh(2);
        for (var i = 0; i < 200; i++)
        {
            var p = new Vector3(GameRandom.Range(-4f, 4f), GameRandom.Range(0.1f, 6f), GameRandom.Range(-3f, 4f));
            var go = Add("piece " + i, p, new Vector3(GameRandom.Range(0.3f, 1f), 0.25f, GameRandom.Range(0.3f, 1f)), piece, wood, cap);
            s.pieces.Add((go.transform, new Vector3(GameRandom.Range(-90f, 90f), GameRandom.Range(-90f, 90f), 0)));
        }
        var sparks = new GameObject("sparks");
        sparks.transform.position = new Vector3(0, 5, 0);
        var ps = sparks.AddComponent<ParticleSystem>();
        ps.material = new Material("spark", new PColor(1f, 0.8f, 0.2f)) { emission = 1 };
        ps.rateOverTime = 200;
        ps.Play();
        if (config == "play3d") return s;

        BenchScreens.Build();
        return s;
    }

    public void Animate(int frame)
    {
        const float dt = 1f / 120f;
        if (GameObject.Find("Score")?.GetComponent<Text>() is { } score) score.text = $"<b>{42 + frame / 30}</b>";
        tower?.Rotate(Vector3.UnitY, 45f * dt, Space.World);
        foreach (var (t, spin) in pieces) t.Rotate(spin * dt, Space.Self);
    }

    static GameObject Add(string name, Vector3 pos, Vector3 scale, Mesh mesh, params Material[] mats)
    {
        var go = new GameObject(name);
        go.transform.position = pos;
        go.transform.localScale = scale;
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        go.AddComponent<MeshRenderer>().sharedMaterials = mats;
        return go;
    }

    /// <summary>A unit box; with two submeshes the top face is the second (a cut piece's cap).</summary>
    static Mesh BoxMesh(int submeshes)
    {
        Vector3[] normals = { -Vector3.UnitZ, Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY };
        var verts = new List<Vector3>();
        var norms = new List<Vector3>();
        var tris = new[] { new List<int>(), new List<int>() };
        for (var f = 0; f < 6; f++)
        {
            var n = normals[f];
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var v = Vector3.Cross(n, u);
            var c = n * 0.5f;
            var b = verts.Count;
            foreach (var p in new[] { c - (u + v) * 0.5f, c + (v - u) * 0.5f, c + (u + v) * 0.5f, c + (u - v) * 0.5f }) { verts.Add(p); norms.Add(n); }
            var outward = Vector3.Dot(Vector3.Cross(verts[b + 1] - verts[b], verts[b + 2] - verts[b]), n) > 0;
            var list = tris[submeshes == 2 && f == 4 ? 1 : 0];
            list.AddRange(outward ? new[] { b, b + 1, b + 2, b, b + 2, b + 3 } : new[] { b, b + 2, b + 1, b, b + 3, b + 2 });
        }
        var m = new Mesh { name = "bench box" };
        m.SetArraysNoCopy(verts.ToArray(), norms.ToArray(), null, tris.Take(submeshes).Select(t => t.ToArray()).ToArray());
        return m;
    }
}

/// <summary>The play screens as the design lays them out: level, score, progress bar, money, fire indicator.</summary>
static class BenchScreens
{
    public static void Build()
    {
        var canvas = new GameObject("CanvasHUD").AddComponent<Canvas>();
        var ink = new PColor(0.15f, 0.1f, 0.08f);
        Label(canvas, "Level", new Vector2(0, 1), new Vector2(160, -90), new Vector2(300, 100), "LEVEL 7", 56, ink, TextAnchor.MiddleLeft);
        Label(canvas, "Score", new Vector2(0.5f, 1), new Vector2(0, -90), new Vector2(400, 120), "<b>42</b>", 96, ink, TextAnchor.MiddleCenter);
        var money = Box(canvas, "Money", new Vector2(1, 1), new Vector2(-170, -90), new Vector2(280, 90), new PColor(0, 0, 0, 0.35f));
        Label(money, "Amount", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(260, 90), "1,250", 52, PColor.white, TextAnchor.MiddleCenter);
        var bar = Box(canvas, "ProgressBack", new Vector2(0.5f, 1), new Vector2(0, -190), new Vector2(800, 40), new PColor(0, 0, 0, 0.25f));
        var fill = Box(bar, "ProgressFill", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(800, 40), new PColor(1f, 0.55f, 0.2f));
        fill.type = ImageType.Filled;
        fill.fillMethod = FillMethod.Horizontal;
        fill.fillAmount = 0.6f;
        var ring = Box(canvas, "FireBack", new Vector2(1, 0), new Vector2(-170, 170), new Vector2(220, 220), new PColor(0, 0, 0, 0.3f));
        var fire = Box(ring, "Fire", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 200), new PColor(1f, 0.35f, 0.1f));
        fire.type = ImageType.Filled;
        fire.fillMethod = FillMethod.Radial360;
        fire.fillOrigin = 2;
        fire.fillAmount = 0.7f;
    }

    static Image Box(Component parent, string name, Vector2 anchor, Vector2 pos, Vector2 size, PColor color)
    {
        var img = Rect<Image>(parent, name, anchor, pos, size);
        img.color = color;
        return img;
    }

    static void Label(Component parent, string name, Vector2 anchor, Vector2 pos, Vector2 size, string text, float fontSize, PColor color, TextAnchor align)
    {
        var t = Rect<Text>(parent, name, anchor, pos, size);
        t.text = text;
        t.fontSize = fontSize;
        t.color = color;
        t.alignment = align;
    }

    static T Rect<T>(Component parent, string name, Vector2 anchor, Vector2 pos, Vector2 size) where T : Component
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent.transform, false);
        var rt = go.AddComponent<RectTransform>();
        rt.anchorMin = rt.anchorMax = anchor;
        rt.sizeDelta = size;
        rt.anchoredPosition = pos;
        return go.AddComponent<T>();
    }
}
