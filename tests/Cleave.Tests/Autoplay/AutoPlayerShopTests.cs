using System.Numerics;
using Cleave.Autoplay;
using Cleave.Game.Flow;
using Cleave.Game.Progress;
using Cleave.Platform.Core;

namespace Cleave.Tests.Autoplay;

/// <summary>The built-in player in the shop, whose cards run past the bottom of their scroll view.</summary>
[Collection("engine")]
public class AutoPlayerShopTests
{
    [Fact]
    public void The_player_scrolls_to_a_card_below_the_fold_and_buys_it_with_a_press()
    {
        var data = SoakTests.NewDataDir("shopscroll");
        try
        {
            var engine = GameBoot.Start(new GameBootOptions { ContentRoot = SoakTests.ContentDir, DataDir = data, Seed = 5, ThrowExceptions = true });
            try
            {
                Ticks(engine, 60);
                var cm = CanvasManager.current!;
                var inv = Inventory.current!;
                var last = inv.items.Length - 1;
                Assert.True(last >= 1, "the shop needs more than the starter blade");
                // Everything but the last blade owned, and just the money for it: the next buy is the bottom card.
                for (var i = 0; i < last; i++)
                {
                    inv.items[i].unlocked = true;
                    Storage.current!.SetBlade(i);
                }
                Storage.current!.SetMoney(inv.items[last].price);

                var buttons = new ScreenButtons(engine);
                cm.OpenInventory(true);
                Ticks(engine, 10);
                Assert.True(buttons.ShopScroll(last, out _) == -1, "the last card should start below the fold, or this shows nothing");
                Assert.Equal(0, buttons.ShopScroll(0, out _)); // the first card is in view at the top
                cm.OpenInventory(false);
                Ticks(engine, 10);

                var run = AutoplayRunner.RunHeadless(engine, new AutoplayRunner.Settings { Seed = 5, Levels = 1, MissRate = 0 });
                Assert.Equal(0, engine.ExceptionCount);
                Assert.Equal(1, run.Stats.Purchases);
                Assert.Equal(0, run.Player.DirectPresses);
                Assert.True(inv.items[last].unlocked);
                Assert.Contains(last, Storage.current!.GetBlades());

                var scrolled = 0;
                // Back up: with the list left where it was, the first card is reached by scrolling the other way.
                cm.OpenInventory(true);
                Ticks(engine, 10);
                for (var notches = 0; buttons.ShopScroll(0, out var at) is var n and not 0; notches++)
                {
                    Assert.True(notches < 40, "the first card never came into view");
                    Assert.Equal(1, n);
                    engine.Input.SetPointer(false, at);
                    engine.Input.AddScroll(new Vector2(0, n));
                    Ticks(engine, 2);
                    scrolled++;
                }
                Assert.True(scrolled > 0, "the shop should open where it was left, with the first card above the view");
                Assert.Null(buttons.ShopEntry(0).Direct);
                Assert.Equal(0, buttons.DirectPresses);
            }
            finally
            {
                engine.Shutdown();
            }
        }
        finally
        {
            Directory.Delete(data, true);
        }
    }

    static void Ticks(Engine engine, int n)
    {
        for (var i = 0; i < n; i++) engine.Tick(1f / 120);
    }
}
