using System.Numerics;
using Cleave.Platform.Content;

namespace Cleave.Platform.Dynamics;

public sealed partial class BoxCollider : Collider
{
    [Range(-100, 100)]
    public Vector3 center;
    [Range(0.001, 100)]
    public Vector3 size = Vector3.One;
    internal override ShapeParams Params => new(new Vector4(center, 0), new Vector4(size, 0), null);
}
