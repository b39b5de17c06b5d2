/*
 * Builds the pause, settings and hint screens in code and registers each as a factory under its
 * "Common/" name. Each builder starts from a root with a content node, puts the screen's component
 * on that content and binds buttons to its methods by name. Find turns a template into a single
 * live screen on first use, and IsOn reports whether its content shows. Attach adds the controls
 * that drive pause and settings to the flow manager's template.
 */
using System.Numerics;
using Cleave.Game.Flow;
using Cleave.Game.Settings;
using Cleave.Platform.Content;
using Cleave.Platform.Core;
using Cleave.Platform.Rendering;
using Cleave.Platform.UI;
using static Cleave.Game.Screens.ScreenBlocks;

namespace Cleave.Game.Screens;

/// <summary>
/// The screens a desktop player expects beside the game's own five: "Common/CanvasPause" (RESUME, MENU),
/// "Common/CanvasSettings" (sound, music and effects volumes, full screen, frame rate, camera shake, graphics) and "Common/CanvasHints" (the first-time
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
        // Registers functions rather than finished objects, so no screen is built during
        // registration.
        store.Register("Common/" + Pause, () => PauseScreen());
        store.Register("Common/" + Settings, () => SettingsScreen());
        store.Register("Common/" + Hints, () => HintsScreen());
    }

    /// <summary>Pause and settings ride on the flow controller's template, beside the Escape key's quit (once all content is in).</summary>
    public static void Attach(ResourceStore store)
    {
        // The components go onto the template itself, so manager copies made from it afterwards
        // carry them; without the template nothing is attached.
        if (store.TryLoad<GameObject>("Common/CanvasManager") is not { } manager) return;
        // Each check for an existing component keeps a repeated call from adding a second one.
        if (manager.GetComponent<PauseControl>() is null) manager.AddComponent<PauseControl>();
        if (manager.GetComponent<SettingsControl>() is null) manager.AddComponent<SettingsControl>();
        if (manager.GetComponent<ScreenFocus>() is null) manager.AddComponent<ScreenFocus>();
    }

    /// <summary>The live screen of that name, made from its template the first time (named without "(Clone)").</summary>
    public static CanvasControl? Find(string name)
    {
        // A live screen is reused; only when none is found is the template copied. The result is
        // null when there is no template or the root has no CanvasControl.
        var go = GameObject.Find(name);
        if (go is null)
        {
            var template = Resources.TryLoad<GameObject>("Common/" + name);
            if (template is null) return null;
            go = EngineObject.Instantiate(template);
            // The lookup above goes by this exact name, so without the rename the next call would
            // miss this copy and make another.
            go.name = name;
        }
        return go.GetComponent<CanvasControl>();
    }

    /// <summary>
    /// Looks at the "Content" child because that is what CanvasSwitch turns on and off, not the
    /// root. Unlike Find it creates nothing: a screen not yet made counts as off.
    /// </summary>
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
        // The component must sit on the same node that the Call bindings below are given, since
        // they name it by type and method. Using nameof keeps those strings right after a rename.
        var pause = content.AddComponent<CanvasPause>();
        var resume = PressButton(panel, "Resume", "RESUME", Center, new Vector2(0, -10), new Vector2(620, 190),
            ScreenPalette.Accent("0"), ScreenPalette.Label, Call(content, nameof(CanvasPause), nameof(CanvasPause.ResumeButton)), 84);
        PressButton(panel, "Menu", "MENU", Center, new Vector2(0, -240), new Vector2(620, 160),
            ScreenPalette.Card, ScreenPalette.Label, Call(content, nameof(CanvasPause), nameof(CanvasPause.MenuButton)), 72);
        Label(panel, "Keys", "ESC OR P RESUMES", 40, Bottom, new Vector2(0, 40), new Vector2(760, 50), ScreenPalette.Muted);
        // The accent given to the button above is only its starting colour; CanvasSwitch.Show
        // recolours the images listed here for the current world whenever the content is switched
        // on.
        sw.accents = new[] { resume.GetComponent<Image>()! };
        return root;
    }

    static GameObject SettingsScreen()
    {
        var root = Screen(Settings, 21, out var content, out var sw);
        // The backdrop also takes pointer presses, so those that miss a button do not reach what
        // lies below.
        Img(Stretch(content, "Back"), ScreenPalette.PanelSolid, raycast: true);
        Bold(Label(content, "Title", "SETTINGS", 120, Top, new Vector2(0, -170), new Vector2(1000, 150), ScreenPalette.Label));
        var s = content.AddComponent<CanvasSettings>();
        // Shared by the Row calls below, each of which raises it by one, so the order of the calls
        // is the order on screen.
        var row = 0;
        GameObject Row(string caption, string hint)
        {
            // Rows step down by 182 and are 164 high, leaving 18 between them: the first sits at
            // -350, the second at -532 and the seventh, GRAPHICS, at -1442. One more row would
            // move towards the BACK button. The node name is the caption without spaces, such as
            // "FULLSCREEN".
            var r = Node(content, caption.Replace(" ", ""), Top, Center, new Vector2(0, -350 - 182 * row++), new Vector2(960, 164));
            Round(r, ScreenPalette.Card, 40);
            Bold(Label(r, "Caption", caption, 60, new Vector2(0, 0.5f), new Vector2(40, 22), new Vector2(480, 80),
                ScreenPalette.Label, TextAnchor.MiddleLeft, new Vector2(0, 0.5f)));
            Label(r, "Hint", hint, 40, new Vector2(0, 0.5f), new Vector2(40, -44), new Vector2(480, 56),
                ScreenPalette.Muted, TextAnchor.MiddleLeft, new Vector2(0, 0.5f));
            return r;
        }
        // Makes a button placed from the row's right edge and returns its text, so that
        // CanvasSettings can write the value on it. It needs PressButton to create a child named
        // "Label"; without one the build fails here.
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
        // Builds a row with minus, value and plus buttons and returns their texts in that order.
        // The middle button is bound to Refresh, so pressing it changes no setting.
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
        // Index 1 is the value text, the only one that Refresh rewrites; the minus and plus signs
        // stay as set.
        s.musicText = Slider("MUSIC", nameof(CanvasSettings.MusicDown), nameof(CanvasSettings.MusicUp))[1];
        s.effectsText = Slider("EFFECTS", nameof(CanvasSettings.EffectsDown), nameof(CanvasSettings.EffectsUp))[1];
        s.fullscreenText = ValueButton(Row("FULL SCREEN", "F11 OR ALT+ENTER"), "Toggle", nameof(CanvasSettings.ToggleFullscreen), -170, 260);
        s.frameRateText = ValueButton(Row("FRAME RATE", "CAP"), "Next", nameof(CanvasSettings.NextFrameRate), -170, 260);
        s.shakeText = ValueButton(Row("CAMERA SHAKE", "AND VIBRATION"), "Toggle", nameof(CanvasSettings.ToggleShake), -170, 260);
        s.graphicsText = ValueButton(Row("GRAPHICS", "SHADOWS AND GLOW"), "Next", nameof(CanvasSettings.NextGraphics), -170, 260);

        var back = PressButton(content, "Close", "BACK", Bottom, new Vector2(0, 180), new Vector2(600, 190),
            ScreenPalette.Accent("0"), ScreenPalette.Label, Call(content, nameof(CanvasSettings), nameof(CanvasSettings.CloseButton)));
        sw.accents = new[] { back.GetComponent<Image>()! };
        return root;
    }

    static GameObject HintsScreen()
    {
        // The switch is discarded and gets no accents, so these hints keep their fixed colours in
        // every world.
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
        // OnboardingHints gets direct references to the nodes, so it need not look them up by
        // name; a node replaced here must be assigned again.
        hints.hold = hold;
        hints.hand = hand.GetComponent<RectTransform>();
        hints.ring = ring.GetComponent<RectTransform>();
        hints.ringImage = ringImg;

        // Beside the block: a pointer towards it and the words (narrow enough to fit right of a block in portrait).
        var steel = Node(content, "Steel", Center, new Vector2(0, 0.5f), Vector2.Zero, new Vector2(390, 170));
        // The pill starts 40 in and is 350 wide, filling the parent's 390. The pointer below
        // starts at 0 and is 44 wide, so it overlaps the pill by 4 and no gap shows between them.
        var steelPill = Node(steel, "Pill", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(40, 0), new Vector2(350, 170));
        hints.steelBack = Round(steelPill, new Color(0.11f, 0.14f, 0.2f, 0.88f), 36);
        Bold(Label(steelPill, "Label", "RELEASE\nBEFORE STEEL", 46, Center, Vector2.Zero, new Vector2(336, 150), ScreenPalette.Label));
        Img(Node(steel, "Pointer", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0), new Vector2(44, 64)),
            new Color(0.11f, 0.14f, 0.2f, 0.88f), texture: HintArt.PointerLeft());
        hints.steel = steel;

        // Under the progress bar while the first fire mode burns.
        var fire = Node(content, "Fire", Top, Center, new Vector2(0, -420), new Vector2(640, 130));
        Round(fire, new Color(0.55f, 0.16f, 0.04f, 0.9f), 65);
        Bold(Label(fire, "Label", "FIRE CUTS STEEL", 66, Center, Vector2.Zero, new Vector2(620, 120), ScreenPalette.Label));
        // Starts hidden, unlike the other two hints, whose nodes are not switched off here.
        fire.SetActive(false);
        hints.fire = fire;
        return root;
    }
}
