using System.Numerics;

// The cutter as it stood before the welded rewrite, kept only as the meshcut benchmark's baseline.
namespace Cleave.Bench.BaselineCut;
/// <summary>Ear clipping of one planar cap loop, for loops a fan from the centre would not cover.</summary>
internal static class CapTriangulator
{
    /// <summary>Triangles as index triples into <paramref name="loop"/>, covering the loop seen along <paramref name="normal"/>.</summary>
    public static List<(int, int, int)> EarClip(IReadOnlyList<Vector3> loop, Vector3 normal)
    {
        var m = loop.Count;
        var result = new List<(int, int, int)>(Math.Max(0, m - 2));
        if (m < 3) return result;

        // 2-D coordinates in the cap plane.
        var e1 = Vector3.Cross(normal, MathF.Abs(normal.X) < 0.9f ? Vector3.UnitX : Vector3.UnitY);
        e1 = Vector3.Normalize(e1);
        var e2 = Vector3.Cross(normal, e1);
        var p = new Vector2[m];
        for (var i = 0; i < m; i++) p[i] = new Vector2(Vector3.Dot(loop[i], e1), Vector3.Dot(loop[i], e2));

        double area = 0;
        for (var i = 0; i < m; i++) area += Cross(p[i], p[(i + 1) % m]);
        var sign = area >= 0 ? 1f : -1f;

        // Ring as a doubly linked list.
        var prev = new int[m];
        var next = new int[m];
        for (var i = 0; i < m; i++) { prev[i] = (i + m - 1) % m; next[i] = (i + 1) % m; }

        var left = m;
        var cursor = 0;
        var misses = 0;
        while (left > 3)
        {
            int a = prev[cursor], b = cursor, c = next[cursor];
            var turn = sign * Cross(p[b] - p[a], p[c] - p[b]);
            var scale = (p[b] - p[a]).Length() * (p[c] - p[b]).Length();
            var flat = MathF.Abs(turn) <= 1e-5f * scale;
            // A flat corner is clipped as a sliver: it keeps the cap's edges matching the sides' edges.
            var ear = flat || (turn > 0 && !AnyInside(p, prev, next, a, b, c, sign));
            if (ear || misses > left)
            {
                result.Add((a, b, c));
                next[a] = c;
                prev[c] = a;
                left--;
                cursor = flat ? a : c;
                misses = 0;
                continue;
            }
            cursor = c;
            misses++;
        }
        var s = cursor;
        result.Add((prev[s], s, next[s]));
        return result;
    }

    static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    /// <summary>Whether a reflex or flat corner of the ring touches the candidate ear abc.</summary>
    static bool AnyInside(Vector2[] p, int[] prev, int[] next, int a, int b, int c, float sign)
    {
        for (var v = next[c]; v != a; v = next[v])
        {
            var turn = sign * Cross(p[v] - p[prev[v]], p[next[v]] - p[v]);
            if (turn > 0) continue; // only non-convex corners can poke into an ear
            var q = p[v];
            if (q == p[a] || q == p[b] || q == p[c]) continue;
            var d1 = sign * Cross(p[b] - p[a], q - p[a]);
            var d2 = sign * Cross(p[c] - p[b], q - p[b]);
            var d3 = sign * Cross(p[a] - p[c], q - p[c]);
            if (d1 >= 0 && d2 >= 0 && d3 >= 0) return true;
        }
        return false;
    }
}
