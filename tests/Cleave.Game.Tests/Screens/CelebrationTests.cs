/*
 * Plays the booted game up to its shop, result screens and fire meter, and checks the feedback a
 * player sees there. ScreenDriver boots to the menu, taps, slices and reads labels, while the
 * tests look at the live objects through statics such as CanvasInventory.current. Level endings
 * are forced by raising the blade's static events, so no tower has to be cut through to win or
 * lose. Much depends on the exact frame: some checks read the screen before another tick, others
 * step until an effect starts or is gone.
 */
using System.Numerics;
using Cleave.Game.Blades;
using Cleave.Game.Flow;
using Cleave.Game.Progress;
using Cleave.Game.Screens;
using Cleave.Game.Towers;
using Cleave.Platform.Audio;
using Cleave.Platform.Content;
using Cleave.Platform.Core;
using Cleave.Platform.Rendering;
using Cleave.Platform.Storage;
using Cleave.Platform.UI;

namespace Cleave.Game.Tests.Screens;

/// <summary>The screens' feedback beside what they must show: the shop's first frame and its refusals, the coin's
/// start on the first win, what the result tells, the confetti and the fire ring.</summary>
[Collection("engine")]
public class CelebrationTests
{
    /// <summary>
    /// The key is read from the storage prefab, so a test can write a starting balance under the
    /// very key the game will load.
    /// </summary>
    static string MoneyKey() => Resources.Load<GameObject>("Common/Storage").GetComponent<Storage>()!.money.key;
    /// <summary>
    /// These are the prefab's items, used for prices and counts; purchases are checked on the live
    /// Inventory.current instead.
    /// </summary>
    static InventoryItem[] Items() => Resources.Load<GameObject>("Common/Inventory").GetComponent<Inventory>()!.items;
    static CanvasInventoryItem Entry(int i) => CanvasInventory.current!.canvasInventoryItem[i];
    static GameObject Panel(string name) => ScreenDriver.Content("CanvasProgress").transform.Find(name)!.gameObject;

    /// <summary>
    /// One letter for each entry: P when only the price is on, U when only the use text is, B when
    /// both are and a dash when neither is. B should not turn up in a sound shop, so it gets a
    /// letter of its own to stand out in a failure.
    /// </summary>
    static string States() => string.Concat(CanvasInventory.current!.canvasInventoryItem.Select(x =>
        x.price!.ActiveSelf && x.useText!.ActiveSelf ? "B" : x.price!.ActiveSelf ? "P" : x.useText!.ActiveSelf ? "U" : "-"));

    [Fact]
    public void The_frame_that_opens_the_shop_already_shows_every_entry_priced_centred_and_in_its_state()
    {
        // The balance is set before the boot, so storage loads zero and no entry but the first can
        // be owned or bought.
        var e = ScreenDriver.BootToMenu(before: _ => Prefs.SetInt(MoneyKey(), 0));
        // The tap's release opens the shop inside that frame; the frame is drawn before the next one starts.
        ScreenDriver.Tap(e, ScreenDriver.Content("CanvasMenu").transform.Find("Shop")!.gameObject);
        Assert.Equal("C---I", ScreenDriver.On());
        var items = Items();
        // The first entry is the one in use and shows neither text; with four items the string
        // would be "-PPP".
        Assert.Equal("-" + new string('P', items.Length - 1), States());
        for (var i = 1; i < items.Length; i++)
        {
            var price = Entry(i).canvasPriceItem!;
            Assert.Equal(items[i].price.ToString(), price.textGroup!.textGroup[0].text);
            // Centring moves the icon left to make room for the digits, so an x of zero or more
            // means that the layout has not run yet.
            Assert.True(price.img!.transform.localPosition.X < 0f, $"entry {i}: the price was not centred");
            Assert.Equal(Entry(i).markTarget!.localPosition, Entry(i).price!.transform.localPosition);
        }
        // Compared in world space because the mark and the entries need not share a parent.
        Assert.True(Vector3.Distance(CanvasInventory.current!.mark!.position, Entry(0).markTarget!.position) < 0.01f);
        // Later frames change nothing: the set-up ran once.
        var x = Entry(1).canvasPriceItem!.img!.transform.localPosition;
        // If centring ran again on a price already centred, the icon would creep further left with
        // each pass.
        e.StepFrames(3, ScreenDriver.Frame);
        Assert.Equal(x, Entry(1).canvasPriceItem!.img!.transform.localPosition);
    }

