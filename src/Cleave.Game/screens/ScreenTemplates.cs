/*
 * Builds UI object trees in code and registers their factories under content paths, so a screen is
 * made only when its factory runs. Most screens start with Screen, which makes the root and hands
 * back its content object; they fill that through Node, Img, Round, Label and PressButton, then
 * store the finished parts in fields of the screen's own components. Button presses are wired as
 * AuthoredCall records that name a target, a component and a method. Creation order matters
 * throughout, because later siblings are drawn over earlier ones.
 */
using System.Numerics;
using Cleave.Platform;

namespace Cleave.Game;

/// <summary>
/// The screen templates, built in code for a 1080×1920 portrait reference: "Common/CanvasCommon", "Common/CanvasMenu",
/// "Common/CanvasHUD", "Common/CanvasProgress", "Common/CanvasInventory" and the loading indicator
/// "Common/CanvasIndicator". Each screen's root carries a Canvas, a CanvasControl and the switch of its content.
/// </summary>
public static class ScreenTemplates
{
    /// <summary>
    /// Anchors and pivots are fractions of a rectangle, with (0, 0) at the lower left and (1, 1) at
    /// the upper right, so these three serve as either.
    /// </summary>
    internal static readonly Vector2 Center = new(0.5f, 0.5f);
    internal static readonly Vector2 Top = new(0.5f, 1f);
    internal static readonly Vector2 Bottom = new(0.5f, 0f);

    /// <summary>
    /// Only lambdas are stored here; no object is created until a path's factory is run.
    /// </summary>
    [ContentGenerator]
    static void Register(ResourceStore store)
    {
        store.Register("Common/CanvasCommon", () => Common());
        store.Register("Common/CanvasMenu", () => Menu());
        store.Register("Common/CanvasHUD", () => Hud());
        store.Register("Common/CanvasProgress", () => Progress());
        // The item list and the refusal sound are looked up inside the lambda, so they are loaded
        // when the shop is built and need not exist at registration. The sound may be null and is
        // passed on as it is.
        store.Register("Common/CanvasInventory", () => Shop(ShopItems(store), store.TryLoad<AudioClip>(ImpactSounds.RefusePath)));
        store.Register("Common/CanvasIndicator", () => Indicator());
    }

    /// <summary>
    /// Reads the blade list from the Inventory component of the "Common/Inventory" object, so the
    /// shop shows the same table that object holds.
    /// </summary>
    static InventoryItem[] ShopItems(ResourceStore store)
    {
        var items = store.TryLoad<GameObject>("Common/Inventory")?.GetComponent<Inventory>()?.items;
        // A missing object, a missing component, a null list and an empty list all end in one
        // default item, so the shop is built with at least one card.
        return items is { Length: > 0 } ? items : new[] { new InventoryItem() };
    }

    /// <summary>The shop's name of a blade: its authored name, else its template's name spaced out ("KitchenKnife" → "Kitchen Knife").</summary>
    public static string ShopName(InventoryItem item)
    {
        if (!string.IsNullOrWhiteSpace(item.displayName)) return item.displayName.Trim();
        // A missing prefab counts as an empty name and falls through to the numbered name at the
        // end.
        var raw = item.prefab?.name ?? "";
        var sb = new System.Text.StringBuilder();
        foreach (var ch in raw)
        {
            // A space goes before a capital unless it is the first character or already follows a
            // space, so "Kitchen Knife" is not spaced twice. Consecutive capitals are split too:
            // "BBQ" becomes "B B Q".
            if (char.IsUpper(ch) && sb.Length > 0 && sb[^1] != ' ') sb.Append(' ');
            sb.Append(ch);
        }
        // The number shown counts from one: an unnamed item with id 0 becomes "Blade 1".
        return sb.Length > 0 ? sb.ToString() : "Blade " + (item.id + 1);
    }

    // Building blocks.

    internal static GameObject Node(GameObject? parent, string name, Vector2 anchor, Vector2 pivot, Vector2 pos, Vector2 size) =>
        Node(parent, name, anchor, anchor, pivot, pos, size);

    /// <summary>
    /// The base of the other builders. Where the two anchors coincide, size is the object's real
    /// size; where they differ on an axis, size is added to the parent's span on that axis, so zero
    /// fills it and a negative value leaves a margin.
    /// </summary>
    internal static GameObject Node(GameObject? parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 pos, Vector2 size)
    {
        var go = GameObject.CreateTemplate(name);
        var rt = go.AddComponent<RectTransform>();
        rt.anchorMin = anchorMin;
        rt.anchorMax = anchorMax;
        rt.pivot = pivot;
        rt.anchoredPosition = pos;
        rt.sizeDelta = size;
        // Passing false keeps the local layout values just set, instead of recomputing them to
        // hold a world position. A null parent leaves the object as a root, as screens and the
        // flying coin need.
        if (parent is not null) go.transform.SetParent(parent.transform, false);
        return go;
    }

    /// <summary>
    /// Fills the parent completely. The resulting sizeDelta is zero, so such an object takes Img
    /// and not Round, which reads its texture size from sizeDelta.
    /// </summary>
    internal static GameObject Stretch(GameObject parent, string name) =>
        Node(parent, name, Vector2.Zero, Vector2.One, Center, Vector2.Zero, Vector2.Zero);

