using System.Globalization;
using System.Numerics;
using Cleave.Platform;
using static Cleave.Game.ScreenBlocks;

namespace Cleave.Game;

/// <summary>
/// The screens a desktop player expects beside the game's own five: "Common/CanvasPause" (RESUME, MENU),
/// "Common/CanvasSettings" (sound, music and effects volumes, full screen, frame rate, camera shake) and "Common/CanvasHints" (the first-time
/// hints over play, which take no pointer events). Each has a Canvas, a CanvasControl and a content switch like
/// the others; the game flow does not switch them, their own controls do.
/// </summary>
internal static class DesktopScreens
{
    public const string Pause = "CanvasPause";
    public const string Settings = "CanvasSettings";
    public const string Hints = "CanvasHints";

    [ContentGenerator]
    static void Register(ResourceStore store)
    {
        store.Register("Common/" + Pause, () => PauseScreen());
        store.Register("Common/" + Settings, () => SettingsScreen());
        store.Register("Common/" + Hints, () => HintsScreen());
    }

    /// <summary>Pause and settings ride on the flow controller's template, beside the Escape key's quit (once all content is in).</summary>
    public static void Attach(ResourceStore store)
    {
        if (store.TryLoad<GameObject>("Common/CanvasManager") is not { } manager) return;
        if (manager.GetComponent<PauseControl>() is null) manager.AddComponent<PauseControl>();
        if (manager.GetComponent<SettingsControl>() is null) manager.AddComponent<SettingsControl>();
        if (manager.GetComponent<ScreenFocus>() is null) manager.AddComponent<ScreenFocus>();
        if (manager.GetComponent<MusicPlayer>() is null) manager.AddComponent<MusicPlayer>();
    }

    /// <summary>The live screen of that name, made from its template the first time (named without "(Clone)").</summary>
    public static CanvasControl? Find(string name)
    {
        var go = GameObject.Find(name);
        if (go is null)
        {
            var template = Resources.TryLoad<GameObject>("Common/" + name);
            if (template is null) return null;
            go = EngineObject.Instantiate(template);
            go.name = name;
        }
        return go.GetComponent<CanvasControl>();
    }

    public static bool IsOn(string name) =>
        GameObject.Find(name) is { } s && s.transform.Find("Content") is { } c && c.gameObject.activeInHierarchy;

    static readonly Color Dim = new(0.04f, 0.05f, 0.08f, 0.72f);

    static GameObject PauseScreen()
    {
        var root = Screen(Pause, 20, out var content, out var sw);
        // The dimmer takes every press that misses the buttons, so nothing below reacts while paused.
        Img(Stretch(content, "Dim"), Dim, raycast: true);
        var panel = Node(content, "Panel", Center, Center, new Vector2(0, 60), new Vector2(820, 760));
        Round(panel, ScreenPalette.PanelSolid, 56);
        Bold(Label(panel, "Title", "PAUSED", 120, Top, new Vector2(0, -130), new Vector2(760, 150), ScreenPalette.Label));
        var pause = content.AddComponent<CanvasPause>();
        var resume = PressButton(panel, "Resume", "RESUME", Center, new Vector2(0, -10), new Vector2(620, 190),
            ScreenPalette.Accent("0"), ScreenPalette.Label, Call(content, nameof(CanvasPause), nameof(CanvasPause.ResumeButton)), 84);
        PressButton(panel, "Menu", "MENU", Center, new Vector2(0, -240), new Vector2(620, 160),
            ScreenPalette.Card, ScreenPalette.Label, Call(content, nameof(CanvasPause), nameof(CanvasPause.MenuButton)), 72);
        Label(panel, "Keys", "ESC OR P RESUMES", 40, Bottom, new Vector2(0, 40), new Vector2(760, 50), ScreenPalette.Muted);
        sw.accents = new[] { resume.GetComponent<Image>()! };
        return root;
    }

