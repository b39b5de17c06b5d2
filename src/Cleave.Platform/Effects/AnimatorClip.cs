using System.Numerics;
using Cleave.Platform.Content;
using Cleave.Platform.Core;

namespace Cleave.Platform.Effects;

/// <summary>A looping authored motion: the transform sways about its rest pose while the animator is enabled.</summary>
[DataRecord]
public sealed class AnimatorClip
{
    public string name = "Idle";
    [Range(-100, 100)]
    public Vector3 positionAmplitude;
    [Range(-360, 360)]
    public Vector3 rotationAmplitude;
    [Range(0.01, 600)]
    public float period = 2f;
}