    [Fact]
    public void A_card_the_balance_cannot_pay_shows_red_and_a_tap_on_it_shakes_and_refuses_without_buying()
    {
        // Registered before the boot, so every sound of the run goes to the recorder and none to a
        // device.
        var audio = new RecordingAudioOutput();
        // One short of the price, the largest balance that must still be refused.
        var money = Items()[1].price - 1;
        var e = ScreenDriver.BootToMenu(before: x => { Prefs.SetInt(MoneyKey(), money); x.Services.Set<IAudioOutput>(audio); });
        ScreenDriver.Tap(e, ScreenDriver.Content("CanvasMenu").transform.Find("Shop")!.gameObject);
        e.StepFrames(2, ScreenDriver.Frame);
        var cards = CanvasInventory.current!.canvasInventoryItem.Select(c => c.GetComponent<ShopCard>()!).ToArray();
        Assert.True(cards[0].Affordable); // owned
        Assert.False(cards[1].Affordable);
        Assert.NotEqual(ScreenPalette.Gold, cards[1].priceText!.color);

        var rest = Entry(1).price!.transform.localPosition;
        // Remembers how many sounds came before the tap, so that only those it causes are
        // searched.
        var played = audio.Played.Count;
        ScreenDriver.Tap(e, Entry(1).gameObject);
        Assert.True(cards[1].Shaking);
        Assert.Contains(audio.Played.Skip(played), p => p.clip.name == "Refuse");
        var moved = false;
        // A shake swings through its rest position, so a single frame could miss it; one displaced
        // frame out of ten is enough.
        for (var i = 0; i < 10; i++)
        {
            e.Tick(ScreenDriver.Frame);
            moved |= Entry(1).price!.transform.localPosition != rest;
        }
        Assert.True(moved, "the price did not shake");
        // The price must end exactly where it started, or repeated refusals would push it out of
        // place.
        e.StepFrames(40, ScreenDriver.Frame);
        Assert.False(cards[1].Shaking);
        Assert.Equal(rest, Entry(1).price!.transform.localPosition);
        Assert.Equal(money, Storage.current!.MoneyBalance());
        Assert.False(Inventory.current!.items[1].unlocked);
        Assert.Equal(0, Inventory.current.currentItem);

        // With the money it buys, and a bought card never reads as unaffordable.
        Storage.current.SetMoney(1);
        // The balance was one below the price, so one more coin just covers it. The card notices
        // in its next frame, hence the tick before the check.
        e.Tick(ScreenDriver.Frame);
        Assert.True(cards[1].Affordable);
        Assert.Equal(ScreenPalette.Gold, cards[1].priceText!.color);
        // Counted afresh, because the earlier refusal is already in the list.
        played = audio.Played.Count;
        ScreenDriver.Tap(e, Entry(1).gameObject);
        Assert.True(Inventory.current.items[1].unlocked);
        Assert.DoesNotContain(audio.Played.Skip(played), p => p.clip.name == "Refuse");
    }

    [Fact]
    public void The_first_win_of_a_fresh_run_starts_the_coin_at_its_start_point()
    {
        var e = ScreenDriver.BootToMenu();
        CanvasManager.current!.PlayAction();
        // Five cuts, which the result must later show both as "+5" earned and as 5 cuts.
        for (var i = 0; i < 5; i++) ScreenDriver.Slice();
        // Raises the completion event directly; the level counts as won although the tower is not
        // cut through.
        ScreenDriver.RaiseStatic(typeof(Blade), "OnComplete");
        // The first frame with the result screen on: the coin exists and has not moved yet.
        Assert.True(e.StepUntil(() => CanvasLevelComplete.current?.fly.IsAlive() == true, 600, ScreenDriver.Frame));
        var panel = CanvasLevelComplete.current!;
        var coin = panel.fly!;
        // The local position pins the coin to its place in the panel, and the world position below
        // ties it to the target that the flight starts from.
        Assert.Equal(new Vector3(-90, -117, 0), coin.transform.localPosition); // the earned panel's coin
        Assert.Equal(panel.startTarget!.position, coin.transform.position);
        e.Tick(ScreenDriver.Frame);
        var mover = coin.GetComponentInChildren<MoveToPosition>()!;
        // The mover takes its start position when it begins, one frame after the coin appears. If
        // that differed from where the coin was shown, the coin would jump.
        Assert.Equal(panel.startTarget.position, mover.startPos);
        Assert.Equal(panel.startTarget.position, coin.transform.position); // no jump when the flight begins

        // What the level earned, and its cuts.
        Assert.Equal("+5", ScreenDriver.Label(Panel("LevelComplete"), "EarnedPanel/Earned"));
        Assert.Equal("5", ScreenDriver.Label(Panel("LevelComplete"), "EarnedPanel/Cuts"));
    }

    [Fact]
    public void A_lost_level_shows_how_far_the_player_got()
    {
        var e = ScreenDriver.BootToMenu();
        CanvasManager.current!.PlayAction();
        e.StepFrames(2, ScreenDriver.Frame);
        // Read before any cut, since the label and the bar measure against the full height.
        var blocks = TowerManager.current!.GetTowerLenght();
        ScreenDriver.Slice();
        ScreenDriver.Slice();
        ScreenDriver.RaiseStatic(typeof(Blade), "OnGameOver");
        Assert.True(e.StepUntil(() => ScreenDriver.IsOn("CanvasProgress"), 600, ScreenDriver.Frame));
        Assert.Equal($"2 / {blocks}", ScreenDriver.Label(Panel("LevelFailed"), "ReachedPanel/Count"));
        var fill = Panel("LevelFailed").transform.Find("ReachedPanel/Bar/Fill")!.gameObject.GetComponent<RectTransform>()!;
        // The bar is 700 wide when full. With 20 blocks, two cuts give 700 * 2 / 20 = 70.
        Assert.Equal(700f * 2 / blocks, fill.sizeDelta.X, 2);
    }

