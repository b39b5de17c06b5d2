using System.Numerics;
using System.Runtime.CompilerServices;

namespace Cleave.Game.Blades;

/// <summary>
/// Fills planar cap loops with triangles that lie inside them, cover them once and have real area, over the
/// loops' own corners only: ear clipping that never clips a flat or reflex corner. No point is added (a centre
/// would be met by a later cut through it as runs of points in a row). Loops that run the other way are holes
/// and are bridged into the loop around them.
/// </summary>
internal sealed class CapTriangulator
{
    // A triangle has area when its height is above this: rounding puts cut points in a row a little off line,
    // by less, and such corners are never clipped. Set per fill from the size of the coordinates.
    double flat;

    double[] xs = new double[64], ys = new double[64];
    int[] prev = new int[64], next = new int[64], ring = new int[64];
    double[] quality = new double[64];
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
    /// than <paramref name="flatHeight"/> over its longest side counts as flat. Calls
    /// <paramref name="triangle"/>(loop, a, b, c) with vertex numbers, each counter-clockwise about the normal.
    /// </summary>
    public void Fill(CapLoops loops, ReadOnlySpan<Vector3> positions, Vector3 normal, float flatHeight,
        Action<int, int, int, int> triangle)
    {
        actions.onTriangle = triangle;
        Fill(loops, positions, normal, flatHeight, actions);
    }

    /// <summary>
    /// The same, handing the triangles to <paramref name="sink"/>, which carries what the caller fills
    /// (not generic, so the kernels' warm-up compiles it ahead like the other kernels).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Fill(CapLoops loops, ReadOnlySpan<Vector3> positions, Vector3 normal, float flatHeight, ICapSink sink)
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
                for (var j = 2; j < loop.Length; j++) sink.Triangle(k, loop[0], loop[j - 1], loop[j]);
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
            merged.Clear();
            foreach (var v in outline) merged.Add(v);
            foreach (var h in SortedByRight(loops, holesOf[i])) Bridge(loops.Loop(h));
            EarClip(outers[i], sink);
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
    static void Emit(ICapSink sink, int loop, int a, int b, int c)
    {
        if (a != b && b != c && c != a) sink.Triangle(loop, a, b, c);
    }

    /// <summary>
    /// Clips the fullest ear each time (height over longest side, against that side): clipping the first ear found
    /// can take the one corner that kept a run of points nearly in a row apart from the ring's far side, and leave
    /// a rest too thin to fill.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void EarClip(int loop, ICapSink sink)
    {
        var m = merged.Count;
        if (m < 3) return;
        if (ring.Length < m) { ring = new int[m * 2]; prev = new int[m * 2]; next = new int[m * 2]; }
        if (quality.Length < m) quality = new double[m * 2];
        for (var i = 0; i < m; i++)
        {
            ring[i] = merged[i];
            prev[i] = (i + m - 1) % m;
            next[i] = (i + 1) % m;
        }
        for (var i = 0; i < m; i++) quality[i] = Quality(i);
        var left = m;
        var cur = 0;
        while (left > 3)
        {
            var pick = -1;
            var best = 0.0;
            var k = cur;
            for (var n = 0; n < left; n++, k = next[k])
                if (quality[k] > best) { best = quality[k]; pick = k; }
            if (pick < 0)
            {
                // No clean ear (rounding, or a ring that touches itself): the corner that turns most.
                Troubles++;
                var bestSine = 0.0;
                k = cur;
                for (var n = 0; n < left; n++, k = next[k])
                {
                    var t = Turn(ring[prev[k]], ring[k], ring[next[k]], out var sq);
                    if (t > 0 && sq > 0 && t / sq > bestSine) { bestSine = t / sq; pick = k; }
                }
                if (pick < 0)
                {
                    // What is left has no area: close it in ring order, so the piece stays closed.
                    for (var n = 2; n < left; n++) { Emit(sink, loop, ring[cur], ring[next[cur]], ring[next[next[cur]]]); next[cur] = next[next[cur]]; }
                    return;
                }
            }
            int a = prev[pick], c = next[pick];
            Emit(sink, loop, ring[a], ring[pick], ring[c]);
            next[a] = c;
            prev[c] = a;
            left--;
            cur = a;
            if (left > 3)
            {
                quality[a] = Quality(a);
                quality[c] = Quality(c);
            }
        }
        int la = prev[cur], lb = cur, lc = next[cur];
        var last = Turn(ring[la], ring[lb], ring[lc], out var size);
        // Without area, or even turned the wrong way by rounding, the last triangle still closes the cap.
        Emit(sink, loop, ring[la], ring[lb], ring[lc]);
        if (!(last > flat * Math.Sqrt(size)) && la != lc && ring[la] != ring[lc]) Troubles++;
    }

    /// <summary>How full the ear at ring place i is (twice its area over its longest side squared), or 0 when it is no ear.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    double Quality(int i)
    {
        if (!IsEar(prev[i], i, next[i])) return 0;
        var t = Turn(ring[prev[i]], ring[i], ring[next[i]], out var longest);
        return t / longest;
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

    readonly ActionSink actions = new();

    sealed class ActionSink : ICapSink
    {
        public Action<int, int, int, int> onTriangle = static (_, _, _, _) => { };
        public void Triangle(int loop, int a, int b, int c) => onTriangle(loop, a, b, c);
    }
}
