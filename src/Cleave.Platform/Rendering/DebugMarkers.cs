using System.Numerics;

namespace Cleave.Platform;

/// <summary>
/// World points that tools mark for inspection. A window back end draws them as small red boxes when its debug
/// view is on; headless they are only kept.
/// </summary>
public static class DebugMarkers
{
    static readonly List<Vector3> positions = new();
    static readonly List<Vector3> sizes = new();

    /// <summary>Edge length of a marker added without a size, in world units.</summary>
    public const float Size = 0.06f;

    /// <summary>At most this many are kept; the oldest go first.</summary>
    public const int Capacity = 4096;

    public static IReadOnlyList<Vector3> Positions => positions;

    /// <summary>The box size of each entry of <see cref="Positions"/>.</summary>
    public static IReadOnlyList<Vector3> Sizes => sizes;

    public static void Add(Vector3 position) => Add(position, new Vector3(Size));

    public static void Add(Vector3 position, Vector3 size)
    {
        lock (positions)
        {
            if (positions.Count == Capacity) { positions.RemoveAt(0); sizes.RemoveAt(0); }
            positions.Add(position);
            sizes.Add(size);
        }
    }

    public static void Clear()
    {
        lock (positions) { positions.Clear(); sizes.Clear(); }
    }
}
