using System.Numerics;
using System.Text.Json;
using Cleave.Platform.Audio;
using Cleave.Platform.Core;
using Cleave.Platform.Effects;
using Cleave.Platform.Inputs;
using Cleave.Platform.Rendering;
using Cleave.Platform.UI;
using PColor = Cleave.Platform.Rendering.Color;

namespace Cleave.Desktop.Tests;

/// <summary>Window scenarios run in a child process; each writes shot.png and result.json into its folder.</summary>
static class Scenarios
{
    public static readonly PColor Red = new(0.85f, 0.15f, 0.1f), Blue = new(0.1f, 0.2f, 0.9f), Green = new(0.1f, 0.8f, 0.2f);
    public static readonly PColor SkyTop = new(0.9f, 0.85f, 0.7f), SkyBottom = new(0.3f, 0.25f, 0.2f);

    public static int Run(string name, string outDir, string[] args)
    {
        Directory.CreateDirectory(outDir);
        var result = new Dictionary<string, object>();
        var options = new DesktopOptions { Frames = 3, ScreenshotPath = Path.Combine(outDir, "shot.png"), Hidden = true, Audio = false, FixedFrameSeconds = 1f / 120f };
        if (args.Length == 2 && args[0] == "--window" && DesktopOptions.TryParseSize(args[1], out var w, out var h)) (options.Width, options.Height) = (w, h);
        var engine = Fixtures.Boot(options.Width, options.Height);
        switch (name)
        {
            case "axes": Axes(result); break;
            case "scene": Scene(result); break;
            case "cuts": Cuts(options, result); break;
            case "audio": Audio(options, result); break;
            case "particles": Particles(result); break;
            case "markers": Markers(options, result); break;
            case "quit": Quit(options, result); break;
            case "f12": F12(options, outDir, result); break;
            case "f3": F3(options, result); break;
            case "screen": Scene(result); Measure(options, Screen(result).label, result); break;
            case "mask": Mask(result); break;
            case "shadow": Shadow(result); break;
            case "shadow-low": Shadow(result); GraphicsQuality.Requested = false; break;
            case "shadowmap": ShadowMap(options, outDir, result); break;
            case "glow": Glow(options, outDir, result); break;
            case "edges": Edges(options, result, multisample: true, high: true); break;
            case "edges-default": Edges(options, result, multisample: null, high: true); break;
            case "edges-fxaa": Edges(options, result, multisample: false, high: true); break;
            case "edges-low": Edges(options, result, multisample: false, high: false); break;
            case "slow-auto": Slow(options, result, null); break;
            case "slow-high": Slow(options, result, true); break;
            case "fog": Fog(result); break;
            case "textures": Textures(options, result); break;
            case "bigmesh": BigMesh(result); break;
            case "button": Button(options, result, slideOff: false); break;
            case "slide": Button(options, result, slideOff: true); break;
            case "pressed": Pressed(options, result); break;
            case "fonts": Fonts(options, outDir, result); break;
            default: Console.Error.WriteLine($"no scenario {name}"); return 64;
        }
        var code = DesktopHost.Run(engine, options);
        result["exit"] = code;
        result["samples"] = DesktopHost.Samples;
        File.WriteAllText(Path.Combine(outDir, "result.json"), JsonSerializer.Serialize(result));
        return code;
    }

    // Behind the origin looking along +z: a box whose near face is red and the rest blue, and a green box to its +x.
    static void Axes(Dictionary<string, object> result)
    {
        Fixtures.AddCamera(new Vector3(0, 0, -5), Vector3.Zero, PColor.black, PColor.black);
        Fixtures.AddLight(new Vector3(0, 0, 0)).ambient = new PColor(0.6f, 0.6f, 0.6f);
        var box = new GameObject("front red");
        // Face 0 is the -z face, the one a camera at z = -5 sees. It goes into submesh 0 and takes
        // the first material, red; the other five go into submesh 1 and take blue.
        box.AddComponent<MeshFilter>().sharedMesh = Fixtures.Box(Vector3.One, f => f == 0 ? 0 : 1, 2);
        box.AddComponent<MeshRenderer>().sharedMaterials = new[] { new Material("red", Red), new Material("blue", Blue) };
        Fixtures.AddBox("green right", new Vector3(1.3f, 0, 0), new Vector3(0.4f, 0.4f, 0.4f), new Material("green", Green) { emission = 1 });
    }

    // Two lit boxes of two materials on a gradient background.
    static void Scene(Dictionary<string, object> result)
    {
        var cam = Fixtures.AddCamera(new Vector3(0, 2.5f, -7), new Vector3(0, 0.5f, 0), SkyTop, SkyBottom);
        Fixtures.AddLight(new Vector3(50, -30, 0));
        var wood = new Material("wood", new PColor(0.85f, 0.55f, 0.3f));
        var steel = new Material("steel", new PColor(0.3f, 0.36f, 0.45f)) { specular = 0.8f };
        Fixtures.AddBox("wood", new Vector3(-1.2f, 0.5f, 0), Vector3.One, wood);
        Fixtures.AddBox("steel", new Vector3(1.2f, 0.5f, 0), Vector3.One, steel);
        result["wood"] = Point(cam.WorldToScreenPoint(new Vector3(-1.2f, 0.5f, -0.5f)));
        result["steel"] = Point(cam.WorldToScreenPoint(new Vector3(1.2f, 0.5f, -0.5f)));
    }

