using Cleave.Platform;

namespace Cleave.Game;

/// <summary>One blade of the shop; <see cref="id"/> is expected to equal its position in the item array.</summary>
[DataRecord]
public sealed class InventoryItem
{
    public int id;
    public GameObject? prefab;
    public int price;
    public bool unlocked;
    /// <summary>The name the shop shows; empty shows the blade template's name.</summary>
    public string displayName = "";
}
