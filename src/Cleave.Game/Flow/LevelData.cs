/*
 * Names one level; LevelTableRule joins it with its world's name into a tower template path.
 */
using Cleave.Platform.Core;

namespace Cleave.Game.Flow;

[DataRecord]
internal sealed class LevelData
{
    public string level = "";
}
