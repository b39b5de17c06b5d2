using System.Diagnostics;
using System.Numerics;
using Cleave.Platform.Audio;
using Cleave.Platform.Core;
using Cleave.Platform.Inputs;
using Cleave.Platform.Rendering;
using Cleave.Platform.Storage;
using Cleave.Platform.UI;
using Raylib_cs;

namespace Cleave.Desktop;

/// <summary>
/// The desktop window: feeds the pointer and keys into the engine, ticks it at the target frame rate, draws the
/// scene, the screens and the overlay, and plays its sounds.
/// </summary>
public sealed class DesktopHost : IDisposable
{
    public const string Title = "Cleave";
    /// <summary>A stall (window dragged, debugger) is not replayed as one huge step.</summary>
    public const float MaxFrameSeconds = 0.1f;

    readonly DesktopOptions options;
    readonly Stopwatch work = new();
    readonly FrameMeter meter = new();
    int appliedFps = int.MinValue;
    bool fontsWaiting = true;
    int screenshotCounter;
    readonly IQuickButtons? rawButtons;
    bool raylibDownBefore;

    /// <summary>The keys the game reads, by raylib's key.</summary>
    static readonly (KeyboardKey raylib, Key key)[] KeyMap =
    {
        (KeyboardKey.Space, Key.Space), (KeyboardKey.Escape, Key.Escape), (KeyboardKey.F3, Key.F3), (KeyboardKey.F12, Key.F12),
        (KeyboardKey.Enter, Key.Enter), (KeyboardKey.KpEnter, Key.Enter), (KeyboardKey.P, Key.P), (KeyboardKey.M, Key.M),
        (KeyboardKey.F11, Key.F11), (KeyboardKey.LeftAlt, Key.Alt), (KeyboardKey.RightAlt, Key.Alt),
        (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down), (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right),
    };

    /// <summary>Samples a pixel of the window's framebuffer (0 or 1: not multisampled; -1 unknown).</summary>
    public static int Samples { get; private set; } = -1;
    /// <summary>The GL renderer's name, as the driver gives it ("" where unknown).</summary>
    public static string Renderer { get; private set; } = "";

    public Engine Engine { get; }
    public SceneRenderer Scene { get; }
    internal TextureCache Textures { get; } = new();
    public RaylibAudioOutput? Audio { get; }
    public ScreenRenderer Screens { get; }
    internal FontSet Fonts { get; } = new();
    public int Frame { get; private set; }
    /// <summary>Last frame: game logic and physics, and handing the drawing to GL.</summary>
    public float TickMilliseconds { get; private set; }
    public float DrawMilliseconds { get; private set; }
    public string? LastScreenshot { get; private set; }

    DesktopHost(Engine engine, DesktopOptions options)
    {
        Engine = engine;
        this.options = options;
        // Software GL multisamples at several times the cost of a smoothing pass over the picture.
        Scene = new SceneRenderer(Textures) { DrawDebugMarkers = options.DebugMarkers, MultisampleWanted = !GlInfo.IsSoftware(Renderer) };
        StartupLog.Mark("host: scene renderer (shaders)");
        DebugMarkers.Enabled = options.DebugMarkers;
        Screens = new ScreenRenderer(Fonts, Textures, Scene.FlatShader);
        engine.Services.Set<IFontMetrics>(new RaylibFontMetrics(Fonts));
        if (options.Audio)
        {
            Audio = new RaylibAudioOutput();
            engine.Services.Set<IAudioOutput>(Audio);
            StartupLog.Mark("host: audio device");
        }
        FrameOverlay.Visible = options.ShowFps;
        if (options.ScriptedPointer is null) rawButtons = QuickButtons.TryOpen();
        StartupLog.Mark("host: ready");
    }

    static Task<(string? problem, IDisposable? hold)>? displayCheck;

