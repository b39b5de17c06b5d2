using Cleave.Platform.Core;
using Cleave.Platform.Rendering;

namespace Cleave.Game.Flow;

[DataRecord]
internal sealed class WorldData
{
    public string world = "";
    public LevelData[] levels = Array.Empty<LevelData>();
    /// <summary>What the player is shown: the banner, the menu and the HUD.</summary>
    public string name = "";
    /// <summary>The screens' accent while the world plays.</summary>
    public Color accent = Color.FromHex("#f08a24");
    /// <summary>The world's confetti colours.</summary>
    public Color[] confetti = Array.Empty<Color>();
    /// <summary>
    /// Paths of the block templates generated levels in this world's look are made of: plain, and with a steel
    /// sector. Loaded when such a level is built, so the table stays light.
    /// </summary>
    public string[] blocks = Array.Empty<string>();
    public string[] steelBlocks = Array.Empty<string>();
}
