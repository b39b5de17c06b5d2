using Cleave.Platform.Core;

namespace Cleave.Game.Flow;

[DataRecord]
public sealed class LevelData
{
    public string level = "";
}
