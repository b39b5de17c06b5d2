using Cleave.Platform.Core;

namespace Cleave.Game.Flow;

[DataRecord]
public sealed class WorldData
{
    public string world = "";
    public LevelData[] levels = Array.Empty<LevelData>();
}
