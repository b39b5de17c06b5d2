/*
 * The label reads the stored balance on enable, then follows Storage's change event until it is
 * disabled; a change missed in between is caught by the next enable.
 */
using System.Globalization;
using Cleave.Game.Progress;
using Cleave.Platform.Core;
using Cleave.Platform.UI;

namespace Cleave.Game.Screens;

/// <summary>A balance label on any screen.</summary>
internal class MoneyCount : Component
{
    public Text? moneyCount;

    protected override void OnEnable()
    {
        if (Storage.current.IsAlive() && moneyCount is not null)
            moneyCount.text = Storage.current!.MoneyBalance().ToString(CultureInfo.InvariantCulture);
        Storage.OnMoneyBalanceChanged += Storage_OnMoneyBalanceChanged;
    }

    /// <summary>
    /// Paired with OnEnable, so re-enabling never leaves two subscriptions behind.
    /// </summary>
    protected override void OnDisable() => Storage.OnMoneyBalanceChanged -= Storage_OnMoneyBalanceChanged;

    void Storage_OnMoneyBalanceChanged(int obj)
    {
        if (moneyCount is not null) moneyCount.text = obj.ToString(CultureInfo.InvariantCulture);
    }
}
