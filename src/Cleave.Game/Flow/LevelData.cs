using System.Globalization;
using Cleave.Platform;

namespace Cleave.Game;

[DataRecord]
public sealed class LevelData
{
    public string level = "";
}
