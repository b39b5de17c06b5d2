/*
 * One run of equal blocks: TowerManager turns by sectorRotate once before the run and by
 * blockRotate after each block.
 */
using Cleave.Platform.Content;
using Cleave.Platform.Core;

namespace Cleave.Game.Towers;

[DataRecord]
internal sealed class TowerSektor
{
    [Range(-360, 360)]
    public float sectorRotate;
    public GameObject? block;
    [Range(0, Tower.MaxBlocks)]
    public int count;
    [Range(-360, 360)]
    public float blockRotate;
}