    static GameObject SettingsScreen()
    {
        var root = Screen(Settings, 21, out var content, out var sw);
        Img(Stretch(content, "Back"), ScreenPalette.PanelSolid, raycast: true);
        Bold(Label(content, "Title", "SETTINGS", 120, Top, new Vector2(0, -170), new Vector2(1000, 150), ScreenPalette.Label));
        var s = content.AddComponent<CanvasSettings>();
        var row = 0;
        GameObject Row(string caption, string hint)
        {
            var r = Node(content, caption.Replace(" ", ""), Top, Center, new Vector2(0, -360 - 205 * row++), new Vector2(960, 180));
            Round(r, ScreenPalette.Card, 40);
            Bold(Label(r, "Caption", caption, 60, new Vector2(0, 0.5f), new Vector2(40, 22), new Vector2(480, 80),
                ScreenPalette.Label, TextAnchor.MiddleLeft, new Vector2(0, 0.5f)));
            Label(r, "Hint", hint, 40, new Vector2(0, 0.5f), new Vector2(40, -44), new Vector2(480, 56),
                ScreenPalette.Muted, TextAnchor.MiddleLeft, new Vector2(0, 0.5f));
            return r;
        }
        Text ValueButton(GameObject r, string name, string method, float x, float width)
        {
            var b = PressButton(r, name, "", new Vector2(1, 0.5f), new Vector2(x, 0), new Vector2(width, 140),
                ScreenPalette.PanelSolid, ScreenPalette.Label, Call(content, nameof(CanvasSettings), method), 56);
            return b.transform.Find("Label")!.gameObject.GetComponent<Text>()!;
        }

        var sound = Row("SOUND", "M MUTES");
        s.volumeDown = ValueButton(sound, "Down", nameof(CanvasSettings.VolumeDown), -430, 110);
        s.volumeDown.text = "-";
        s.volumeText = ValueButton(sound, "Mute", nameof(CanvasSettings.ToggleMute), -250, 220);
        s.volumeUp = ValueButton(sound, "Up", nameof(CanvasSettings.VolumeUp), -70, 110);
        s.volumeUp.text = "+";
        Text[] Slider(string caption, string down, string up)
        {
            var r = Row(caption, "VOLUME");
            var texts = new[]
            {
                ValueButton(r, "Down", down, -430, 110),
                ValueButton(r, "Value", nameof(CanvasSettings.Refresh), -250, 220),
                ValueButton(r, "Up", up, -70, 110),
            };
            texts[0].text = "-";
            texts[2].text = "+";
            return texts;
        }
        s.musicText = Slider("MUSIC", nameof(CanvasSettings.MusicDown), nameof(CanvasSettings.MusicUp))[1];
        s.effectsText = Slider("EFFECTS", nameof(CanvasSettings.EffectsDown), nameof(CanvasSettings.EffectsUp))[1];
        s.fullscreenText = ValueButton(Row("FULL SCREEN", "F11 OR ALT+ENTER"), "Toggle", nameof(CanvasSettings.ToggleFullscreen), -170, 260);
        s.frameRateText = ValueButton(Row("FRAME RATE", "CAP"), "Next", nameof(CanvasSettings.NextFrameRate), -170, 260);
        s.shakeText = ValueButton(Row("CAMERA SHAKE", "AND VIBRATION"), "Toggle", nameof(CanvasSettings.ToggleShake), -170, 260);

        var back = PressButton(content, "Close", "BACK", Bottom, new Vector2(0, 180), new Vector2(600, 190),
            ScreenPalette.Accent("0"), ScreenPalette.Label, Call(content, nameof(CanvasSettings), nameof(CanvasSettings.CloseButton)));
        sw.accents = new[] { back.GetComponent<Image>()! };
        return root;
    }

