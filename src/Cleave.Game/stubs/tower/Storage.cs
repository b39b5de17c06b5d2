/*
 * Holds the money balance and blade ids in memory and raises a static event when SetMoney or
 * TakeMoney changes the balance.
 */
using Cleave.Platform;

namespace Cleave.Game;

// Stand-in until storage lands: memory only, the operations the inventory uses.
public class Storage : Component
{
    public static Storage? current;
    public int moneyValue;
    public int bladeValue;
    public List<int> bladesValue = new() { 0 };

    protected override void Awake() => current = this;

    public int GetCurrentBlade() => bladeValue;
    public void SetCurrentBlade(int val) => bladeValue = val;
    public List<int> GetBlades() => bladesValue;
    public void SetBlade(int id) => bladesValue.Add(id);
    public static event Action<int>? OnMoneyBalanceChanged;
    public int MoneyBalance() => moneyValue;
    /// <summary>
    /// Adds to the balance instead of replacing it: with 50 held, SetMoney(20) leaves 70.
    /// </summary>
    public void SetMoney(int val) { moneyValue += val; OnMoneyBalanceChanged?.Invoke(moneyValue); }
    public bool TakeMoney(int count)
    {
        // Spending the exact balance is allowed; a refusal raises no event.
        if (moneyValue < count) return false;
        moneyValue -= count;
        OnMoneyBalanceChanged?.Invoke(moneyValue);
        return true;
    }
}
