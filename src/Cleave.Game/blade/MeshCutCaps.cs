using System.Runtime.CompilerServices;
using System.Numerics;

namespace Cleave.Game;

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
        return Math.Atan2(Vector3.Dot(turnNormal, Vector3.Cross(din, dout)), Vector3.Dot(din, dout));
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

/// <summary>
/// Fills planar cap loops with triangles that lie inside them, cover them once and have real area: a fan from
/// the loop's centre when every fan triangle turns the right way, otherwise ear clipping that never clips a flat
/// or reflex corner. Loops that run the other way are holes and are bridged into the loop around them.
/// </summary>
internal sealed class CapTriangulator
{
    // A triangle has area when its height is above this: rounding puts cut points in a row a little off line,
    // by less, and such corners are never clipped. Set per fill from the size of the coordinates.
    double flat;

    double[] xs = new double[64], ys = new double[64];
    int[] prev = new int[64], next = new int[64], ring = new int[64];
    readonly List<int> outers = new();
    readonly List<int> holes = new();
    readonly List<double> areas = new();
    readonly List<int> merged = new();
    readonly List<List<int>> holesOf = new();

    /// <summary>Corners the last fill had to clip without a clean ear, or rests left unfilled.</summary>
    public int Troubles { get; private set; }

    public static (Vector3 e1, Vector3 e2) Frame(Vector3 normal)
    {
        var e1 = Vector3.Normalize(Vector3.Cross(normal, MathF.Abs(normal.X) < 0.9f ? Vector3.UnitX : Vector3.UnitY));
        return (e1, Vector3.Cross(normal, e1));
    }