    static GameObject HintsScreen()
    {
        var root = Screen(Hints, 3, out var content, out _);
        root.GetComponent<CanvasControl>()!.disableonInstantiate = false;
        var hints = content.AddComponent<OnboardingHints>();

        // A hand whose finger presses down on the tower, a ring spreading from the fingertip, and the words.
        var hold = Node(content, "Hold", Center, Center, Vector2.Zero, new Vector2(600, 600));
        var ring = Node(hold, "Ring", Center, Center, new Vector2(0, -175), new Vector2(220, 220));
        var ringImg = Img(ring, new Color(1, 1, 1, 0.8f), texture: HintArt.Ring(220, 16));
        var hand = Node(hold, "Hand", Center, new Vector2(0.5f, 1f), new Vector2(0, 160), HintArt.HandSize);
        Img(hand, Color.white, texture: HintArt.Hand());
        var pill = Node(hold, "Words", Center, Center, new Vector2(0, -330), new Vector2(600, 130));
        Round(pill, new Color(0.11f, 0.14f, 0.2f, 0.8f), 65);
        Bold(Label(pill, "Label", "HOLD TO CUT", 84, Center, Vector2.Zero, new Vector2(580, 120), ScreenPalette.Label));
        hints.hold = hold;
        hints.hand = hand.GetComponent<RectTransform>();
        hints.ring = ring.GetComponent<RectTransform>();
        hints.ringImage = ringImg;

        // Beside the block: a pointer towards it and the words (narrow enough to fit right of a block in portrait).
        var steel = Node(content, "Steel", Center, new Vector2(0, 0.5f), Vector2.Zero, new Vector2(390, 170));
        var steelPill = Node(steel, "Pill", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(40, 0), new Vector2(350, 170));
        hints.steelBack = Round(steelPill, new Color(0.11f, 0.14f, 0.2f, 0.88f), 36);
        Bold(Label(steelPill, "Label", "RELEASE\nBEFORE STEEL", 46, Center, Vector2.Zero, new Vector2(336, 150), ScreenPalette.Label));
        Img(Node(steel, "Pointer", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0), new Vector2(44, 64)),
            new Color(0.11f, 0.14f, 0.2f, 0.88f), texture: HintArt.PointerLeft());
        hints.steel = steel;
        return root;
    }
}

/// <summary>The pause screen's two buttons.</summary>
internal class CanvasPause : Component
{
    public void ResumeButton() => PauseControl.current?.Resume();

    public void MenuButton() => PauseControl.current?.LeaveToMenu();
}

/// <summary>The settings screen: each button changes its setting at once and stores it.</summary>
internal class CanvasSettings : Component
{
    public Text? volumeText, volumeDown, volumeUp, musicText, effectsText, fullscreenText, frameRateText, shakeText;
    /// <summary>The frame the screen closed in, so the same Escape does not also quit from the menu.</summary>
    public static int closedAtFrame = -1;

