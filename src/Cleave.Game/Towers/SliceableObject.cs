/*
 * Attaches a convex flag, on by default, and an optional sound to an object.
 */
using Cleave.Platform.Audio;
using Cleave.Platform.Core;

namespace Cleave.Game.Towers;

/// <summary>Data only.</summary>
internal sealed class SliceableObject : Component
{
    public bool isConvex = true;
    public AudioClip? sliceSound;
}