    /// <summary>
    /// Raycasts are off by default so that decoration does not swallow taps meant for a button
    /// beneath it; surfaces that must take or block taps pass true.
    /// </summary>
    internal static Image Img(GameObject go, Color color, bool raycast = false, Texture2D? texture = null)
    {
        var img = go.AddComponent<Image>();
        img.color = color;
        img.raycastTarget = raycast;
        img.texture = texture;
        return img;
    }

    /// <summary>
    /// With the default centre pivot, pos is the middle of the text box. Left-aligned labels pass a
    /// pivot with x = 0 and right-aligned ones x = 1, so that pos marks the edge the text starts
    /// from.
    /// </summary>
    internal static Text Label(GameObject parent, string name, string text, float size, Vector2 anchor, Vector2 pos, Vector2 box,
        Color color, TextAnchor align = TextAnchor.MiddleCenter, Vector2? pivot = null)
    {
        var go = Node(parent, name, anchor, pivot ?? Center, pos, box);
        var t = go.AddComponent<Text>();
        t.text = text;
        t.fontSize = size;
        t.color = color;
        t.alignment = align;
        return t;
    }

    /// <summary>A rounded panel image filling the object's own size (the size is fixed, so the corners stay round).</summary>
    internal static Image Round(GameObject go, Color color, float radius, bool raycast = false)
    {
        // The object needs its RectTransform and final size before this call, and coinciding
        // anchors, since only then is sizeDelta the real size. A later resize does not redraw the
        // texture made here.
        var size = go.GetComponent<RectTransform>()!.sizeDelta;
        return Img(go, color, raycast, ScreenArt.Rounded(size, radius));
    }

    /// <summary>
    /// Returns the same label, so it can wrap a Label call inside an assignment or another builder.
    /// </summary>
    internal static Text Bold(Text t)
    {
        t.bold = true;
        return t;
    }

    /// <summary>A soft dark copy a little below the label (made first, so it is drawn under it).</summary>
    internal static Text Shadow(GameObject parent, string name, string text, float size, Vector2 anchor, Vector2 pos, Vector2 box,
        TextAnchor align = TextAnchor.MiddleCenter, Vector2? pivot = null) =>
        Bold(Label(parent, name + "Shadow", text, size, anchor, pos + new Vector2(0, -size * 0.07f), box, new Color(0.05f, 0.06f, 0.1f, 0.55f), align, pivot));

    /// <summary>
    /// Puts a text group holding just this label on the label's own object, because the screens'
    /// counter fields take a CanvasTextGroup and not a Text.
    /// </summary>
    static CanvasTextGroup Group(Text t)
    {
        var g = t.gameObject.AddComponent<CanvasTextGroup>();
        g.textGroup = new[] { t };
        return g;
    }

    /// <summary>
    /// The component and method are plain strings, so callers pass nameof to have the compiler
    /// catch a rename. The named component must sit on the target object itself.
    /// </summary>
    internal static AuthoredCall Call(GameObject target, string component, string method, object? argument = null) =>
        new() { target = target, component = component, method = method, argument = argument };

    /// <summary>
    /// Makes a rounded button whose press runs one authored call. The caption box has the button's
    /// full size, so the caption is centred on it; the returned object lets callers reach the
    /// background image, for example to list it as an accent.
    /// </summary>
    internal static GameObject PressButton(GameObject parent, string name, string caption, Vector2 anchor, Vector2 pos, Vector2 size,
        Color color, Color captionColor, AuthoredCall action, float captionSize = 72)
    {
        var go = Node(parent, name, anchor, Center, pos, size);
        // The background is the part that receives the press, so it must be a raycast target.
        Round(go, color, 40, raycast: true);
        go.AddComponent<Button>();
        var cb = go.AddComponent<CanvasButton>();
        cb.buttonTrigger.calls.Add(action);
        Bold(Label(go, "Label", caption, captionSize, Center, Vector2.Zero, size, captionColor));
        return go;
    }

    /// <summary>A screen root with its canvas, its control and the content object that switching turns on and off.</summary>
    internal static GameObject Screen(string name, int order, out GameObject content, out CanvasSwitch sw)
    {
        // The root has no parent and takes the size of the reference resolution, so positions in a
        // screen are written in reference units.
        var root = Node(null, name, Vector2.Zero, Vector2.Zero, Center, Vector2.Zero, CanvasScaling.ReferenceResolution);
        root.AddComponent<Canvas>().sortingOrder = order;
        var cc = root.AddComponent<CanvasControl>();
        // The same order goes to the canvas and to its control; keep the two equal. Orders in use
        // are menu 1, HUD 2, results 3, shop 4, money 5, confetti 6 and loading indicator 20.
        cc.sortingOrder = order;
        sw = root.AddComponent<CanvasSwitch>();
        // The switch sits on the root and acts on this child, so the components on the root are
        // not turned off along with the content.
        content = Stretch(root, "Content");
        sw.content = content;
        // Enabling and disabling the control both go through CanvasSwitch.Show on this root, with
        // true and false as the argument.
        cc.onEnableEvent.calls.Add(Call(root, nameof(CanvasSwitch), nameof(CanvasSwitch.Show), true));
        cc.onDisableEvent.calls.Add(Call(root, nameof(CanvasSwitch), nameof(CanvasSwitch.Show), false));
        return root;
    }

