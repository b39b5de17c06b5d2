/*
 * Plays the shop from the menu with a chosen balance: opening it, buying, being refused, dragging
 * the list and closing. OpenShop writes the balance to the preferences before the boot, taps the
 * menu's Shop entry and hands back the engine; the tests then tap cards and compare Storage,
 * Inventory and the canvas. Price boots a game of its own, so a test must ask for a price before
 * it opens the shop, or the static instances would belong to the wrong boot.
 */
using System.Numerics;
using Cleave.Game.Progress;
using Cleave.Game.Screens;
using Cleave.Game.Tests.Screens;
using Cleave.Platform.Content;
using Cleave.Platform.Core;
using Cleave.Platform.Storage;
using Cleave.Platform.UI;

namespace Cleave.Game.Tests.Screens;

[Collection("engine")]
public class ShopTests
{
    /// <summary>
    /// The key comes from the storage template, so content must be loadable by then; OpenShop
    /// therefore calls this inside the boot's callback.
    /// </summary>
    static string MoneyKey() => Resources.Load<GameObject>("Common/Storage").GetComponent<Storage>()!.money.key;

    // Read from a game of its own: the test before this one may have left none running, or one without the content.
    static int Price(int i)
    {
        GameFixture.Boot();
        return Resources.Load<GameObject>("Common/Inventory").GetComponent<Inventory>()!.items[i].price;
    }

    /// <summary>
    /// The screen state is asserted here, so a tap that opened nothing fails at once and not as a
    /// puzzling card mismatch later.
    /// </summary>
    static Engine OpenShop(int money)
    {
        var e = ScreenDriver.BootToMenu(before: _ => Prefs.SetInt(MoneyKey(), money));
        ScreenDriver.Tap(e, ScreenDriver.Content("CanvasMenu").transform.Find("Shop")!.gameObject);
        e.StepFrames(2, ScreenDriver.Frame);
        Assert.Equal("C---I", ScreenDriver.On());
        return e;
    }

    static CanvasInventoryItem Entry(int i) => CanvasInventory.current!.canvasInventoryItem[i];

    /// <summary>
    /// One letter per card, in card order: P while the price shows, U while the use text shows, a
    /// dash for neither. Three cards with the starter chosen and the others unsold give "-PP".
    /// </summary>
    static string States() => string.Concat(CanvasInventory.current!.canvasInventoryItem.Select(x =>
        x.price!.ActiveSelf ? "P" : x.useText!.ActiveSelf ? "U" : "-"));

    static float Distance(Transform a, Transform b) => Vector3.Distance(a.position, b.position);

    [Fact]
    public void The_shop_opens_with_the_starter_chosen_and_prices_centred()
    {
        var price = Price(1);
        var e = OpenShop(0);
        Assert.Equal("-" + new string('P', CanvasInventory.current!.canvasInventoryItem.Length - 1), States());
        Assert.True(Distance(CanvasInventory.current.mark!, Entry(0).markTarget!) < 0.01f);
        // The coin and the price text moved left by half their joint width (76-unit coin, fixed-pitch text).
        var item = Entry(1).canvasPriceItem!;
        var textWidth = price.ToString().Length * FixedFontMetrics.Advance * 72f;
        // Half the joint width is what both parts move left by. With a text 100 units wide, half
        // is 88, so the coin goes from 0 to -88 and the text from 90 to 2.
        var half = (textWidth + 76f) * 0.5f;
        Assert.Equal(-half, item.img!.transform.localPosition.X, 3);
        Assert.Equal(90f - half, item.text!.transform.localPosition.X, 3);
        Assert.Equal(price.ToString(), item.textGroup!.textGroup[0].text);
    }

    [Fact]
    public void Buying_with_the_exact_balance_leaves_zero_and_moves_the_mark()
    {
        // The argument is evaluated first, so the boot inside Price is over before the shop's own
        // boot.
        var e = OpenShop(Price(1));
        ScreenDriver.Tap(e, Entry(1).gameObject);
        Assert.Equal(0, Storage.current!.MoneyBalance());
        Assert.Equal("0", CanvasCommon.current!.moneyCount!.text);
        Assert.Equal(1, Inventory.current!.currentItem);
        Assert.True(Inventory.current.items[1].unlocked);
        Assert.Contains(1, Storage.current.GetBlades());
        // The bought card is now the chosen one and shows neither label, while the starter, still
        // owned, offers "use".
        Assert.StartsWith("U-", States());
        Assert.True(Distance(CanvasInventory.current!.mark!, Entry(1).markTarget!) < 0.01f);

        // Choosing the owned starter again is free and moves the mark back.
        ScreenDriver.Tap(e, Entry(0).gameObject);
        Assert.StartsWith("-U", States());
        Assert.Equal(0, Inventory.current.currentItem);
    }

    [Fact]
    public void Too_little_money_changes_nothing()
    {
        var price = Price(1);
        // One unit short is the nearest balance that must still be refused.
        var e = OpenShop(price - 1);
        var before = States();
        var mark = CanvasInventory.current!.mark!.position;
        ScreenDriver.Tap(e, Entry(1).gameObject);
        Assert.Equal(price - 1, Storage.current!.MoneyBalance());
        Assert.Equal(before, States());
        Assert.Equal(mark, CanvasInventory.current.mark!.position);
        Assert.Equal(0, Inventory.current!.currentItem);
        Assert.False(Inventory.current.items[1].unlocked);
    }

    [Fact]
    public void Dragging_the_list_scrolls_without_buying_and_close_puts_a_fresh_blade_in_the_scene()
    {
        var e = OpenShop(100000);
        var content = CanvasInventory.current!.GetComponent<RectTransform>()!;
        var p = ScreenDriver.ScreenCentre(Entry(1).gameObject);
        // The press gets a frame of its own on card 1, so the gesture begins as a tap on something
        // for sale would.
        e.Input.SetPointer(true, p);
        e.Tick(ScreenDriver.Frame);
        for (var i = 1; i <= 6; i++)
        {
            e.Input.SetPointer(true, p - new Vector2(0, 20 * i));
            e.Tick(ScreenDriver.Frame);
        }
        e.Input.SetPointer(false, p - new Vector2(0, 120));
        e.Tick(ScreenDriver.Frame);
        // Scrolled to the bottom end and stopped there.
        var view = content.transform.parent!.gameObject.GetComponent<RectTransform>()!;
        // The pointer travels 120 px in six steps, of which the expectation counts 100. The
        // scrollable height caps the result: content of 1500 in a view of 1400 stops at 100, not
        // 200.
        Assert.Equal(MathF.Min(200f, content.rect.height - view.rect.height), content.anchoredPosition.Y, 2); // 100 px dragged = 200 units
        Assert.True(content.anchoredPosition.Y > 0);
        Assert.Equal(0, Inventory.current!.currentItem);
        Assert.Equal(100000, Storage.current!.MoneyBalance());

        // Kept before closing, because closing replaces the inventory's object and the old one
        // must be shown to be gone.
        var blade = Inventory.current.currentItemObject;
        ScreenDriver.Tap(e, ScreenDriver.Content("CanvasInventory").transform.Find("Close")!.gameObject);
        e.StepFrames(2, ScreenDriver.Frame);
        Assert.Equal("CM---", ScreenDriver.On());
        Assert.False(blade.IsAlive());
        Assert.True(Inventory.current.currentItemObject.IsAlive());
    }
}
