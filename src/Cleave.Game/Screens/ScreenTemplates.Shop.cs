/*
 * Builds the shop screen with one card for each inventory item. ShopItems supplies the list,
 * ShopName the text under each silhouette, and Shop turns them into cards in a scroll view. Stats,
 * cards and entries all use the item's index, so their order must stay that of the inventory.
 * CanvasInventory on the list node holds the entries and the single EQUIPPED mark, while ShopCard
 * on each card ties its price, coin and sound together.
 */
using System.Numerics;
using Cleave.Game.Progress;
using Cleave.Platform.Audio;
using Cleave.Platform.Content;
using Cleave.Platform.Core;
using Cleave.Platform.Rendering;
using Cleave.Platform.UI;
using static Cleave.Game.Screens.ScreenBlocks;

namespace Cleave.Game.Screens;

internal static partial class ScreenTemplates
{
    /// <summary>
    /// A missing resource, a missing Inventory component, and a null or empty list all end in the
    /// same fallback: one default item. The result therefore has at least one element, and the shop
    /// at least one card.
    /// </summary>
    static InventoryItem[] ShopItems(ResourceStore store)
    {
        var items = store.TryLoad<GameObject>("Common/Inventory")?.GetComponent<Inventory>()?.items;
        return items is { Length: > 0 } ? items : new[] { new InventoryItem() };
    }

    /// <summary>The shop's name of a blade: its authored name, else its template's name spaced out ("KitchenKnife" → "Kitchen Knife").</summary>
    public static string ShopName(InventoryItem item)
    {
        // A name of spaces only counts as missing, and spaces around a real name are trimmed.
        if (!string.IsNullOrWhiteSpace(item.displayName)) return item.displayName.Trim();
        var raw = item.prefab?.name ?? "";
        var sb = new System.Text.StringBuilder();
        foreach (var ch in raw)
        {
            // A space goes before each capital except at the start or after an existing space, so
            // a run of capitals is split as well: "XRay" becomes "X Ray".
            if (char.IsUpper(ch) && sb.Length > 0 && sb[^1] != ' ') sb.Append(' ');
            sb.Append(ch);
        }
        // Without a template name the id is used, counted from one: id 0 gives "Blade 1".
        return sb.Length > 0 ? sb.ToString() : "Blade " + (item.id + 1);
    }

    /// <summary>Colours of a card's stat bars: power, speed, fire.</summary>
    static readonly Color[] StatColors = { Color.FromHex("#8fb4ff"), Color.FromHex("#3ccf6e"), Color.FromHex("#ff7a1a") };
    /// <summary>
    /// Index for index with StatColors and with the bars array in Shop; a new stat has to be added
    /// to all three and to the loop's count.
    /// </summary>
    static readonly string[] StatNames = { "POWER", "SPEED", "FIRE" };

    /// <summary>
    /// The refuse sound may be null and is passed on to each card as it is.
    /// </summary>
    static GameObject Shop(InventoryItem[] shopItems, AudioClip? refuseSound)
    {
        var blades = shopItems.Length;
        var root = Screen("CanvasInventory", 4, out var content, out var sw);
        Img(Stretch(content, "Back"), ScreenPalette.PanelSolid, raycast: true);
        var audio = content.AddComponent<AudioSource>();
        audio.volume = 0.7f;
        // An item without stats gets the default value instead of being left out, so stats[i]
        // still belongs to shopItems[i].
        var stats = shopItems.Select(it => BladeStats.Of(it.prefab) ?? default).ToList();
        // Left-aligned: the money display sits at the top right.
        var topLeft = new Vector2(0, 1);
        Bold(Label(content, "Title", "SHOP", 120, topLeft, new Vector2(60, -80), new Vector2(560, 150), ScreenPalette.Label, TextAnchor.MiddleLeft, topLeft));
        var bar = Round(Node(content, "TitleBar", topLeft, topLeft, new Vector2(60, -230), new Vector2(300, 14)), ScreenPalette.Accent("0"), 7);

        var view = Node(content, "View", Vector2.Zero, Vector2.One, new Vector2(0.5f, 1), new Vector2(0, -290), new Vector2(-80, -290 - 360));
        Img(view, Color.FromHex("#161c29"), raycast: true);
        view.AddComponent<RectMask2D>();
        var scroll = view.AddComponent<ScrollRect>();
        const float cardHeight = 300, gap = 30;
        // One gap above the first card and one after each: three blades need 30 + 3 * 330 = 1020.
        // A height that is too small would keep the last cards out of the scroll range.
        var items = Node(view, "Items", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero,
            new Vector2(0, gap + blades * (cardHeight + gap)));
        scroll.content = items.GetComponent<RectTransform>();
        var inv = items.AddComponent<CanvasInventory>();

        var cardSize = new Vector2(940, cardHeight);
        var entries = new CanvasInventoryItem[blades];
        for (var i = 0; i < blades; i++)
        {
            // The top edge of card i: -30 for the first, -360 for the second. It uses the same
            // card height and gap as the list's height above.
            var card = Node(items, "Item" + i, Top, Top, new Vector2(0, -gap - i * (cardHeight + gap)), cardSize);
            Round(card, ScreenPalette.Card, 36, raycast: true);
            card.AddComponent<Button>();
            var entry = card.AddComponent<CanvasInventoryItem>();
            var cb = card.AddComponent<CanvasButton>();
            cb.scrollRect = true;
            cb.content = scroll;
            // Each card calls its own CanvasInventoryItem, so the press needs no index.
            cb.buttonTrigger.calls.Add(Call(card, nameof(CanvasInventoryItem), nameof(CanvasInventoryItem.ButtonPress)));

            // The blade's own silhouette on a darker plate, its name under it.
            var plate = Node(card, "Plate", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(30, 0), new Vector2(450, 250));
            Round(plate, Color.FromHex("#222a3e"), 28);
            var kind = BladeSilhouettes.KindOf(shopItems[i].prefab?.name);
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
                // Rows at 44, 0 and -44, a step equal to the caption height, so they touch without
                // overlapping.
                var y = 44 - 44 * k;
                Label(statsNode, StatNames[k] + "Caption", StatNames[k], 40, new Vector2(0, 0.5f), new Vector2(0, y), new Vector2(170, 44),
                    ScreenPalette.Muted, TextAnchor.MiddleLeft, new Vector2(0, 0.5f));
                var back = Node(statsNode, StatNames[k] + "Bar", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(175, y), new Vector2(240, 24));
                Round(back, Color.FromHex("#1a2030"), 12);
                // Never narrower than the bar is high, so a weak stat still shows as a rounded
                // dot: 0.05 would give 12 and becomes 24, 0.5 gives 120, and 1 fills the whole
                // 240.
                var fill = Node(back, "Fill", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0), new Vector2(MathF.Max(24, 240 * bars[k]), 24));
                Round(fill, StatColors[k], 12);
            }

