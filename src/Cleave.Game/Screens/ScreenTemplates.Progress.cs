/*
 * Builds the result screen as two branches under one content node, LevelFailed and LevelComplete,
 * both inactive until one is switched on through the references given to CanvasProgress. The
 * dimmer and the REPLAY button lie outside the branches, so they don't depend on which one shows.
 * ResultDetails receives texts and the fill bar from both branches, while ResultStars and
 * CanvasLevelComplete sit on the winning one. FlyingCoin and Confetti build parentless objects
 * that are stored as prefabs, not shown as part of this tree.
 */
using System.Numerics;
using Cleave.Platform.Core;
using Cleave.Platform.Rendering;
using Cleave.Platform.UI;
using static Cleave.Game.Screens.ScreenBlocks;

namespace Cleave.Game.Screens;

/// <summary>The result screen: level failed, level complete, and the coins and confetti of a win.</summary>
internal static partial class ScreenTemplates
{
    static GameObject Progress()
    {
        var root = Screen("CanvasProgress", 3, out var content, out var sw);
        Img(Stretch(content, "Dim"), new Color(0.05f, 0.07f, 0.12f, 0.55f), raycast: true);
        var progress = content.AddComponent<CanvasProgress>();

        var failed = Stretch(content, "LevelFailed");
        // Switched off while it is still being filled; adding children and components to an
        // inactive node works as usual, and the screen starts with neither result visible.
        failed.SetActive(false);
        var failedTitle = Node(failed, "TitlePanel", new Vector2(0.5f, 0.7f), Center, Vector2.Zero, new Vector2(1000, 220));
        Round(failedTitle, ScreenPalette.Panel, 50);
        Bold(Label(failedTitle, "Title", "LEVEL FAILED", 116, Center, Vector2.Zero, new Vector2(980, 200), ScreenPalette.Bad));
        var bestPanel = Node(failed, "BestPanel", new Vector2(0.5f, 0.52f), Center, Vector2.Zero, new Vector2(640, 250));
        Round(bestPanel, ScreenPalette.Panel, 44);
        Label(bestPanel, "Caption", "BEST", 56, Top, new Vector2(0, -55), new Vector2(600, 80), ScreenPalette.Muted);
        var filed = failed.AddComponent<CanvasLevelFiled>();
        filed.bestScore = Group(Bold(Label(bestPanel, "Best", "0", 120, Top, new Vector2(0, -160), new Vector2(600, 130), ScreenPalette.Gold)));
        // How far the player got: the progress bar as it stood when the blade broke.
        var reachedPanel = Node(failed, "ReachedPanel", new Vector2(0.5f, 0.52f), Center, new Vector2(0, -260), new Vector2(820, 190));
        Round(reachedPanel, ScreenPalette.Panel, 40);
        Label(reachedPanel, "Caption", "REACHED", 48, new Vector2(0, 1), new Vector2(50, -50), new Vector2(360, 64), ScreenPalette.Muted, TextAnchor.MiddleLeft, new Vector2(0, 0.5f));
        var reachedCount = Group(Bold(Label(reachedPanel, "Count", "0", 56, Vector2.One, new Vector2(-50, -50), new Vector2(360, 64), ScreenPalette.Label, TextAnchor.MiddleRight, new Vector2(1, 0.5f))));
        var reachedBack = Node(reachedPanel, "Bar", Bottom, Center, new Vector2(0, 55), new Vector2(720, 44));
        Round(reachedBack, new Color(0.05f, 0.07f, 0.12f, 1f), 12);
        // Starts at zero width with its pivot on the left edge, so widening it grows the bar to
        // the right only. The inset is 10 from the left, and a height of 32 inside 44 leaves 6
        // above and below.
        var reachedFill = Node(reachedBack, "Fill", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(10, 0), new Vector2(0, 32));
        var reachedImg = Img(reachedFill, ScreenPalette.Accent("0"));

        // RETRY here and NEXT in the other branch both call RestartButton, so the choice between
        // the same level and the following one isn't made by the button.
        var retry = PressButton(failed, "Restart", "RETRY", Bottom, new Vector2(0, 360), new Vector2(720, 220),
            ScreenPalette.Accent("0"), ScreenPalette.Label, Call(content, nameof(CanvasProgress), nameof(CanvasProgress.RestartButton)), 90);

        var complete = Stretch(content, "LevelComplete");
        complete.SetActive(false);
        var completeTitle = Node(complete, "TitlePanel", new Vector2(0.5f, 0.7f), Center, Vector2.Zero, new Vector2(1000, 220));
        Round(completeTitle, ScreenPalette.Panel, 50);
        var titleText = Bold(Label(completeTitle, "Title", "LEVEL COMPLETE", 100, Center, Vector2.Zero, new Vector2(980, 200), ScreenPalette.Good));
        // After the last authored level: the moment says so, and what comes next.
        var cleared = Node(completeTitle, "Cleared", Center, Center, Vector2.Zero, new Vector2(980, 220));
        Bold(Label(cleared, "Title", "ALL WORLDS CLEARED", 80, Center, new Vector2(0, 32), new Vector2(980, 100), ScreenPalette.Gold));
        Label(cleared, "Next", "ENDLESS LEVELS AHEAD", 48, Center, new Vector2(0, -56), new Vector2(980, 64), ScreenPalette.Label);
        // Shares the title panel's centre with the LEVEL COMPLETE text, so the two would overlap
        // if both were active. ResultStars gets both objects below.
        cleared.SetActive(false);
        // The run's stars: won, no steel met, fire mode reached.
        var starRow = Node(complete, "Stars", new Vector2(0.5f, 0.7f), Center, new Vector2(0, -250), new Vector2(700, 200));
        var rs = complete.AddComponent<ResultStars>();
        var starImages = new Image[3];
        var starCaptions = new Text[3];
        // The order is fixed by the index: captions, star images and the arrays given to
        // ResultStars must keep the same three positions.
        string[] captions = { "WIN", "NO STEEL", "FIRE" };
        for (var i = 0; i < 3; i++)
        {
            // Gives -230, 0 and 230. The captions are 230 wide, so they meet edge to edge; a
            // longer caption needs a wider step.
            var x = (i - 1) * 230f;
            starImages[i] = Img(Node(starRow, "Star" + i, Top, Top, new Vector2(x, 0), new Vector2(140, 140)), ResultStars.Dim, texture: HintArt.Star());
            starCaptions[i] = Bold(Label(starRow, "Caption" + i, captions[i], 40, Bottom, new Vector2(x, 24), new Vector2(230, 50), ScreenPalette.Muted));
        }
        rs.stars = starImages;
        rs.captions = starCaptions;
        rs.title = titleText.gameObject;
        rs.cleared = cleared;
        // The coin leaves from the earned panel's own coin, clear of the stars above it.
        var start = Node(complete, "CoinStart", Center, Center, new Vector2(-90, -117), new Vector2(10, 10));
        // What the level earned, and its cuts.
        var earnPanel = Node(complete, "EarnedPanel", Center, Center, new Vector2(0, -170), new Vector2(640, 250));
        Round(earnPanel, ScreenPalette.Panel, 44);
        // CoinStart must match this spot: the panel is centred at y -170 and is 250 high, so its
        // top is at -45, and 72 below that is -117, with the same x of -90. Moving the panel or
        // this coin means moving CoinStart too.
        Coin(earnPanel, "Coin", new Vector2(0.5f, 1), Center, new Vector2(-90, -72), 84);
        // Left-aligned from x -30, past the coin's right edge at -90 + 42 = -48, so a longer
        // amount grows away from the coin.
        var earned = Group(Bold(Label(earnPanel, "Earned", "+0", 96, new Vector2(0.5f, 1), new Vector2(-30, -72), new Vector2(360, 110),
            ScreenPalette.Gold, TextAnchor.MiddleLeft, new Vector2(0, 0.5f))));
        // The caption ends at -30 and the count starts at 0, each anchored on its inner edge, so
        // more digits never push into the caption.
        Label(earnPanel, "CutsCaption", "CUTS", 48, new Vector2(0.5f, 0), new Vector2(-30, 62), new Vector2(260, 64), ScreenPalette.Muted, TextAnchor.MiddleRight, new Vector2(1, 0.5f));
        var cuts = Group(Bold(Label(earnPanel, "Cuts", "0", 64, new Vector2(0.5f, 0), new Vector2(0, 62), new Vector2(260, 70), ScreenPalette.Label, TextAnchor.MiddleLeft, new Vector2(0, 0.5f))));
        var next = PressButton(complete, "Restart", "NEXT", Bottom, new Vector2(0, 360), new Vector2(720, 220),
            ScreenPalette.Accent("0"), ScreenPalette.Label, Call(content, nameof(CanvasProgress), nameof(CanvasProgress.RestartButton)), 90);
        var lc = complete.AddComponent<CanvasLevelComplete>();
        lc.startTarget = start.transform;
        // A fixed coordinate, unlike the start, which is a node: it doesn't follow the layout and
        // has to be changed by hand if the coin should land elsewhere.
        lc.endTarget = new Vector3(980, 1820, 0);
        lc.coinPrefab = FlyingCoin();

        progress.replayButton = PressButton(content, "Replay", "REPLAY", Bottom, new Vector2(0, 150), new Vector2(360, 110),
            ScreenPalette.Panel, ScreenPalette.Label, Call(content, nameof(CanvasProgress), nameof(CanvasProgress.ReplayButton)), 50);
        progress.levelFiled = failed;
        progress.levelComplete = complete;
        // This burst is told not to destroy itself when done, while the one given to Celebration
        // below is.
        progress.completeParticlesPrefab = Confetti(destroyWhenDone: false);
        var details = content.AddComponent<ResultDetails>();
        details.earned = earned;
        details.cuts = cuts;
        details.reached = reachedCount;
        details.reachedFill = reachedFill.transform;
        // The fill's full width: the 720 bar less the inset of 10 at each end. It has to change
        // with the bar's size.
        details.reachedWidth = 700;
        // The first burst comes with the level's end, before the result shows (the root is always active).
        root.AddComponent<Celebration>().confettiPrefab = Confetti(destroyWhenDone: true);
        sw.accents = new[] { retry.GetComponent<Image>()!, next.GetComponent<Image>()!, reachedImg };
        return root;
    }

