/*
 * Builds a random tower description for TowerManager to stack. Awake loads one block list per
 * folder; GetTower then draws a sector count and a single block type for the whole tower, and
 * gives each sector a random block of that type. GetTower needs the lists that Awake fills,
 * otherwise its sectors carry no block.
 */
using Cleave.Platform.Content;
using Cleave.Platform.Core;
using Cleave.Platform.Mathx;

namespace Cleave.Game.Towers;

/// <summary>Draws random tower descriptions from the numbered block folders.</summary>
internal sealed class TowerRandom : Component
{
    [Range(1, TowerContentRules.BlockFolders)]
    public int folders = 4;
    public int sectorSize;
    [Range(1, 12)]
    public int sectorSizeMin;
    [Range(1, 12)]
    public int sectorSizeMax;
    [Range(1, 12)]
    public int blockSizeMin;
    [Range(1, 12)]
    public int blockSizeMax;
    public int currentBlockType;
    public List<BlockList> blockList = new();
    public Tower tower = new();
    public const string folder = "Blocks/";

    protected override void Awake()
    {
        for (var i = 0; i < folders; i++)
            blockList.Add(new BlockList { type = i, blocks = Resources.LoadAll<GameObject>(folder + i) });
    }

    /// <summary>
    /// Returns the same Tower object on each call with its sectors replaced, so a result kept from
    /// an earlier call changes too.
    /// </summary>
    public Tower GetTower()
    {
        tower.sectors = Array.Empty<TowerSektor>();
        // The upper bound is left out of the draw, as the index draws here rely on: 2 and 5 give
        // 2, 3 or 4 sectors.
        sectorSize = GameRandom.Range(sectorSizeMin, sectorSizeMax);
        currentBlockType = GameRandom.Range(0, blockList.Count);
        var sectors = new TowerSektor[Math.Max(0, sectorSize)];
        for (var i = 0; i < sectors.Length; i++) sectors[i] = new TowerSektor();
        tower.sectors = sectors;
        for (var i = 0; i < sectors.Length; i++)
        {
            var s = sectors[i];
            // This adds to the blockRotate applied after the previous block, so the seam between
            // two sectors turns 4 degrees, not 2.
            if (i != 0) s.sectorRotate = 2f;
            s.blockRotate = 2f;
            s.count = GameRandom.Range(blockSizeMin, blockSizeMax);
            s.block = RandomBlock();
        }
        return tower;
    }

    /// <summary>A template of the current block type; none when its folder is empty (the tower then skips the sector).</summary>
    public GameObject? RandomBlock()
    {
        if (currentBlockType < 0 || currentBlockType >= blockList.Count) return null;
        var blocks = blockList[currentBlockType].blocks;
        if (blocks is null || blocks.Length == 0) return null;
        return blocks[GameRandom.Range(0, blocks.Length)];
    }
}
