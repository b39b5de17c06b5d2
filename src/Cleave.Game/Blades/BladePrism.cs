using System.Numerics;
using Cleave.Platform.Content;
using Cleave.Platform.Core;

namespace Cleave.Game.Blades;

/// <summary>A regular prism along z (a round grip, a guard, a hole), a corner's half-step off the x axis.</summary>
[DataRecord]
public sealed class BladePrism
{
    [Range(3, 64)]
    public int sides = 8;
    public float radius;
    public Vector3 centre;
    public float length;
}