            // MarkTarget, Price and Use all share this spot on the card; a change of position has
            // to be made to all three, and to the mark's start below.
            var markTarget = Node(card, "MarkTarget", Center, Center, new Vector2(250, -80), new Vector2(360, 110));
            var price = Node(card, "Price", Center, Center, new Vector2(250, -80), new Vector2(360, 110));
            var priceItem = price.AddComponent<CanvasPriceItem>();
            var coin = Coin(price, "Coin", Center, new Vector2(0, 0.5f), Vector2.Zero, 76);
            var priceText = Bold(Label(price, "Amount", "0", 72, Center, new Vector2(90, 0), new Vector2(280, 100),
                ScreenPalette.Gold, TextAnchor.MiddleLeft, new Vector2(0, 0.5f)));
            priceItem.img = coin.rectTransform;
            priceItem.text = priceText.rectTransform;
            priceItem.textGroup = Group(priceText);
            // "USE" reads as a button: an outlined pill.
            var use = Node(card, "Use", Center, Center, new Vector2(250, -80), new Vector2(300, 110));
            Round(use, ScreenPalette.Label, 55);
            // Covers all but the edge of the pill: 288 by 98 inside 300 by 110 leaves an outline
            // of 6, and the radius drops by the same 6, from 55 to 49, to keep the outline even.
            Round(Node(use, "Inner", Center, Center, Vector2.Zero, new Vector2(288, 98)), ScreenPalette.Card, 49);
            Bold(Label(use, "Label", "USE", 68, Center, Vector2.Zero, new Vector2(300, 110), ScreenPalette.Label));

            entry.markTarget = markTarget.transform;
            entry.price = price;
            entry.useText = use;
            entry.canvasPriceItem = priceItem;
            entries[i] = entry;
            var shopCard = card.AddComponent<ShopCard>();
            shopCard.entry = entry;
            shopCard.priceText = priceText;
            // Takes the coin's outer image and its "Face" child together; the child is looked up
            // by name, so renaming it would break the build of the shop.
            shopCard.coin = new[] { coin, coin.transform.Find("Face")!.gameObject.GetComponent<Image>()! };
            // One audio source on the content serves all cards.
            shopCard.audioSource = audio;
            shopCard.refuseSound = refuseSound;
        }
        // Belongs to the list and not to a card, and is made after the cards so it draws over
        // them. It starts on the first card's MarkTarget: 30 + 150 + 80 puts it at -260.
        var mark = Node(items, "Mark", Top, Center, new Vector2(250, -gap - cardHeight / 2 - 80), new Vector2(360, 110));
        Round(mark, ScreenPalette.Good, 55);
        Bold(Label(mark, "Label", "EQUIPPED", 54, Center, Vector2.Zero, new Vector2(360, 110), ScreenPalette.PanelSolid));
        inv.canvasInventoryItem = entries;
        inv.mark = mark.transform;

        // Targets the list node, because CanvasInventory was added there and not to the content.
        var close = PressButton(content, "Close", "CLOSE", Bottom, new Vector2(0, 180), new Vector2(640, 200),
            ScreenPalette.Accent("0"), ScreenPalette.Label, Call(items, nameof(CanvasInventory), nameof(CanvasInventory.CloseButton)), 84);
        sw.accents = new[] { bar, close.GetComponent<Image>()! };
        return root;
    }
}