    /// <summary>A disc: an ellipse image drawn as a full radial fan (no texture needed).</summary>
    internal static Image Disc(GameObject go, Color color)
    {
        // The fill starts complete, so the image is a whole disc; a caller that wants a gauge
        // lowers fillAmount afterwards, as the fire meter does.
        var img = Img(go, color);
        img.ellipse = true;
        img.type = ImageType.Filled;
        img.fillMethod = FillMethod.Radial360;
        img.fillOrigin = 2;
        img.fillAmount = 1f;
        return img;
    }

    /// <summary>
    /// Draws a gold disc with a darker face at 62% of its size, about 52 for a coin of 84. Only the
    /// outer image is returned; the shop card finds the inner one by its name "Face", so that name
    /// must stay.
    /// </summary>
    static Image Coin(GameObject parent, string name, Vector2 anchor, Vector2 pivot, Vector2 pos, float size)
    {
        var go = Node(parent, name, anchor, pivot, pos, new Vector2(size, size));
        var img = Disc(go, ScreenPalette.Gold);
        var inner = Node(go, "Face", Center, Center, Vector2.Zero, new Vector2(size * 0.62f, size * 0.62f));
        Disc(inner, Color.FromHex("#e0a100"));
        return img;
    }

    // Screens.

    static GameObject Common()
    {
        // Order 5 lies above the shop's 4, so the balance stays visible while the player is
        // buying.
        var root = Screen("CanvasCommon", 5, out var content, out _);
        // One chip: the coin right before the balance; the chip grows to the left with the number.
        var panel = Node(content, "Money", Vector2.One, Vector2.One, new Vector2(-30, -30), new Vector2(MoneyChip.MinWidth, 124));
        // Drawn for the panel's starting width, MoneyChip.MinWidth. The image is also handed to
        // the chip below, along with the panel and the amount.
        var back = Round(panel, ScreenPalette.Chip, MoneyChip.Radius);
        // Centred pivot: the flying coin lands on the coin's middle.
        var coin = Coin(panel, "Coin", new Vector2(0, 0.5f), Center, new Vector2(MoneyChip.Pad + 42, 0), 84);
        // Anchor, pivot and alignment all sit on the right edge, so a longer number extends to the
        // left, towards the coin.
        var money = Bold(Label(panel, "Amount", "0", 72, new Vector2(1, 0.5f), new Vector2(-MoneyChip.Pad - 8, 0), new Vector2(600, 110),
            ScreenPalette.Label, TextAnchor.MiddleRight, new Vector2(1, 0.5f)));
        var cc = content.AddComponent<CanvasCommon>();
        cc.moneyCount = money;
        cc.moneyTarget = coin.transform;
        var chip = content.AddComponent<MoneyChip>();
        chip.panel = panel.GetComponent<RectTransform>();
        chip.amount = money;
        chip.back = back;
        // Must match the size passed to Coin above; change both together.
        chip.coinSize = 84;
        return root;
    }

