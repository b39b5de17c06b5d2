/*
 * Builds the level map screen in code and hands its live parts to the CanvasLevelMap component on
 * the content node. The title, star total and BACK button are fixed, while the list between them
 * sits in a clipped scroll view. That list is left empty here: one world header and one level cell
 * are built without a parent and stored as the map's templates. The title bar and the BACK
 * button's image go to the screen's accents at the end.
 */
using System.Numerics;
using Cleave.Platform.Content;
using Cleave.Platform.Core;
using Cleave.Platform.Rendering;
using Cleave.Platform.UI;
using static Cleave.Game.Screens.ScreenBlocks;

namespace Cleave.Game.Screens;

/// <summary>The level map: a scrolling grid of the reached levels by world, each with its three stars.</summary>
internal static partial class ScreenTemplates
{
    static GameObject LevelMap()
    {
        var root = Screen(CanvasLevelMap.Name, 4, out var content, out var sw);
        Img(Stretch(content, "Back"), ScreenPalette.PanelSolid, raycast: true);
        var topLeft = new Vector2(0, 1);
        Bold(Label(content, "Title", "LEVELS", 120, topLeft, new Vector2(60, -80), new Vector2(560, 150), ScreenPalette.Label, TextAnchor.MiddleLeft, topLeft));
        var bar = Round(Node(content, "TitleBar", topLeft, topLeft, new Vector2(60, -230), new Vector2(300, 14)), ScreenPalette.Accent("0"), 7);
        var map = content.AddComponent<CanvasLevelMap>();
        // The stars gathered, under the money display.
        var total = Node(content, "Total", Vector2.One, Vector2.One, new Vector2(-30, -175), new Vector2(360, 80));
        Img(Node(total, "Star", new Vector2(0, 0.5f), new Vector2(0, 0.5f), Vector2.Zero, new Vector2(70, 70)), ScreenPalette.Gold, texture: HintArt.Star());
        map.totalText = Bold(Label(total, "Count", "0", 56, new Vector2(1, 0.5f), Vector2.Zero, new Vector2(280, 70), ScreenPalette.Label, TextAnchor.MiddleRight, new Vector2(1, 0.5f)));

        // Stretched to the content with its pivot on the top edge: the size delta of -80 leaves 40
        // at each side, and -650 leaves 290 above for the title and 360 below for the BACK button.
        // Change the offset and the delta together.
        var view = Node(content, "View", Vector2.Zero, Vector2.One, new Vector2(0.5f, 1), new Vector2(0, -290), new Vector2(-80, -290 - 360));
        Img(view, Color.FromHex("#161c29"), raycast: true);
        view.AddComponent<RectMask2D>();
        var scroll = view.AddComponent<ScrollRect>();
        // Anchored and pivoted at the top, so a change of height moves only the lower edge and the
        // list keeps its start.
        var items = Node(view, "Items", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, 400));
        scroll.content = items.GetComponent<RectTransform>();
        map.items = scroll.content;
        map.scroll = scroll;

        var header = Node(null, "Header", Top, Top, Vector2.Zero, new Vector2(960, CanvasLevelMap.HeaderHeight));
        Bold(Label(header, "Title", "", 52, new Vector2(0, 0.5f), new Vector2(20, -6), new Vector2(920, 70), ScreenPalette.Label, TextAnchor.MiddleLeft, new Vector2(0, 0.5f)));
        map.headerPrefab = header;

        var cell = Node(null, "Level", Top, Top, Vector2.Zero, new Vector2(CanvasLevelMap.CellWidth, CanvasLevelMap.CellHeight));
        var c = cell.AddComponent<LevelMapCell>();
        c.back = Round(cell, ScreenPalette.Card, 30, raycast: true);
        cell.AddComponent<Button>();
        // The call targets the cell itself, because LevelMapCell sits on it and not on the
        // content.
        cell.AddComponent<CanvasButton>().buttonTrigger.calls.Add(Call(cell, nameof(LevelMapCell), nameof(LevelMapCell.Press)));
        c.stripe = Round(Node(cell, "Stripe", Top, Top, new Vector2(0, -12), new Vector2(120, 10)), ScreenPalette.Accent("0"), 5);
        c.number = Bold(Label(cell, "Number", "1", 80, Top, new Vector2(0, -80), new Vector2(210, 96), ScreenPalette.Label));
        c.stars = new Image[3];
        // Offsets come out as -62, 0 and 62; with stars 58 wide that leaves 4 between neighbours.
        for (var i = 0; i < 3; i++)
            c.stars[i] = Img(Node(cell, "Star" + i, Bottom, Bottom, new Vector2((i - 1) * 62f, 18), new Vector2(58, 58)), ResultStars.Dim, texture: HintArt.Star());
        map.cellPrefab = cell;

        var back = PressButton(content, "Close", "BACK", Bottom, new Vector2(0, 180), new Vector2(600, 190),
            ScreenPalette.Accent("0"), ScreenPalette.Label, Call(content, nameof(CanvasLevelMap), nameof(CanvasLevelMap.CloseButton)));
        sw.accents = new[] { bar, back.GetComponent<Image>()! };
        return root;
    }
}
