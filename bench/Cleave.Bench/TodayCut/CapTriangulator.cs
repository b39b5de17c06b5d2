using Cleave.Game.Blades;
using System.Numerics;
using System.Runtime.CompilerServices;

// The cutter as it stood before crossings were numbered by edge, kept only as the meshcut benchmark's baseline.
namespace Cleave.Bench.TodayCut;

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
    public void Fill(CapLoops loops, ReadOnlySpan<Vector3> positions, Vector3 normal, float flatHeight, Action<int> fan,
        Action<int, int, int, int> triangle)
    {
        var sink = new ActionSink(fan, triangle);
        Fill(loops, positions, normal, flatHeight, ref sink);
    }

    /// <summary>The same, handing the loops and triangles to a value the caller keeps (no delegate, no state elsewhere).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Fill<TSink>(CapLoops loops, ReadOnlySpan<Vector3> positions, Vector3 normal, float flatHeight, ref TSink sink)
        where TSink : struct, ICapSink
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
            if (holesOf[i].Count == 0 && FanCovers(outline, positions))
            {
                sink.Fan(outers[i]);
                continue;
            }
            merged.Clear();
            foreach (var v in outline) merged.Add(v);
            foreach (var h in SortedByRight(loops, holesOf[i])) Bridge(loops.Loop(h));
            EarClip(outers[i], ref sink);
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
    static void Emit<TSink>(ref TSink sink, int loop, int a, int b, int c) where TSink : struct, ICapSink
    {
        if (a != b && b != c && c != a) sink.Triangle(loop, a, b, c);
    }

    void EarClip<TSink>(int loop, ref TSink sink) where TSink : struct, ICapSink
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
                Emit(ref sink, loop, ring[a], ring[b], ring[c]);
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
                for (var n = 2; n < left; n++) { Emit(ref sink, loop, ring[cur], ring[next[cur]], ring[next[next[cur]]]); next[cur] = next[next[cur]]; }
                return;
            }
            Emit(ref sink, loop, ring[prev[pick]], ring[pick], ring[next[pick]]);
            next[prev[pick]] = next[pick];
            prev[next[pick]] = prev[pick];
            left--;
            cur = prev[pick];
            misses = 0;
        }
        int la = prev[cur], lb = cur, lc = next[cur];
        var last = Turn(ring[la], ring[lb], ring[lc], out var size);
        // Without area, or even turned the wrong way by rounding, the last triangle still closes the cap.
        Emit(ref sink, loop, ring[la], ring[lb], ring[lc]);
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

    readonly struct ActionSink(Action<int> fan, Action<int, int, int, int> triangle) : ICapSink
    {
        public void Fan(int loop) => fan(loop);
        public void Triangle(int loop, int a, int b, int c) => triangle(loop, a, b, c);
    }
}