    // Meshes replaced every frame, as cuts do: the GPU copies must not pile up.
    static void Cuts(DesktopOptions options, Dictionary<string, object> result)
    {
        Fixtures.AddCamera(new Vector3(0, 2, -8), Vector3.Zero, SkyTop, SkyBottom);
        Fixtures.AddLight(new Vector3(50, -30, 0));
        var mat = new Material("wood", new PColor(0.85f, 0.55f, 0.3f));
        var pieces = new List<GameObject>();
        for (var i = 0; i < 10; i++) pieces.Add(Fixtures.AddBox("block " + i, new Vector3(i - 4.5f, 0, 0), new Vector3(0.8f, 0.8f, 0.8f), mat));
        options.Frames = 300;
        var maxMeshes = 0;
        options.AfterFrame = (frame, host) =>
        {
            // Read before this callback's replacements, so it counts the meshes cached after the
            // frame just finished.
            maxMeshes = Math.Max(maxMeshes, host.Scene.CachedMeshCount);
            // Each frame one piece is replaced by two new meshes on new objects; the old object goes.
            var old = pieces[frame % pieces.Count];
            // The left side keeps the old position, so the slots do not drift however often they
            // are replaced: 300 frames over ten slots is 30 times each.
            var p = old.transform.position;
            EngineObject.Destroy(old);
            var a = Fixtures.AddBox("left side", p, new Vector3(0.4f, 0.8f, 0.8f), mat);
            var b = Fixtures.AddBox("right side", p + new Vector3(0.1f, 0, 0), new Vector3(0.4f, 0.8f, 0.8f), mat);
            pieces[frame % pieces.Count] = a;
            // The right side is destroyed in the same callback: one piece out, two in, one out, so
            // ten pieces remain.
            EngineObject.Destroy(b);
            result["uploads"] = host.Scene.MeshUploads;
            result["cachedMeshes"] = host.Scene.CachedMeshCount;
            result["maxGpuMeshes"] = maxMeshes;
        };
    }

    // A generated tone played through an audio source with the mixer's pitch, a few times over.
    static void Audio(DesktopOptions options, Dictionary<string, object> result)
    {
        options.Audio = true;
        options.Frames = 10;
        Fixtures.AddCamera(new Vector3(0, 0, -5), Vector3.Zero, PColor.black, PColor.black);
        var clip = new AudioClip { name = "tone", frequency = 22050, samples = Enumerable.Range(0, 2205).Select(i => MathF.Sin(i * 0.1f) * 0.5f).ToArray() };
        var mixer = new AudioMixer();
        mixer.SetFloat("MasterPitch", 1.5f);
        var source = new GameObject("speaker").AddComponent<AudioSource>();
        source.outputAudioMixerGroup = mixer;
        options.AfterFrame = (frame, host) =>
        {
            source.PlayOneShot(clip);
            result["ready"] = host.Audio?.DeviceReady ?? false;
            result["played"] = host.Audio?.PlayCount ?? 0;
            result["service"] = Engine.Current.Services.TryGet<IAudioOutput>() == host.Audio;
            if (frame + 1 < options.Frames || host.Audio is not { DeviceReady: true } audio) return;
            // The device pulls the mix on its own thread: give it a moment to take a few buffers.
            for (var i = 0; i < 200 && audio.Mixer.RenderedSamples < 8192; i++) Thread.Sleep(10);
            result["rendered"] = audio.Mixer.RenderedSamples;
            result["peak"] = audio.Mixer.PeakOut;
        };
    }

    // Sparks in the material's colour in front of a black background.
    static void Particles(Dictionary<string, object> result)
    {
        var cam = Fixtures.AddCamera(new Vector3(0, 0, -4), Vector3.Zero, PColor.black, PColor.black);
        var go = new GameObject("sparks");
        var ps = go.AddComponent<ParticleSystem>();
        ps.material = new Material("spark", new PColor(1f, 0.85f, 0.1f)) { emission = 1 };
        ps.startSize = 0.3f;
        // At this speed and without gravity a spark moves only about 0.0125 units in the three
        // frames (0.025 second), and a lifetime of 5 seconds outlasts them, so the burst is still
        // close to where it began in the shot.
        ps.startSpeed = 0.5f;
        ps.gravityModifier = 0;
        ps.startLifetime = 5f;
        ps.burstCount = 60;
        ps.Play();
        result["origin"] = Point(cam.WorldToScreenPoint(Vector3.Zero));
    }