    /// <summary>
    /// Builds the start screen. CanvasMenu sits on the content object, so the play, shop and money
    /// buttons all target content in their calls.
    /// </summary>
    static GameObject Menu()
    {
        var root = Screen("CanvasMenu", 1, out var content, out var sw);
        var menu = content.AddComponent<CanvasMenu>();

        // The play button is the whole screen behind the other buttons (made first, so they lie over it): a tap
        // anywhere else plays. The label breathes in the middle; no panel behind it, so the tower shows through,
        // and a shadow keeps the letters readable over it.
        var play = Stretch(content, "Play");
        // The image is there to catch taps: it covers the whole screen and is a raycast target.
        Img(play, ScreenPalette.Blank, raycast: true);
        play.AddComponent<Button>(); // the label shrinks while pressed
        play.AddComponent<CanvasButton>().buttonTrigger.calls.Add(Call(content, nameof(CanvasMenu), nameof(CanvasMenu.PlayGameButton)));
        var pill = Node(play, "Tap", new Vector2(0.5f, 0.37f), Center, new Vector2(0, 40), new Vector2(900, 170));
        // The radius is half the height of 170, which makes the ends full half circles.
        Round(pill, new Color(0.11f, 0.14f, 0.2f, 0.55f), 85);
        // At this text size the shadow lies 112 × 0.07 = 7.84 units below the label. Text, size
        // and box must equal those of the label that follows, or the two drift apart.
        Shadow(pill, "Label", "TAP TO PLAY", 112, Center, Vector2.Zero, new Vector2(880, 160));
        Bold(Label(pill, "Label", "TAP TO PLAY", 112, Center, Vector2.Zero, new Vector2(880, 160), ScreenPalette.Label));
        pill.AddComponent<Pulse>();

        // The top area holds the title and the scores; the tower and the blade stay clear below them.
        var titlePanel = Node(content, "TitlePanel", Top, Center, new Vector2(0, -205), new Vector2(620, 180));
        Round(titlePanel, ScreenPalette.Panel, 48);
        Bold(Label(titlePanel, "Title", "CLEAVE", 140, Center, new Vector2(0, 12), new Vector2(600, 160), ScreenPalette.Label));
        var accent = Round(Node(titlePanel, "TitleBar", Bottom, Center, new Vector2(0, 26), new Vector2(320, 14)), ScreenPalette.Accent("0"), 7);

        var scores = Node(content, "Scores", Top, Center, new Vector2(0, -390), new Vector2(700, 170));
        Round(scores, ScreenPalette.Panel, 40);
        // The columns are centred on the quarter points of the 700-wide panel, at 175 and 525.
        // Boxes of 340 then end at 345 and start again at 355, leaving the middle free for the
        // divider.
        var left = new Vector2(0.25f, 1);
        var right = new Vector2(0.75f, 1);
        Label(scores, "BestCaption", "BEST", 44, left, new Vector2(0, -38), new Vector2(340, 56), ScreenPalette.Muted);
        menu.bestCountText = Group(Bold(Label(scores, "Best", "0", 92, left, new Vector2(0, -115), new Vector2(340, 96), ScreenPalette.Gold)));
        Label(scores, "ScoreCaption", "SCORE", 44, right, new Vector2(0, -38), new Vector2(340, 56), ScreenPalette.Muted);
        menu.scoreCountText = Group(Bold(Label(scores, "Score", "0", 92, right, new Vector2(0, -115), new Vector2(340, 96), ScreenPalette.Label)));
        Img(Node(scores, "Divider", Center, Center, Vector2.Zero, new Vector2(4, 120)), new Color(1, 1, 1, 0.15f));

        // The two buttons mirror each other: 450 wide and centred at -255 and 255, they leave 60
        // between them and 60 to each side of a 1080-wide screen.
        var shop = PressButton(content, "Shop", "SHOP", Bottom, new Vector2(-255, 230), new Vector2(450, 190),
            ScreenPalette.Accent("0"), ScreenPalette.Label, Call(content, nameof(CanvasMenu), nameof(CanvasMenu.OpenInventory)));
        PressButton(content, "AddMoney", "+500", Bottom, new Vector2(255, 230), new Vector2(450, 190),
            ScreenPalette.Gold, ScreenPalette.PanelSolid, Call(content, nameof(CanvasMenu), nameof(CanvasMenu.AddMoney)));
        // The settings behind a gear, left of the title (the money display holds the top right).
        var gear = Node(content, "Settings", new Vector2(0, 1), Center, new Vector2(95, -265), new Vector2(130, 130));
        Round(gear, ScreenPalette.Chip, 44, raycast: true);
        gear.AddComponent<Button>();
        // The opener sits on the gear itself, so the call below targets the gear and not the
        // content object.
        gear.AddComponent<SettingsOpener>();
        gear.AddComponent<CanvasButton>().buttonTrigger.calls.Add(Call(gear, nameof(SettingsOpener), nameof(SettingsOpener.Open)));
        Img(Node(gear, "Icon", Center, Center, Vector2.Zero, new Vector2(90, 90)), ScreenPalette.Label, texture: HintArt.Gear());

        // On screens with a switch, the images painted with the accent colour are listed here. Add
        // a new accent-coloured image to this array as well.
        sw.accents = new[] { accent, shop.GetComponent<Image>()! };
        return root;
    }

