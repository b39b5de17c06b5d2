using Cleave.Game.Blades;
using System.Numerics;
using System.Runtime.CompilerServices;
using Cleave.Platform.Mathx;

// The cutter as it stood before crossings were numbered by edge, kept only as the meshcut benchmark's baseline.
namespace Cleave.Bench.TodayCut;

/// <summary>
/// Chains the directed edges a cap must have into closed loops. Edges met in both directions cancel (two faces
/// of the same piece meeting in the plane), unless the two faces open away from each other: then the piece is
/// two parts touching along that edge, and each part's cap keeps it. Zero-length edges are dropped, and a vertex
/// that several loops touch splits them into simple loops. Reused between cuts.
/// </summary>
internal sealed class CapLoops
{
    struct Pending
    {
        public int net;
        // The face that brought the edge, for telling touching parts from faces that close on each other.
        public Vector3 normal, apex;
    }

    readonly Dictionary<long, Pending> net = new(MixedKeys.Instance);
    readonly List<(int from, int to)> touching = new();
    readonly List<int> loopIds = new();
    readonly List<int> loopStarts = new();
    readonly List<int> path = new();
    int[] outHead = new int[64];
    int[] onPath = new int[64];
    int[] edgeNext = new int[64];
    int[] edgeTo = new int[64];
    int[] edgeFrom = new int[64];
    bool[] used = new bool[64];
    int edgeCount;

    /// <summary>Chains that could not be closed in the last build (a hole in the mesh being cut).</summary>
    public int OpenChains { get; private set; }
    public int Count => loopStarts.Count;
    /// <summary>Whether parts touching along an edge were found since <see cref="Clear"/>.</summary>
    public bool Touching => touching.Count > 0;

    public ReadOnlySpan<int> Loop(int k)
    {
        var start = loopStarts[k];
        var end = k + 1 < loopStarts.Count ? loopStarts[k + 1] : loopIds.Count;
        return System.Runtime.InteropServices.CollectionsMarshal.AsSpan(loopIds).Slice(start, end - start);
    }

    public void Clear()
    {
        net.Clear();
        touching.Clear();
        loopIds.Clear();
        loopStarts.Clear();
        OpenChains = 0;
    }

    public void AddEdge(int from, int to) => AddEdge(from, to, Vector3.Zero, Vector3.Zero);

    /// <summary>
    /// A cap edge from a face with this normal whose corner off the edge is <paramref name="apex"/>.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void AddEdge(int from, int to, Vector3 faceNormal, Vector3 apex)
    {
        if (from == to) return;
        var key = from < to ? ((long)from << 32) | (uint)to : ((long)to << 32) | (uint)from;
        var delta = from < to ? 1 : -1;
        ref var e = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(net, key, out var existed);
        if (existed && e.net == -delta && Opening(e.normal, e.apex, faceNormal, apex))
        {
            e.net = 0;
            touching.Add((from, to));
            touching.Add((to, from));
            return;
        }
        if (!existed || e.net == 0) { e.normal = faceNormal; e.apex = apex; }
        e.net += delta;
    }

    /// <summary>How far in front of the other face a far corner must lie to count: more than the plane's tolerance,
    /// so faces lying in the plane never seem to part.</summary>
    public float Gap { get; set; }

    /// <summary>Whether each face's far corner lies in front of the other face: the faces part at the edge.</summary>
    bool Opening(Vector3 n1, Vector3 apex1, Vector3 n2, Vector3 apex2)
    {
        float l1 = n1.Length(), l2 = n2.Length();
        if (!(l1 > 0f) || !(l2 > 0f)) return false;
        var apart = apex2 - apex1;
        var need = MathF.Max(Gap, 1e-3f * apart.Length());
        return Vector3.Dot(n1, apart) / l1 > need && Vector3.Dot(n2, -apart) / l2 > need;
    }

    Vector3[]? turnPositions;
    Vector3 turnNormal;

    /// <summary>Turns the edges added since <see cref="Clear"/> into loops over vertex numbers below <paramref name="vertexCount"/>.</summary>
    public void Build(int vertexCount) => Build(vertexCount, null, default);

