using System.Numerics;
using Cleave.Game.Blades;

namespace Cleave.Game.Tests.Blades;

/// <summary>The cap kernel on its own: loops out of edge soups, and fills of awkward rings.</summary>
public class MeshCutKernelTests
{
    /// <summary>Points in the plane z = 0 and the fill of the loops their edges make, seen along +z.</summary>
    static List<(int a, int b, int c)> Fill(Vector3[] points, IEnumerable<(int from, int to)> edges, out CapLoops loops,
        out int troubles)
    {
        loops = new CapLoops();
        foreach (var (from, to) in edges) loops.AddEdge(from, to);
        loops.Build(points.Length, points, Vector3.UnitZ);
        var tris = new List<(int, int, int)>();
        var t = new CapTriangulator();
        t.Fill(loops, points, Vector3.UnitZ, 1e-7f, (_, a, b, c) => tris.Add((a, b, c)));
        troubles = t.Troubles + loops.OpenChains;
        return tris;
    }

    static IEnumerable<(int, int)> Ring(params int[] ids) => ids.Select((id, i) => (id, ids[(i + 1) % ids.Length]));

    static double SignedArea(Vector3[] p, (int a, int b, int c) t) =>
        Vector3.Cross(p[t.b] - p[t.a], p[t.c] - p[t.a]).Z / 2.0;

    static Vector3 P(float x, float y) => new(x, y, 0);

    [Fact]
    public void Edges_met_both_ways_cancel_and_zero_length_ones_are_dropped()
    {
        var p = new[] { P(0, 0), P(1, 0), P(1, 1), P(0, 1), P(2, 0) };
        var edges = Ring(0, 1, 2, 3).Concat(new[] { (1, 4), (4, 1), (2, 2) });
        Fill(p, edges, out var loops, out var troubles);
        Assert.Equal(1, loops.Count);
        Assert.Equal(new[] { 0, 1, 2, 3 }, loops.Loop(0).ToArray().OrderBy(i => i));
        Assert.Equal(0, troubles);
    }

    [Fact]
    public void Loops_touching_at_a_corner_come_apart()
    {
        // Two squares sharing the corner (1, 1): one loop each, not a figure of eight.
        var p = new[] { P(0, 0), P(1, 0), P(1, 1), P(0, 1), P(2, 1), P(2, 2), P(1, 2) };
        var tris = Fill(p, Ring(0, 1, 2, 3).Concat(Ring(2, 4, 5, 6)), out var loops, out var troubles);
        Assert.Equal(2, loops.Count);
        Assert.All(Enumerable.Range(0, 2), k => Assert.Equal(4, loops.Loop(k).Length));
        Assert.Equal(2.0, tris.Sum(t => SignedArea(p, t)), 6);
        Assert.Equal(0, troubles);
    }

    [Fact]
    public void Parts_touching_along_an_edge_keep_it_and_a_ridge_on_the_plane_cancels()
    {
        // Edge 1-2 lies in the plane; both faces at it rise from it, to apexes up-left and up-right.
        Vector3 left = new(-1, 0.5f, 1), right = new(1, 0.5f, 1);
        // Each face's outside looks into the empty wedge between them: two parts touching along the edge.
        var touching = new CapLoops();
        touching.AddEdge(1, 2, new Vector3(1, 0, 1), left);
        touching.AddEdge(2, 1, new Vector3(-1, 0, 1), right);
        Assert.True(touching.Touching);
        // Each face's outside looks away from the other: one solid ridge resting on the plane, no cap there.
        var ridge = new CapLoops();
        ridge.AddEdge(1, 2, new Vector3(-1, 0, -1), left);
        ridge.AddEdge(2, 1, new Vector3(1, 0, -1), right);
        Assert.False(ridge.Touching);
    }

    [Fact]
    public void Open_chain_is_reported_and_closed_across_its_gap()
    {
        var p = new[] { P(0, 0), P(1, 0), P(1, 1), P(0, 1) };
        var tris = Fill(p, new[] { (0, 1), (1, 2), (2, 3) }, out var loops, out var troubles);
        Assert.Equal(1, loops.OpenChains);
        Assert.True(troubles >= 1);
        Assert.Equal(1.0, tris.Sum(t => SignedArea(p, t)), 6);
    }

    [Fact]
    public void Concave_ring_with_points_in_a_row_is_clipped_without_flat_triangles()
    {
        // An L with extra points along its long sides, as crossings of a fan-built face leave them.
        var p = new[]
        {
            P(0, 0), P(1, 0), P(2, 0), P(3, 0), P(3, 1), P(2, 1), P(1, 1), P(1, 2), P(1, 3), P(0, 3), P(0, 2), P(0, 1),
        };
        var tris = Fill(p, Ring(Enumerable.Range(0, p.Length).ToArray()), out _, out var troubles);
        Assert.Equal(0, troubles);
        Assert.Equal(5.0, tris.Sum(t => SignedArea(p, t)), 6);
        Assert.All(tris, t => Assert.True(SignedArea(p, t) > 1e-3, $"flat or reversed triangle {t}"));
    }

    [Fact]
    public void Hole_is_bridged_and_left_uncovered()
    {
        // A 4 x 4 square around a 2 x 2 hole running the other way.
        var p = new[] { P(0, 0), P(4, 0), P(4, 4), P(0, 4), P(1, 1), P(1, 3), P(3, 3), P(3, 1) };
        var tris = Fill(p, Ring(0, 1, 2, 3).Concat(Ring(4, 5, 6, 7)), out _, out var troubles);
        Assert.Equal(0, troubles);
        Assert.Equal(12.0, tris.Sum(t => SignedArea(p, t)), 6);
        Assert.All(tris, t => Assert.True(SignedArea(p, t) > 0, $"reversed triangle {t}"));
        // Nothing lies over the hole's middle.
        Assert.DoesNotContain(tris, t => Inside(p, t, new Vector2(2, 2)));
    }

    static bool Inside(Vector3[] p, (int a, int b, int c) t, Vector2 q)
    {
        static float Side(Vector3 a, Vector3 b, Vector2 q) => (b.X - a.X) * (q.Y - a.Y) - (b.Y - a.Y) * (q.X - a.X);
        return Side(p[t.a], p[t.b], q) > 0 && Side(p[t.b], p[t.c], q) > 0 && Side(p[t.c], p[t.a], q) > 0;
    }

    [Fact]
    public void Crossing_of_an_edge_is_the_same_point_from_either_end()
    {
        var plane = CutPlane.Through(Vector3.Normalize(new Vector3(0.3f, 1f, -0.2f)), new Vector3(0.1f, 0.37f, 0f));
        var a = new Vector3(0.123f, 0.9f, -0.4f);
        var b = new Vector3(-0.41f, -0.2f, 0.77f);
        var one = CutPlane.Crossing(a, plane.Distance(a), b, plane.Distance(b), out var ua);
        var other = CutPlane.Crossing(b, plane.Distance(b), a, plane.Distance(a), out var ub);
        Assert.Equal(one, other);
        Assert.Equal(1f, ua + ub, 6);
    }
}
