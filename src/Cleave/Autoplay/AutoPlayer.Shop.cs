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
        if (ForcedBlade >= game.ShopCount || game.Chosen == ForcedBlade) return false;
        // Owned for this run's sake only: the store never hears of it, so nothing is bought.
        game.ChooseForRun(ForcedBlade);
        settle = SettleFrames;
        return true;
    }

    bool ShouldShop()
    {
        if (ShotsWanted.Contains("shop") && stats.Levels >= 1) return true;
        if (ForcedBlade >= 0) return false;
        if (NextBlade(out var price) >= 0 && price <= game.Money) return true;
        return stats.Levels >= 1 && random.NextDouble() < ShopChance;
    }

    /// <summary>The first blade not owned yet, in shop order; -1 when every blade is owned.</summary>
    int NextBlade(out int price)
    {
        price = 0;
        for (var i = 0; i < game.ShopCount; i++)
        {
            if (game.Owned(i)) continue;
            price = game.Price(i);
            return i;
        }
        return -1;
    }

    void ShopStep()
    {
        switch (shopStage)
        {
            case 0: // wait for the screen, then capture it
                if (!buttons.ShopShowing())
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
                var money = game.Money;
                if (next >= 0 && price <= money)
                {
                    stats.ShopBuying(next, price, money);
                    buyItem = next;
                    scrollNotches = 0;
                    shopStage = 4;
                    ShopStep();
                }
                return;
            case 4: // the card may lie below the fold: scroll it into view, then press it
                var notch = buttons.ShopScroll(buyItem, out var at);
                if (notch != 0 && scrollNotches++ < MaxScrollNotches)
                {
                    Wheel(at, notch);
                    return;
                }
                shopStage = 2;
                Tap(buttons.ShopEntry(buyItem));
                return;
            case 2:
                stats.ShopSettled(game.Money);
                shopStage = 3;
                Tap(buttons.CloseShop());
                return;
            default:
                if (buttons.ShopShowing()) return;
                Enter(AutoPhase.Waiting);
                return;
        }
    }
}
