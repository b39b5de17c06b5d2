using Cleave.Game.Util;
using Cleave.Platform.Core;
using Cleave.Platform.Storage;

namespace Cleave.Game.Progress;

/// <summary>The five values that outlive a run; every change is written through at once.</summary>
internal class Storage : Component
{
    public static Storage? current;
    public static bool initialized;
    public static event Action<int>? OnMoneyBalanceChanged;

    public PrefsIntData money = new();
    public PrefsIntData best = new();
    public PrefsIntData blade = new();
    public PrefsIntData level = new();
    public PrefsIntListData blades = new();
    /// <summary>Each level's stars, by level number from 1: the bits of <see cref="LevelStars"/>.</summary>
    public PrefsIntListData stars = new();

    protected override void Awake()
    {
        current = this;
        DontDestroyOnLoad(gameObject);
    }

    protected override void Start() => Load();

    void Load()
    {
        money.Load();
        best.Load();
        blade.Load();
        level.Load();
        if (level.count == 0) level.Count = 1;
        blades.Load();
        if (blades.items.Count == 0) blades.AddItem(0);
        if (!string.IsNullOrEmpty(stars.key)) stars.Load();
        // The inventory was made before this first frame step, so its authored blades are there.
        SavedValues.Mend(this, Inventory.current.IsAlive() ? Inventory.current!.items : null);
        initialized = true;
    }

    public int GetCurrentLevel() => level.Count;

    public void SetCurrentLevel(int val)
    {
        levelHeld = false;
        level.Count = val;
    }

    bool levelHeld;

    /// <summary>
    /// The level reached by completing one. It is kept in memory and written with that level's pay by the
    /// next <see cref="Settlement"/>: a crash in between must not leave the level passed but unpaid.
    /// </summary>
    public void AdvanceLevel(int val)
    {
        level.count = val;
        levelHeld = true;
    }

    /// <summary>
    /// The changes made until the scope is disposed (a level's pay and best score, a purchase) reach the store
    /// in one write, together with a level held by <see cref="AdvanceLevel"/>.
    /// </summary>
    public PreferenceStore.BatchScope Settlement()
    {
        var scope = Prefs.Batch();
        if (levelHeld) SetCurrentLevel(level.count);
        if (starsHeld)
        {
            starsHeld = false;
            Helper.SetIntArray(stars.items, stars.key);
        }
        return scope;
    }

    public int GetCurrentBlade() => blade.Count;
    public void SetCurrentBlade(int val) => blade.Count = val;

    public int MoneyBalance() => money.Count;

    /// <summary>Adds to the balance (never replaces it).</summary>
    public void SetMoney(int val)
    {
        money.Count = Saturate((long)money.count + val);
        OnMoneyBalanceChanged?.Invoke(money.count);
    }

    /// <summary>False, with nothing changed, written or raised, when the balance is short.</summary>
    public bool TakeMoney(int count)
    {
        if (money.count < count) return false;
        money.Count = Saturate((long)money.count - count);
        OnMoneyBalanceChanged?.Invoke(money.count);
        return true;
    }

    // A balance at the top stays there instead of wrapping to a large debt.
    static int Saturate(long value) => (int)Math.Clamp(value, int.MinValue, int.MaxValue);

    public void SetBlade(int id) => blades.AddItem(id);

    /// <summary>The held list itself, for reading.</summary>
    public List<int> GetBlades() => blades.items;

    /// <summary>The stars earned so far on level <paramref name="level"/> (0 for none).</summary>
    public int GetStars(int level) =>
        level >= 1 && level <= stars.items.Count ? stars.items[level - 1] & LevelStars.All : 0;

    bool starsHeld;

    /// <summary>
    /// Adds the stars of a run to those the level already holds (a level keeps the best of every run). Like the
    /// level reached, they are written with the level's pay by the next <see cref="Settlement"/>.
    /// </summary>
    public void AddStars(int level, int earned)
    {
        earned &= LevelStars.All;
        if (level < 1 || level > LevelStars.MaxLevel || string.IsNullOrEmpty(stars.key)) return;
        if ((GetStars(level) | earned) == GetStars(level)) return;
        while (stars.items.Count < level) stars.items.Add(0);
        stars.items[level - 1] = (stars.items[level - 1] & LevelStars.All) | earned;
        starsHeld = true;
    }

    public int GetBestScore() => best.Count;
    public void SetBestScore(int val) => best.Count = val;
}
