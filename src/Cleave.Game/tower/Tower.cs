using Cleave.Platform;

namespace Cleave.Game;

/// <summary>A tower description: runs of identical blocks from the bottom up.</summary>
[DataRecord]
public sealed class Tower
{
    public float margins;
    public TowerSektor[] sectors = Array.Empty<TowerSektor>();

    /// <summary>Blocks the description builds (sectors with a block template only).</summary>
    public int BlockCount()
    {
        var n = 0;
        if (sectors is null) return 0;
        foreach (var s in sectors)
            if (s is not null && s.block is not null && s.count > 0) n += s.count;
        return n;
    }
}

[DataRecord]
public sealed class TowerSektor
{
    public float sectorRotate;
    public GameObject? block;
    public int count;
    public float blockRotate;
}