    /// <summary>
    /// Triangulates the loops of <paramref name="loops"/> seen along <paramref name="normal"/>; a loop turning
    /// counter-clockwise about the normal is an outline, one turning the other way a hole; a triangle no higher
    /// than <paramref name="flatHeight"/> counts as flat. Calls
    /// <paramref name="fan"/>(loop) for a loop best filled from its centre and <paramref name="triangle"/>(loop, a, b, c)
    /// with vertex numbers for the rest, each counter-clockwise about the normal.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Fill(CapLoops loops, ReadOnlySpan<Vector3> positions, Vector3 normal, float flatHeight, Action<int> fan,
        Action<int, int, int, int> triangle)
    {
        Troubles = 0;
        flat = flatHeight;
        var (e1, e2) = Frame(normal);
        if (xs.Length < positions.Length)
        {
            xs = new double[positions.Length * 2];
            ys = new double[positions.Length * 2];
        }
        // Coordinates about the first point keep the precision of small caps far from the origin.
        var origin = positions.Length > 0 ? positions[0] : Vector3.Zero;
        for (var i = 0; i < positions.Length; i++)
        {
            var q = positions[i] - origin;
            xs[i] = (double)q.X * e1.X + (double)q.Y * e1.Y + (double)q.Z * e1.Z;
            ys[i] = (double)q.X * e2.X + (double)q.Y * e2.Y + (double)q.Z * e2.Z;
        }

        outers.Clear();
        holes.Clear();
        areas.Clear();
        for (var k = 0; k < loops.Count; k++)
        {
            var loop = loops.Loop(k);
            var a = Area(loop);
            areas.Add(a);
            if (Math.Abs(a) <= flat * Perimeter(loop))
            {
                // A ring without area, met where a later plane runs along an earlier cut's edge: closed in
                // ring order, so the piece stays closed.
                Troubles++;
                for (var j = 2; j < loop.Length; j++) triangle(k, loop[0], loop[j - 1], loop[j]);
            }
            else if (a > 0) outers.Add(k);
            else holes.Add(k);
        }
        while (holesOf.Count < outers.Count) holesOf.Add(new List<int>());
        for (var i = 0; i < outers.Count; i++) holesOf[i].Clear();
        foreach (var h in holes)
        {
            // The smallest outline around the hole takes it; a hole with none around it has nothing to fill.
            var p = loops.Loop(h)[0];
            var best = -1;
            for (var i = 0; i < outers.Count; i++)
                if (Contains(loops.Loop(outers[i]), xs[p], ys[p]) && (best < 0 || areas[outers[i]] < areas[outers[best]])) best = i;
            if (best >= 0) holesOf[best].Add(h);
            else Troubles++;
        }

        for (var i = 0; i < outers.Count; i++)
        {
            var outline = loops.Loop(outers[i]);
            if (holesOf[i].Count == 0 && FanCovers(outline, positions))
            {
                fan(outers[i]);
                continue;
            }
            merged.Clear();
            foreach (var v in outline) merged.Add(v);
            foreach (var h in SortedByRight(loops, holesOf[i])) Bridge(loops.Loop(h));
            EarClip(outers[i], triangle);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    double Area(ReadOnlySpan<int> loop)
    {
        double a = 0;
        for (int i = 0, m = loop.Length; i < m; i++)
        {
            int p = loop[i], q = loop[(i + 1) % m];
            a += xs[p] * ys[q] - xs[q] * ys[p];
        }
        return a / 2;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    double Perimeter(ReadOnlySpan<int> loop)
    {
        double p = 0;
        for (int i = 0, m = loop.Length; i < m; i++)
        {
            int a = loop[i], b = loop[(i + 1) % m];
            p += Math.Sqrt((xs[b] - xs[a]) * (xs[b] - xs[a]) + (ys[b] - ys[a]) * (ys[b] - ys[a]));
        }
        return p;
    }

    bool Contains(ReadOnlySpan<int> loop, double x, double y)
    {
        var inside = false;
        for (int i = 0, m = loop.Length, j = m - 1; i < m; j = i++)
        {
            double xi = xs[loop[i]], yi = ys[loop[i]], xj = xs[loop[j]], yj = ys[loop[j]];
            if ((yi > y) != (yj > y) && x < (xj - xi) * (y - yi) / (yj - yi) + xi) inside = !inside;
        }
        return inside;
    }

    /// <summary>Whether every triangle of the fan from the loop's centre turns counter-clockwise with real area.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    bool FanCovers(ReadOnlySpan<int> loop, ReadOnlySpan<Vector3> positions)
    {
        double cx = 0, cy = 0;
        foreach (var v in loop) { cx += xs[v]; cy += ys[v]; }
        cx /= loop.Length;
        cy /= loop.Length;
        for (int i = 0, m = loop.Length; i < m; i++)
        {
            int p = loop[i], q = loop[(i + 1) % m];
            double ax = xs[p] - cx, ay = ys[p] - cy, bx = xs[q] - cx, by = ys[q] - cy;
            var cross = ax * by - ay * bx;
            double ex = bx - ax, ey = by - ay;
            var longest = Math.Max(ex * ex + ey * ey, Math.Max(ax * ax + ay * ay, bx * bx + by * by));
            if (!(cross > flat * Math.Sqrt(longest))) return false;
        }
        return true;
    }

    List<int> SortedByRight(CapLoops loops, List<int> hs)
    {
        if (hs.Count > 1)
            hs.Sort((a, b) => MaxX(loops.Loop(b)).CompareTo(MaxX(loops.Loop(a))));
        return hs;
    }

    double MaxX(ReadOnlySpan<int> loop)
    {
        var m = double.MinValue;
        foreach (var v in loop) m = Math.Max(m, xs[v]);
        return m;
    }

    /// <summary>Joins a hole to the ring being built through the nearest ring corner its rightmost corner sees.</summary>
    void Bridge(ReadOnlySpan<int> hole)
    {
        var hm = 0;
        for (var i = 1; i < hole.Length; i++) if (xs[hole[i]] > xs[hole[hm]]) hm = i;
        var mv = hole[hm];
        var best = -1;
        var bestD = double.MaxValue;
        for (var i = 0; i < merged.Count; i++)
        {
            var v = merged[i];
            double dx = xs[v] - xs[mv], dy = ys[v] - ys[mv];
            var d = dx * dx + dy * dy;
            if (d >= bestD || !Sees(mv, v, hole)) continue;
            best = i;
            bestD = d;
        }
        if (best < 0) { Troubles++; best = 0; }
        var at = merged[best];
        var insert = new List<int>(hole.Length + 2);
        for (var k = 0; k <= hole.Length; k++) insert.Add(hole[(hm + k) % hole.Length]);
        insert.Add(at);
        merged.InsertRange(best + 1, insert);
    }

    /// <summary>Whether the segment from a to b crosses no edge of the ring or the hole.</summary>
    bool Sees(int a, int b, ReadOnlySpan<int> hole)
    {
        for (int i = 0, m = merged.Count; i < m; i++)
            if (Crosses(a, b, merged[i], merged[(i + 1) % m])) return false;
        for (int i = 0, m = hole.Length; i < m; i++)
            if (Crosses(a, b, hole[i], hole[(i + 1) % m])) return false;
        return true;
    }

    bool Crosses(int a, int b, int c, int d)
    {
        if (a == c || a == d || b == c || b == d) return false;
        double o1 = Orient(a, b, c), o2 = Orient(a, b, d), o3 = Orient(c, d, a), o4 = Orient(c, d, b);
        return o1 * o2 < 0 && o3 * o4 < 0;
    }

    double Orient(int a, int b, int c) => (xs[b] - xs[a]) * (ys[c] - ys[a]) - (ys[b] - ys[a]) * (xs[c] - xs[a]);

    /// <summary>Twice the signed area of abc, and the square of its longest side.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    double Turn(int a, int b, int c, out double longest)
    {
        double ux = xs[b] - xs[a], uy = ys[b] - ys[a], vx = xs[c] - xs[b], vy = ys[c] - ys[b];
        double wx = xs[a] - xs[c], wy = ys[a] - ys[c];
        longest = Math.Max(ux * ux + uy * uy, Math.Max(vx * vx + vy * vy, wx * wx + wy * wy));
        return ux * vy - uy * vx;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    /// <summary>Hands on a triangle unless two of its corners are one point: a bridge's slit, whose edges pair up
    /// among themselves, so leaving it out keeps the cap closed.</summary>
    static void Emit(Action<int, int, int, int> triangle, int loop, int a, int b, int c)
    {
        if (a != b && b != c && c != a) triangle(loop, a, b, c);
    }

    void EarClip(int loop, Action<int, int, int, int> triangle)
    {
        var m = merged.Count;
        if (m < 3) return;
        if (ring.Length < m) { ring = new int[m * 2]; prev = new int[m * 2]; next = new int[m * 2]; }
        for (var i = 0; i < m; i++)
        {
            ring[i] = merged[i];
            prev[i] = (i + m - 1) % m;
            next[i] = (i + 1) % m;
        }
        var left = m;
        var cur = 0;
        var misses = 0;
        while (left > 3)
        {
            int a = prev[cur], b = cur, c = next[cur];
            if (IsEar(a, b, c))
            {
                Emit(triangle, loop, ring[a], ring[b], ring[c]);
                next[a] = c;
                prev[c] = a;
                left--;
                cur = a;
                misses = 0;
                continue;
            }
            cur = c;
            if (++misses <= left) continue;
            // No clean ear in a whole round (rounding, or a ring that touches itself): the corner that turns most.
            var pick = -1;
            var bestSine = 0.0;
            var k = cur;
            for (var n = 0; n < left; n++, k = next[k])
            {
                var t = Turn(ring[prev[k]], ring[k], ring[next[k]], out var s);
                if (t > 0 && s > 0 && t / s > bestSine) { bestSine = t / s; pick = k; }
            }
            Troubles++;
            if (pick < 0)
            {
                // What is left has no area: close it in ring order, so the piece stays closed.
                for (var n = 2; n < left; n++) { Emit(triangle, loop, ring[cur], ring[next[cur]], ring[next[next[cur]]]); next[cur] = next[next[cur]]; }
                return;
            }
            Emit(triangle, loop, ring[prev[pick]], ring[pick], ring[next[pick]]);
            next[prev[pick]] = next[pick];
            prev[next[pick]] = prev[pick];
            left--;
            cur = prev[pick];
            misses = 0;
        }
        int la = prev[cur], lb = cur, lc = next[cur];
        var last = Turn(ring[la], ring[lb], ring[lc], out var size);
        // Without area, or even turned the wrong way by rounding, the last triangle still closes the cap.
        Emit(triangle, loop, ring[la], ring[lb], ring[lc]);
        if (!(last > flat * Math.Sqrt(size)) && la != lc && ring[la] != ring[lc]) Troubles++;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    bool IsEar(int ia, int ib, int ic)
    {
        int a = ring[ia], b = ring[ib], c = ring[ic];
        if (a == c) return false; // the two sides of a bridge
        var t = Turn(a, b, c, out var longest);
        var side = Math.Sqrt(longest);
        if (!(t > flat * side)) return false;
        double ax = xs[a], ay = ys[a], bx = xs[b], by = ys[b], cx = xs[c], cy = ys[c];
        // Points on the ear's edges, or off them by rounding, count as inside: clipping past them would leave a
        // flat rest. The box test has the same margin, or a point on an edge along an axis could slip past it.
        var slack = flat * side;
        var margin = 2 * flat;
        double minX = Math.Min(ax, Math.Min(bx, cx)) - margin, maxX = Math.Max(ax, Math.Max(bx, cx)) + margin;
        double minY = Math.Min(ay, Math.Min(by, cy)) - margin, maxY = Math.Max(ay, Math.Max(by, cy)) + margin;
        for (var k = next[ic]; k != ia; k = next[k])
        {
            var v = ring[k];
            if (v == a || v == b || v == c) continue;
            double px = xs[v], py = ys[v];
            if (px < minX || px > maxX || py < minY || py > maxY) continue;
            if ((px == ax && py == ay) || (px == bx && py == by) || (px == cx && py == cy)) continue;
            var d1 = (bx - ax) * (py - ay) - (by - ay) * (px - ax);
            var d2 = (cx - bx) * (py - by) - (cy - by) * (px - bx);
            var d3 = (ax - cx) * (py - cy) - (ay - cy) * (px - cx);
            if (d1 >= -slack && d2 >= -slack && d3 >= -slack) return false;
        }
        return true;
    }
}