    protected override void OnEnable() => Refresh();

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.Escape)) CloseButton();
        else if (Input.GetKeyDown(Key.M) || Input.GetKeyDown(Key.F11) || Input.GetKeyDown(Key.Enter)) Refresh();
    }

    public void Refresh()
    {
        if (volumeText is not null) volumeText.text = GameSettings.Muted ? "MUTED" : GameSettings.Volume.ToString(CultureInfo.InvariantCulture) + "%";
        if (musicText is not null) musicText.text = GameSettings.MusicVolume.ToString(CultureInfo.InvariantCulture) + "%";
        if (effectsText is not null) effectsText.text = GameSettings.EffectsVolume.ToString(CultureInfo.InvariantCulture) + "%";
        if (fullscreenText is not null) fullscreenText.text = WindowRequest.fullscreen ? "ON" : "OFF";
        if (frameRateText is not null) frameRateText.text = GameSettings.FrameRateLabel(GameSettings.FrameRate);
        if (shakeText is not null) shakeText.text = GameSettings.ReducedMotion ? "OFF" : "ON";
    }

    public void VolumeDown() { GameSettings.Muted = false; GameSettings.Volume -= GameSettings.VolumeStep; Refresh(); }
    public void VolumeUp() { GameSettings.Muted = false; GameSettings.Volume += GameSettings.VolumeStep; Refresh(); }
    public void ToggleMute() { GameSettings.Muted = !GameSettings.Muted; Refresh(); }
    public void MusicDown() { GameSettings.MusicVolume -= GameSettings.VolumeStep; Refresh(); }
    public void MusicUp() { GameSettings.MusicVolume += GameSettings.VolumeStep; Refresh(); }
    public void EffectsDown() { GameSettings.EffectsVolume -= GameSettings.VolumeStep; Refresh(); }
    public void EffectsUp() { GameSettings.EffectsVolume += GameSettings.VolumeStep; Refresh(); }

    public void ToggleFullscreen()
    {
        GameSettings.ToggleFullscreen();
        Refresh();
    }

    public void NextFrameRate() { GameSettings.FrameRate = GameSettings.NextFrameRate(GameSettings.FrameRate); Refresh(); }
    public void ToggleShake() { GameSettings.ReducedMotion = !GameSettings.ReducedMotion; Refresh(); }

    public static void Open()
    {
        if (CanvasManager.current is not { } cm || DesktopScreens.Find(DesktopScreens.Settings) is not { } s) return;
        cm.canvasMenu?.CanvasOff();
        s.CanvasOn();
    }

    public void CloseButton()
    {
        if (!DesktopScreens.IsOn(DesktopScreens.Settings)) return;
        closedAtFrame = Time.frameCount;
        DesktopScreens.Find(DesktopScreens.Settings)?.CanvasOff();
        CanvasManager.current?.canvasMenu?.CanvasOn();
    }
}

/// <summary>On the menu's gear button.</summary>
internal class SettingsOpener : Component
{
    public void Open() => CanvasSettings.Open();
}

/// <summary>
/// The first-time hints over play: "HOLD TO CUT" with a pressing hand over the tower until the player's first press
/// ever, and "RELEASE BEFORE STEEL" beside the next block while it carries steel, until a block with steel has been
/// cut after the hint had been on for a moment. Each is stored as learned under its own key. They take no pointer events and block nothing.
/// </summary>
internal class OnboardingHints : Component
{
    public const string HoldKey = "hint_hold_learned";
    public const string SteelKey = "hint_steel_learned";

    public GameObject? hold;
    public RectTransform? hand;
    public RectTransform? ring;
    public Image? ringImage;
    public GameObject? steel;
    public Image? steelBack;

    GameObject? steelBlock;
    TowerManager? steelTower;
    float t;
    /// <summary>Seconds the steel hint has been on screen in this run: a hint cut through at once was not read.</summary>
    public float steelShown;
    public const float SteelReadSeconds = 1.5f;

    public static bool HoldLearned => Prefs.GetInt(HoldKey, 0) != 0;
    public static bool SteelLearned => Prefs.GetInt(SteelKey, 0) != 0;

    protected override void OnEnable() => Blade.OnPress += Blade_OnPress;
    protected override void OnDisable() => Blade.OnPress -= Blade_OnPress;

    void Blade_OnPress(bool down)
    {
        if (down && !HoldLearned) Prefs.SetInt(HoldKey, 1);
    }

    /// <summary>The blade of a level in play that takes input (not before the level starts, not after it ends, not paused).</summary>
    static Blade? PlayingBlade()
    {
        if (CanvasManager.gameState != GameState.Game || PauseControl.IsPaused) return null;
        var blade = TowerManager.current.IsAlive() ? TowerManager.current!.bladeScript : null;
        return blade.IsAlive() && !blade!.bladeBreak && !blade.blockInput ? blade : null;
    }

