/*
 * Boots the game to its menu, drives it with taps and stepped frames, and compares what the
 * canvases show with the data behind them. One test holds the shop's cards against the inventory's
 * items; the other measures the money chip before and after the balance grows. Both go through
 * static `current` instances, so the boot has to come first and two frames pass before anything is
 * read.
 */
using Cleave.Game.Progress;
using Cleave.Game.Screens;
using Cleave.Platform.Core;
using Cleave.Platform.Rendering;
using Cleave.Platform.UI;

namespace Cleave.Game.Tests.Screens;

/// <summary>
/// xUnit runs the classes of one collection one after another, which keeps tests that share the
/// static engine from overlapping.
/// </summary>
[Collection("engine")]
public class ShopLookTests
{
    [Fact]
    public void Shop_cards_carry_the_blade_names_and_pictures_of_the_inventory()
    {
        var e = ScreenDriver.BootToMenu();
        ScreenDriver.Tap(e, ScreenDriver.Content("CanvasMenu").transform.Find("Shop")!.gameObject);
        e.StepFrames(2, ScreenDriver.Frame);
        var items = Inventory.current!.items;
        var cards = CanvasInventory.current!.canvasInventoryItem;
        Assert.Equal(items.Length, cards.Length);
        // A set, so two cards showing the same texture leave it smaller than the item count.
        var pictures = new HashSet<Texture2D>();
        for (var i = 0; i < items.Length; i++)
        {
            Assert.Equal(ScreenTemplates.ShopName(items[i]), ScreenDriver.Label(cards[i].gameObject, "Plate/Name"));
            pictures.Add(cards[i].transform.Find("Plate/Icon")!.gameObject.GetComponent<Image>()!.texture!);
        }
        Assert.Equal(items.Length, pictures.Count);
    }

    [Fact]
    public void Money_chip_grows_with_the_balance_and_keeps_the_coin_next_to_it()
    {
        var e = ScreenDriver.BootToMenu();
        var panel = GameObject.Find("CanvasCommon")!.transform.Find("Content/Money")!.gameObject.GetComponent<RectTransform>()!;
        var amount = CanvasCommon.current!.moneyCount!;
        // The text is taken as right-aligned: its left edge is the rect's right edge less the
        // preferred width. The canvases are updated first so that both edges belong to the current
        // amount.
        float Gap()
        {
            Canvas.ForceUpdateCanvases();
            var coin = CanvasCommon.current!.moneyTarget!.gameObject.GetComponent<RectTransform>()!;
            var coinRight = coin.transform.position.X + coin.rect.xMax;
            var textLeft = amount.transform.position.X + amount.rectTransform.rect.xMax - amount.preferredWidth;
            return textLeft - coinRight;
        }
        e.StepFrames(2, ScreenDriver.Frame);
        var small = panel.sizeDelta.X;
        var gapSmall = Gap();
        for (var i = 0; i < 2000; i++) CanvasMenu.current!.AddMoney();
        e.StepFrames(2, ScreenDriver.Frame);
        Assert.True(panel.sizeDelta.X > small, $"{panel.sizeDelta.X} <= {small}");
        var gapLarge = Gap();
        Assert.InRange(gapLarge, 0f, 60f);
        Assert.InRange(gapSmall, 0f, 100f);
        // The coins of a completed level fly to the middle of the chip's coin.
        var target = CanvasCommon.current!.GetCoinPosition();
        var coinRt = CanvasCommon.current.moneyTarget!.gameObject.GetComponent<RectTransform>()!;
        // The rect's centre is added because the transform's position is the pivot, which need not
        // be the middle.
        Assert.Equal(coinRt.transform.position.X + coinRt.rect.center.X, target.X, 2);
    }
}
