using Cleave.Platform.Content;
using Cleave.Platform.Core;

namespace Cleave.Game.Towers;

/// <summary>A tower description: runs of identical blocks from the bottom up.</summary>
[DataRecord]
internal sealed class Tower
{
    /// <summary>The most blocks a tower builds: more would stall the frame that builds them and the physics after.</summary>
    public const int MaxBlocks = 200;

    [Range(0, 1)]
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
