using System.Globalization;
using Cleave.Platform;

namespace Cleave.Game;

[DataRecord]
public sealed class WorldData
{
    public string world = "";
    public LevelData[] levels = Array.Empty<LevelData>();
}
