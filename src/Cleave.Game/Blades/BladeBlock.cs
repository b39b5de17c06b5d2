using System.Numerics;
using Cleave.Platform.Core;

namespace Cleave.Game.Blades;

/// <summary>An axis-aligned box of a blade part.</summary>
[DataRecord]
public sealed class BladeBlock
{
    public Vector3 centre;
    public Vector3 size;
}
