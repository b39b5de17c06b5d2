using System.Numerics;

namespace Cleave.Platform;

/// <summary>
/// World points that tools mark for inspection. A window back end draws them as small red boxes when its debug
/// view is on; headless they are only kept.
/// </summary>
public static class DebugMarkers
{
    static readonly List<Vector3> positions = new();

    /// <summary>Edge length of a drawn marker, in world units.</summary>
    public const float Size = 0.06f;

    /// <summary>At most this many are kept; the oldest go first.</summary>
    public const int Capacity = 4096;

    public static IReadOnlyList<Vector3> Positions => positions;

    public static void Add(Vector3 position)
    {
        lock (positions)
        {
            if (positions.Count == Capacity) positions.RemoveAt(0);
            positions.Add(position);
        }
    }

    public static void Clear()
    {
        lock (positions) positions.Clear();
    }
}