    /// <summary>
    /// Makes the coin template: a DelayedEvent on the coin waits 0.35, then calls StartFly on a
    /// child named Mover, which carries the MoveToPosition component.
    /// </summary>
    static GameObject FlyingCoin()
    {
        // A dark rim keeps the coin clear against the panels and the bright confetti it flies over.
        var coin = Node(null, "Coin", Center, Center, Vector2.Zero, new Vector2(150, 150));
        // The discs shrink from 150 to 130 to 80, leaving a dark edge 10 wide and a gold ring 25
        // wide; the smaller ones are children, so they draw over this one.
        Disc(coin, ScreenPalette.PanelSolid);
        Disc(Node(coin, "Rim", Center, Center, Vector2.Zero, new Vector2(130, 130)), ScreenPalette.Gold);
        Disc(Node(coin, "Face", Center, Center, Vector2.Zero, new Vector2(80, 80)), Color.FromHex("#e0a100"));
        var mover = GameObject.CreateTemplate("Mover");
        mover.transform.SetParent(coin.transform, false);
        mover.AddComponent<MoveToPosition>().learpTime = 0.9f;
        var launch = coin.AddComponent<DelayedEvent>();
        launch.delay = 0.35f;
        // The target must be the mover and not the coin, since MoveToPosition sits on the child.
        launch.onTime.calls.Add(Call(mover, nameof(MoveToPosition), nameof(MoveToPosition.StartFly)));
        return coin;
    }

    /// <summary>Confetti on its own layer above every screen but the loading indicator.</summary>
    static GameObject Confetti(bool destroyWhenDone)
    {
        // Has no parent to stretch to, so it takes the reference resolution as a fixed size.
        var root = Node(null, "Confetti", Vector2.Zero, Vector2.Zero, Center, Vector2.Zero, CanvasScaling.ReferenceResolution);
        root.AddComponent<Canvas>().sortingOrder = 6;
        root.AddComponent<ConfettiBurst>().destroyWhenDone = destroyWhenDone;
        return root;
    }
}
