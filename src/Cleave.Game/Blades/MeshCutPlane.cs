using System.Numerics;
using System.Runtime.CompilerServices;

namespace Cleave.Game;

/// <summary>
/// A cutting plane n·x + d = 0 (n unit) with the distance within which a point counts as lying on it.
/// Shared by the blade's cutter and the mesh tools' slicer.
/// </summary>
internal readonly struct CutPlane
{
    public readonly Vector3 Normal;
    public readonly float D;
    /// <summary>Points no farther than this from the plane are on it, whichever triangle asks.</summary>
    public readonly float Tolerance;

    public CutPlane(Vector3 normal, float d, float tolerance = 0f)
    {
        Normal = normal;
        D = d;
        Tolerance = tolerance;
    }

    public static CutPlane Through(Vector3 unitNormal, Vector3 point, float tolerance = 0f) =>
        new(unitNormal, -Vector3.Dot(unitNormal, point), tolerance);

    public CutPlane WithTolerance(float tolerance) => new(Normal, D, tolerance);

    /// <summary>A tolerance that scales with the mesh: float error grows with the coordinates' size.</summary>
    public static float ToleranceFor(ReadOnlySpan<Vector3> points)
    {
        var big = 0f;
        foreach (var p in points) big = MathF.Max(big, MathF.Max(MathF.Abs(p.X), MathF.Max(MathF.Abs(p.Y), MathF.Abs(p.Z))));
        return 1e-5f * MathF.Max(big, 1e-4f);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Distance(Vector3 p) => Vector3.Dot(Normal, p) + D;

    /// <summary>Squared distance below which two points count as one where matching is approximate.</summary>
    public const float SamePointSq = 9.9999994e-11f;

    public static bool SamePoint(Vector3 a, Vector3 b) => Vector3.DistanceSquared(a, b) < SamePointSq;

    /// <summary>Where the line through <paramref name="p"/> along <paramref name="direction"/> meets the plane.</summary>
    public Vector3 AlongLine(Vector3 p, Vector3 direction)
    {
        var t = -(D + Vector3.Dot(Normal, p)) / Vector3.Dot(Normal, direction);
        return p + t * direction;
    }

    /// <summary>
    /// Where the edge ab meets the plane, given the ends' distances (of opposite signs). Computed from the ends
    /// in a fixed order, so every triangle sharing the edge gets the very same point. <paramref name="u"/> is
    /// the point's share of the way from a to b, for interpolating attributes.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 Crossing(Vector3 a, float sa, Vector3 b, float sb, out float u)
    {
        if (Before(b, a))
        {
            var p = At(b, sb, a, sa, out var ub);
            u = 1f - ub;
            return p;
        }
        return At(a, sa, b, sb, out u);
    }

    static Vector3 At(Vector3 a, float sa, Vector3 b, float sb, out float u)
    {
        var den = sa - sb;
        u = den != 0f ? Math.Clamp(sa / den, 0f, 1f) : 0f;
        return a + (b - a) * u;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static bool Before(Vector3 a, Vector3 b) =>
        a.X < b.X || (a.X == b.X && (a.Y < b.Y || (a.Y == b.Y && a.Z < b.Z)));
}

/// <summary>
/// Gives one number to every distinct point; with a tolerance, points closer than it get the same number and the
/// position of the first of them. Reused between uses.
/// </summary>
internal sealed class PointWeld
{
    readonly Dictionary<long, int> cellHead = new(MixedKeys.Instance);
    int[] chain = new int[64];
    Vector3[] positions = new Vector3[64];
    int count;
    float tolerance;
    float cell = 1f;

    public int Count => count;
    public Vector3 this[int id] => positions[id];
    /// <summary>The positions by number; valid below <see cref="Count"/> until the next <see cref="Id"/>.</summary>
    public Vector3[] PositionArray => positions;

    public void Reset(float weldTolerance)
    {
        cellHead.Clear();
        count = 0;
        tolerance = weldTolerance;
        // Cells much wider than the tolerance: a point seldom lies near enough a cell's side to need the next.
        cell = weldTolerance > 0f ? weldTolerance * 64f : 1f / 4096f;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public int Id(Vector3 p)
    {
        var tSq = tolerance * tolerance;
        int cx = CellOf(p.X), cy = CellOf(p.Y), cz = CellOf(p.Z);
        ref var head = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(cellHead, Key(cx, cy, cz), out var existed);
        if (!existed) head = -1;
        for (var e = head; e >= 0; e = chain[e])
            if (positions[e] == p || Vector3.DistanceSquared(positions[e], p) <= tSq) return e;
        if (tolerance > 0f)
        {
            var near = Near(p, cx, cy, cz, tSq);
            if (near >= 0) return near;
        }
        var id = count++;
        if (id == positions.Length)
        {
            Array.Resize(ref positions, id * 2);
            Array.Resize(ref chain, id * 2);
        }
        positions[id] = p;
        // The reference into the table is still good: nothing was added to it since.
        chain[id] = head;
        head = id;
        return id;
    }

    /// <summary>A point within the tolerance in a neighbouring cell, for points near their cell's sides.</summary>
    int Near(Vector3 p, int cx, int cy, int cz, float tSq)
    {
        var t = tolerance;
        int x0 = CellOf(p.X - t), x1 = CellOf(p.X + t);
        int y0 = CellOf(p.Y - t), y1 = CellOf(p.Y + t);
        int z0 = CellOf(p.Z - t), z1 = CellOf(p.Z + t);
        if (x0 == x1 && y0 == y1 && z0 == z1) return -1;
        for (var x = x0; x <= x1; x++)
        for (var y = y0; y <= y1; y++)
        for (var z = z0; z <= z1; z++)
        {
            if ((x == cx && y == cy && z == cz) || !cellHead.TryGetValue(Key(x, y, z), out var e)) continue;
            for (; e >= 0; e = chain[e])
                if (Vector3.DistanceSquared(positions[e], p) <= tSq) return e;
        }
        return -1;
    }

    int CellOf(float v) => (int)Math.Clamp(MathF.Floor(v / cell), -1e9f, 1e9f);

    static long Key(int x, int y, int z) => ((long)x * 73856093L) ^ ((long)y * 19349663L << 20) ^ ((long)z * 83492791L << 40);
}

/// <summary>
/// Keys made of two numbers side by side: the plain hash of a long folds its halves together, so pairs like
/// (k, k + 1) crowd into a few buckets. This one mixes all the bits.
/// </summary>
internal sealed class MixedKeys : IEqualityComparer<long>
{
    public static readonly MixedKeys Instance = new();

    public bool Equals(long a, long b) => a == b;

    public int GetHashCode(long key)
    {
        var h = (ulong)key * 0x9E3779B97F4A7C15UL;
        return (int)(h >> 32) ^ (int)h;
    }
}
