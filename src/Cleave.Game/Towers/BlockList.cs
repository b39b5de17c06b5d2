using Cleave.Platform.Core;

namespace Cleave.Game.Towers;

/// <summary>The block templates of one numbered folder.</summary>
[DataRecord]
internal sealed class BlockList
{
    public int type;
    public GameObject[] blocks = Array.Empty<GameObject>();
}
