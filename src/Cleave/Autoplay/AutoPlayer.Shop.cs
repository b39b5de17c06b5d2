using Cleave.Game.Flow;
using Cleave.Game.Progress;
using Cleave.Platform.Core;

namespace Cleave.Autoplay;

// Menu visits to the shop: whether to go, what to buy, the walk through the screen.
partial class AutoPlayer
{
    /// <summary>Wheel notches tried on the way to a shop entry before it counts as out of reach.</summary>
    const int MaxScrollNotches = 40;

    int shopStage;
    int buyItem;
    int scrollNotches;

    /// <summary>Puts the forced blade in the player's hand as the shop's close would; true when it had to.</summary>
    bool ChooseForcedBlade()
    {
        var inv = Inventory.current;
        if (!inv.IsAlive() || ForcedBlade >= inv!.items.Length || inv.currentItem == ForcedBlade) return false;
        // Owned for this run's sake only: the store never hears of it, so nothing is bought.
        inv.items[ForcedBlade].unlocked = true;
        inv.GetItem(ForcedBlade);
        inv.InstantiateItem();
        settle = SettleFrames;
        return true;
    }

    bool ShouldShop()
    {
        if (ShotsWanted.Contains("shop") && stats.Levels >= 1) return true;
        if (ForcedBlade >= 0) return false;
        if (NextBlade(out var price) >= 0 && price <= (Storage.current?.MoneyBalance() ?? 0)) return true;
        return stats.Levels >= 1 && random.NextDouble() < ShopChance;
    }

    /// <summary>The first blade not owned yet, in shop order; -1 when every blade is owned.</summary>
    static int NextBlade(out int price)
    {
        price = 0;
        var inv = Inventory.current;
        if (!inv.IsAlive()) return -1;
        for (var i = 0; i < inv!.items.Length; i++)
        {
            if (inv.items[i].unlocked) continue;
            price = inv.items[i].price;
            return i;
        }
        return -1;
    }

    void ShopStep(CanvasManager cm)
    {
        switch (shopStage)
        {
            case 0: // wait for the screen, then capture it
                if (!buttons.ShopShowing(cm))
                {
                    if (InPhase > RetrySeconds) Enter(AutoPhase.Waiting); // the shop press did not take
                    return;
                }
                shopStage = 1;
                settle = 20;
                return;
            case 1:
                if (Want("shop")) return;
                shopStage = 2;
                var next = NextBlade(out var price);
                var money = Storage.current?.MoneyBalance() ?? 0;
                if (next >= 0 && price <= money)
                {
                    stats.ShopBuying(next, price, money);
                    buyItem = next;
                    scrollNotches = 0;
                    shopStage = 4;
                    ShopStep(cm);
                }
                return;
            case 4: // the card may lie below the fold: scroll it into view, then press it
                var notch = buttons.ShopScroll(cm, buyItem, out var at);
                if (notch != 0 && scrollNotches++ < MaxScrollNotches)
                {
                    Wheel(at, notch);
                    return;
                }
                shopStage = 2;
                Tap(buttons.ShopEntry(cm, buyItem));
                return;
            case 2:
                stats.ShopSettled(Storage.current?.MoneyBalance() ?? 0);
                shopStage = 3;
                Tap(buttons.CloseShop(cm));
                return;
            default:
                if (buttons.ShopShowing(cm)) return;
                Enter(AutoPhase.Waiting);
                return;
        }
    }
}