    protected override void Update()
    {
        t += Time.unscaledDeltaTime;
        var blade = PlayingBlade();
        var tm = TowerManager.current;
        var cam = Camera.main;

        var showHold = blade is not null && !HoldLearned;
        hold?.SetActive(showHold);
        if (showHold && hold is not null)
        {
            // Over the top block, the finger pressing down once a second while the ring spreads from it.
            if (cam is not null && tm!.objects.Count > 0) Place(hold, cam.WorldToScreenPoint(tm.objects[^1].transform.position), new Vector2(0, -60));
            var phase = t % 1.2f / 1.2f;
            var press = phase < 0.25f ? phase / 0.25f : phase < 0.5f ? 1f : MathF.Max(0f, 1f - (phase - 0.5f) / 0.3f);
            if (hand is not null) hand.SetAnchoredPosition(new Vector2(0, 200 - 50 * press));
            var grow = phase < 0.25f ? 0f : (phase - 0.25f) / 0.75f;
            if (ring is not null) ring.transform.localScale = new Vector3(0.4f + 1.1f * grow, 0.4f + 1.1f * grow, 1);
            if (ringImage is not null) ringImage.color = new Color(1, 1, 1, 0.85f * (1f - grow) * (phase < 0.25f ? 0f : 1f));
        }

        UpdateSteel(blade, tm, cam);
    }

    void UpdateSteel(Blade? blade, TowerManager? tm, Camera? cam)
    {
        // The block with steel that was next has gone from the tower while the blade lives: it was cut past its
        // steel. Learned once the hint was also on long enough to be read.
        if (steelBlock is not null && ReferenceEquals(tm, steelTower) && tm.IsAlive() && blade is not null
            && (!steelBlock.IsAlive() || !tm!.objects.Contains(steelBlock)) && steelShown >= SteelReadSeconds)
            Prefs.SetInt(SteelKey, 1);
        steelBlock = null;
        steelTower = tm;
        var show = blade is not null && !SteelLearned && tm!.objects.Count > 0 && blade.bladeFire is not { state: 1 };
        GameObject? block = show ? tm!.objects[^1] : null;
        var slice = block?.GetComponent<Sliceable>();
        show = show && slice is not null && Array.Exists(slice.breakData, b => b is { type: SurfaceType.Steel });
        steel?.SetActive(show);
        if (!show || steel is null) return;
        steelBlock = block;
        steelShown += Time.unscaledDeltaTime;
        if (cam is not null) Place(steel, cam.WorldToScreenPoint(block!.transform.position), new Vector2(140, 0));
        // Brighter while the steel is about to reach the blade.
        var near = !slice!.CanSlice() || FacesSteelSoon(slice, block!.transform.eulerAngles.Y, tm!.speed);
        if (steelBack is not null) steelBack.color = near ? new Color(0.85f, 0.2f, 0.15f, 0.92f) : new Color(0.11f, 0.14f, 0.2f, 0.88f);
    }

    /// <summary>The steel arc will be under the blade within about two thirds of a second at the tower's speed.</summary>
    static bool FacesSteelSoon(Sliceable s, float yaw, float degreesPerSecond)
    {
        var ahead = MathF.Abs(degreesPerSecond) * 0.66f;
        foreach (var b in s.breakData)
        {
            if (b is not { type: SurfaceType.Steel }) continue;
            for (var d = 0f; d <= ahead; d += 5f)
            {
                var y = Mathf.Repeat(yaw + MathF.Sign(degreesPerSecond) * d, 360f);
                if (b.degreeRange.X <= y && y < b.degreeRange.Y) return true;
            }
        }
        return false;
    }

    /// <summary>Puts a hint at a screen point plus an offset in canvas units.</summary>
    static void Place(GameObject hint, Vector3 screen, Vector2 offset)
    {
        if (float.IsNaN(screen.X) || screen.Z <= 0) return;
        var rt = hint.GetComponent<RectTransform>()!;
        var parent = hint.transform.parent!.gameObject.GetComponent<RectTransform>()!;
        var at = parent.ScreenToLocal(new Vector2(screen.X, screen.Y)) + offset;
        // Kept inside the screen, whatever its shape.
        var half = parent.rect.size * 0.5f;
        var size = rt.sizeDelta;
        var left = -half.X + size.X * rt.pivot.X + 10;
        var right = half.X - size.X * (1 - rt.pivot.X) - 10;
        if (left <= right) at.X = Math.Clamp(at.X, left, right);
        rt.SetAnchoredPosition(at);
    }
}