    /// <summary>
    /// Builds the in-game display: a solid bar with level, score and progress at the top, and the
    /// fire meter in the lower right corner.
    /// </summary>
    static GameObject Hud()
    {
        var root = Screen("CanvasHUD", 2, out var content, out var sw);
        var hud = content.AddComponent<CanvasHUD>();
        // Opaque: pieces and the tower's upper part pass behind it without muddying the labels.
        Img(Node(content, "TopBar", new Vector2(0, 1), Vector2.One, Top, Vector2.Zero, new Vector2(0, 290)), ScreenPalette.PanelSolid);
        var topLeft = new Vector2(0, 1);
        Label(content, "LevelCaption", "LEVEL", 44, topLeft, new Vector2(40, -40), new Vector2(300, 60), ScreenPalette.Muted, TextAnchor.MiddleLeft, topLeft);
        hud.levelCountText = Group(Bold(Label(content, "Level", "1", 90, topLeft, new Vector2(40, -95), new Vector2(300, 100),
            ScreenPalette.Label, TextAnchor.MiddleLeft, topLeft)));
        hud.scoreCountText = Group(Bold(Label(content, "Score", "0", 120, Top, new Vector2(0, -90), new Vector2(500, 140), ScreenPalette.Label)));

        var barBack = Node(content, "Progress", Top, Center, new Vector2(0, -235), new Vector2(900, 44));
        Round(barBack, new Color(0.05f, 0.07f, 0.12f, 0.85f), 12);
        // The fill is stretched vertically with 12 taken off, giving a height of 32 in the 44-high
        // bar, and its width of 888 is 900 less 6 at each end. The pivot on the left edge keeps
        // that end in place when the fill is scaled or resized.
        var fill = Node(barBack, "Fill", Vector2.Zero, new Vector2(0, 1), new Vector2(0, 0.5f), new Vector2(6, 0), new Vector2(888, -12));
        var fillImg = Img(fill, ScreenPalette.Accent("0"));
        var bar = barBack.AddComponent<ProgressBar>();
        bar.fill = fill.transform;
        hud.progressBar = bar;

        // The fire meter: charging fill and fire fill on one ring; the fire fill warns when it runs low.
        var fire = Node(content, "Fire", new Vector2(1, 0), new Vector2(1, 0), new Vector2(-50, 70), new Vector2(270, 270));
        // The meter starts hidden. The HUD is given the object itself through fireProgressBar
        // below.
        fire.SetActive(false);
        var ringImg = Disc(Node(fire, "Ring", Center, Center, Vector2.Zero, new Vector2(270, 270)), ScreenPalette.Panel);
        // Makes one gauge: a disc of 230 with a hole of 150 drawn over it leaves a band 40 wide,
        // and 20 of the 270-wide ring shows around it.
        FillStruc MakeFill(string name, Color color, float warnAt, bool withWarning)
        {
            var f = Node(fire, name, Center, Center, Vector2.Zero, new Vector2(230, 230));
            var img = Disc(f, color);
            img.fillMethod = FillMethod.Radial360;
            img.fillOrigin = 2;
            img.fillClockwise = true;
            // Disc leaves the fill complete, so the gauge has to be emptied here.
            img.fillAmount = 0;
            Disc(Node(f, "Hole", Center, Center, Vector2.Zero, new Vector2(150, 150)), ScreenPalette.PanelSolid);
            GameObject? warning = null;
            if (withWarning)
            {
                // The mark is a child of its own gauge and starts hidden; the returned record
                // carries it together with the threshold.
                warning = Label(f, "Warning", "!", 110, Center, Vector2.Zero, new Vector2(150, 150), ScreenPalette.Bad).gameObject;
                warning.SetActive(false);
            }
            return new FillStruc { fill = f, fillImage = img, warningAmount = warnAt, warning = warning };
        }
        // The threshold of -1 lies below an empty fill of 0, and this gauge has no warning object.
        var charge = MakeFill("Charge", ScreenPalette.Gold, -1f, false);
        var burn = MakeFill("Burn", ScreenPalette.Fire, 0.25f, true);
        // Centred 30 below the ring, which itself starts 70 above the screen's edge, the caption
        // takes the space from 12 to 68.
        Bold(Label(fire, "Caption", "FIRE", 44, Bottom, new Vector2(0, -30), new Vector2(270, 56), ScreenPalette.Label));
        var radial = fire.AddComponent<ProgressBarRadial>();
        radial.fill = new[] { charge, burn };
        radial.canvasHUD = hud;
        var pulse = fire.AddComponent<FireIndicatorPulse>();
        pulse.hud = hud;
        pulse.ring = ringImg;
        hud.fireProgressBar = fire;
        sw.accents = new[] { fillImg };
        return root;
    }

