using System.Numerics;
using System.Runtime.CompilerServices;

namespace Cleave.Game.Blades;

/// <summary>
/// Numbers the points a cut puts in the plane by what they come from: a mesh corner lying in the plane by the
/// corner, a crossing by the mesh edge it lies on. Every triangle sharing an edge then gets the same crossing by
/// construction, however close other crossings lie, with no weld by distance. Corners are told apart by their
/// exact position, so a corner split for its normals or texture is still one corner. Reused between cuts.
/// </summary>
internal sealed class PlanePoints
{
    readonly Dictionary<Vector3, int> cornerAt = new();
    readonly Dictionary<long, int> pointOf = new(MixedKeys.Instance);
    // A mesh vertex's corner number, valid where its stamp is this cut's: no clearing per cut.
    int[] cornerOfVertex = new int[64];
    int[] stampOfVertex = new int[64];
    int stamp;
    Vector3[] positions = new Vector3[64];
    int count;

    // After Join: each point's cluster, by its lowest number, and the sorting scratch.
    int[] rep = new int[64];
    int joined;
    float[] sortKeys = new float[64];
    int[] sortIds = new int[64];

    public int Count => count;
    public Vector3 this[int id] => positions[id];
    /// <summary>The positions by number; valid below <see cref="Count"/> until the next point is added.</summary>
    public Vector3[] PositionArray => positions;

    public void Reset(int vertexCount)
    {
        cornerAt.Clear();
        pointOf.Clear();
        count = 0;
        joined = 0;
        if (stampOfVertex.Length < vertexCount)
        {
            cornerOfVertex = new int[vertexCount * 2];
            stampOfVertex = new int[vertexCount * 2];
            stamp = 0;
        }
        if (++stamp == int.MaxValue)
        {
            Array.Clear(stampOfVertex);
            stamp = 1;
        }
    }

    /// <summary>
    /// Joins points closer than <paramref name="radius"/> (the cut uses its tolerance), and any point so close to a joined one, into one at the
    /// position of the lowest number among them. The rule is about the points alone, never the order triangles
    /// meet them, so every triangle sees the same joins. What it joins is what numbering cannot: crossings of
    /// different edges a rounding apart (a thin triangle cut at a hair from its corner), whose short edge no cap
    /// triangle could hold with any height.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Join(float radius, Vector3 normal)
    {
        if (rep.Length < count)
        {
            rep = new int[count * 2];
            sortKeys = new float[count * 2];
            sortIds = new int[count * 2];
        }
        joined = count;
        for (var i = 0; i < count; i++) rep[i] = i;
        if (!(radius > 0f) || count < 2) return;
        // Swept along the axis the plane spans best, so the points spread out along it.
        var ax = MathF.Abs(normal.X) <= MathF.Abs(normal.Y) && MathF.Abs(normal.X) <= MathF.Abs(normal.Z) ? 0
            : MathF.Abs(normal.Y) <= MathF.Abs(normal.Z) ? 1 : 2;
        for (var i = 0; i < count; i++)
        {
            sortKeys[i] = positions[i][ax];
            sortIds[i] = i;
        }
        Array.Sort(sortKeys, sortIds, 0, count);
        var rSq = radius * radius;
        var any = false;
        for (var i = 0; i < count; i++)
            for (var j = i + 1; j < count && sortKeys[j] - sortKeys[i] <= radius; j++)
            {
                int a = sortIds[i], b = sortIds[j];
                if (Vector3.DistanceSquared(positions[a], positions[b]) > rSq) continue;
                int ra = Find(a), rb = Find(b);
                if (ra == rb) continue;
                if (ra < rb) rep[rb] = ra; else rep[ra] = rb;
                any = true;
            }
        if (!any) return;
        for (var i = 0; i < count; i++)
        {
            rep[i] = Find(i);
            positions[i] = positions[rep[i]];
        }
    }

    int Find(int i)
    {
        while (rep[i] != i)
        {
            rep[i] = rep[rep[i]];
            i = rep[i];
        }
        return i;
    }

    /// <summary>The point a point was joined into (itself for one numbered after <see cref="Join"/>).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int Rep(int id) => id < joined ? rep[id] : id;

    /// <summary>The corner number of mesh vertex <paramref name="vertex"/> at <paramref name="position"/> (a vertex below 0: by position alone).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public int Corner(int vertex, Vector3 position)
    {
        if (vertex >= 0 && stampOfVertex[vertex] == stamp) return cornerOfVertex[vertex];
        // Adding zero makes -0 and +0 one key: they compare equal but hash apart.
        ref var c = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(cornerAt, position + Vector3.Zero, out var existed);
        if (!existed) c = cornerAt.Count - 1;
        if (vertex < 0) return c;
        stampOfVertex[vertex] = stamp;
        cornerOfVertex[vertex] = c;
        return c;
    }

    /// <summary>The point of a corner lying in the plane; <paramref name="position"/> is where it is put.</summary>
    public int OnCorner(int corner, Vector3 position) => Id(((long)corner << 32) | (uint)corner, position);

    /// <summary>The point where the plane crosses the edge between two corners (in either order).</summary>
    public int OnEdge(int a, int b, Vector3 position) =>
        Id(a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a, position);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    int Id(long key, Vector3 position)
    {
        ref var id = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(pointOf, key, out var existed);
        if (existed) return id;
        id = count++;
        if (id == positions.Length) Array.Resize(ref positions, id * 2);
        positions[id] = position;
        return id;
    }
}
