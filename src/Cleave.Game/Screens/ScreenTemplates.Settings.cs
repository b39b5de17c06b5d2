/*
 * Builds the settings screen from three local functions that share the content node and a row
 * counter. Row lays out a captioned card, ValueButton puts a button on it and returns the button's
 * text, and Slider combines them into a down, value and up row. The returned texts are stored in
 * CanvasSettings, which also receives the presses. The order of the Row calls is the order on
 * screen.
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

// The settings screen: sound, music and effects volumes, full screen, frame rate, camera shake, graphics.
internal static partial class ScreenTemplates
{
    static GameObject SettingsScreen()
    {
        var root = Screen(Settings, 21, out var content, out var sw);
        Img(Stretch(content, "Back"), ScreenPalette.PanelSolid, raycast: true);
        Bold(Label(content, "Title", "SETTINGS", 120, Top, new Vector2(0, -170), new Vector2(1000, 150), ScreenPalette.Label));
        var s = content.AddComponent<CanvasSettings>();
        var row = 0;
        // Each call takes the next slot through row++, so calling it has a side effect. Centres
        // lie at -350, -532, -714 and so on; cards 164 high at a step of 182 leave 18 between
        // them, and the seventh row lands at -1442.
        GameObject Row(string caption, string hint)
        {
            var r = Node(content, caption.Replace(" ", ""), Top, Center, new Vector2(0, -350 - 182 * row++), new Vector2(960, 164));
            Round(r, ScreenPalette.Card, 40);
            Bold(Label(r, "Caption", caption, 60, new Vector2(0, 0.5f), new Vector2(40, 22), new Vector2(480, 80),
                ScreenPalette.Label, TextAnchor.MiddleLeft, new Vector2(0, 0.5f)));
            Label(r, "Hint", hint, 40, new Vector2(0, 0.5f), new Vector2(40, -44), new Vector2(480, 56),
                ScreenPalette.Muted, TextAnchor.MiddleLeft, new Vector2(0, 0.5f));
            return r;
        }
        // The x is measured from the card's right edge. The method is passed by name and must
        // exist on CanvasSettings, and the text is found through the button's child named "Label",
        // so that name must stay.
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
        // Returns the down, value and up texts in that order; callers keep only index 1, since the
        // signs never change here. Pressing the value calls Refresh, not a mute.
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
        s.shakeText = ValueButton(Row("CAMERA SHAKE", "FREEZE, VIBRATION"), "Toggle", nameof(CanvasSettings.ToggleShake), -170, 260);
        // With a width of 380 the centre moves to -230, which keeps the right edge at -40, as for
        // the 260 wide buttons at -170.
        s.graphicsText = ValueButton(Row("GRAPHICS", "SHADOWS AND GLOW"), "Next", nameof(CanvasSettings.NextGraphics), -230, 380); // wide enough for "AUTO: HIGH"

        var back = PressButton(content, "Close", "BACK", Bottom, new Vector2(0, 180), new Vector2(600, 190),
            ScreenPalette.Accent("0"), ScreenPalette.Label, Call(content, nameof(CanvasSettings), nameof(CanvasSettings.CloseButton)));
        sw.accents = new[] { back.GetComponent<Image>()! };
        return root;
    }
}
