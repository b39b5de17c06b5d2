/*
 * Checks how the shop inventory and the stored progress stay in step when a blade is bought,
 * chosen, restored or put into the scene. GetItem decides on ownership and money and records the
 * choice, while InstantiateItem builds the object for the chosen item. Both sides are compared
 * after each step, since the unlocked flags live on the items and the balance, owned list and
 * choice live in Storage.
 */
using System.Numerics;
using Cleave.Game.Progress;
using Cleave.Game.Tests.Towers;
using Cleave.Platform.Core;

namespace Cleave.Game.Tests.Progress;

[Collection("engine")]
public class InventoryTests
{
    [Fact]
    public void Buying_with_the_exact_balance_pays_then_owns_then_chooses()
    {
        TowerFixture.Boot();
        // The first number is the balance and the rest are prices in id order, so item 2 costs
        // 400, exactly what is there.
        var inv = TowerFixture.Shop(400, 0, 150, 400);
        var seen = new List<string>();
        // The handler runs inside the balance write, so it records what a listener sees halfway
        // through a purchase: 400 - 400 = 0 is already stored, but ownership and choice are still
        // the old ones.
        Storage.OnMoneyBalanceChanged += balance =>
            seen.Add($"money {balance}, owned {string.Join("|", Storage.current!.GetBlades())}, chosen {Storage.current.GetCurrentBlade()}");

        Assert.True(inv.GetItem(2));
        Assert.Equal(new[] { "money 0, owned 0, chosen 0" }, seen); // the balance is written before the rest
        Assert.Equal(0, Storage.current!.MoneyBalance());
        Assert.Equal(new[] { 0, 2 }, Storage.current.GetBlades());
        Assert.Equal(2, Storage.current.GetCurrentBlade());
        Assert.True(inv.items[2].unlocked);
        Assert.Equal(2, inv.currentItem);
        Assert.Equal(0, inv.lastItem);
    }

    [Fact]
    public void Too_little_money_changes_nothing()
    {
        TowerFixture.Boot();
        // One short of the price, the closest balance that must still be refused.
        var inv = TowerFixture.Shop(149, 0, 150);
        Assert.False(inv.GetItem(1));
        Assert.Equal(149, Storage.current!.MoneyBalance());
        Assert.Equal(new[] { 0 }, Storage.current.GetBlades());
        Assert.Equal(0, Storage.current.GetCurrentBlade());
        Assert.False(inv.items[1].unlocked);
        Assert.Equal(0, inv.currentItem);
    }

    [Fact]
    public void Owned_blades_are_chosen_for_free_and_never_added_again()
    {
        TowerFixture.Boot();
        var inv = TowerFixture.Shop(1000, 0, 150, 400);
        // The flag alone is enough to choose the blade, and choosing it does not copy it into the
        // stored list.
        inv.items[1].unlocked = true; // authored as owned, not in the stored list
        Assert.True(inv.GetItem(1));
        Assert.True(inv.GetItem(1));
        Assert.True(inv.GetItem(0));
        Assert.Equal(1000, Storage.current!.MoneyBalance());
        Assert.Equal(new[] { 0 }, Storage.current.GetBlades());
        Assert.Equal(0, Storage.current.GetCurrentBlade());
        // The last switch went from 1 to 0, so 1 is the previous choice.
        Assert.Equal(1, inv.lastItem);
    }

    [Fact]
    public void Stored_ownership_and_choice_are_read_before_the_first_frame()
    {
        TowerFixture.Boot();
        var storage = TowerFixture.NewStorage();
        var inv = new GameObject("Inventory").AddComponent<Inventory>();
        inv.items = new[] { 0, 150, 400 }.Select((p, i) => new InventoryItem { id = i, price = p, prefab = TowerFixture.BladeTemplate("b" + i) }).ToArray();
        // This first inventory starts before the values below are stored, so it cannot show
        // whether they are read.
        Engine.Current.Tick(0.01f);
        storage.SetBlade(2);
        storage.SetBlade(7); // matches no item
        storage.SetCurrentBlade(2);
        // A fresh copy starts up after the writes and has to take ownership and choice from
        // storage.
        inv = EngineObject.Instantiate(inv.gameObject).GetComponent<Inventory>()!;
        Engine.Current.Tick(0.01f);
        Assert.Equal(2, inv.currentItem);
        Assert.Equal(new[] { true, false, true }, inv.items.Select(i => i.unlocked));
        // No choice has been replaced yet in this copy, which -1 stands for.
        Assert.Equal(-1, inv.lastItem);
    }

    [Fact]
    public void InstantiateItem_replaces_the_blade_far_away_and_tells_the_listeners()
    {
        TowerFixture.Boot();
        var inv = TowerFixture.Shop(0, 0, 0);
        var got = new List<GameObject>();
        Inventory.OnCreated += got.Add;
        inv.InstantiateItem();
        var first = inv.currentItemObject!;
        Assert.Equal(new Vector3(-1000, 1000, 0), first.transform.position);
        Assert.Equal(Quaternion.Identity, first.transform.rotation);
        Assert.Equal("blade0(Clone)", first.name);

        inv.GetItem(1);
        // The next call must cope with a current object that is already destroyed.
        EngineObject.DestroyImmediate(first); // the tower took it down already
        inv.InstantiateItem();
        Engine.Current.StepFrames(1);
        Assert.Equal("blade1(Clone)", inv.currentItemObject!.name);
        Assert.Equal(new[] { first, inv.currentItemObject }, got);
        // Creating the object brings lastItem up to the item shown, whereas GetItem leaves the
        // previous choice in it.
        Assert.Equal(1, inv.lastItem);

        var previous = inv.currentItemObject;
        inv.InstantiateItem();
        Engine.Current.StepFrames(1);
        // Here the old blade was still alive, so the call itself has to remove it. The frame in
        // between lets that take effect before the tag search counts blades.
        Assert.False(previous.IsAlive());
        Assert.Single(GameObject.FindGameObjectsWithTag("Blade"));
    }
}
