using System.Numerics;
using Cleave.Platform.Content;

namespace Cleave.Platform.Dynamics;

internal sealed partial class SphereCollider : Collider
{
    [Range(-100, 100)]
    public Vector3 center;
    [Range(0.001, 100)]
    public float radius = 0.5f;
    internal override ShapeParams Params => new(new Vector4(center, radius), default, null);
}