    /// <summary>
    /// Builds the result screen with both outcomes, failed and complete, as hidden siblings under
    /// one dimmed background. CanvasProgress is given both objects.
    /// </summary>
    static GameObject Progress()
    {
        var root = Screen("CanvasProgress", 3, out var content, out var sw);
        // Being a raycast target, the dim layer keeps taps from reaching the screens below. It is
        // made first so that the result buttons lie over it.
        Img(Stretch(content, "Dim"), new Color(0.05f, 0.07f, 0.12f, 0.55f), raycast: true);
        var progress = content.AddComponent<CanvasProgress>();

        var failed = Stretch(content, "LevelFailed");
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
        // It starts with no width, 10 units inside the bar, and has its pivot on the left so that
        // it grows to the right.
        var reachedFill = Node(reachedBack, "Fill", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(10, 0), new Vector2(0, 32));
        var reachedImg = Img(reachedFill, ScreenPalette.Accent("0"));

        // RETRY here and NEXT on the other result both call RestartButton; the template makes no
        // difference between them beyond caption and parent.
        var retry = PressButton(failed, "Restart", "RETRY", Bottom, new Vector2(0, 360), new Vector2(720, 220),
            ScreenPalette.Accent("0"), ScreenPalette.Label, Call(content, nameof(CanvasProgress), nameof(CanvasProgress.RestartButton)), 90);

        var complete = Stretch(content, "LevelComplete");
        complete.SetActive(false);
        var completeTitle = Node(complete, "TitlePanel", new Vector2(0.5f, 0.7f), Center, Vector2.Zero, new Vector2(1000, 220));
        Round(completeTitle, ScreenPalette.Panel, 50);
        Bold(Label(completeTitle, "Title", "LEVEL COMPLETE", 100, Center, Vector2.Zero, new Vector2(980, 200), ScreenPalette.Good));
        // An object without an image that only marks where the coins start.
        var start = Node(complete, "CoinStart", Center, Center, new Vector2(0, 60), new Vector2(10, 10));
        // What the level earned, and its cuts.
        var earnPanel = Node(complete, "EarnedPanel", Center, Center, new Vector2(0, -170), new Vector2(640, 250));
        Round(earnPanel, ScreenPalette.Panel, 44);
        Coin(earnPanel, "Coin", new Vector2(0.5f, 1), Center, new Vector2(-90, -72), 84);
        var earned = Group(Bold(Label(earnPanel, "Earned", "+0", 96, new Vector2(0.5f, 1), new Vector2(-30, -72), new Vector2(360, 110),
            ScreenPalette.Gold, TextAnchor.MiddleLeft, new Vector2(0, 0.5f))));
        Label(earnPanel, "CutsCaption", "CUTS", 48, new Vector2(0.5f, 0), new Vector2(-30, 62), new Vector2(260, 64), ScreenPalette.Muted, TextAnchor.MiddleRight, new Vector2(1, 0.5f));
        var cuts = Group(Bold(Label(earnPanel, "Cuts", "0", 64, new Vector2(0.5f, 0), new Vector2(0, 62), new Vector2(260, 70), ScreenPalette.Label, TextAnchor.MiddleLeft, new Vector2(0, 0.5f))));
        var next = PressButton(complete, "Restart", "NEXT", Bottom, new Vector2(0, 360), new Vector2(720, 220),
            ScreenPalette.Accent("0"), ScreenPalette.Label, Call(content, nameof(CanvasProgress), nameof(CanvasProgress.RestartButton)), 90);
        var lc = complete.AddComponent<CanvasLevelComplete>();
        lc.startTarget = start.transform;
        // Measured from the lower left of the 1080×1920 reference, this point is 100 from the
        // right and top edges, within the height of the money chip (1766 to 1890). Check it when
        // the chip moves.
        lc.endTarget = new Vector3(980, 1820, 0);
        lc.coinPrefab = FlyingCoin();

        // The parent is the content and not one of the results, so hiding either leaves this
        // button alone. It spans 95 to 205 from the bottom, below RETRY and NEXT, which start at
        // 250.
        progress.replayButton = PressButton(content, "Replay", "REPLAY", Bottom, new Vector2(0, 150), new Vector2(360, 110),
            ScreenPalette.Panel, ScreenPalette.Label, Call(content, nameof(CanvasProgress), nameof(CanvasProgress.ReplayButton)), 50);
        progress.levelFiled = failed;
        progress.levelComplete = complete;
        progress.completeParticlesPrefab = Confetti(destroyWhenDone: false);
        // Sits on the content object because it serves labels of both results: earnings and cuts
        // on one, the distance reached on the other.
        var details = content.AddComponent<ResultDetails>();
        details.earned = earned;
        details.cuts = cuts;
        details.reached = reachedCount;
        details.reachedFill = reachedFill.transform;
        // The full width of the reached fill: the bar's 720 less 10 at each end. Keep it in step
        // with the bar and the fill's offset.
        details.reachedWidth = 700;
        // The first burst comes with the level's end, before the result shows (the root is always active).
        root.AddComponent<Celebration>().confettiPrefab = Confetti(destroyWhenDone: true);
        sw.accents = new[] { retry.GetComponent<Image>()!, next.GetComponent<Image>()!, reachedImg };
        return root;
    }

    /// <summary>
    /// Builds the coin that the level-complete result uses as a prefab. The coin carries the
    /// delayed event, and its child "Mover" carries the movement.
    /// </summary>
    static GameObject FlyingCoin()
    {
        // A dark rim keeps the coin clear against the panels and the bright confetti it flies over.
        var coin = Node(null, "Coin", Center, Center, Vector2.Zero, new Vector2(150, 150));
        Disc(coin, ScreenPalette.PanelSolid);
        Disc(Node(coin, "Rim", Center, Center, Vector2.Zero, new Vector2(130, 130)), ScreenPalette.Gold);
        Disc(Node(coin, "Face", Center, Center, Vector2.Zero, new Vector2(80, 80)), Color.FromHex("#e0a100"));
        var mover = GameObject.CreateTemplate("Mover");
        mover.transform.SetParent(coin.transform, false);
        mover.AddComponent<MoveToPosition>().learpTime = 0.9f;
        var launch = coin.AddComponent<DelayedEvent>();
        launch.delay = 0.35f;
        // The coin rests at its start until the delay has passed; only then does the event start
        // the flight.
        launch.onTime.calls.Add(Call(mover, nameof(MoveToPosition), nameof(MoveToPosition.StartFly)));
        return coin;
    }

    /// <summary>Confetti on its own layer above every screen but the loading indicator.</summary>
    static GameObject Confetti(bool destroyWhenDone)
    {
        // This root has a canvas of its own but no control or switch, so it is not shown and
        // hidden the way a screen is.
        var root = Node(null, "Confetti", Vector2.Zero, Vector2.Zero, Center, Vector2.Zero, CanvasScaling.ReferenceResolution);
        root.AddComponent<Canvas>().sortingOrder = 6;
        root.AddComponent<ConfettiBurst>().destroyWhenDone = destroyWhenDone;
        return root;
    }

    /// <summary>Colours of a card's stat bars: power, speed, fire.</summary>
    static readonly Color[] StatColors = { Color.FromHex("#8fb4ff"), Color.FromHex("#3ccf6e"), Color.FromHex("#ff7a1a") };
    /// <summary>
    /// Runs parallel to StatColors and to the bar values in Shop; all three are read with the same
    /// index, so their order must agree.
    /// </summary>
    static readonly string[] StatNames = { "POWER", "SPEED", "FIRE" };

