using Cleave.Platform.Content;
using Cleave.Platform.Core;

namespace Cleave.Game.Progress;

/// <summary>One blade of the shop; <see cref="id"/> is expected to equal its position in the item array.</summary>
[DataRecord]
internal sealed class InventoryItem
{
    [Range(0, 1000)]
    public int id;
    public GameObject? prefab;
    [Range(0, 1_000_000)]
    public int price;
    public bool unlocked;
    /// <summary>The name the shop shows; empty shows the blade template's name.</summary>
    public string displayName = "";
}