    // Debug markers behind a box (drawn through it) with the frame overlay on.
    static void Markers(DesktopOptions options, Dictionary<string, object> result)
    {
        options.DebugMarkers = true;
        options.ShowFps = true;
        var cam = Fixtures.AddCamera(new Vector3(0, 0, -5), Vector3.Zero, SkyTop, SkyTop);
        Fixtures.AddBox("box", Vector3.Zero, Vector3.One, new Material("blue", Blue));
        DebugMarkers.Clear();
        DebugMarkers.Add(new Vector3(0, 0, 1));
        DebugMarkers.Add(new Vector3(1.2f, 1f, 0));
        // The box reaches from z = -0.5 to 0.5, so the marker at z = 1 is hidden unless markers
        // are drawn through solid things; the other marker has only sky behind it.
        result["behind"] = Point(cam.WorldToScreenPoint(new Vector3(0, 0, 1)));
        result["open"] = Point(cam.WorldToScreenPoint(new Vector3(1.2f, 1f, 0)));
        // A cut plane facing the camera, below the box: its left and right edges cross these points.
        DebugMarkers.AddPlane(new Vector3(0, -0.9f, -1f), new Vector3(0, 0, -1), 0.3f);
        // The plane's half size is 0.3, which puts its edges at x = -0.3 and 0.3. Its centre at y
        // = -0.9 puts its top at -0.6, below the box's bottom at -0.5.
        result["planeLeft"] = Point(cam.WorldToScreenPoint(new Vector3(-0.3f, -0.9f, -1f)));
        result["planeRight"] = Point(cam.WorldToScreenPoint(new Vector3(0.3f, -0.9f, -1f)));
        options.AfterFrame = (_, host) =>
        {
            var r = host.OverlayBounds;
            result["overlay"] = new[] { r.x, r.y, r.width, r.height };
        };
    }

    // The game asks to quit on its sixth frame; the window must close after that frame.
    static void Quit(DesktopOptions options, Dictionary<string, object> result)
    {
        // With 0 frames and no screenshot, ending the run is left to Application.Quit.
        options.Frames = 0;
        options.ScreenshotPath = null;
        new GameObject("quitter").AddComponent<QuitOnFrame>();
        // Frame numbers start at 0, so a close after the sixth frame leaves 6 here.
        options.AfterFrame = (frame, host) => result["frames"] = frame + 1;
    }

    sealed class QuitOnFrame : Component
    {
        int frames;
        protected internal override void Update()
        {
            if (++frames == 6) Application.Quit();
        }
    }

    // A real F12 key press sent through the X server saves a screenshot into the data folder.
    static void F12(DesktopOptions options, string outDir, Dictionary<string, object> result)
    {
        // The window must be visible here, because xdotool has to find and focus it.
        options.Hidden = false;
        options.Frames = 0;
        options.ScreenshotPath = null;
        options.DataDir = Path.Combine(outDir, "data");
        // The output folder becomes the current directory, so a screenshot saved there instead of
        // in the data folder shows up in cwdFiles.
        Directory.SetCurrentDirectory(outDir);
        Fixtures.AddCamera(new Vector3(0, 0, -5), Vector3.Zero, SkyTop, SkyBottom);
        System.Diagnostics.Process? xdo = null;
        int? savedAt = null;
        // Tries fall on frames 10, 130, 250 and so on, and only while no screenshot exists and no
        // earlier xdotool is still running: the pattern on xdo holds for a null or an exited
        // process.
        options.AfterFrame = (frame, host) =>
        {
            // Again every second until it lands: the window may not take focus at once.
            if (frame % 120 == 10 && host.LastScreenshot is null && xdo is not { HasExited: false })
            {
                var psi = new System.Diagnostics.ProcessStartInfo("xdotool") { UseShellExecute = false };
                // search --sync waits until a window titled exactly Cleave exists; the same
                // command line then focuses it and presses the key. ArgumentList passes each word
                // as it is, with no shell to read the pattern.
                foreach (var a in new[] { "search", "--sync", "--name", "^Cleave$", "windowfocus", "key", "F12" }) psi.ArgumentList.Add(a);
                xdo = System.Diagnostics.Process.Start(psi);
            }
            savedAt ??= host.LastScreenshot is not null ? frame : null;
            // While savedAt is null the second comparison is false, so only the limit of 1200
            // frames, ten seconds of game time, ends the run. A screenshot first seen on frame 14
            // ends it on frame 45.
            if (frame > 1200 || frame > savedAt + 30) Application.Quit();
            result["saved"] = host.LastScreenshot ?? "";
            result["dataFiles"] = Directory.Exists(options.DataDir) ? Directory.GetFiles(options.DataDir).Select(Path.GetFileName).ToArray() : Array.Empty<string>();
            result["cwdFiles"] = Directory.GetFiles(outDir).Select(Path.GetFileName).ToArray();
        };
    }

