using Cleave.Game.Blades;
using System.Numerics;
using System.Runtime.CompilerServices;

// The cutter as it stood before crossings were numbered by edge, kept only as the meshcut benchmark's baseline.
namespace Cleave.Bench.TodayCut;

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
