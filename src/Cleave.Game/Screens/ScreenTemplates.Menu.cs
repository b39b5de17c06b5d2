using System.Numerics;
using Cleave.Platform.Core;
using Cleave.Platform.Rendering;
using Cleave.Platform.UI;
using static Cleave.Game.Screens.ScreenBlocks;

namespace Cleave.Game.Screens;

internal static partial class ScreenTemplates
{
    static GameObject Menu()
    {
        var root = Screen("CanvasMenu", 1, out var content, out var sw);
        var menu = content.AddComponent<CanvasMenu>();

        // The play button is the whole screen behind the other buttons (made first, so they lie over it): a tap
        // anywhere else plays. The label breathes in the middle; no panel behind it, so the tower shows through,
        // and a shadow keeps the letters readable over it.
        var play = Stretch(content, "Play");
        Img(play, ScreenPalette.Blank, raycast: true);
        play.AddComponent<Button>(); // the label shrinks while pressed
        play.AddComponent<CanvasButton>().buttonTrigger.calls.Add(Call(content, nameof(CanvasMenu), nameof(CanvasMenu.PlayGameButton)));
        var pill = Node(play, "Tap", new Vector2(0.5f, 0.37f), Center, new Vector2(0, 40), new Vector2(900, 170));
        Round(pill, new Color(0.11f, 0.14f, 0.2f, 0.55f), 85);
        Shadow(pill, "Label", "TAP TO PLAY", 112, Center, Vector2.Zero, new Vector2(880, 160));
        Bold(Label(pill, "Label", "TAP TO PLAY", 112, Center, Vector2.Zero, new Vector2(880, 160), ScreenPalette.Label));
        pill.AddComponent<Pulse>();

        // The top area holds the title and the scores; the tower and the blade stay clear below them. The title
        // starts under the money chip, which grows leftwards with the balance past the title's right edge.
        var titlePanel = Node(content, "TitlePanel", Top, Center, new Vector2(0, -245), new Vector2(620, 150));
        Round(titlePanel, ScreenPalette.Panel, 48);
        Bold(Label(titlePanel, "Title", "CLEAVE", 120, Center, new Vector2(0, 10), new Vector2(600, 140), ScreenPalette.Label));
        var accent = Round(Node(titlePanel, "TitleBar", Bottom, Center, new Vector2(0, 20), new Vector2(320, 14)), ScreenPalette.Accent("0"), 7);

        var scores = Node(content, "Scores", Top, Center, new Vector2(0, -410), new Vector2(700, 150));
        Round(scores, ScreenPalette.Panel, 40);
        var left = new Vector2(0.25f, 1);
        var right = new Vector2(0.75f, 1);
        Label(scores, "BestCaption", "BEST", 44, left, new Vector2(0, -34), new Vector2(340, 56), ScreenPalette.Muted);
        menu.bestCountText = Group(Bold(Label(scores, "Best", "0", 92, left, new Vector2(0, -102), new Vector2(340, 96), ScreenPalette.Gold)));
        Label(scores, "ScoreCaption", "SCORE", 44, right, new Vector2(0, -34), new Vector2(340, 56), ScreenPalette.Muted);
        menu.scoreCountText = Group(Bold(Label(scores, "Score", "0", 92, right, new Vector2(0, -102), new Vector2(340, 96), ScreenPalette.Label)));
        Img(Node(scores, "Divider", Center, Center, Vector2.Zero, new Vector2(4, 120)), new Color(1, 1, 1, 0.15f));

        // The level that play starts, and its world.
        var next = Node(content, "Next", Top, Center, new Vector2(0, -575), new Vector2(620, 150));
        Round(next, ScreenPalette.Panel, 40);
        var info = content.AddComponent<MenuLevelInfo>();
        info.level = Bold(Label(next, "Level", "LEVEL 1", 64, Top, new Vector2(0, -48), new Vector2(600, 76), ScreenPalette.Label));
        info.world = Bold(Label(next, "World", "", 46, Bottom, new Vector2(0, 38), new Vector2(600, 60), ScreenPalette.Accent("0")));

        PressButton(content, "LevelMap", "LEVELS", Bottom, new Vector2(0, 445), new Vector2(560, 150),
            ScreenPalette.Chip, ScreenPalette.Label, Call(content, nameof(MenuLevelInfo), nameof(MenuLevelInfo.OpenLevelMap)), 64);
        var shop = PressButton(content, "Shop", "SHOP", Bottom, new Vector2(-255, 230), new Vector2(450, 190),
            ScreenPalette.Accent("0"), ScreenPalette.Label, Call(content, nameof(CanvasMenu), nameof(CanvasMenu.OpenInventory)));
        PressButton(content, "AddMoney", "+500", Bottom, new Vector2(255, 230), new Vector2(450, 190),
            ScreenPalette.Gold, ScreenPalette.PanelSolid, Call(content, nameof(CanvasMenu), nameof(CanvasMenu.AddMoney)));
        // The settings behind a gear, left of the title (the money display holds the top right).
        var gear = Node(content, "Settings", new Vector2(0, 1), Center, new Vector2(95, -245), new Vector2(130, 130));
        Round(gear, ScreenPalette.Chip, 44, raycast: true);
        gear.AddComponent<Button>();
        gear.AddComponent<SettingsOpener>();
        gear.AddComponent<CanvasButton>().buttonTrigger.calls.Add(Call(gear, nameof(SettingsOpener), nameof(SettingsOpener.Open)));
        Img(Node(gear, "Icon", Center, Center, Vector2.Zero, new Vector2(90, 90)), ScreenPalette.Label, texture: HintArt.Gear());

        // Made last, so it lies over the rest. The world's name when the player arrives in it: over the title for a moment, clear of the tower, taking no taps.
        var banner = Node(content, "Banner", Top, Center, new Vector2(0, -330), new Vector2(780, 380));
        var wb = content.AddComponent<WorldBanner>();
        wb.back = Round(banner, ScreenPalette.PanelSolid, 60);
        wb.caption = Label(banner, "Caption", "WORLD 1", 56, Top, new Vector2(0, -75), new Vector2(740, 70), ScreenPalette.Muted);
        wb.title = Bold(Label(banner, "Title", "", 100, Bottom, new Vector2(0, 110), new Vector2(760, 130), ScreenPalette.Accent("0")));
        wb.panel = banner;
        banner.SetActive(false);

        sw.accents = new[] { accent, shop.GetComponent<Image>()! };
        return root;
    }
}
