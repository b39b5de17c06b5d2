using System.Numerics;
using Cleave.Platform;

namespace Cleave.Game;

/// <summary>Data only.</summary>
internal sealed class SliceableObject : Component
{
    public bool isConvex = true;
    public AudioClip? sliceSound;
}
