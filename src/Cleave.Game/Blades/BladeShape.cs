using System.Numerics;
using Cleave.Platform.Content;
using Cleave.Platform.Core;

namespace Cleave.Game.Blades;

/// <summary>
/// A blade's shape, authored on its template's root: the profile of its steel in the cut plane (z forward, y up,
/// the edge down), its thickness and where it breaks, and the other parts around it. The meshes
/// "Meshes/Blades/&lt;blade&gt;/&lt;part&gt;" are made from it (<see cref="BladeMeshes"/>), and so is the shop's picture.
/// </summary>
internal sealed class BladeShape : Component
{
    /// <summary>The steel's outline in (z, y), one winding, at least three corners.</summary>
    public Vector2[] outline = Array.Empty<Vector2>();
    /// <summary>Full thickness, from a third of the way up from the edge.</summary>
    [Range(0.001f, 1f)]
    public float spine = 0.07f;
    /// <summary>Thickness at the edge.</summary>
    [Range(0f, 1f)]
    public float edge = 0.008f;
    /// <summary>Where, along z, the broken blade splits into its shards "Shard0", "Shard1", …</summary>
    public float[] breaks = Array.Empty<float>();
    /// <summary>Everything beside the steel: handle, guard, rivets, each one mesh named for its part.</summary>
    public BladePart[] parts = Array.Empty<BladePart>();
}