    /// <summary>
    /// Builds the shop with one card per item. The number of cards is fixed when the template is
    /// built, so a later change to the item list does not add a card here.
    /// </summary>
    static GameObject Shop(InventoryItem[] shopItems, AudioClip? refuseSound)
    {
        var blades = shopItems.Length;
        var root = Screen("CanvasInventory", 4, out var content, out var sw);
        Img(Stretch(content, "Back"), ScreenPalette.PanelSolid, raycast: true);
        var audio = content.AddComponent<AudioSource>();
        audio.volume = 0.7f;
        // Worked out for the whole list before the first card, because each card's bars are
        // measured against all blades. An item without stats takes the default value and keeps its
        // index.
        var stats = shopItems.Select(it => BladeStats.Of(it.prefab) ?? default).ToList();
        // Left-aligned: the money display sits at the top right.
        var topLeft = new Vector2(0, 1);
        Bold(Label(content, "Title", "SHOP", 120, topLeft, new Vector2(60, -80), new Vector2(560, 150), ScreenPalette.Label, TextAnchor.MiddleLeft, topLeft));
        var bar = Round(Node(content, "TitleBar", topLeft, topLeft, new Vector2(60, -230), new Vector2(300, 14)), ScreenPalette.Accent("0"), 7);

        // The list fills the screen less 290 at the top for the header and 360 at the bottom for
        // the close button: 1270 high on the 1920 reference, and 1000 wide.
        var view = Node(content, "View", Vector2.Zero, Vector2.One, new Vector2(0.5f, 1), new Vector2(0, -290), new Vector2(-80, -290 - 360));
        Img(view, Color.FromHex("#161c29"), raycast: true);
        // Clips the cards that are scrolled past the edges, so they do not run over the header or
        // the close button.
        view.AddComponent<RectMask2D>();
        var scroll = view.AddComponent<ScrollRect>();
        const float cardHeight = 300, gap = 30;
        // The height is one gap plus a card and a gap for each blade: three blades give 30 + 3 ×
        // 330 = 1020, which fits the view of 1270, while four give 1350 and need scrolling.
        var items = Node(view, "Items", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero,
            new Vector2(0, gap + blades * (cardHeight + gap)));
        scroll.content = items.GetComponent<RectTransform>();
        var inv = items.AddComponent<CanvasInventory>();

        var cardSize = new Vector2(940, cardHeight);
        var entries = new CanvasInventoryItem[blades];
        for (var i = 0; i < blades; i++)
        {
            // Cards hang from the top of the list, one every 330 units: the first starts at -30,
            // the second at -360, the third at -690.
            var card = Node(items, "Item" + i, Top, Top, new Vector2(0, -gap - i * (cardHeight + gap)), cardSize);
            Round(card, ScreenPalette.Card, 36, raycast: true);
            card.AddComponent<Button>();
            var entry = card.AddComponent<CanvasInventoryItem>();
            var cb = card.AddComponent<CanvasButton>();
            cb.scrollRect = true;
            cb.content = scroll;
            cb.buttonTrigger.calls.Add(Call(card, nameof(CanvasInventoryItem), nameof(CanvasInventoryItem.ButtonPress)));

            // The blade's own silhouette on a darker plate, its name under it.
            var plate = Node(card, "Plate", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(30, 0), new Vector2(450, 250));
            Round(plate, Color.FromHex("#222a3e"), 28);
            // The silhouette is chosen by the prefab's name and not by the displayed one, so a new
            // display name leaves the picture unchanged. Without a prefab the name passed is null.
            var kind = BladeSilhouettes.KindOf(shopItems[i].prefab?.name);
            // Raised by 30 to leave room for the name at the bottom of the plate.
            var icon = Node(plate, "Icon", Center, Center, new Vector2(0, 30), BladeSilhouettes.Size);
            icon.transform.localEulerAngles = new Vector3(0, 0, 12);
            Img(icon, Color.white, texture: BladeSilhouettes.Picture(kind));
            Bold(Label(plate, "Name", ShopName(shopItems[i]), 52, Bottom, new Vector2(0, 50), new Vector2(430, 70), ScreenPalette.Label));

            // Three short bars above the price: what the blade is good at, against the best of the table.
            var (power, speed, fireBar) = BladeTable.Bars(stats[i], stats);
            var bars = new[] { power, speed, fireBar };
            var statsNode = Node(card, "Stats", Center, Center, new Vector2(250, 64), new Vector2(420, 132));
            for (var k = 0; k < 3; k++)
            {
                // Gives 44, 0 and -44, so the three rows are centred on the stats node.
                var y = 44 - 44 * k;
                Label(statsNode, StatNames[k] + "Caption", StatNames[k], 40, new Vector2(0, 0.5f), new Vector2(0, y), new Vector2(170, 44),
                    ScreenPalette.Muted, TextAnchor.MiddleLeft, new Vector2(0, 0.5f));
                var back = Node(statsNode, StatNames[k] + "Bar", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(175, y), new Vector2(240, 24));
                Round(back, Color.FromHex("#1a2030"), 12);
                // The width never goes below 24, the bar's height, because with a radius of 12 a
                // narrower fill could not keep its round ends. A value of 0.5 gives 120 and 1
                // gives 240, while anything up to 0.1 shows as the same 24-wide dot.
                var fill = Node(back, "Fill", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0), new Vector2(MathF.Max(24, 240 * bars[k]), 24));
                Round(fill, StatColors[k], 12);
            }

            // An empty object that shares its place and size with the price and the USE pill. It
            // gives the EQUIPPED mark a position on this card.
            var markTarget = Node(card, "MarkTarget", Center, Center, new Vector2(250, -80), new Vector2(360, 110));
            var price = Node(card, "Price", Center, Center, new Vector2(250, -80), new Vector2(360, 110));
            var priceItem = price.AddComponent<CanvasPriceItem>();
            // The pivot on the left edge puts the coin from 0 to 76, and the amount starts at 90.
            // Both rectangles go to the price item below.
            var coin = Coin(price, "Coin", Center, new Vector2(0, 0.5f), Vector2.Zero, 76);
            var priceText = Bold(Label(price, "Amount", "0", 72, Center, new Vector2(90, 0), new Vector2(280, 100),
                ScreenPalette.Gold, TextAnchor.MiddleLeft, new Vector2(0, 0.5f)));
            priceItem.img = coin.rectTransform;
            priceItem.text = priceText.rectTransform;
            priceItem.textGroup = Group(priceText);
            // "USE" reads as a button: an outlined pill.
            var use = Node(card, "Use", Center, Center, new Vector2(250, -80), new Vector2(300, 110));
            // The outline is the difference between two filled pills: 300 × 110 under 288 × 98
            // leaves 6 on each side. Each radius is half its pill's height.
            Round(use, ScreenPalette.Label, 55);
            Round(Node(use, "Inner", Center, Center, Vector2.Zero, new Vector2(288, 98)), ScreenPalette.Card, 49);
            Bold(Label(use, "Label", "USE", 68, Center, Vector2.Zero, new Vector2(300, 110), ScreenPalette.Label));

            entry.markTarget = markTarget.transform;
            // The price and the USE pill lie on the same spot and neither is hidden here; the
            // entry receives both.
            entry.price = price;
            entry.useText = use;
            entry.canvasPriceItem = priceItem;
            entries[i] = entry;
            var shopCard = card.AddComponent<ShopCard>();
            shopCard.entry = entry;
            shopCard.priceText = priceText;
            // Both discs of the coin are passed, since Coin returns only the outer one. The lookup
            // fails if the inner disc is renamed.
            shopCard.coin = new[] { coin, coin.transform.Find("Face")!.gameObject.GetComponent<Image>()! };
            // All cards share the one audio source on the content object.
            shopCard.audioSource = audio;
            shopCard.refuseSound = refuseSound;
        }
        // Made after the cards so that it is drawn over them, and placed inside the list so that
        // it scrolls along. Its height, -30 - 150 - 80 = -260, is exactly that of the first card's
        // mark target.
        var mark = Node(items, "Mark", Top, Center, new Vector2(250, -gap - cardHeight / 2 - 80), new Vector2(360, 110));
        Round(mark, ScreenPalette.Good, 55);
        Bold(Label(mark, "Label", "EQUIPPED", 54, Center, Vector2.Zero, new Vector2(360, 110), ScreenPalette.PanelSolid));
        // The entries keep the order of the shop items, so an index means the same blade in both.
        inv.canvasInventoryItem = entries;
        inv.mark = mark.transform;

