using Cleave.Platform.Core;

namespace Cleave.Game.Blades;

/// <summary>One part of a blade beside its steel: boxes merged into one mesh, or one prism along z.</summary>
[DataRecord]
public sealed class BladePart
{
    /// <summary>Its mesh is "Meshes/Blades/&lt;blade&gt;/&lt;name&gt;".</summary>
    public string name = "";
    public BladeBlock[] blocks = Array.Empty<BladeBlock>();
    public BladePrism? prism;
}