    /// <summary>
    /// The same, with the points' positions and the normal the loops turn counter-clockwise about: where parts
    /// touch, each loop then keeps to its own part by taking the sharpest left turn.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Build(int vertexCount, Vector3[]? positions, Vector3 normal)
    {
        turnPositions = positions;
        turnNormal = normal;
        loopIds.Clear();
        loopStarts.Clear();
        OpenChains = 0;
        if (outHead.Length < vertexCount) { outHead = new int[vertexCount * 2]; onPath = new int[vertexCount * 2]; }
        outHead.AsSpan(0, vertexCount).Fill(-1);
        onPath.AsSpan(0, vertexCount).Clear();
        edgeCount = 0;
        foreach (var (from, to) in touching) PushEdge(from, to);
        foreach (var (key, pending) in net)
        {
            var n = pending.net;
            if (n == 0) continue;
            int lo = (int)(key >> 32), hi = (int)(uint)key;
            var (from, to) = n > 0 ? (lo, hi) : (hi, lo);
            for (var k = Math.Abs(n); k > 0; k--) PushEdge(from, to);
        }
        // Edges were pushed in front of their vertex's list: walk them in the order they came.
        for (var e = 0; e < edgeCount; e++)
        {
            if (used[e]) continue;
            Walk(e);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void PushEdge(int from, int to)
    {
        if (edgeCount == edgeTo.Length)
        {
            var size = edgeCount * 2;
            Array.Resize(ref edgeTo, size);
            Array.Resize(ref edgeFrom, size);
            Array.Resize(ref edgeNext, size);
            Array.Resize(ref used, size);
        }
        edgeTo[edgeCount] = to;
        edgeFrom[edgeCount] = from;
        edgeNext[edgeCount] = outHead[from];
        used[edgeCount] = false;
        outHead[from] = edgeCount;
        edgeCount++;
    }

    /// <summary>An unused edge out of the vertex, one that does not lead straight back where the walk came from if
    /// there is such: two parts touching along an edge must not close on it as a loop of two.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    int TakeOut(int vertex, int cameFrom)
    {
        var back = -1;
        var best = -1;
        var bestTurn = double.NegativeInfinity;
        for (var e = outHead[vertex]; e >= 0; e = edgeNext[e])
        {
            if (used[e]) continue;
            if (edgeTo[e] == cameFrom) { if (back < 0) back = e; continue; }
                var turn = turnPositions is null || cameFrom < 0 ? 0.0 : Turn(cameFrom, vertex, edgeTo[e]);
            if (best < 0 || turn > bestTurn) { best = e; bestTurn = turn; }
        }
        var take = best >= 0 ? best : back;
        if (take >= 0) used[take] = true;
        return take;
    }

    /// <summary>The signed angle from the way in (u to v) to the way out (v to w), left turns positive.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    double Turn(int u, int v, int w)
    {
        var p = turnPositions!;
        var din = p[v] - p[u];
        var dout = p[w] - p[v];
        return PortableMath.Atan2(Vector3.Dot(turnNormal, Vector3.Cross(din, dout)), Vector3.Dot(din, dout));
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void Walk(int first)
    {
        path.Clear();
        used[first] = true;
        var start = edgeFrom[first];
        path.Add(start);
        onPath[start] = 1;
        var cur = edgeTo[first];
        while (true)
        {
            var at = onPath[cur];
            if (at > 0)
            {
                // Back at a vertex of the path: what lies after it is a closed loop.
                var k = at - 1;
                Emit(k, path.Count - k);
                for (var i = k + 1; i < path.Count; i++) onPath[path[i]] = 0;
                path.RemoveRange(k + 1, path.Count - k - 1);
            }
            else
            {
                path.Add(cur);
                onPath[cur] = path.Count;
            }
            var e = TakeOut(cur, path.Count > 1 ? path[^2] : start == cur ? -1 : start);
            if (e < 0)
            {
                if (path.Count > 1)
                {
                    // A chain that ends in the open: close it across its gap, the best cap it can have.
                    OpenChains++;
                    if (path.Count >= 3) Emit(0, path.Count);
                }
                break;
            }
            cur = edgeTo[e];
        }
        foreach (var v in path) onPath[v] = 0;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void Emit(int from, int count)
    {
        if (count < 3) return;
        loopStarts.Add(loopIds.Count);
        for (var i = 0; i < count; i++) loopIds.Add(path[from + i]);
    }
}