        // The call targets the list object, because that is where CanvasInventory sits.
        var close = PressButton(content, "Close", "CLOSE", Bottom, new Vector2(0, 180), new Vector2(640, 200),
            ScreenPalette.Accent("0"), ScreenPalette.Label, Call(items, nameof(CanvasInventory), nameof(CanvasInventory.CloseButton)), 84);
        sw.accents = new[] { bar, close.GetComponent<Image>()! };
        return root;
    }

    /// <summary>
    /// Builds its root directly, without the control and switch that Screen adds. Order 20 puts it
    /// above the other canvases, and the dim layer takes the taps while it is shown.
    /// </summary>
    static GameObject Indicator()
    {
        var root = Node(null, "Indicator", Vector2.Zero, Vector2.Zero, Center, Vector2.Zero, CanvasScaling.ReferenceResolution);
        root.AddComponent<Canvas>().sortingOrder = 20;
        Img(Stretch(root, "Dim"), new Color(0.05f, 0.07f, 0.12f, 0.85f), raycast: true);
        // A ring arc that turns, its bright head first.
        var spinner = Node(root, "Spinner", Center, Center, new Vector2(0, 90), new Vector2(220, 220));
        // The arc texture is made for 220, the size of the spinner object, so it is drawn without
        // scaling.
        Img(spinner, ScreenPalette.Accent("0"), texture: ScreenArt.SpinnerArc(220, 34));
        Bold(Label(root, "Caption", "LOADING", 72, Center, new Vector2(0, -120), new Vector2(800, 100), ScreenPalette.Label));
        var ind = root.AddComponent<CanvasIndicator>();
        // Only the ring is handed over for turning; the caption is its sibling and not its child,
        // so it stays upright.
        ind.indicator = spinner.transform;
        ind.speed = 300f;
        return root;
    }
}
