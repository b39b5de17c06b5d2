using System.Numerics;
using Cleave.Game.Flow;
using Cleave.Game.Settings;
using Cleave.Platform.Content;
using Cleave.Platform.Core;
using Cleave.Platform.Rendering;
using Cleave.Platform.UI;
using static Cleave.Game.Screens.ScreenBlocks;

namespace Cleave.Game.Screens;

// The first-time hints over play, which take no pointer events.
internal static partial class ScreenTemplates
{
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

        // Under the progress bar while the first fire mode burns.
        var fire = Node(content, "Fire", Top, Center, new Vector2(0, -420), new Vector2(640, 130));
        Round(fire, new Color(0.55f, 0.16f, 0.04f, 0.9f), 65);
        Bold(Label(fire, "Label", "FIRE CUTS STEEL", 66, Center, Vector2.Zero, new Vector2(620, 120), ScreenPalette.Label));
        fire.SetActive(false);
        hints.fire = fire;
        return root;
    }
}