    [Fact]
    public void A_completed_level_bursts_confetti_from_the_tower_top_above_the_hud_and_the_result()
    {
        var e = ScreenDriver.BootToMenu();
        CanvasManager.current!.PlayAction();
        e.StepFrames(2, ScreenDriver.Frame);
        ScreenDriver.RaiseStatic(typeof(Blade), "OnComplete");
        e.Tick(ScreenDriver.Frame);
        var bursts = GameObject.FindObjectsOfType<ConfettiBurst>();
        var burst = Assert.Single(bursts);
        // The burst has a canvas of its own, and a higher sorting order is drawn later, so it must
        // beat both the HUD and the result screen.
        var layer = burst.GetComponent<Canvas>()!.sortingOrder;
        Assert.True(layer > GameObject.Find("CanvasHUD")!.GetComponent<Canvas>()!.sortingOrder);
        Assert.True(layer > GameObject.Find("CanvasProgress")!.GetComponent<Canvas>()!.sortingOrder);

        // From the top of what stands, in the world's bright colours.
        var pieces = burst.GetComponentsInChildren<Image>();
        Assert.Equal(burst.count, pieces.Length);
        // The tower top is a world point and the pieces lie on a canvas, so it goes through screen
        // space to canvas space before the two can be compared.
        var top = Camera.main!.WorldToScreenPoint(TowerManager.current!.GetLastContactPoint());
        var origin = CanvasScaling.ScreenToCanvas(new Vector2(top.X, top.Y));
        // The pieces have already spread by this frame, so their average position stands for the
        // origin, with 300 units of tolerance.
        var mean = pieces.Aggregate(Vector2.Zero, (s, p) => s + new Vector2(p.transform.position.X, p.transform.position.Y)) / pieces.Length;
        Assert.True(Vector2.Distance(mean, origin) < 300f, $"the burst's middle {mean} is far from the tower top {origin}");
        var palette = ScreenPalette.Confetti(LevelController.current!.GetCurrentWorldName());
        // Matches red and green only, within a small tolerance; blue and alpha are not compared.
        Assert.All(pieces, p => Assert.Contains(palette, c => Math.Abs(c.r - p.color.r) < 1e-3f && Math.Abs(c.g - p.color.g) < 1e-3f));

        // It rises, falls away and removes itself; the result screen brings its own.
        e.StepFrames(20, ScreenDriver.Frame);
        // Canvas y grows upwards, so a higher average after 20 frames means that the burst rises
        // first.
        Assert.True(pieces.Average(p => p.transform.position.Y) > mean.Y);
        Assert.True(e.StepUntil(() => ScreenDriver.IsOn("CanvasProgress"), 600, ScreenDriver.Frame));
        Assert.True(CanvasProgress.current!.completeParicles!.GetComponent<ConfettiBurst>() is not null);
        // The burst has to destroy itself; nothing in the test removes it.
        Assert.True(e.StepUntil(() => !burst.IsAlive(), 600, ScreenDriver.Frame));
    }

    [Fact]
    public void The_fire_ring_pulses_while_the_meter_drains_and_rests_otherwise()
    {
        var e = ScreenDriver.BootToMenu();
        CanvasManager.current!.PlayAction();
        e.StepFrames(2, ScreenDriver.Frame);
        var fire = TowerManager.current!.bladeScript!.bladeFire;
        // Puts some charge into the meter so that the ring is shown.
        fire.AddProgress();
        fire.AddProgress();
        e.Tick(ScreenDriver.Frame);
        var ring = CanvasHUD.current!.fireProgressBar!;
        Assert.True(ring.ActiveSelf);
        var pulse = ring.GetComponent<FireIndicatorPulse>()!;
        e.StepFrames(10, ScreenDriver.Frame);
        // Charging alone must not pulse: after ten frames the scale is still exactly one.
        Assert.Equal(Vector3.One, ring.transform.localScale); // charging, holding its level

        // Starts the drain directly instead of filling the meter by cutting.
        fire.isCooldown = true;
        var scales = new List<float>();
        for (var i = 0; i < 30; i++)
        {
            e.Tick(ScreenDriver.Frame);
            // Samples only the frames in which the pulse says it is draining, as the meter may run
            // out within the 30 frames.
            if (pulse.Draining) scales.Add(ring.transform.localScale.X);
        }
        Assert.NotEmpty(scales);
        // Two conditions: the ring must grow past 1.02, and its scale must vary by more than 0.01,
        // so a ring merely held larger would fail.
        Assert.True(scales.Max() > 1.02f && scales.Min() < scales.Max() - 0.01f, "the ring did not breathe");
    }
}
