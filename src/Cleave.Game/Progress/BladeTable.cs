using Cleave.Game.Screens;
using Cleave.Platform.Content;

namespace Cleave.Game.Progress;

/// <summary>The shop's blade table: the order the player climbs, checked under --check-content and shown by the cards.</summary>
internal static class BladeTable
{
    /// <summary>
    /// Prices rise with the order and every blade beats each cheaper one somewhere, so no purchase is a step down.
    /// (Ids against positions and missing templates are checked with the rest of the inventory.)
    /// </summary>
    public static IEnumerable<ContentProblem> Check(string file, string owner, InventoryItem?[] items)
    {
        var stats = new BladeStats?[items.Length];
        for (var i = 0; i < items.Length; i++)
        {
            if (items[i]?.prefab is not { } prefab) continue;
            stats[i] = BladeStats.Of(prefab);
            if (stats[i] is null)
                yield return new ContentProblem(file, owner, $"Inventory.items[{i}].prefab", $"\"{prefab.name}\" needs a Blade and a BladeFire on its root");
        }
        for (var i = 1; i < items.Length; i++)
        {
            if (items[i] is not { } item || items[i - 1] is not { } before) continue;
            if (item.price <= before.price)
                yield return new ContentProblem(file, owner, $"Inventory.items[{i}].price",
                    $"is {item.price}, not above the {before.price} of the blade before it: prices rise with the order");
        }
        for (var j = 1; j < items.Length; j++)
        {
            if (stats[j] is not { } pricier) continue;
            for (var i = 0; i < j; i++)
            {
                if (stats[i] is not { } cheaper || !cheaper.Covers(pricier)) continue;
                yield return new ContentProblem(file, owner, $"Inventory.items[{j}]",
                    $"\"{Name(items[j]!)}\" is nowhere better than the cheaper \"{Name(items[i]!)}\" (power, speed, fire fill, fire time)");
            }
        }
    }

    static string Name(InventoryItem item) => ScreenTemplates.ShopName(item);

    /// <summary>The three bars of a shop card, each 0..1 against the best blade of the table: power, speed, fire.</summary>
    public static (float power, float speed, float fire) Bars(BladeStats s, IReadOnlyList<BladeStats> all)
    {
        float maxPower = 1, maxSpeed = 0.1f, maxFill = 0.01f, maxTime = 0.1f;
        foreach (var b in all)
        {
            maxPower = MathF.Max(maxPower, b.Power);
            maxSpeed = MathF.Max(maxSpeed, b.Speed);
            maxFill = MathF.Max(maxFill, b.FillPerCut);
            if (float.IsFinite(b.FireSeconds)) maxTime = MathF.Max(maxTime, b.FireSeconds);
        }
        // The fire bar weighs how soon the meter lights and how long it burns alike.
        var time = float.IsFinite(s.FireSeconds) ? s.FireSeconds / maxTime : 1f;
        var fire = 0.5f * (s.FillPerCut / maxFill) + 0.5f * time;
        return (Clamp(s.Power / maxPower), Clamp(s.Speed / maxSpeed), Clamp(fire));
    }

    static float Clamp(float v) => Math.Clamp(v, 0.08f, 1f);
}
