using System.Numerics;
using Cleave.Platform.Content;

namespace Cleave.Platform.Dynamics;

/// <summary>Direction 0 = x, 1 = y, 2 = z.</summary>
internal sealed partial class CapsuleCollider : Collider
{
    [Range(-100, 100)]
    public Vector3 center;
    [Range(0.001, 100)]
    public float radius = 0.5f;
    [Range(0.001, 100)]
    public float height = 2f;
    [Range(0, 2)]
    public int direction = 1;
    internal override ShapeParams Params => new(new Vector4(center, radius), new Vector4(height, direction, 0, 0), null);
}