    // A real F3 key press turns the frame overlay on in a window that started without it.
    static void F3(DesktopOptions options, Dictionary<string, object> result)
    {
        options.Hidden = false;
        options.Frames = 0;
        options.ScreenshotPath = null;
        Fixtures.AddCamera(new Vector3(0, 0, -5), Vector3.Zero, SkyTop, SkyBottom);
        result["startedVisible"] = FrameOverlay.Visible;
        System.Diagnostics.Process? xdo = null;
        int? onAt = null;
        options.AfterFrame = (frame, host) =>
        {
            // Keys go out at the same pace as in F12, but the condition is the overlay itself:
            // once it is visible, no new press is started that could switch it again.
            if (frame % 120 == 10 && !FrameOverlay.Visible && xdo is not { HasExited: false })
            {
                var psi = new System.Diagnostics.ProcessStartInfo("xdotool") { UseShellExecute = false };
                foreach (var a in new[] { "search", "--sync", "--name", "^Cleave$", "windowfocus", "key", "F3" }) psi.ArgumentList.Add(a);
                xdo = System.Diagnostics.Process.Start(psi);
            }
            onAt ??= FrameOverlay.Visible ? frame : null;
            result["visible"] = FrameOverlay.Visible;
            if (frame > 1200 || frame > onAt + 30) Application.Quit();
        };
    }

    public static readonly PColor Ink = new(0.08f, 0.08f, 0.12f), Fill = new(0.9f, 0.1f, 0.1f), ButtonGreen = new(0.2f, 0.8f, 0.3f);

