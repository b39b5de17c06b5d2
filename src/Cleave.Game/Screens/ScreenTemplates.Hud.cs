using System.Numerics;
using Cleave.Platform.Core;
using Cleave.Platform.Rendering;
using Cleave.Platform.UI;
using static Cleave.Game.Screens.ScreenBlocks;

namespace Cleave.Game.Screens;

internal static partial class ScreenTemplates
{
    static GameObject Hud()
    {
        var root = Screen("CanvasHUD", 2, out var content, out var sw);
        var hud = content.AddComponent<CanvasHUD>();
        // Under everything else on the HUD (on the screen's own object, so no object is added): the window's edges
        // warm while fire mode burns.
        var edge = Img(content, new Color(ScreenPalette.Fire.r, ScreenPalette.Fire.g, ScreenPalette.Fire.b, 0f), texture: ScreenArt.EdgeGlow());
        edge.enabled = false;
        var warmth = content.AddComponent<FireEdgeWarmth>();
        (warmth.hud, warmth.edge) = (hud, edge);
        // Opaque: pieces and the tower's upper part pass behind it without muddying the labels.
        Img(Node(content, "TopBar", new Vector2(0, 1), Vector2.One, Top, Vector2.Zero, new Vector2(0, 290)), ScreenPalette.PanelSolid);
        var topLeft = new Vector2(0, 1);
        Label(content, "LevelCaption", "LEVEL", 44, topLeft, new Vector2(40, -40), new Vector2(300, 60), ScreenPalette.Muted, TextAnchor.MiddleLeft, topLeft);
        hud.levelCountText = Group(Bold(Label(content, "Level", "1", 90, topLeft, new Vector2(40, -95), new Vector2(300, 100),
            ScreenPalette.Label, TextAnchor.MiddleLeft, topLeft)));
        hud.worldNameText = Group(Label(content, "World", "", 40, topLeft, new Vector2(40, -172), new Vector2(420, 48),
            ScreenPalette.Muted, TextAnchor.MiddleLeft, topLeft));
        hud.scoreCountText = Group(Bold(Label(content, "Score", "0", 120, Top, new Vector2(0, -90), new Vector2(500, 140), ScreenPalette.Label)));

        var barBack = Node(content, "Progress", Top, Center, new Vector2(0, -235), new Vector2(900, 44));
        Round(barBack, new Color(0.05f, 0.07f, 0.12f, 0.85f), 12);
        var fill = Node(barBack, "Fill", Vector2.Zero, new Vector2(0, 1), new Vector2(0, 0.5f), new Vector2(6, 0), new Vector2(888, -12));
        var fillImg = Img(fill, ScreenPalette.Accent("0"));
        var bar = barBack.AddComponent<ProgressBar>();
        bar.fill = fill.transform;
        hud.progressBar = bar;

        // The fire meter: charging fill and fire fill on one ring; the fire fill warns when it runs low.
        var fire = Node(content, "Fire", new Vector2(1, 0), new Vector2(1, 0), new Vector2(-50, 70), new Vector2(270, 270));
        fire.SetActive(false);
        var ringImg = Disc(Node(fire, "Ring", Center, Center, Vector2.Zero, new Vector2(270, 270)), ScreenPalette.Panel);
        FillStruc MakeFill(string name, Color color, float warnAt, bool withWarning)
        {
            var f = Node(fire, name, Center, Center, Vector2.Zero, new Vector2(230, 230));
            var img = Disc(f, color);
            img.fillMethod = FillMethod.Radial360;
            img.fillOrigin = 2;
            img.fillClockwise = true;
            img.fillAmount = 0;
            Disc(Node(f, "Hole", Center, Center, Vector2.Zero, new Vector2(150, 150)), ScreenPalette.PanelSolid);
            GameObject? warning = null;
            if (withWarning)
            {
                warning = Label(f, "Warning", "!", 110, Center, Vector2.Zero, new Vector2(150, 150), ScreenPalette.Bad).gameObject;
                warning.SetActive(false);
            }
            return new FillStruc { fill = f, fillImage = img, warningAmount = warnAt, warning = warning };
        }
        var charge = MakeFill("Charge", ScreenPalette.Gold, -1f, false);
        var burn = MakeFill("Burn", ScreenPalette.Fire, 0.25f, true);
        // A dark chip under the caption's letters (on its own object, drawn first) keeps it readable over a pale world.
        var caption = Node(fire, "Caption", Bottom, Center, new Vector2(0, -30), new Vector2(160, 60));
        Round(caption, new Color(0.07f, 0.08f, 0.12f, 0.85f), 30);
        var captionText = Bold(caption.AddComponent<Text>());
        (captionText.text, captionText.fontSize, captionText.color) = ("FIRE", 44, ScreenPalette.Label);
        var radial = fire.AddComponent<ProgressBarRadial>();
        radial.fill = new[] { charge, burn };
        radial.canvasHUD = hud;
        var pulse = fire.AddComponent<FireIndicatorPulse>();
        pulse.hud = hud;
        pulse.ring = ringImg;
        hud.fireProgressBar = fire;

        // The spare power, bottom left across from the fire ring: a pip per steel face the blade still survives.
        var spare = Node(content, "Spare", Vector2.Zero, Vector2.Zero, new Vector2(50, 70), new Vector2(460, 160));
        var pips = spare.AddComponent<SparePips>();
        var pipImages = new Image[6];
        for (var i = 0; i < pipImages.Length; i++)
            pipImages[i] = Disc(Node(spare, "Pip" + i, new Vector2(0, 1), new Vector2(0.5f, 0.5f), new Vector2(38 + i * 74, -40), new Vector2(62, 62)), ScreenPalette.Label);
        pips.pips = pipImages;
        Bold(Label(spare, "Caption", "SHIELD", 44, Vector2.Zero, new Vector2(8, 6), new Vector2(460, 56), ScreenPalette.Label, TextAnchor.MiddleLeft, Vector2.Zero));
        sw.accents = new[] { fillImg };
        return root;
    }
}
