/*
 * Cuts cubes and other small meshes with MeshSlicer and checks the pieces, their caps, their
 * physics components and the messages logged. Some tests look at the GameObjects left after a cut,
 * others read the static slice lists that SliceMesh leaves behind, and the rest call Polygon,
 * TriangulatePolygon or AddTriangle directly. Since the slicer keeps its lists and cap camera in
 * static state, the tests depend on the constructor's reset and on running one after another
 * within the "engine" collection.
 */
using System.Numerics;
using Cleave.Game.MeshTools;
using Cleave.Platform.Core;
using Cleave.Platform.Dynamics;
using Cleave.Platform.Mathx;
using Cleave.Platform.Rendering;
using static Cleave.Game.Tests.Blades.MeshFixtures;

namespace Cleave.Game.Tests.MeshTools;

[Collection("engine")]
public class MeshSlicerTests
{
    readonly List<string> messages = new();

    /// <summary>
    /// xUnit makes a new instance for each test case, so the message list starts empty. The cap
    /// camera is static and must be cleared here, or one test's camera would reach the next. The
    /// tests still receive messages with logEnabled off.
    /// </summary>
    public MeshSlicerTests()
    {
        Engine.Boot(new EngineOptions { ThrowExceptions = true });
        Debug.logEnabled = false;
        Debug.MessageLogged += messages.Add;
        MeshSlicer.uvCamera = null;
    }

    /// <summary>
    /// The velocity and the "wood" material are marks to look for on the pieces. The collider
    /// starts as a box so that its replacement by a mesh collider can be seen.
    /// </summary>
    static GameObject Solid(Mesh mesh, string name = "crate")
    {
        var go = new GameObject(name, typeof(MeshFilter), typeof(MeshRenderer));
        go.GetComponent<MeshFilter>()!.sharedMesh = mesh;
        go.AddComponent<BoxCollider>().sharedMaterial = new PhysicMaterial { name = "wood" };
        var body = go.AddComponent<Rigidbody>();
        body.isKinematic = true;
        body.velocity = new Vector3(1, 2, 3);
        return go;
    }

    /// <summary>
    /// The side of a point is dot(normal, point) + d, which here comes to x minus the point's X.
    /// For the plane at 0.5, a point at 0.25 gives +0.25 and one at 1 gives -0.5.
    /// </summary>
    static CustomPlane PlaneX(float x) =>
        new(new Vector3(x, 0, 0), new Vector3(x, 1, 0), new Vector3(x, 0, 1)); // normal -x: slice 1 is x < 0.5

    static GameObject[] Pieces(string name) =>
        GameObject.FindObjectsOfType<MeshFilter>().Select(f => f.gameObject).Where(g => g.name == name).ToArray();

    [Fact]
    public void Plane_from_three_points_and_its_side()
    {
        var plane = PlaneX(0.5f);
        Assert.Equal(-Vector3.UnitX, plane.normal);
        Assert.Equal(0.5f, plane.d);
        Assert.Equal(0.25f, plane.GetSide(new Vector3(0.25f, 7, -3)));
        Assert.Equal(-0.5f, plane.GetSide(new Vector3(1, 0, 0)));
        // The ray starts at x = 0 and climbs as fast as it moves along x, so it meets x = 0.5
        // after rising 0.5, from y = 1 to 1.5.
        var hit = plane.VectorPlanePOI(new Vector3(0, 1, 1), Vector3.Normalize(new Vector3(1, 1, 0)));
        Assert.True(Vector3.Distance(new Vector3(0.5f, 1.5f, 1), hit) < 1e-5f);
    }

    [Theory]
    [InlineData(0.5f, true)]
    [InlineData(3f, false)]
    [InlineData(1f, false)] // touching a face: corners on the plane are not across it
    public void HitTest_asks_whether_the_plane_crosses_the_box(float x, bool expected)
    {
        var crate = Solid(Cube());
        Assert.Equal(expected, PlaneX(x).HitTest(crate));
    }