    // A screen over the scene: a label at the top, a quarter radial fill, a button with a caption.
    static (Image fill, Button button, Text label) Screen(Dictionary<string, object> result)
    {
        var canvas = UiFixtures.AddCanvas();
        var label = UiFixtures.Add<Text>(canvas, "Title", new Vector2(0.5f, 1f), new Vector2(0, -150), new Vector2(1000, 160));
        label.text = "CLEAVE <b>123</b>";
        label.fontSize = 120;
        label.color = Ink;
        var fill = UiFixtures.Add<Image>(canvas, "Fire", new Vector2(0.25f, 0.2f), Vector2.Zero, new Vector2(360, 360));
        fill.color = Fill;
        fill.type = ImageType.Filled;
        fill.fillMethod = FillMethod.Radial360;
        fill.fillOrigin = 2;
        fill.fillClockwise = true;
        // A quarter swept clockwise covers the upper right when it begins at the top. The points
        // recorded below follow from that: (0.8, 0.8) is filled, while (0.2, 0.2) and (0.8, 0.2)
        // are empty.
        fill.fillAmount = 0.25f;
        var bg = UiFixtures.Add<Image>(canvas, "Restart", new Vector2(0.72f, 0.2f), Vector2.Zero, new Vector2(420, 220));
        bg.color = ButtonGreen;
        var button = bg.gameObject.AddComponent<Button>();
        var caption = UiFixtures.Add<Text>(bg, "Caption", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 200));
        caption.text = "PLAY";
        caption.fontSize = 80;
        caption.color = PColor.white;
        // Upper left and lower right corners joined into four numbers: left, top, right, bottom.
        result["labelBox"] = UiFixtures.ScreenAt(label, 0, 1).Concat(UiFixtures.ScreenAt(label, 1, 0)).ToArray();
        result["fillFilled"] = UiFixtures.ScreenAt(fill, 0.8f, 0.8f);
        result["fillEmpty"] = UiFixtures.ScreenAt(fill, 0.2f, 0.2f);
        result["fillEmpty2"] = UiFixtures.ScreenAt(fill, 0.8f, 0.2f);
        result["buttonEdge"] = UiFixtures.ScreenAt(bg, 0.05f, 0.5f);
        result["buttonCentre"] = UiFixtures.ScreenAt(bg, 0.5f, 0.5f);
        result["captionBox"] = UiFixtures.ScreenAt(caption, 0, 1).Concat(UiFixtures.ScreenAt(caption, 1, 0)).ToArray();
        return (fill, button, label);
    }

    // A press on the button and a release on it (clicks), or a press that slides off before release (does not).
    static void Button(DesktopOptions options, Dictionary<string, object> result, bool slideOff)
    {
        Fixtures.AddCamera(new Vector3(0, 0, -5), Vector3.Zero, SkyTop, SkyBottom);
        UiFixtures.AddEventSystem();
        var (_, button, _) = Screen(result);
        var clicks = 0;
        button.onClick.AddListener(() => clicks++);
        // Screen stores the button's centre as a float array, so it has to run before this cast.
        var on = ToVector((float[])result["buttonCentre"]);
        var off = new Vector2(on.X, 60);
        options.Frames = 30;
        // The pointer is up for frames 0 to 4, down for 5 to 11 and up from 12. In a slide it
        // stays on the button for frames 5 and 6, is 40% of the way at frame 8 and reaches the off
        // point at frame 11, so the release at 12 happens there.
        options.ScriptedPointer = frame => frame switch
        {
            < 5 => (false, on),
            < 12 => (true, slideOff ? Vector2.Lerp(on, off, Math.Clamp((frame - 6) / 5f, 0f, 1f)) : on),
            _ => (false, slideOff ? off : on),
        };
        options.AfterFrame = (frame, host) =>
        {
            result["clicks"] = clicks;
            if (frame == 8) result["pressedWhileDown"] = button.isPressed;
        };
    }

    // The pointer held on the button at the last frame: the button shows its pressed tint.
    static void Pressed(DesktopOptions options, Dictionary<string, object> result)
    {
        Fixtures.AddCamera(new Vector3(0, 0, -5), Vector3.Zero, SkyTop, SkyBottom);
        UiFixtures.AddEventSystem();
        Screen(result);
        var on = ToVector((float[])result["buttonCentre"]);
        // The last frame is number 9, so the button is held from frame 3 on and is not released
        // before the shot.
        options.Frames = 10;
        options.ScriptedPointer = frame => (frame >= 3, on);
    }

    // The label's laid-out width as the screens measure it, once the window's font is in place.
    static void Measure(DesktopOptions options, Text label, Dictionary<string, object> result)
    {
        // Read from a callback because the host puts its font in place only during the run;
        // preferredWidth is in canvas units and Scale turns it into pixels.
        options.AfterFrame = (frame, host) =>
        {
            result["labelWidthPixels"] = label.preferredWidth * CanvasScaling.Scale;
            result["metrics"] = Text.Metrics.GetType().Name;
        };
    }

    // A scroll view's mask clips its content: an image twice the mask's height shows only inside it.
    static void Mask(Dictionary<string, object> result)
    {
        Fixtures.AddCamera(new Vector3(0, 0, -5), Vector3.Zero, PColor.black, PColor.black);
        var canvas = UiFixtures.AddCanvas();
        var view = UiFixtures.Add<RectMask2D>(canvas, "Viewport", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600, 600));
        var content = UiFixtures.Add<Image>(view, "Content", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 1200));
        content.color = Fill;
        // 0.9 of the mask is 240 units above the centre, inside its 300. 0.95 of the content is
        // 540 units above, still on the image but beyond the mask, so the background should show.
        result["inside"] = UiFixtures.ScreenAt(view, 0.5f, 0.9f);
        result["outside"] = UiFixtures.ScreenAt(content, 0.5f, 0.95f);
    }

    // Looking down at a ground slab: one box's shadow, and two boxes stacked above one spot whose shadows overlap.
    static void Shadow(Dictionary<string, object> result)
    {
        // The small z offset keeps the view from being exactly vertical, where the up direction
        // would be parallel to it and LookAt would have no defined roll.
        var cam = Fixtures.AddCamera(new Vector3(0, 10, -0.01f), Vector3.Zero, PColor.black, PColor.black);
        // This straight-down angle lasts only until the light is found by its name, Sun, and
        // turned below, before any frame is drawn.
        Fixtures.AddLight(new Vector3(90, 0, 0));
        var ground = new Material("ground", new PColor(0.8f, 0.8f, 0.8f));
        // The slab is 0.1 thick and centred at y = -0.05, so its top is y = 0, the height of the
        // points below.
        Fixtures.AddBox("Ground", new Vector3(0, -0.05f, 0), new Vector3(8, 0.1f, 8), ground);
        var red = new Material("red", Red);
        Fixtures.AddBox("single", new Vector3(-1.5f, 1f, 0), new Vector3(0.5f, 0.5f, 0.5f), red);
        Fixtures.AddBox("low", new Vector3(1.5f, 1f, 0), new Vector3(0.5f, 0.5f, 0.5f), red);
        Fixtures.AddBox("high", new Vector3(1.5f, 2f, 0), new Vector3(0.5f, 0.5f, 0.5f), red);
        // The light falls toward +x at 60 degrees, so each shadow lies beside its box, 0.58 units per unit of height.
        GameObject.Find("Sun")!.transform.eulerAngles = new Vector3(60, 90, 0);
        result["ground"] = Point(cam.WorldToScreenPoint(new Vector3(0, 0, 2.5f)));
        // The shadow's centre is at -1.5 + 0.58 = -0.92; the point lies near it, clear of the
        // ground that the box itself hides from the camera.
        result["single"] = Point(cam.WorldToScreenPoint(new Vector3(-0.9f, 0, 0)));
        // Counting from the edges of each box, the low shadow covers x from 1.68 to 2.47 and the
        // high one 2.26 to 3.05: 2.36 lies in both, 2.8 only in the high one.
        result["overlap"] = Point(cam.WorldToScreenPoint(new Vector3(2.36f, 0, 0)));
        result["highOnly"] = Point(cam.WorldToScreenPoint(new Vector3(2.8f, 0, 0)));
        result["wrongSide"] = Point(cam.WorldToScreenPoint(new Vector3(-2.1f, 0, 0)));
    }

    // The sun straight down on a ground slab seen from above and in front. A piece at height 1.5 moves from x=-1
    // to x=+1 between two shots, so its shadow must move with it; a plate at height 3 hangs over one of two
    // identical boxes, whose top must then be darker than the other's.
    static void ShadowMap(DesktopOptions options, string outDir, Dictionary<string, object> result)
    {
        var cam = Fixtures.AddCamera(new Vector3(0, 7, -6), new Vector3(0, 0, 0.5f), PColor.black, PColor.black);
        Fixtures.AddLight(new Vector3(90, 0, 0));
        var ground = new Material("ground", new PColor(0.8f, 0.8f, 0.8f));
        Fixtures.AddBox("Ground", new Vector3(0, -0.05f, 0), new Vector3(8, 0.1f, 8), ground);
        var red = new Material("red", Red);
        var piece = Fixtures.AddBox("piece", new Vector3(-1, 1.5f, -1), new Vector3(0.6f, 0.6f, 0.6f), red);
        var blue = new Material("blue", Blue);
        Fixtures.AddBox("covered", new Vector3(-1.5f, 0.25f, 2), new Vector3(0.8f, 0.5f, 0.8f), blue);
        Fixtures.AddBox("open", new Vector3(1.5f, 0.25f, 2), new Vector3(0.8f, 0.5f, 0.8f), blue);
        Fixtures.AddBox("plate", new Vector3(-1.5f, 3f, 2), new Vector3(1.2f, 0.1f, 1.2f), red);
        options.Frames = 5;
        options.ShotPath = f => f == 1 ? Path.Combine(outDir, "left.png") : f == 4 ? Path.Combine(outDir, "right.png") : null;
        options.AfterFrame = (f, host) =>
        {
            if (f == 2) piece.transform.position = new Vector3(1, 1.5f, -1);
            result["mapped"] = host.Scene.ShadowMapAvailable;
        };
        result["underLeft"] = Point(cam.WorldToScreenPoint(new Vector3(-1, 0, -1)));
        result["underRight"] = Point(cam.WorldToScreenPoint(new Vector3(1, 0, -1)));
        result["coveredTop"] = Point(cam.WorldToScreenPoint(new Vector3(-1.5f, 0.5f, 2)));
        result["openTop"] = Point(cam.WorldToScreenPoint(new Vector3(1.5f, 0.5f, 2)));
    }

    // A glowing (emission 1) orange box on black, shot with the glow on and then off; the points just beyond its
    // right edge and far from it.
    static void Glow(DesktopOptions options, string outDir, Dictionary<string, object> result)
    {
        var cam = Fixtures.AddCamera(new Vector3(0, 0, -5), Vector3.Zero, PColor.black, PColor.black);
        Fixtures.AddLight(new Vector3(0, 0, 0));
        GraphicsQuality.Requested = true;
        Fixtures.AddBox("fire", Vector3.Zero, Vector3.One, new Material("fire", new PColor(1f, 0.45f, 0.05f)) { emission = 1 });
        options.Frames = 5;
        options.ShotPath = f => f == 1 ? Path.Combine(outDir, "on.png") : f == 4 ? Path.Combine(outDir, "off.png") : null;
        options.AfterFrame = (f, host) => { if (f == 2) host.Scene.Glow = false; };
        var edge = cam.WorldToScreenPoint(new Vector3(0.5f, 0, -0.5f));
        result["inside"] = Point(cam.WorldToScreenPoint(new Vector3(0, 0, -0.5f)));
        result["beyond"] = new[] { edge.X + 8, edge.Y };
        result["far"] = new[] { edge.X + 150, edge.Y };
    }

    // A flat red square turned 30 degrees on black: its slanted edges show whether the window smooths them.
    static void Edges(DesktopOptions options, Dictionary<string, object> result, bool? multisample, bool high)
    {
        Fixtures.AddCamera(new Vector3(0, 0, -5), Vector3.Zero, PColor.black, PColor.black);
        Fixtures.AddLight(new Vector3(0, 0, 0));
        GraphicsQuality.Requested = high;
        options.AfterFrame = (_, host) =>
        {
            if (multisample is { } m) host.Scene.MultisampleWanted = m;
            result["used"] = host.Scene.AntialiasingUsed;
        };
        var box = Fixtures.AddBox("square", Vector3.Zero, new Vector3(2, 2, 0.1f), new Material("red", new PColor(0.8f, 0.1f, 0.1f)) { emission = 0.3f });
        box.transform.eulerAngles = new Vector3(0, 0, 30);
        result["renderer"] = DesktopHost.Renderer;
    }

    // Every frame takes 15 ms (a machine too slow for high at 120 FPS), with the graphics left to the window or asked for.
    static void Slow(DesktopOptions options, Dictionary<string, object> result, bool? requested)
    {
        Fixtures.AddCamera(new Vector3(0, 2.5f, -7), new Vector3(0, 0.5f, 0), SkyTop, SkyBottom);
        Fixtures.AddLight(new Vector3(50, -30, 0));
        Fixtures.AddBox("Ground", new Vector3(0, -0.05f, 0), new Vector3(8, 0.1f, 8), new Material("ground", new PColor(0.8f, 0.8f, 0.8f)));
        Time.targetFrameRate = 120;
        GraphicsQuality.Requested = requested;
        options.FixedFrameSeconds = 0;
        options.Frames = 600;
        var waited = 0;
        options.AfterFrame = (_, host) =>
        {
            Thread.Sleep(15);
            result["measured"] = GraphicsQuality.Measured;
            result["shadowMaps"] = host.Scene.ShadowMaps;
            if (GraphicsQuality.Measured && ++waited > 2) Application.Quit();
        };
    }

    // Two red boxes, one near the eye and one far, in a half-strength green fog that starts between them.
    static void Fog(Dictionary<string, object> result)
    {
        var cam = Fixtures.AddCamera(new Vector3(0, 0, -5), new Vector3(0, 0, 0), PColor.black, PColor.black);
        cam.fogColor = new PColor(0f, 1f, 0f, 0.5f);
        cam.fogStart = 8;
        cam.fogEnd = 20;
        Fixtures.AddLight(new Vector3(0, 0, 0)).ambient = new PColor(0.6f, 0.6f, 0.6f);
        var red = new Material("red", Red);
        Fixtures.AddBox("near", new Vector3(-1f, 0, 0), Vector3.One, red);
        Fixtures.AddBox("far", new Vector3(6f, 0, 40), new Vector3(4, 4, 4), red);
        result["near"] = Point(cam.WorldToScreenPoint(new Vector3(-1f, 0, -0.5f)));
        result["far"] = Point(cam.WorldToScreenPoint(new Vector3(6f, 0, 38f)));
    }

    // Every size of the regular face loaded by raylib and rasterised ahead on worker threads: glyphs, atlas places and
    // atlas pixels must be the same.
    static void Fonts(DesktopOptions options, string outDir, Dictionary<string, object> result)
    {
        Fixtures.AddCamera(new Vector3(0, 0, -5), Vector3.Zero, PColor.black, PColor.black);
        options.Frames = 1;
        // The comparison runs in a callback because raylib can make textures only once the window
        // and its graphics context exist.
        options.AfterFrame = (_, _) =>
        {
            var mismatches = new List<string>();
            using var loaded = new FontSet();
            using var ahead = new FontSet();
            var sizes = new[] { 16, 24, 32, 48, 64, 96, 144 };
            // loaded fetches its fonts before RasteriseSoon is called, so that the two sets reach
            // the same sizes by different ways.
            foreach (var s in sizes) loaded.Get(s);
            FontSet.RasteriseSoon();
            // Measured before the largest size is drawn, when its atlas is not on the GPU yet.
            const string sample = "TAP TO PLAY — 1,250 € ✓ Übung";
            var (wa, wb) = (Raylib_cs.Raylib.MeasureTextEx(loaded.Reference, sample, 50, 0), Raylib_cs.Raylib.MeasureTextEx(ahead.Reference, sample, 50, 0));
            // The width test catches the case where both sets agree but measured nothing.
            if (wa != wb || wa.X <= 0) mismatches.Add($"measured {wa} against {wb}");
            var codepoints = Enumerable.Range(32, 95).Concat(Enumerable.Range(160, 96)).Concat(new[] { 0x2014, 0x20AC, 0x2605, 0x2713 });
            foreach (var s in sizes)
            {
                var (a, b) = (loaded.Get(s), ahead.Get(s));
                if ((a.BaseSize, a.GlyphCount, a.GlyphPadding, a.Texture.Width, a.Texture.Height) != (b.BaseSize, b.GlyphCount, b.GlyphPadding, b.Texture.Width, b.Texture.Height))
                    mismatches.Add($"{s}: font {a.BaseSize}/{a.GlyphCount}/{a.GlyphPadding}/{a.Texture.Width}x{a.Texture.Height} against {b.BaseSize}/{b.GlyphCount}/{b.GlyphPadding}/{b.Texture.Width}x{b.Texture.Height}");
                foreach (var cp in codepoints)
                {
                    var (ga, gb) = (Raylib_cs.Raylib.GetGlyphInfo(a, cp), Raylib_cs.Raylib.GetGlyphInfo(b, cp));
                    var (ra, rb) = (Raylib_cs.Raylib.GetGlyphAtlasRec(a, cp), Raylib_cs.Raylib.GetGlyphAtlasRec(b, cp));
                    if ((ga.Value, ga.OffsetX, ga.OffsetY, ga.AdvanceX, ra.X, ra.Y, ra.Width, ra.Height) != (gb.Value, gb.OffsetX, gb.OffsetY, gb.AdvanceX, rb.X, rb.Y, rb.Width, rb.Height))
                        mismatches.Add($"{s}: glyph {cp:X4}");
                }
                // Each atlas is read back from the GPU and written by the same PNG encoder, so
                // equal files mean equal pixels; index 0 is the loaded set and 1 the ahead set.
                var pixels = new[] { a, b }.Select((f, i) =>
                {
                    var path = Path.Combine(outDir, $"atlas-{s}-{i}.png");
                    var image = Raylib_cs.Raylib.LoadImageFromTexture(f.Texture);
                    Raylib_cs.Raylib.ExportImage(image, path);
                    Raylib_cs.Raylib.UnloadImage(image);
                    return File.ReadAllBytes(path);
                }).ToArray();
                if (!pixels[0].AsSpan().SequenceEqual(pixels[1])) mismatches.Add($"{s}: atlas pixels");
            }
            result["sizes"] = sizes.Length;
            result["mismatches"] = mismatches;
        };
    }

    // A textured material and a textured image: left half red, right half blue in the texture.
    static void Textures(DesktopOptions options, Dictionary<string, object> result)
    {
        var cam = Fixtures.AddCamera(new Vector3(0, 0, -3), Vector3.Zero, PColor.black, PColor.black);
        Fixtures.AddLight(new Vector3(0, 0, 0)).ambient = new PColor(0.6f, 0.6f, 0.6f);
        var tex = new Texture2D { name = "halves", width = 2, height = 1, pixels = new Color32[] { new(255, 0, 0, 255), new(0, 0, 255, 255) } };
        tex.Apply();
        var box = new GameObject("box");
        var mesh = Fixtures.Box(Vector3.One);
        // u runs with x on the near face (corners -x get u 0, +x get u 1).
        mesh.uv = mesh.VertexSpan.ToArray().Select(v => new Vector2(v.X + 0.5f, v.Y + 0.5f)).ToArray();
        box.AddComponent<MeshFilter>().sharedMesh = mesh;
        box.AddComponent<MeshRenderer>().sharedMaterial = new Material("textured", PColor.white) { mainTexture = tex };
        // x = -0.3 and 0.3 give u = 0.2 and 0.8, well away from the middle, where filtering could
        // mix the two colours.
        result["boxLeft"] = Point(cam.WorldToScreenPoint(new Vector3(-0.3f, 0, -0.5f)));
        result["boxRight"] = Point(cam.WorldToScreenPoint(new Vector3(0.3f, 0, -0.5f)));
        var canvas = UiFixtures.AddCanvas();
        var img = UiFixtures.Add<Image>(canvas, "Picture", new Vector2(0.5f, 0.12f), Vector2.Zero, new Vector2(400, 200));
        img.texture = tex;
        result["imageLeft"] = UiFixtures.ScreenAt(img, 0.15f, 0.5f);
        result["imageRight"] = UiFixtures.ScreenAt(img, 0.85f, 0.5f);
        options.AfterFrame = (f, host) => result["drawn"] = host.Screens.GraphicsDrawn;
    }

    // A grid too big for 16-bit indices (300×300 quads: 90,601 vertices, 180,000 triangles) facing the camera.
    static void BigMesh(Dictionary<string, object> result)
    {
        var cam = Fixtures.AddCamera(new Vector3(0, 0, -3), Vector3.Zero, PColor.black, PColor.black);
        Fixtures.AddLight(new Vector3(0, 0, 0));
        const int n = 300;
        var verts = new Vector3[(n + 1) * (n + 1)];
        for (var y = 0; y <= n; y++)
            for (var x = 0; x <= n; x++) verts[y * (n + 1) + x] = new Vector3(x / (float)n - 0.5f, y / (float)n - 0.5f, 0);
        var tris = new List<int>();
        for (var y = 0; y < n; y++)
            for (var x = 0; x < n; x++)
            {
                // Rows hold 301 vertices, so i + n + 1 is the vertex above i. The first quad is 0,
                // 301, 302 and 0, 302, 1, which winds clockwise as seen from the camera at -z. The
                // highest index is 90,600, the last vertex.
                var i = y * (n + 1) + x;
                tris.AddRange(new[] { i, i + n + 1, i + n + 2, i, i + n + 2, i + 1 });
            }
        var mesh = new Mesh { indexFormat = IndexFormat.UInt32 };
        mesh.SetArraysNoCopy(verts, null, null, new[] { tris.ToArray() });
        var go = new GameObject("grid");
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        go.AddComponent<MeshRenderer>().sharedMaterial = new Material("red", Red);
        result["centre"] = Point(cam.WorldToScreenPoint(Vector3.Zero));
        // Near this corner the indices are about 86,000, past the 65,535 that 16 bits can hold, so
        // the point depends on the wide indices; the centre uses about 45,300.
        result["corner"] = Point(cam.WorldToScreenPoint(new Vector3(0.45f, 0.45f, 0)));
    }

    static Vector2 ToVector(float[] p) => new(p[0], p[1]);

    /// <summary>
    /// System.Text.Json skips public fields by default, and the coordinates of a Vector3 are
    /// fields, so points go into result as arrays. Depth is dropped.
    /// </summary>
    static float[] Point(Vector3 p) => new[] { p.X, p.Y };
}
