/*
 * Keeps both ends of a cut segment in local and world space, in matching order, with the world
 * direction from first to second worked out once.
 */
using System.Numerics;
using Cleave.Platform.Mathx;

namespace Cleave.Game.MeshTools;

/// <summary>One segment where the plane crosses one triangle.</summary>
internal readonly record struct Line
{
    public readonly Vector3 localPoint1, localPoint2, worldPoint1, worldPoint2, worldDir;

    public Line(Vector3 localP1, Vector3 localP2, Vector3 worldP1, Vector3 worldP2)
    {
        localPoint1 = localP1;
        localPoint2 = localP2;
        worldPoint1 = worldP1;
        worldPoint2 = worldP2;
        worldDir = Vec3.Normalized(worldP2 - worldP1);
    }

    /// <summary>
    /// Both pairs swap together, so local and world ends still match.
    /// </summary>
    public Line Reversed => new(localPoint2, localPoint1, worldPoint2, worldPoint1);
}
