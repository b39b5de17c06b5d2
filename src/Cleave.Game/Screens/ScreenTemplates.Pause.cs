using System.Numerics;
using Cleave.Game.Flow;
using Cleave.Game.Settings;
using Cleave.Platform.Content;
using Cleave.Platform.Core;
using Cleave.Platform.Rendering;
using Cleave.Platform.UI;
using static Cleave.Game.Screens.ScreenBlocks;

namespace Cleave.Game.Screens;

// The pause screen: RESUME and MENU over a dimmed game, every press that misses them taken.
internal static partial class ScreenTemplates
{
    static readonly Color Dim = new(0.04f, 0.05f, 0.08f, 0.72f);

    static GameObject PauseScreen()
    {
        var root = Screen(ScreenTemplates.Pause, 20, out var content, out var sw);
        // The dimmer takes every press that misses the buttons, so nothing below reacts while paused.
        Img(Stretch(content, "Dim"), Dim, raycast: true);
        // Tall enough that the key hint sits well clear under MENU.
        var panel = Node(content, "Panel", Center, Center, new Vector2(0, 40), new Vector2(820, 860));
        Round(panel, ScreenPalette.PanelSolid, 56);
        Bold(Label(panel, "Title", "PAUSED", 120, Top, new Vector2(0, -140), new Vector2(760, 150), ScreenPalette.Label));
        var pause = content.AddComponent<CanvasPause>();
        var resume = PressButton(panel, "Resume", "RESUME", Center, new Vector2(0, 10), new Vector2(620, 190),
            ScreenPalette.Accent("0"), ScreenPalette.Label, Call(content, nameof(CanvasPause), nameof(CanvasPause.ResumeButton)), 84);
        PressButton(panel, "Menu", "MENU", Center, new Vector2(0, -220), new Vector2(620, 160),
            ScreenPalette.Card, ScreenPalette.Label, Call(content, nameof(CanvasPause), nameof(CanvasPause.MenuButton)), 72);
        Label(panel, "Keys", "ESC OR P RESUMES", 40, Bottom, new Vector2(0, 45), new Vector2(760, 50), ScreenPalette.Muted);
        sw.accents = new[] { resume.GetComponent<Image>()! };
        return root;
    }
}
