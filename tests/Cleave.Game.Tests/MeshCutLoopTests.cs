/*
 * Checks the cutter's loop walk, MeshCut.Loops, against a slow reference that should produce the
 * same output. The input is a flat point list in which points 2k and 2k + 1 are the ends of one
 * segment. Soup builds such a list from a seed, PlainWalk and MeshCut.Loops both chain it into
 * loops, and the results must agree in loop order, point order and exact coordinates. A short
 * hand-made list covers an odd number of points and a single point.
 */
using System.Numerics;

namespace Cleave.Game.Tests;

// Shares the cutter's static working lists with the other cut tests.
[Collection("engine")]
public class MeshCutLoopTests
{
    /// <summary>The loop walk written the plain way: list scans and repeated passes.</summary>
    static List<Vector3[]> PlainWalk(IReadOnlyList<Vector3> nv)
    {
        // Squared distance, so ends closer than about 1e-5 join. The tracker compares exactly
        // instead, so a ring's closing end that is 3e-6 off its start still joins and is added as
        // a further point.
        static bool Same(Vector3 a, Vector3 b) => Vector3.DistanceSquared(a, b) < 9.9999994e-11f;
        var loops = new List<Vector3[]>();
        var tracker = new List<Vector3>();
        for (var i = 0; i + 1 < nv.Count; i++)
        {
            // The start index moves by one, not by whole segments, so a loop can also start from
            // the end of one segment and the start of the next. Only the first point is checked
            // for earlier use.
            if (tracker.Contains(nv[i])) continue;
            var polygon = new List<Vector3> { nv[i], nv[i + 1] };
            tracker.Add(nv[i]);
            tracker.Add(nv[i + 1]);
            bool added;
            do
            {
                // Passes repeat because a segment listed early may fit only after a later one has
                // extended the chain. Each addition tracks a new point, so the passes come to an
                // end.
                added = false;
                for (var k = 0; k + 1 < nv.Count; k += 2)
                {
                    var last = polygon[^1];
                    if (Same(nv[k], last) && !tracker.Contains(nv[k + 1]))
                    {
                        polygon.Add(nv[k + 1]); tracker.Add(nv[k + 1]); added = true;
                    }
                    else if (Same(nv[k + 1], last) && !tracker.Contains(nv[k]))
                    {
                        polygon.Add(nv[k]); tracker.Add(nv[k]); added = true;
                    }
                }
            } while (added);
            loops.Add(polygon.ToArray());
        }
        return loops;
    }

    /// <summary>Segment soups like a cut leaves: rings cut into shuffled, partly reversed segments, some ends a
    /// hair apart rather than equal, some stray segments, points shared by several rings.</summary>
    static List<Vector3> Soup(int seed)
    {
        var rng = new Random(seed);
        var segments = new List<(Vector3, Vector3)>();
        var rings = rng.Next(1, 5);
        for (var r = 0; r < rings; r++)
        {
            var m = rng.Next(3, 12);
            var centre = new Vector3(rng.Next(0, 4), 0, rng.Next(0, 4)) * 0.5f;
            var pts = Enumerable.Range(0, m).Select(j =>
            {
                var ang = 2 * MathF.PI * j / m;
                return centre + new Vector3(MathF.Cos(ang), 0, MathF.Sin(ang)) * (0.2f + 0.05f * rng.Next(0, 3));
            }).ToArray();
            for (var j = 0; j < m; j++)
            {
                var a = pts[j];
                var b = pts[(j + 1) % m];
                // The shift squared is 9e-12, below the limit in Same, yet it survives float
                // rounding at these coordinates.
                if (rng.Next(6) == 0) b += new Vector3(3e-6f, 0, 0); // near, not equal
                segments.Add(rng.Next(3) == 0 ? (b, a) : (a, b));
            }
        }
        for (var s = rng.Next(0, 3); s > 0; s--)
            segments.Add((new Vector3(rng.Next(0, 3), 0, 0), new Vector3(rng.Next(0, 3), 0, 1)));
        var shuffled = segments.OrderBy(_ => rng.Next()).ToList();
        var points = new List<Vector3>();
        foreach (var (a, b) in shuffled) { points.Add(a); points.Add(b); }
        return points;
    }

    [Fact]
    public void Hashed_walk_gives_exactly_the_loops_of_the_plain_walk()
    {
        for (var seed = 0; seed < 400; seed++)
        {
            var points = Soup(seed);
            var expected = PlainWalk(points);
            var actual = MeshCut.Loops(points);
            Assert.Equal(expected.Count, actual.Count);
            for (var i = 0; i < expected.Count; i++) Assert.Equal(expected[i], actual[i]);
        }
    }

    [Fact]
    public void Odd_point_count_never_reads_past_the_end()
    {
        var points = new List<Vector3> { Vector3.Zero, Vector3.UnitX, Vector3.UnitX, Vector3.UnitY, Vector3.UnitY };
        // Here the fifth point has no partner. The walk starts with zero and UnitX, appends UnitY
        // from the second segment, and finds the remaining starts tracked: one loop.
        Assert.Equal(PlainWalk(points).Count, MeshCut.Loops(points).Count);
        Assert.Empty(MeshCut.Loops(new List<Vector3> { Vector3.One }));
    }
}
