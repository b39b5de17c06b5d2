using System.Numerics;
using Cleave.Platform.Content;
using Cleave.Platform.Core;

namespace Cleave.Game.Towers;

/// <summary>A yaw range (lower bound included, upper excluded) in which a block shows the given surface.</summary>
[DataRecord]
internal sealed class BreakData
{
    public SurfaceType type;
    [Range(0, 360)]
    public Vector2 degreeRange;
}
