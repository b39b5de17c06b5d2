using System.Numerics;

namespace Cleave.Platform.Dynamics;

/// <summary>What a convex collider becomes: a point cloud, a thin box when the points span no volume, or nothing.</summary>
internal readonly struct HullFit
{
    public enum Kind { None, Cloud, Box }
    public Kind Shape { get; init; }
    public Vector3[] Points { get; init; }
    public Vector3 Center { get; init; }
    public Vector3 Size { get; init; }
    public Quaternion Rotation { get; init; }
}