    [Fact]
    public void Plane_that_misses_leaves_the_object_whole()
    {
        var crate = Solid(Cube());
        MeshSlicer.SliceMesh(crate, PlaneX(5f), true);
        Engine.Current.Tick(0.02f);
        Assert.True(crate.IsAlive());
        Assert.Single(Pieces("crate"));
        // With the plane at x = 5 the whole cube has a positive side, so its 12 triangles put 36
        // corners in slice 1 although nothing is cut.
        Assert.Equal(36, MeshSlicer.slice1Verts.Count); // sorted all the same
        Assert.Empty(messages);
    }

    [Fact]
    public void Vertex_on_the_plane_ends_the_slice()
    {
        var crate = Solid(Cube());
        // The cube has a face at x = 0, so its corners have side 0. The slice stops with a message
        // and must leave the crate as it was.
        MeshSlicer.SliceMesh(crate, PlaneX(0f), true);
        Engine.Current.Tick(0.02f);
        Assert.Equal(new[] { "Point-Plane Intersection" }, messages);
        Assert.True(crate.IsAlive());
        Assert.Single(Pieces("crate"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Cube_through_its_middle_gives_two_pieces(bool isConvex)
    {
        // Both cameras are needed for cap coordinates. Without either one the convex case would
        // log a message and fail the last assertion.
        var cam = new GameObject("cap camera", typeof(Camera));
        var main = new GameObject("main", typeof(Camera)) { tag = "MainCamera" };
        MeshSlicer.uvCamera = cam;
        var crate = Solid(Cube());
        // The crate is moved so that world and local positions differ: the plane at world 10.5
        // must cut the mesh at local 0.5.
        crate.transform.position = new Vector3(10, 0, 0);
        MeshSlicer.SliceMesh(crate, PlaneX(10.5f), isConvex);
        Engine.Current.Tick(0.02f);

        Assert.False(crate.IsAlive());
        var pieces = Pieces("crate");
        Assert.Equal(2, pieces.Length);
        foreach (var piece in pieces)
        {
            var mesh = piece.GetComponent<MeshFilter>()!.sharedMesh!;
            // Each side keeps one whole face (2) and half of the four cut faces' splits (4 x 3), besides any cap.
            var capTriangles = Triangles(mesh).Count(t => MathF.Abs(t.a.X - 0.5f) < 1e-4f && MathF.Abs(t.b.X - 0.5f) < 1e-4f && MathF.Abs(t.c.X - 0.5f) < 1e-4f);
            Assert.Equal(14, mesh.triangles.Length / 3 - capTriangles);
            // Caps are made just when isConvex is true; otherwise the pieces stay open at the cut.
            Assert.Equal(isConvex, capTriangles > 0);
            Assert.Equal(new Vector3(10, 0, 0), piece.transform.position);
            Assert.Equal(new Vector3(1, 2, 3), piece.GetComponent<Rigidbody>()!.velocity);
            var collider = Assert.Single(piece.GetComponents<Collider>());
            var meshCollider = Assert.IsType<MeshCollider>(collider);
            // The piece's collider is convex in both cases, whatever isConvex was.
            Assert.True(meshCollider.convex);
            Assert.Same(mesh, meshCollider.sharedMesh);
            Assert.Equal("wood", meshCollider.sharedMaterial!.name);
        }
        // Sorting by centre makes the check independent of the order in which the pieces are
        // found.
        var bounds = pieces.Select(p => p.GetComponent<MeshFilter>()!.sharedMesh!.bounds).OrderBy(b => b.center.X).ToArray();
        AssertClose(new Vector3(0, 0, 0), bounds[0].min);
        AssertClose(new Vector3(0.5f, 1, 1), bounds[0].max);
        AssertClose(new Vector3(0.5f, 0, 0), bounds[1].min);
        AssertClose(new Vector3(1, 1, 1), bounds[1].max);
        // The section is a 1 by 1 square. A hole in the cap would bring the area below 1 and
        // overlapping triangles would raise it above.
        if (isConvex)
            foreach (var piece in pieces)
                Assert.Equal(1.0, CapArea(piece.GetComponent<MeshFilter>()!.sharedMesh!, 0.5f), 4);
        Assert.Empty(messages);
    }

    static void AssertClose(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    /// <summary>
    /// Adds up half the cross product's length for the triangles whose three corners lie on the
    /// plane at x, which leaves out side triangles that merely touch it.
    /// </summary>
    static double CapArea(Mesh mesh, float x) =>
        Triangles(mesh).Where(t => MathF.Abs(t.a.X - x) < 1e-4f && MathF.Abs(t.b.X - x) < 1e-4f && MathF.Abs(t.c.X - x) < 1e-4f)
            .Sum(t => (double)Vector3.Cross(t.b - t.a, t.c - t.a).Length() / 2);

    [Fact]
    public void Unset_cap_camera_is_reported_once_and_caps_get_zero_coordinates()
    {
        var crate = Solid(Cube());
        MeshSlicer.SliceMesh(crate, PlaneX(0.5f), true);
        Assert.Equal(new[] { "uvCamera is not set" }, messages);
        // The first 14 triangles of slice 1 are cube surface with three entries each, so cap
        // coordinates start at entry 42.
        var capUvs = MeshSlicer.slice1UVs.Skip(14 * 3).ToArray();
        Assert.NotEmpty(capUvs);
        Assert.All(capUvs, uv => Assert.Equal(Vector2.Zero, uv));

        // A cap camera but no main camera: the same.
        messages.Clear();
        MeshSlicer.uvCamera = new GameObject("cap camera", typeof(Camera));
        MeshSlicer.SliceMesh(Solid(Cube()), PlaneX(0.5f), true);
        Assert.Equal(new[] { "uvCamera is not set" }, messages);
    }

    /// <summary>
    /// Rebuilds the expected cap coordinates independently of the slicer. A cap vertex is rotated
    /// so that the cap normal points against the main camera's view, then taken through the cap
    /// camera's view and projection as a direction. With w = 0 the translation drops out, so the
    /// cap camera's position has no effect but its rotation does.
    /// </summary>
    [Fact]
    public void Cap_coordinates_come_from_the_cap_camera_without_division_by_w()
    {
        var cam = new GameObject("cap camera", typeof(Camera));
        cam.transform.position = new Vector3(0.2f, 0.3f, -4f);
        cam.transform.rotation = Quat.Euler(5, 10, 0);
        var main = new GameObject("main", typeof(Camera)) { tag = "MainCamera" };
        main.transform.rotation = Quat.Euler(0, 30, 0);
        MeshSlicer.uvCamera = cam;
        MeshSlicer.SliceMesh(Solid(Cube()), PlaneX(0.5f), true);

        // The column-vector form: q = P x V x (v, 0), with P and V the transposes of the row-vector matrices.
        var camera = cam.GetComponent<Camera>()!;
        var column = Matrix4x4.Transpose(camera.projectionMatrix) * Matrix4x4.Transpose(camera.worldToCameraMatrix);
        var r = Quat.FromToRotation(FindCapNormal(), -main.transform.forward);
        // Makes sure there are cap vertices past the 14 surface triangles; otherwise the loop
        // would check nothing.
        Assert.True(MeshSlicer.slice1Verts.Count > 14 * 3);
        for (var k = 14 * 3; k < MeshSlicer.slice1Verts.Count; k++)
        {
            var world = MeshSlicer.slice1Verts[k]; // the crate stands at the origin unturned
            var v = Vector3.Transform(world, r);
            var q = new Vector4(
                column.M11 * v.X + column.M12 * v.Y + column.M13 * v.Z,
                column.M21 * v.X + column.M22 * v.Y + column.M23 * v.Z,
                0, 0);
            Assert.True(Vector2.Distance(new Vector2(q.X, q.Y), MeshSlicer.slice1UVs[k]) < 1e-4f);
        }
        Assert.Empty(messages);
    }

    // The cube's cut ring runs one way about the plane normal -x; the caps use that normal or its reverse.
    static Vector3 FindCapNormal()
    {
        var ring = new List<Line>();
        foreach (var l in CutRing()) ring.Add(l);
        // The winding is judged about -x. If the ring does not run clockwise about it, the normal
        // is turned round.
        var polygon = new Polygon(ring, -Vector3.UnitX);
        return polygon.isClockWise ? -Vector3.UnitX : Vector3.UnitX;
    }

    /// <summary>
    /// Finds the cut segments from the cube itself, one for each triangle that the plane crosses,
    /// without using the slicer's lists.
    /// </summary>
    static IEnumerable<Line> CutRing()
    {
        var plane = PlaneX(0.5f);
        var mesh = Cube();
        var v = mesh.vertices;
        var t = mesh.triangles;
        for (var i = 0; i < t.Length; i += 3)
        {
            var a = v[t[i]]; var b = v[t[i + 1]]; var c = v[t[i + 2]];
            float s1 = plane.GetSide(a), s2 = plane.GetSide(b), s3 = plane.GetSide(c);
            if (s1 > 0 && s2 > 0 && s3 > 0 || s1 < 0 && s2 < 0 && s3 < 0) continue;
            // Puts the corner that is alone on its side first, since both cut edges meet there.
            // Sides 0.5, -0.5, -0.5 give a; 0.5, -0.5, 0.5 give b, because a and c agree; 0.5,
            // 0.5, -0.5 leave c.
            var (p0, p1, p2) = s1 * s2 <= 0 && s1 * s3 <= 0 ? (a, b, c) : s1 * s2 <= 0 ? (b, a, c) : (c, a, b);
            var c3 = plane.VectorPlanePOI(p0, Vector3.Normalize(p1 - p0));
            var c4 = plane.VectorPlanePOI(p0, Vector3.Normalize(p2 - p0));
            // World and local points are the same because the cube is not moved.
            yield return new Line(c3, c4, c3, c4);
        }
    }

    [Fact]
    public void Three_segment_ring_caps_with_one_triangle_per_piece_of_opposite_winding()
    {
        // A tetrahedron cut near its apex crosses three faces.
        var tetra = new Mesh();
        Vector3 o = Vector3.Zero, x = Vector3.UnitX, y = Vector3.UnitY, z = Vector3.UnitZ;
        // Faces share no vertices, so the twelve entries are four separate triangles and the index
        // list is simply 0 to 11.
        tetra.vertices = new[] { o, z, x, o, x, y, o, y, z, x, z, y };
        tetra.uv = new Vector2[12];
        tetra.triangles = Enumerable.Range(0, 12).ToArray();
        var piece = Solid(tetra);
        // By the same rule as in PlaneX the normal is -y, so slice 1 is the part below y = 0.5 and
        // slice 2 holds the apex.
        var plane = new CustomPlane(new Vector3(0, 0.5f, 0), new Vector3(0, 0.5f, 1), new Vector3(1, 0.5f, 0));
        MeshSlicer.SliceMesh(piece, plane, true);

        // Cap triangles are added last, and a ring of three segments needs one, so the last three
        // vertices are the cap.
        var top = MeshSlicer.slice1Verts.TakeLast(3).ToArray();
        var bottom = MeshSlicer.slice2Verts.TakeLast(3).ToArray();
        Assert.All(top.Concat(bottom), p => Assert.Equal(0.5f, p.Y, 4));
        var nTop = Vector3.Cross(top[1] - top[0], top[2] - top[0]);
        var nBottom = Vector3.Cross(bottom[1] - bottom[0], bottom[2] - bottom[0]);
        // The two caps cover the same section but face out of opposite pieces, so their windings
        // must be opposed.
        Assert.True(Vector3.Dot(nTop, nBottom) < 0);
        // The section is a right triangle with legs of 0.5, so its area is 0.5 x 0.5 / 2 = 0.125.
        Assert.Equal(0.125f, nTop.Length() / 2, 4);
        // Apex side: the three cut faces' lone-corner triangles and the cap.
        Assert.Equal(3 + 1, MeshSlicer.slice2Tris.Count / 3);
    }

    /// <summary>
    /// Builds a closed ring of four segments in a plane of constant x. With reverseSome the second
    /// and fourth have their ends swapped, so they join up only if the reader turns them round.
    /// </summary>
    static List<Line> Square(Vector3 origin, bool reverseSome)
    {
        var c = new[] { origin, origin + Vector3.UnitZ, origin + Vector3.UnitZ + Vector3.UnitY, origin + Vector3.UnitY };
        var lines = new List<Line>();
        for (var i = 0; i < 4; i++)
        {
            var l = new Line(c[i], c[(i + 1) % 4], c[i], c[(i + 1) % 4]);
            lines.Add(reverseSome && i % 2 == 1 ? l.Reversed : l);
        }
        return lines;
    }

    [Fact]
    public void Two_lobes_give_two_polygons_chained_through_reversed_segments()
    {
        var a = Square(Vector3.Zero, reverseSome: true);
        var b = Square(new Vector3(0, 0, 5), reverseSome: true);
        // Segments of both squares are interleaved. Polygon follows one closed ring from the first
        // segment and removes what it used, so the list goes from 8 to 4 to 0.
        var soup = new List<Line> { a[0], b[2], a[2], b[0], a[1], b[1], a[3], b[3] };

        var first = new Polygon(soup, Vector3.UnitX);
        Assert.Equal(4, first.edges.Count);
        // The end of one edge must be the start of the next, with the last closing onto the first.
        for (var i = 0; i < 4; i++) Assert.Equal(first.edges[i].localPoint2, first.edges[(i + 1) % 4].localPoint1);
        Assert.Equal(4, soup.Count);
        var second = new Polygon(soup, Vector3.UnitX);
        Assert.Equal(4, second.edges.Count);
        Assert.Empty(soup);
        Assert.All(second.edges, e => Assert.True(e.localPoint1.Z >= 5));
        // The ring turns from +z to +y: counter-clockwise about +x, so clockwise about -x.
        Assert.False(first.isClockWise);
        Assert.True(new Polygon(Square(Vector3.Zero, false), -Vector3.UnitX).isClockWise);
    }

    [Fact]
    public void Ring_that_cannot_shrink_stops_with_its_message()
    {
        // Cutting without caps also avoids the camera message, so the list below holds just the
        // one from the triangulation.
        MeshSlicer.SliceMesh(Solid(Cube()), PlaneX(0.5f), false); // fresh lists
        var before = MeshSlicer.slice1Verts.Count;
        // With this direction of the ring and this normal no corner can be clipped. The call must
        // end with a message and add no vertices rather than loop.
        MeshSlicer.TriangulatePolygon(Square(Vector3.Zero, false), Vector3.UnitX, true);
        Assert.Equal(new[] { "Endless Recursion 4" }, messages);
        Assert.Equal(before, MeshSlicer.slice1Verts.Count);
    }

    [Fact]
    public void Long_ring_that_shrinks_slowly_is_filled_without_deep_recursion()
    {
        // An arc bulging toward a far point O, closed through O: each round clips only the corners next to O.
        const int n = 4000;
        var o = new Vector3(0, 0, 3);
        var pts = new List<Vector3> { o };
        for (var k = 0; k < n; k++)
        {
            // Dividing by n - 1 includes both ends, so the arc runs from -60 to +60 degrees.
            var ang = -MathF.PI / 3 + 2 * MathF.PI / 3 * k / (n - 1);
            pts.Add(new Vector3(0, MathF.Sin(ang), MathF.Cos(ang)));
        }
        var ring = new List<Line>();
        for (var i = 0; i < pts.Count; i++) ring.Add(new Line(pts[i], pts[(i + 1) % pts.Count], pts[i], pts[(i + 1) % pts.Count]));
        MeshSlicer.SliceMesh(Solid(Cube()), PlaneX(0.5f), false);
        var before = MeshSlicer.slice1Tris.Count;

        // The thread gets a stack of just 256 KB, so that recursion one level deeper per round
        // would be likely to exhaust it.
        var thread = new Thread(() => MeshSlicer.TriangulatePolygon(ring, Vector3.UnitX, true), 256 * 1024);
        thread.Start();
        thread.Join();
        Assert.Empty(messages);
        // A polygon of m corners fills with m - 2 triangles: 4001 segments give 3999. The count
        // taken before removes the cube's own triangles.
        Assert.Equal(ring.Count - 2, (MeshSlicer.slice1Tris.Count - before) / 3);
    }

    /// <summary>
    /// Two joined segments supply the three corners of a triangle; a single one has just two, so
    /// the call must throw.
    /// </summary>
    [Fact]
    public void AddTriangle_needs_two_segments()
    {
        var e = Assert.Throws<ArgumentException>(() => MeshSlicer.AddTriangle(
            new List<Line> { new(Vector3.Zero, Vector3.One, Vector3.Zero, Vector3.One) },
            new List<Vector3>(), new List<int>(), new List<Vector2>(), true, 0, Vector3.UnitX));
        Assert.Equal("lineList must have at least 2 elements.", e.Message);
    }
}
