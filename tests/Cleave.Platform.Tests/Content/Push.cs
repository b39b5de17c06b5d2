using System.Numerics;

namespace Cleave.Platform.Tests;

[DataRecord]
public sealed class Push
{
    public float power;
    public Vector3 direction;
}
