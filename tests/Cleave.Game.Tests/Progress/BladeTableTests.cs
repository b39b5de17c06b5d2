using Cleave.Game.Blades;
using Cleave.Game.Progress;
using Cleave.Game.Tests.Towers;
using Cleave.Platform.Core;

namespace Cleave.Game.Tests.Progress;

[Collection("engine")]
public class BladeTableTests
{
    /// <summary>A blade template with the stats the table compares: power, descent speed, meter step and drain.</summary>
    static GameObject Blade(int power, float speed, float increment, float cooldown, bool fireMeter = true)
    {
        var go = TowerFixture.BladeTemplate("b");
        var b = go.AddComponent<Blade>();
        b.bladePower = power;
        b.maxSpeed = new System.Numerics.Vector3(0, -speed, 0);
        if (fireMeter)
        {
            var f = go.AddComponent<BladeFire>();
            f.increment = increment;
            f.cooldown = cooldown;
        }
        return go;
    }

    static InventoryItem Item(int id, int price, GameObject prefab) => new() { id = id, price = price, prefab = prefab };

    public static readonly TheoryData<string, string[]> Tables = new()
    {
        // Each pricier blade is better somewhere: clean.
        { "0:2/5/0.2/0.5 150:2/4/0.25/0.5 400:4/5/0.2/0.4", Array.Empty<string>() },
        // A price that does not rise.
        { "0:2/5/0.2/0.5 150:3/5/0.2/0.5 150:4/5/0.2/0.5", new[] { "Inventory.items[2].price" } },
        // Equal in everything: the pricier one is no better.
        { "0:2/5/0.2/0.5 150:2/5/0.2/0.5", new[] { "Inventory.items[1]" } },
        // Worse than a cheaper blade two places down, though better than its neighbour.
        { "0:4/6/0.3/0.3 150:2/5/0.2/0.5 400:3/5/0.2/0.5", new[] { "Inventory.items[1]", "Inventory.items[2]" } },
        // A faster drain alone is worse, a slower one alone is better.
        { "0:2/5/0.2/0.5 150:2/5/0.2/0.6", new[] { "Inventory.items[1]" } },
        { "0:2/5/0.2/0.5 150:2/5/0.2/0.4", Array.Empty<string>() },
    };

    [Theory]
    [MemberData(nameof(Tables))]
    public void The_blade_table_rises_in_price_and_never_steps_down(string table, string[] fields)
    {
        TowerFixture.Boot();
        var items = table.Split(' ').Select((entry, i) =>
        {
            var parts = entry.Split(':');
            var s = parts[1].Split('/').Select(x => float.Parse(x, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
            return Item(i, int.Parse(parts[0]), Blade((int)s[0], s[1], s[2], s[3]));
        }).ToArray();
        var problems = BladeTable.Check("Common/Inventory.json", "Inventory", items).Select(p => p.Field).OrderBy(f => f).ToArray();
        Assert.Equal(fields.OrderBy(f => f).ToArray(), problems);
    }

    [Fact]
    public void A_blade_template_without_its_fire_meter_is_named_and_not_compared()
    {
        TowerFixture.Boot();
        var items = new[] { Item(0, 0, Blade(2, 5, 0.2f, 0.5f)), Item(1, 100, Blade(1, 1, 0, 0, fireMeter: false)) };
        var problems = BladeTable.Check("f.json", "Inventory", items).ToList();
        Assert.Single(problems);
        Assert.Equal("Inventory.items[1].prefab", problems[0].Field);
    }

    [Fact]
    public void The_fire_meter_lights_on_the_cut_after_the_one_that_fills_it()
    {
        TowerFixture.Boot();
        // 0.2 a cut: five cuts fill the meter, the sixth lights it (in single precision 5 × 0.2 reaches 1).
        Assert.Equal(6, BladeStats.Of(Blade(2, 5, 0.2f, 0.5f))!.Value.CutsToFire);
        Assert.Equal(21, BladeStats.Of(Blade(2, 5, 0.05f, 0.05f))!.Value.CutsToFire);
        Assert.Equal(2f, BladeStats.Of(Blade(2, 5, 0.2f, 0.5f))!.Value.FireSeconds, 3);
    }
}
