/*
 * Gives the content tests a small data record, nested in components or loaded from its own file.
 */
using System.Numerics;
using Cleave.Platform.Core;

namespace Cleave.Platform.Tests.Content;

[DataRecord]
public sealed class Push
{
    public float power;
    public Vector3 direction;
}
