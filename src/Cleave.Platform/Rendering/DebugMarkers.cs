using System.Numerics;
using Cleave.Platform.Dynamics;

namespace Cleave.Platform.Rendering;

/// <summary>
/// World points and planes that tools and the game mark for inspection. A window back end draws them (points as
/// small red boxes, planes as outlined squares) when its debug view is on (--debug-markers); headless they are
/// only kept.
/// </summary>
public static class DebugMarkers
{
    /// <summary>Whether anything draws the markers; the game marks its cuts only then.</summary>
    public static bool Enabled { get; set; }

    /// <summary>A plane through <see cref="Point"/>, shown as a square of side 2 × <see cref="HalfSize"/>.</summary>
    public readonly record struct PlaneMark(Vector3 Point, Vector3 Normal, float HalfSize);

    /// <summary>At most this many planes are kept; the oldest go first.</summary>
    public const int PlaneCapacity = 32;

    static readonly List<PlaneMark> planes = new();

    public static IReadOnlyList<PlaneMark> Planes => planes;

    public static void AddPlane(Vector3 point, Vector3 normal, float halfSize)
    {
        if (!PhysicsMath.IsFinite(point) || !PhysicsMath.IsFinite(normal) || normal.LengthSquared() < 1e-12f || !(halfSize > 0)) return;
        lock (positions)
        {
            if (planes.Count == PlaneCapacity) planes.RemoveAt(0);
            planes.Add(new PlaneMark(point, Vector3.Normalize(normal), halfSize));
        }
    }

    static readonly List<Vector3> positions = new();
    static readonly List<Vector3> sizes = new();
    static readonly List<object?> owners = new();

    /// <summary>Edge length of a marker added without a size, in world units.</summary>
    public const float Size = 0.06f;

    /// <summary>At most this many are kept; the oldest go first.</summary>
    public const int Capacity = 4096;

    public static IReadOnlyList<Vector3> Positions => positions;

    /// <summary>The box size of each entry of <see cref="Positions"/>.</summary>
    public static IReadOnlyList<Vector3> Sizes => sizes;

    public static void Add(Vector3 position) => Add(position, new Vector3(Size));

    /// <summary>Adds a marker; one with an owner goes again with <see cref="Remove"/> of that owner.</summary>
    public static void Add(Vector3 position, Vector3 size, object? owner = null)
    {
        lock (positions)
        {
            if (positions.Count == Capacity) { positions.RemoveAt(0); sizes.RemoveAt(0); owners.RemoveAt(0); }
            positions.Add(position);
            sizes.Add(size);
            owners.Add(owner);
        }
    }

    /// <summary>Drops every marker the owner added.</summary>
    public static void Remove(object owner)
    {
        lock (positions)
        {
            for (var i = owners.Count - 1; i >= 0; i--)
            {
                if (!ReferenceEquals(owners[i], owner)) continue;
                positions.RemoveAt(i); sizes.RemoveAt(i); owners.RemoveAt(i);
            }
        }
    }

    public static void Clear()
    {
        lock (positions) { positions.Clear(); sizes.Clear(); owners.Clear(); planes.Clear(); }
    }
}