    /// <summary>
    /// Starts the window's work that needs neither the engine nor the window on worker threads, to run while the game
    /// boots: the display check (most of it loading the GL driver), whose answer the next <see cref="Run"/> takes,
    /// and the font atlases. Nothing else may talk to the X server meanwhile.
    /// </summary>
    public static void BeginOpening()
    {
        if (displayCheck is not null) return;
        // The C environment is not safe to change while other threads read it, so every change comes first.
        SetNativeEnvironment();
        AlsaFallback.UseNullDeviceIfNoCard();
        displayCheck = Task.Run(CheckDisplay);
        Task.Run(() =>
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            FontSet.RasteriseSoon();
        });
    }

    /// <summary>The X server is asked on Linux only: Windows and macOS always have their window system, and no DISPLAY.</summary>
    static (string? problem, IDisposable? hold) CheckDisplay()
    {
        if (!OperatingSystem.IsLinux()) return (null, null);
        var problem = DisplayCheck.Check(null, out var hold);
        return (problem, hold);
    }

    /// <summary>Whether a window has opened in this process: a run that fails after that is no failed start.</summary>
    public static bool WindowOpened { get; private set; }

    // The game reads no typed text, so Xlib need not parse the locale's table of compose sequences (5,000 lines, some
    // 30 ms) when the window library opens its input method.
    static void SetNativeEnvironment() => NativeEnvironment.SetUnlessGiven("XCOMPOSEFILE", "/dev/null");

    /// <summary>Opens the window and runs until it is closed, the game quits or the frame count is reached. 2: no display.</summary>
    public static int Run(Engine engine, DesktopOptions options)
    {
        var early = options.WhileWindowOpens is { } work ? Task.Run(work) : null;
        options.WhileWindowOpens = null;
        try
        {
            return Open(engine, options, early);
        }
        finally
        {
            early?.Wait();
        }
    }

    static int Open(Engine engine, DesktopOptions options, Task? early)
    {
        var (problem, hold) = displayCheck?.Result ?? CheckDisplay();
        displayCheck = null;
        if (problem is not null)
        {
            Log.Error($"cannot open the window: {problem}.");
            if (!problem.Contains("not installed", StringComparison.Ordinal)) Log.Info(DisplayCheck.HowToRun);
            return 2;
        }
        StartupLog.Mark("window: display checked");
        // Only for a game that booted and has a display: a process that is leaving must not be opening a device.
        if (options.Audio) RaylibAudioOutput.OpenDeviceSoon();
        JitWarmup.Start();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.VSyncHint;
        if (options.Resizable) flags |= ConfigFlags.ResizableWindow;
        if (options.Hidden) flags |= ConfigFlags.HiddenWindow;
        // On Linux the scene draws into a multisampled buffer of its own (a window's multisampling under software GL
        // reports samples and draws none); elsewhere the window is asked for it.
        if (options.Multisample && !OperatingSystem.IsLinux()) flags |= ConfigFlags.Msaa4xHint;
        Raylib.SetConfigFlags(flags);
        SetNativeEnvironment();
        var saved = options.FitToScreen ? ReadPlacement(engine) : default;
        var (width, height) = (options.Width, options.Height);
        if (options.FitToScreen && WorkArea.BeforeWindow() is { } before) (width, height, _) = WindowPlacement.Choose(before, saved);
        Raylib.InitWindow(width, height, Title);
        hold?.Dispose();
        StartupLog.Mark("window: InitWindow");
        Samples = GlInfo.Samples();
        Renderer = GlInfo.Renderer();
        early?.Wait();
        if (!Raylib.IsWindowReady())
        {
            Log.Error("cannot open the window: the window system refused it"
                + (OperatingSystem.IsLinux() ? "." : " (the graphics driver may lack OpenGL 3.3; update it)."));
            if (OperatingSystem.IsLinux()) Log.Info(DisplayCheck.HowToRun);
            return 2;
        }
        WindowOpened = true;
        var current = engine;
        try
        {
            Raylib.SetExitKey(KeyboardKey.Null);
            Raylib.SetWindowMinSize(WindowPlacement.MinWidth, WindowPlacement.MinHeight);
            if (options.FitToScreen) Place(saved);
            while (true)
            {
                using (var host = new DesktopHost(current, options)) host.Loop();
                if (Raylib.WindowShouldClose() || options.NextEngine?.Invoke() is not { } next) break;
                current = next;
            }
        }
        finally
        {
            if (options.FitToScreen) RememberPlacement(current);
            Raylib.CloseWindow();
        }
        return 0;
    }

    static SavedPlacement ReadPlacement(Engine engine)
    {
        if (engine.Services.TryGet<PreferenceStore>() is not { } prefs) return default;
        int? Get(string key) => prefs.HasKey(key) ? prefs.GetInt(key) : null;
        return new SavedPlacement(Get(WindowPlacement.WidthKey), Get(WindowPlacement.HeightKey), Get(WindowPlacement.XKey), Get(WindowPlacement.YKey));
    }

    /// <summary>
    /// With the window up, where each system can say which screen it is on: the size fitted to that screen's usable
    /// part, and the window put back where it was or centred.
    /// </summary>
    static void Place(SavedPlacement saved)
    {
        var area = saved.X is { } sx && saved.Y is { } sy && WorkArea.MonitorAt(sx, sy) is { } there ? there : WorkArea.Current();
        if (area.Width <= 0 || area.Height <= 0) return;
        var (w, h, at) = WindowPlacement.Choose(area, saved);
        if (w != Raylib.GetScreenWidth() || h != Raylib.GetScreenHeight()) Raylib.SetWindowSize(w, h);
        var (x, y) = at ?? WindowPlacement.Centre(w, h, area);
        Raylib.SetWindowPosition(x, y);
    }

    /// <summary>The windowed size and place, for the next start.</summary>
    static void RememberPlacement(Engine engine)
    {
        if (engine.Services.TryGet<PreferenceStore>() is not { } prefs || !Raylib.IsWindowReady()) return;
        // Full screen, or minimised (Windows parks such a window far off the screen): the last windowed place stays.
        if (Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) || Raylib.IsWindowState(ConfigFlags.FullscreenMode) || Raylib.IsWindowMinimized()) return;
        var at = Raylib.GetWindowPosition();
        using (prefs.Batch())
        {
            prefs.SetInt(WindowPlacement.WidthKey, Raylib.GetScreenWidth());
            prefs.SetInt(WindowPlacement.HeightKey, Raylib.GetScreenHeight());
            prefs.SetInt(WindowPlacement.XKey, (int)at.X);
            prefs.SetInt(WindowPlacement.YKey, (int)at.Y);
        }
    }

    void Loop()
    {
        var first = true;
        while (!Raylib.WindowShouldClose() && !Engine.Input.quitRequested)
        {
            // Set before the loop or by the game's own handlers during it.
            if (options.Notice is { } said)
            {
                ShowNotice(said);
                options.Notice = null;
            }
            ApplyFrameRate();
            var dt = options.FixedFrameSeconds > 0 ? options.FixedFrameSeconds
                : first ? 1f / Math.Max(30, Engine.Time.targetFrameRate) : Math.Clamp(Raylib.GetFrameTime(), 0f, MaxFrameSeconds);
            first = false;
            work.Restart();
            ReadKeysHit();
            if (options.Playback is { } playback)
            {
                // The recording brings its own input, frame times and screen size.
                if (playback.NextFrame(skipWanted) is not { } recorded) break;
                dt = recorded;
            }
            else
            {
                FeedInput();
                Engine.ScreenWidth = Math.Max(1, Raylib.GetScreenWidth());
                Engine.ScreenHeight = Math.Max(1, Raylib.GetScreenHeight());
            }
            Engine.Tick(dt);
            ApplyRequests();
            var tickEnd = work.Elapsed.TotalMilliseconds;
            if (Frame < 6 && StartupLog.Enabled) StartupLog.Mark($"frame {Frame}: tick");

            ApplyGraphics();
            Raylib.BeginDrawing();
            var held = HoldingPicture();
            if (!held)
            {
                Textures.BeginFrame();
                Scene.Render(Engine, Engine.ScreenWidth, Engine.ScreenHeight);
                Screens.Render();
                Textures.EndFrame();
            }
            Rlgl.DrawRenderBatchActive();
            if (!held) KeepPictureIfAsked();
            work.Stop();
            if (Frame < 6 && StartupLog.Enabled) StartupLog.Mark($"frame {Frame}: drawn");
            TickMilliseconds = (float)tickEnd;
            DrawMilliseconds = (float)(work.Elapsed.TotalMilliseconds - tickEnd);
            meter.Add(Raylib.GetFrameTime(), (float)work.Elapsed.TotalSeconds, DrawMilliseconds, Engine.LastFrame, Scene);
            MeasureGraphics(Raylib.GetFrameTime());
            if (Hit(KeyboardKey.F3)) FrameOverlay.Visible = !FrameOverlay.Visible;
            if (FrameOverlay.Visible) DrawOverlay();
            if (options.Playback is { } shown) skipWanted = DrawReplayBar(shown.Caption);
            if (Hit(KeyboardKey.F9) && options.SaveReplay is { } save && options.Playback is null) ShowNotice(save());
            DrawNotice();

            var last = options.Frames > 0 && Frame + 1 >= options.Frames;
            if (last && options.ScreenshotPath is { } shot) SaveScreenshot(shot);
            if (options.ShotPath?.Invoke(Frame) is { } moment) SaveScreenshot(moment);
            var f12 = Hit(KeyboardKey.F12);
            if (f12) SaveScreenshot(NextScreenshotPath());
            Raylib.EndDrawing();
            if (RefreshRateMayHaveChanged()) AskRefreshRate();
            // Once the first screen is up, the atlases it did not need go to the GPU, one a frame.
            if (fontsWaiting && Frame >= 2) fontsWaiting = Fonts.UploadOneWaiting();
            if (Frame < 6 && StartupLog.Enabled) StartupLog.Mark($"frame {Frame}: shown");
            if (Frame == 120) StartupLog.Print();
            if (f12) RemoveRaylibScreenshots();
            options.AfterFrame?.Invoke(Frame, this);
            Frame++;
            if (last) break;
        }
    }

    /// <summary>With more than one monitor, how long the refresh rate is taken as known while nothing says the window changed.</summary>
    static readonly TimeSpan RefreshRateKept = TimeSpan.FromSeconds(2);
    long refreshAsked;
    bool focusedBefore;
    int monitorsBefore;

    /// <summary>
    /// The refresh rate of the window's monitor. Asking takes several round trips to the X server, which wait behind
    /// the frame just shown (milliseconds under Xvfb), so it is asked before the first frame and then only after a
    /// frame is shown, when the window changed size or focus, monitors came or went, or, with several monitors, now
    /// and then (the window may have been dragged to another).
    /// </summary>
    void AskRefreshRate()
    {
        WindowRequest.displayRefreshRate = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
        refreshAsked = Stopwatch.GetTimestamp();
    }

    bool RefreshRateMayHaveChanged()
    {
        var focused = Raylib.IsWindowFocused();
        var monitors = Raylib.GetMonitorCount();
        var changed = focused != focusedBefore || monitors != monitorsBefore || Raylib.IsWindowResized();
        focusedBefore = focused;
        monitorsBefore = monitors;
        return changed || (monitors > 1 && Stopwatch.GetElapsedTime(refreshAsked) > RefreshRateKept);
    }

    bool? appliedFullscreen;

    /// <summary>What the game asked of the window and the sound this frame.</summary>
    void ApplyRequests()
    {
        AudioListener.ApplyTo(Audio);
        var full = WindowRequest.fullscreen;
        if (full != (appliedFullscreen ?? false))
        {
            // Borderless on the window's own monitor: no mode switch, so the desktop and other windows stay as they are.
            Raylib.ToggleBorderlessWindowed();
            appliedFullscreen = full;
        }
        else appliedFullscreen ??= full;
    }

    bool? appliedHigh;
    int measuredFrames;
    double measuredSeconds;
    int resizedAt = int.MinValue / 2;

    /// <summary>The look the game asked for, or the window's own pick: the scene's effects follow it when it changes.</summary>
    void ApplyGraphics()
    {
        var high = GraphicsQuality.High;
        if (high == appliedHigh) return;
        Scene.ShadowMaps = high;
        Scene.Glow = high;
        // A window opened multisampled smooths every edge itself; otherwise high smooths the scene's.
        Scene.Antialiasing = high && !(options.Multisample && !OperatingSystem.IsLinux() && Samples != 0 && Samples != 1);
        appliedHigh = high;
    }

    /// <summary>
    /// Over the first seconds drawn high (after the start-up frames, which compile shaders and load fonts), the mean
    /// frame time; a window that cannot keep the target rate with them drops to low. Measured once a window, and
    /// again after it changes size while high.
    /// </summary>
    void MeasureGraphics(float frameSeconds)
    {
        const int skipFrames = 30;
        if (Raylib.IsWindowResized() && GraphicsQuality.Measured)
        {
            GraphicsQuality.MeasureAgain();
            measuredFrames = 0;
            measuredSeconds = 0;
            resizedAt = Frame;
        }
        if (GraphicsQuality.Measured || appliedHigh != true || Frame < skipFrames || Frame < resizedAt + skipFrames
            || options.FixedFrameSeconds > 0 || options.Playback is not null) return;
        measuredFrames++;
        measuredSeconds += frameSeconds;
        if (measuredSeconds < GraphicsQuality.MeasureSeconds) return;
        var target = options.Uncapped ? 0 : Engine.Time.targetFrameRate;
        GraphicsQuality.ReportMeasured(GraphicsQuality.KeepsHigh(measuredSeconds / measuredFrames, target));
    }

    void ApplyFrameRate()
    {
        var fps = options.Uncapped ? 0 : Math.Max(0, Engine.Time.targetFrameRate);
        if (fps == appliedFps) return;
        Raylib.SetTargetFPS(fps);
        appliedFps = fps;
    }

    void FeedInput()
    {
        var input = Engine.Input;
        var scripted = options.ScriptedPointer?.Invoke(Frame);
        if (scripted is { } s)
        {
            input.SetPointer(s.down, s.position);
        }
        else
        {
            var touches = Raylib.GetTouchPointCount();
            var down = Raylib.IsMouseButtonDown(MouseButton.Left) || touches > 0;
            var pos = touches > 0 ? Raylib.GetTouchPosition(0) : Raylib.GetMousePosition();
            input.SetPointer(down, pos);
            // A press that raylib saw neither held nor begin came and went between two polls.
            var presses = rawButtons?.TakeLeftPresses() ?? 0;
            var seen = down || raylibDownBefore || Raylib.IsMouseButtonPressed(MouseButton.Left) || Raylib.IsMouseButtonReleased(MouseButton.Left);
            if (presses > 0 && !seen && PointerOverWindow(pos))
                for (var i = 0; i < presses; i++) input.PointerTap(pos);
            raylibDownBefore = down;
        }
        var wheel = Raylib.GetMouseWheelMoveV();
        if (wheel != Vector2.Zero) input.AddScroll(wheel);
        // A scripted pointer (the built-in player) plays on whatever else has the focus.
        if (options.ScriptedPointer is null) input.SetFocused(Raylib.IsWindowFocused());
        if (refreshAsked == 0) AskRefreshRate();
        foreach (var k in new[] { Key.Space, Key.Escape, Key.F3, Key.F12, Key.Enter, Key.P, Key.M, Key.F11, Key.Alt, Key.Up, Key.Down, Key.Left, Key.Right })
        {
            var held = false;
            foreach (var (r, g) in KeyMap) if (g == k && Raylib.IsKeyDown(r)) held = true;
            input.SetKey(k, held);
        }
        // A press in raylib's queue whose key is no longer held went down and up between two polls.
        foreach (var rk in keysHit)
        {
            if (Raylib.IsKeyDown(rk)) continue;
            foreach (var (r, g) in KeyMap)
                if (r == rk)
                {
                    input.KeyTap(g);
                }
        }
        FeedGamepad(input);
    }

    static bool PointerOverWindow(Vector2 pos) =>
        Raylib.IsCursorOnScreen() && pos.X >= 0 && pos.Y >= 0 && pos.X < Raylib.GetScreenWidth() && pos.Y < Raylib.GetScreenHeight();

    /// <summary>The first pad raylib sees; the stick counts as the D-pad once pushed past half way.</summary>
    static void FeedGamepad(InputState input)
    {
        const int pad = 0;
        var on = Raylib.IsGamepadAvailable(pad);
        bool Button(GamepadButton b) => on && Raylib.IsGamepadButtonDown(pad, b);
        float Axis(GamepadAxis a) => on ? Raylib.GetGamepadAxisMovement(pad, a) : 0f;
        input.SetKey(Key.PadA, Button(GamepadButton.RightFaceDown));
        // Triggers rest at -1 on most pads and at 0 on some.
        input.SetKey(Key.PadTrigger, Button(GamepadButton.RightTrigger2) || Axis(GamepadAxis.RightTrigger) > 0.3f);
        input.SetKey(Key.PadStart, Button(GamepadButton.MiddleRight));
        var x = Axis(GamepadAxis.LeftX);
        var y = Axis(GamepadAxis.LeftY);
        input.SetKey(Key.PadUp, Button(GamepadButton.LeftFaceUp) || y < -0.5f);
        input.SetKey(Key.PadDown, Button(GamepadButton.LeftFaceDown) || y > 0.5f);
        input.SetKey(Key.PadLeft, Button(GamepadButton.LeftFaceLeft) || x < -0.5f);
        input.SetKey(Key.PadRight, Button(GamepadButton.LeftFaceRight) || x > 0.5f);
    }

    bool skipWanted;
    readonly HashSet<KeyboardKey> keysHit = new();

    /// <summary>
    /// raylib's key state misses a press released before the next poll (a quick tap, xdotool); its queue of pressed
    /// keys keeps every one, so the host's own keys read both. Nothing else reads that queue.
    /// </summary>
    void ReadKeysHit()
    {
        keysHit.Clear();
        for (var k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed()) keysHit.Add((KeyboardKey)k);
    }

    bool Hit(KeyboardKey key) => keysHit.Contains(key) || Raylib.IsKeyPressed(key);

    string? notice;
    double noticeUntil;
    string? noticeFor;
    int noticeWidth;
    List<string> noticeLines = new();
    float noticeLinesWidth;

    void ShowNotice(string text)
    {
        notice = text;
        noticeUntil = Raylib.GetTime() + 3;
    }

    void DrawNotice()
    {
        if (notice is null) return;
        if (Raylib.GetTime() > noticeUntil) { notice = null; return; }
        const float size = 20;
        const int lineStep = 24;
        // Inside the window however narrow: long names break over lines rather than run off the edge.
        if (!ReferenceEquals(noticeFor, notice) || noticeWidth != Raylib.GetScreenWidth())
        {
            (noticeFor, noticeWidth) = (notice, Raylib.GetScreenWidth());
            noticeLines = NoticeLines.Wrap(notice, noticeWidth - 40, s => Fonts.Measure(s, size).X);
            noticeLinesWidth = 0f;
            foreach (var l in noticeLines) noticeLinesWidth = MathF.Max(noticeLinesWidth, Fonts.Measure(l, size).X);
        }
        var (lines, w) = (noticeLines, noticeLinesWidth);
        var y = 160; // under the HUD's top band, clear of the screens' buttons
        Raylib.DrawRectangle(10, y, (int)w + 20, lineStep * lines.Count + 10, new Raylib_cs.Color(0, 0, 0, 190));
        for (var i = 0; i < lines.Count; i++)
            Fonts.Draw(lines[i], new Vector2(20, y + 7 + lineStep * i), size, new Raylib_cs.Color(255, 255, 255, 255));
    }

    /// <summary>The replay's caption along the bottom and its SKIP button; true when the viewer pressed it (or Escape, Enter).</summary>
    bool DrawReplayBar(string caption)
    {
        var sw = Raylib.GetScreenWidth();
        var sh = Raylib.GetScreenHeight();
        const float size = 20;
        const int barH = 44;
        Raylib.DrawRectangle(0, sh - barH, sw, barH, new Raylib_cs.Color(0, 0, 0, 170));
        Fonts.Draw(caption, new Vector2(12, sh - barH + 12), size, new Raylib_cs.Color(255, 255, 255, 255));
        var skip = new Rectangle(sw - 110, sh - barH + 6, 100, barH - 12);
        var mouse = Raylib.GetMousePosition();
        var over = Raylib.CheckCollisionPointRec(mouse, skip);
        Raylib.DrawRectangleRec(skip, over ? new Raylib_cs.Color(255, 170, 70, 255) : new Raylib_cs.Color(240, 138, 36, 255));
        var label = "SKIP >>";
        var lw = Fonts.Measure(label, size).X;
        Fonts.Draw(label, new Vector2(skip.X + (skip.Width - lw) / 2, skip.Y + (skip.Height - size) / 2), size, new Raylib_cs.Color(255, 255, 255, 255));
        // A quick click comes and goes between two polls; the server's raw presses still count it.
        var quick = (rawButtons?.TakeLeftPresses() ?? 0) > 0;
        return (over && (Raylib.IsMouseButtonReleased(MouseButton.Left) || quick))
            || Hit(KeyboardKey.Escape) || Hit(KeyboardKey.Enter);
    }

    /// <summary>Where the frame overlay was last drawn (pixels, y down).</summary>
    public Rect OverlayBounds { get; private set; }

    readonly string[] overlayLines = new string[9];
    long overlayFrame = -1;

    /// <summary>
    /// The frame figures in a narrow column, sized with the window, at the first of a few places (left, a little
    /// above the middle, first) where it hides no text the screens drew this frame; where every place would, the one
    /// hiding least. The text is made again only when the figures change (twice a second).
    /// </summary>
    void DrawOverlay()
    {
        var w = Raylib.GetScreenWidth();
        var h = Raylib.GetScreenHeight();
        var size = Math.Clamp(MathF.Min(w, h * 0.5625f) / 36f, 11f, 26f);
        var stamp = FrameOverlay.Frames * 100_000L + (long)(FrameOverlay.FrameMilliseconds * 1000);
        if (overlayFrame != stamp)
        {
            overlayFrame = stamp;
            var p = FrameOverlay.Phases;
            overlayLines[0] = $"{FrameOverlay.Fps:0} FPS  {FrameOverlay.FrameMilliseconds:0.0} ms";
            overlayLines[1] = $"work {FrameOverlay.WorkMilliseconds:0.00}  draw {FrameOverlay.DrawMilliseconds:0.00}";
            overlayLines[2] = $"tick {p.TotalMs:0.00}  max {FrameOverlay.WorstTickMilliseconds:0.00}";
            overlayLines[3] = $"steps {p.FixedSteps / 100.0:0.00} a frame";
            overlayLines[4] = $"input {p.InputMs:0.00}  fixed {p.FixedStepsMs:0.00}";
            overlayLines[5] = $"update {p.UpdateMs:0.00}  late {p.LateUpdateMs:0.00}";
            overlayLines[6] = $"destroy {p.DestructionMs:0.00}  render {p.RenderMs:0.00}";
            overlayLines[7] = $"alloc {FrameOverlay.AllocatingFrames}/{FrameOverlay.Frames}  max {FrameOverlay.MostAllocated / 1024.0:0.#} KB";
            overlayLines[8] = $"calls {FrameOverlay.DrawCalls}  shadow {FrameOverlay.ShadowMilliseconds:0.00}  {(FrameOverlay.GraphicsHigh ? "high" : "low")}";
        }
        var lineHeight = size * 1.25f;
        var widest = 0f;
        foreach (var line in overlayLines) widest = MathF.Max(widest, Fonts.Measure(line, size).X);
        var pad = size * 0.4f;
        var boxW = widest + pad;
        var boxH = lineHeight * overlayLines.Length + pad * 0.5f;
        var (x, y) = OverlaySpot(w, h, boxW, boxH, pad);
        OverlayBounds = new Rect(x - pad * 0.5f, y - pad * 0.5f, boxW, boxH);
        Raylib.DrawRectangle((int)(x - pad * 0.5f), (int)(y - pad * 0.5f), (int)(widest + pad), (int)(lineHeight * overlayLines.Length + pad * 0.5f), new Raylib_cs.Color(0, 0, 0, 150));
        for (var i = 0; i < overlayLines.Length; i++)
            Fonts.Draw(overlayLines[i], new Vector2(x, y + i * lineHeight), size, new Raylib_cs.Color(120, 255, 140, 255));
    }

    static readonly Vector2[] overlaySpots =
    {
        new(0, 0.36f), new(1, 0.36f), new(0, 0.55f), new(1, 0.55f), new(0, 0.16f), new(1, 0.16f), new(0, 0.75f), new(1, 0.75f), new(0, 1f), new(1, 1f), new(0, 0.01f),
    };

    (float x, float y) OverlaySpot(int w, int h, float boxW, float boxH, float pad)
    {
        var best = (x: pad, y: h * 0.36f);
        var bestCover = float.MaxValue;
        foreach (var s in overlaySpots)
        {
            var x = s.X == 0 ? pad : w - boxW - pad;
            var y = MathF.Min(h * s.Y, h - boxH - pad);
            var cover = 0f;
            foreach (var r in Screens.TextRects)
            {
                var ix = MathF.Min(x + boxW, r.x + r.width) - MathF.Max(x - pad, r.x);
                var iy = MathF.Min(y + boxH, r.y + r.height) - MathF.Max(y - pad, r.y);
                if (ix > 0 && iy > 0) cover += ix * iy;
            }
            if (cover == 0) return (x, y);
            if (cover < bestCover) { bestCover = cover; best = (x, y); }
        }
        return best;
    }

    /// <summary>Saves what has been drawn so far this frame as PNG.</summary>
    public bool SaveScreenshot(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var full = Path.GetFullPath(path);
        if (Path.GetDirectoryName(full) is { Length: > 0 } dir) Directory.CreateDirectory(dir);
        var image = Raylib.LoadImageFromScreen();
        try
        {
            var png = EncodePng(image);
            // Not written by raylib: through the guarded folder, so a link or a second name at the target is replaced, never written through.
            using (var folder = GuardedFolder.Open(Path.GetDirectoryName(full)!, create: false))
                folder.WriteReplacing(Path.GetFileName(full), png);
            LastScreenshot = full;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"screenshot: could not write {full}: {e.Message}");
            return false;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    static unsafe byte[] EncodePng(Raylib_cs.Image image)
    {
        var size = 0;
        byte* data;
        fixed (byte* type = ".png\0"u8) data = Raylib.ExportImageToMemory(image, (sbyte*)type, &size);
        if (data == null || size <= 0) throw new IOException("the picture could not be encoded as PNG");
        try { return new ReadOnlySpan<byte>(data, size).ToArray(); }
        finally { Raylib.MemFree(data); }
    }

    string NextScreenshotPath()
    {
        var dir = options.DataDir
            ?? (Engine.Services.TryGet<PreferenceStore>()?.FilePath is { } prefs ? Path.GetDirectoryName(prefs) : null)
            ?? Directory.GetCurrentDirectory();
        return Path.Combine(dir, $"screenshot-{DateTime.Now:yyyyMMdd-HHmmss}-{screenshotCounter++}.png");
    }

    /// <summary>
    /// raylib saves its own F12 copy as screenshotNNN.png in the folder it started in; ours goes to the data
    /// folder, so the stray copy (written within the last moments) is removed.
    /// </summary>
    static void RemoveRaylibScreenshots()
    {
        var recent = DateTime.UtcNow.AddSeconds(-3);
        foreach (var dir in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory }.Distinct())
        {
            try
            {
                foreach (var f in Directory.EnumerateFiles(dir, "screenshot???.png"))
                    if (File.GetLastWriteTimeUtc(f) >= recent && Path.GetFileName(f)[10..13].All(char.IsAsciiDigit)) TryDelete(f);
            }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }

    static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    Raylib_cs.Texture2D heldPicture;
    double pictureHeldUntil;

    /// <summary>
    /// While a hit holds the picture, the frame drawn when it landed is shown again (the game runs on beneath it);
    /// true when it was.
    /// </summary>
    bool HoldingPicture()
    {
        var extra = PictureHold.Take();
        if (heldPicture.Id == 0 || Raylib.GetTime() >= pictureHeldUntil)
        {
            if (extra > 0f) PictureHold.Request(extra); // kept for the frame drawn next
            return false;
        }
        if (extra > 0f) pictureHeldUntil = Math.Max(pictureHeldUntil, Raylib.GetTime() + extra);
        var w = heldPicture.Width;
        var h = heldPicture.Height;
        Raylib.DrawTexturePro(heldPicture, new Rectangle(0, 0, w, h),
            new Rectangle(0, 0, Raylib.GetScreenWidth(), Raylib.GetScreenHeight()), Vector2.Zero, 0f, Raylib_cs.Color.White);
        return true;
    }

    /// <summary>A hit landed in the frame just drawn: it is kept and shown for the hold asked.</summary>
    void KeepPictureIfAsked()
    {
        var seconds = PictureHold.Take();
        if (seconds <= 0f) return;
        if (heldPicture.Id != 0) Raylib.UnloadTexture(heldPicture);
        var image = Raylib.LoadImageFromScreen();
        heldPicture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        pictureHeldUntil = Raylib.GetTime() + seconds;
    }

    public void Dispose()
    {
        rawButtons?.Dispose();
        if (heldPicture.Id != 0) Raylib.UnloadTexture(heldPicture);
        Scene.Dispose();
        Fonts.Dispose();
        if (Engine.Services.TryGet<IFontMetrics>() is RaylibFontMetrics) Engine.Services.Set<IFontMetrics>(FixedFontMetrics.Instance);
        Textures.Dispose();
        Audio?.Dispose();
        if (Audio is not null && Engine.Services.TryGet<IAudioOutput>() == Audio) Engine.Services.Set<IAudioOutput>(new RecordingAudioOutput());
    }

    /// <summary>Mean frame figures over about half a second, published for the overlay.</summary>
    sealed class FrameMeter
    {
        double frameSum, workSum, drawSum, worstTick;
        double input, fixedSteps, update, late, destruction, render, tick;
        int count, steps, allocating;
        long most;

        double shadowSum;

        public void Add(float frameSeconds, float workSeconds, float drawMilliseconds, FrameTimings f, SceneRenderer scene)
        {
            shadowSum += scene.ShadowPassMilliseconds;
            frameSum += frameSeconds;
            workSum += workSeconds;
            drawSum += drawMilliseconds;
            input += f.InputMs;
            fixedSteps += f.FixedStepsMs;
            update += f.UpdateMs;
            late += f.LateUpdateMs;
            destruction += f.DestructionMs;
            render += f.RenderMs;
            tick += f.TotalMs;
            steps += f.FixedSteps;
            worstTick = Math.Max(worstTick, f.TotalMs);
            if (f.AllocatedBytes > 0) allocating++;
            most = Math.Max(most, f.AllocatedBytes);
            count++;
            if (frameSum < 0.5 && count < 240 && FrameOverlay.Fps > 0) return;
            FrameOverlay.FrameMilliseconds = (float)(frameSum / count * 1000);
            FrameOverlay.WorkMilliseconds = (float)(workSum / count * 1000);
            FrameOverlay.DrawMilliseconds = (float)(drawSum / count);
            FrameOverlay.Fps = frameSum > 0 ? (float)(count / frameSum) : 0;
            var p = FrameOverlay.Phases;
            p.InputMs = input / count;
            p.FixedStepsMs = fixedSteps / count;
            p.UpdateMs = update / count;
            p.LateUpdateMs = late / count;
            p.DestructionMs = destruction / count;
            p.RenderMs = render / count;
            p.TotalMs = tick / count;
            p.FixedSteps = steps * 100 / count;
            FrameOverlay.WorstTickMilliseconds = (float)worstTick;
            FrameOverlay.AllocatingFrames = allocating;
            FrameOverlay.MostAllocated = most;
            FrameOverlay.Frames = count;
            FrameOverlay.DrawCalls = scene.DrawCalls;
            FrameOverlay.ShadowMilliseconds = (float)(shadowSum / count);
            FrameOverlay.GraphicsHigh = scene.ShadowMaps && scene.ShadowMapAvailable;
            frameSum = workSum = drawSum = worstTick = shadowSum = 0;
            input = fixedSteps = update = late = destruction = render = tick = 0;
            count = steps = allocating = 0;
            most = 0;
        }
    }
}
