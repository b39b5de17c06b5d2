/*
 * Checks how MeshCut.Cut splits a mesh by a plane, using small cubes, prisms and single triangles
 * whose areas and volumes are known by hand. A test wraps a mesh with Block, cuts it with an
 * anchor and a normal, and reads the results back through MeshOf. Throughout, pieces[0] is the
 * left piece, on the side the normal points away from, and pieces[1] is the right one. Where the
 * block has one material, submesh 0 holds its own faces and submesh 1 the cap. Cut turns the
 * victim's own object into the left piece, so a test that needs the uncut mesh again must build a
 * new block.
 */
using System.Numerics;
using Cleave.Game.Blades;
using Cleave.Game.Towers;
using Cleave.Platform.Core;
using Cleave.Platform.Dynamics;
using Cleave.Platform.Mathx;
using Cleave.Platform.Rendering;
using static Cleave.Game.Tests.Blades.MeshFixtures;

namespace Cleave.Game.Tests.Blades;

/// <summary>
/// Tests in one xunit collection do not run in parallel, which matters here because the engine is
/// reached through static members.
/// </summary>
[Collection("engine")]
public class MeshCutTests
{
    static readonly Material Body = new("body", Color.white);
    /// <summary>
    /// The name matters as well as the instance: the cap material test relies on another material
    /// also being called "cap".
    /// </summary>
    static readonly Material CapMat = new("cap", Color.red);

    /// <summary>
    /// xunit creates a new instance for each test case, so the engine is booted again before each
    /// one, theory rows included.
    /// </summary>
    public MeshCutTests() => Engine.Boot(new EngineOptions { ThrowExceptions = true });

    /// <summary>
    /// Wires up by hand the object that Cut takes. With no materials given the block gets Body
    /// alone, so a cap lands in submesh 1, which the area and normal checks count on.
    /// </summary>
    static Sliceable Block(Mesh mesh, params Material[] materials)
    {
        var go = new GameObject("block", typeof(MeshFilter), typeof(MeshRenderer));
        var mf = go.GetComponent<MeshFilter>()!;
        mf.sharedMesh = mesh;
        var mr = go.GetComponent<MeshRenderer>()!;
        mr.sharedMaterials = materials.Length == 0 ? new[] { Body } : materials;
        var s = go.AddComponent<Sliceable>();
        s.meshFilter = mf;
        s.obj = go;
        s.materials = mr.sharedMaterials;
        return s;
    }

    static Mesh MeshOf(GameObject go) => go.GetComponent<MeshFilter>()!.sharedMesh!;

    /// <summary>
    /// Expects exactly three corners, since the normals, texture coordinates and indices are
    /// written for three. The flat normal comes from the winding, so swapping two corners turns the
    /// triangle to face the other way; corners in a line would have no normal to normalise.
    /// </summary>
    static Mesh Triangle(params Vector3[] corners)
    {
        var n = Vector3.Normalize(Vector3.Cross(corners[1] - corners[0], corners[2] - corners[0]));
        var m = new Mesh();
        m.vertices = corners;
        m.normals = new[] { n, n, n };
        m.uv = new[] { Vector2.Zero, Vector2.UnitX, Vector2.UnitY };
        m.triangles = new[] { 0, 1, 2 };
        return m;
    }

    /// <summary>
    /// The cube fills 0 to 1 on each axis. In the third row the normal points down from y = 0.2, so
    /// the left piece is the part above it, with volume 0.8. The last two normals are not unit
    /// length, so Cut has to cope with that; both planes pass through the cube's centre, which
    /// halves it whatever the tilt.
    /// </summary>
    public static TheoryData<float[], float[], double> CubePlanes => new()
    {
        // anchor, normal direction, volume of the left piece (opposite the normal)
        { new[] { 0.5f, 0.5f, 0.5f }, new[] { 1f, 0f, 0f }, 0.5 },
        { new[] { 0.3f, 0.5f, 0.5f }, new[] { 1f, 0f, 0f }, 0.3 },
        { new[] { 0.5f, 0.2f, 0.5f }, new[] { 0f, -1f, 0f }, 0.8 },
        { new[] { 0.5f, 0.5f, 0.5f }, new[] { 1f, 1f, 1f }, 0.5 },
        { new[] { 0.5f, 0.5f, 0.5f }, new[] { 0.3f, -0.8f, 0.2f }, 0.5 },
    };

    [Theory]
    [MemberData(nameof(CubePlanes))]
    public void Cube_cut_gives_two_closed_pieces_whose_volumes_add_up(float[] anchor, float[] normal, double leftVolume)
    {
        var victim = Block(Cube());
        var a = new Vector3(anchor[0], anchor[1], anchor[2]);
        var n = new Vector3(normal[0], normal[1], normal[2]);
        var pieces = MeshCut.Cut(victim, a, n, CapMat);

        var left = MeshOf(pieces[0]);
        var right = MeshOf(pieces[1]);
        Assert.True(IsClosed(left));
        Assert.True(IsClosed(right));
        // A signed volume is meaningful only for a closed, consistently wound mesh, so the closed
        // checks come first. A cap wound the wrong way would spoil the sum.
        Assert.Equal(leftVolume, SignedVolume(left), 4);
        Assert.Equal(1.0 - leftVolume, SignedVolume(right), 4);
        // The left piece lies against the normal direction, the right piece along it.
        Assert.All(left.vertices, v => Assert.True(Vector3.Dot(v - a, n) <= 1e-5f));
        // The dot product is not divided by the normal's length, so for (1, 1, 1) the slack of
        // 1e-5 is a distance of about 5.8e-6.
        Assert.All(right.vertices, v => Assert.True(Vector3.Dot(v - a, n) >= -1e-5f));
        // Every triangle faces the way its normals say (flips applied).
        foreach (var mesh in new[] { left, right })
        {
            var v = mesh.vertices;
            var nm = mesh.normals;
            for (var s = 0; s < mesh.subMeshCount; s++)
            {
                // Going through each submesh covers the cap as well as the sides. The small
                // negative limit below lets slivers pass whose cross product is close to zero.
                var t = mesh.GetTriangles(s);
                for (var i = 0; i < t.Length; i += 3)
                    Assert.True(Vector3.Dot(Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]), nm[t[i]]) >= -1e-6f);
            }
        }
    }

    [Fact]
    public void Convex_cross_section_is_filled_from_its_own_corners()
    {
        var pieces = MeshCut.Cut(Block(Cube()), new Vector3(0.5f, 0.5f, 0.5f), Vector3.UnitX, CapMat);
        var left = MeshOf(pieces[0]);
        // The plane crosses 4 edges and 4 face diagonals: 8 loop points and 6 triangles over them, no centre point
        // (a later cut through a centre meets runs of points in a row there).
        Assert.Equal(6, left.GetTriangles(1).Length / 3);
        // Positions are compared exactly, so a cap corner must equal a side corner to the last
        // bit. A rebuilt or averaged point would fail here.
        var sides = left.GetTriangles(0).Select(i => left.vertices[i]).ToHashSet();
        Assert.All(left.GetTriangles(1), i => Assert.Contains(left.vertices[i], sides));
        Assert.Equal(1.0, Area(left, 1), 5);
        // Each cap faces out of its own piece: the left one lies at x <= 0.5, so its cap faces +x,
        // and the right one's faces -x.
        Assert.All(left.GetTriangles(1), i => Assert.Equal(Vector3.UnitX, left.normals[i]));
        var right = MeshOf(pieces[1]);
        Assert.All(right.GetTriangles(1), i => Assert.Equal(-Vector3.UnitX, right.normals[i]));
        // A block without tangents gives pieces without them: they read as zero, caps included.
        Assert.Empty(right.tangents);
        Assert.Equal(right.uv, right.uv2);
    }

    /// <summary>
    /// In the second row the nearest corners, at x = 0, give (0 + 5) * -1 = -5, which is negative
    /// and therefore left, just as in the first row.
    /// </summary>
    [Theory]
    [InlineData(5f, 1f)]   // beyond the block on the normal's side: all left
    [InlineData(-5f, -1f)] // beyond it against a reversed normal: all left as well
    [InlineData(-5f, 1f)]  // all right
    public void Plane_that_misses_gives_one_empty_piece_and_no_cap(float x, float normalX)
    {
        var pieces = MeshCut.Cut(Block(Cube()), new Vector3(x, 0, 0), new Vector3(normalX, 0, 0), CapMat);
        var left = MeshOf(pieces[0]);
        var right = MeshOf(pieces[1]);
        // Choosing by vertex count lets the same assertions serve both sides. If both pieces had
        // vertices, left would be taken as full and the zero check would fail on right.
        var (full, empty) = left.vertexCount > 0 ? (left, right) : (right, left);
        Assert.Equal(0, empty.vertexCount);
        Assert.Equal(12, TriangleCount(full));
        // Three vertices for each of the 12 triangles: a piece does not share corners between
        // triangles.
        Assert.Equal(36, full.vertexCount);
        Assert.Equal(1, full.subMeshCount); // no cap submesh
        Assert.Equal(1.0, SignedVolume(full), 5);
    }

    /// <summary>
    /// The lone corner is in turn corner 2, 0, 1 and 0, so each position in the winding is covered.
    /// In the first row corners 0 and 1 stay left and form a quad with the two cut points, giving
    /// two triangles, while corner 2 keeps one.
    /// </summary>
    [Theory]
    // corners: two above y = 0 (the blade's left when the normal is -y) and one below, and the mirror
    [InlineData(1f, 1f, -1f, 2, 1)]
    [InlineData(1f, -1f, -1f, 1, 2)]
    [InlineData(-1f, 1f, -1f, 1, 2)]
    [InlineData(-1f, 1f, 1f, 2, 1)]
    public void Straddling_triangle_splits_into_three_and_drops_the_degenerate_one(float y0, float y1, float y2, int leftCount, int rightCount)
    {
        var tri = Triangle(new Vector3(0, y0, 0), new Vector3(1, y1, 0), new Vector3(0, y2, 1));
        var pieces = MeshCut.Cut(Block(tri), Vector3.Zero, -Vector3.UnitY, CapMat);
        var left = MeshOf(pieces[0]);
        var right = MeshOf(pieces[1]);
        Assert.Equal(leftCount, left.GetTriangles(0).Length / 3);
        Assert.Equal(rightCount, right.GetTriangles(0).Length / 3);
        Assert.All(left.vertices, v => Assert.True(v.Y >= -1e-6f));
        Assert.All(right.vertices, v => Assert.True(v.Y <= 1e-6f));
        // The areas must add up to the whole, which catches a quad split that overlaps or leaves a
        // gap even when the triangle counts are right.
        var whole = Area(tri, 0);
        Assert.Equal(whole, Area(left, 0) + Area(right, 0), 5);
        // The cut edge's ends take interpolated texture coordinates on both sides.
        Assert.Contains(left.uv, u => u != Vector2.Zero && u != Vector2.UnitX && u != Vector2.UnitY);
    }

    [Fact]
    public void Cut_corners_interpolate_tangents_with_zero_w()
    {
        var tri = Triangle(new Vector3(0, 1, 0), new Vector3(1, 1, 0), new Vector3(0, -1, 1));
        // Both cut edges run from y = 1 to y = -1, so they are cut halfway. The blend of (1, 0, 0)
        // and (0, 0, 1) is (0.5, 0, 0.5), which is not normalised again: its length stays about
        // 0.71.
        tri.tangents = new[] { new Vector4(1, 0, 0, 1), new Vector4(1, 0, 0, 1), new Vector4(0, 0, 1, -1) };
        var pieces = MeshCut.Cut(Block(tri), Vector3.Zero, -Vector3.UnitY, CapMat);
        var left = MeshOf(pieces[0]);
        var v = left.vertices;
        var t = left.tangents;
        foreach (var i in left.GetTriangles(0))
        {
            // The left piece's vertices are either original corners at y = 1, whose tangent must
            // come through unchanged, or cut points at y = 0.
            if (MathF.Abs(v[i].Y) > 1e-5f) Assert.Equal(new Vector4(1, 0, 0, 1), t[i]);
            else
            {
                // Halfway down the edges to the third corner.
                Assert.Equal(0f, t[i].W);
                Assert.True(Vector4.Distance(new Vector4(0.5f, 0, 0.5f, 0), t[i]) < 1e-5f);
            }
        }
    }

    /// <summary>
    /// The rows place the tolerance between 1e-7 and 1e-3. In the last row the edges are cut about
    /// a thousandth of their length from corner 2, so the right triangle has about a millionth of
    /// the area. That is too small for the area check to notice, so the counts are what prove the
    /// split.
    /// </summary>
    [Theory]
    // Height of corner 2 above the plane y = 0 (the other two are well above it): within the tolerance it lies on
    // the plane for every triangle, so the triangle stays whole; clear of it, a corner below splits the triangle.
    [InlineData(0f, 1, 0)]
    [InlineData(1e-7f, 1, 0)]
    [InlineData(-1e-7f, 1, 0)]
    [InlineData(-1e-3f, 2, 1)]
    public void Corner_near_the_plane_is_on_it_and_one_clear_below_is_negative(float y, int leftCount, int rightCount)
    {
        var tri = Triangle(new Vector3(0, 1, 0), new Vector3(1, 1, 0), new Vector3(0, y, 1));
        var pieces = MeshCut.Cut(Block(tri), Vector3.Zero, -Vector3.UnitY, CapMat);
        var left = MeshOf(pieces[0]);
        var right = MeshOf(pieces[1]);
        Assert.Equal(leftCount, left.GetTriangles(0).Length / 3);
        Assert.Equal(rightCount, right.GetTriangles(0).Length / 3);
        Assert.Equal(Area(tri, 0), Area(left, 0) + Area(right, 0), 5);
    }

    [Fact]
    public void Triangle_in_the_plane_goes_to_the_piece_behind_it()
    {
        // Facing +n (the blade's left normal here is +y) it is the outside of the negative piece, and the reverse.
        var up = Triangle(new Vector3(0, 0, 0), new Vector3(0, 0, 1), new Vector3(1, 0, 0));
        // All three corners are at distance zero, so only the facing can decide. The right piece
        // is the half below y = 0, and its outer top surface faces +y like this triangle.
        var pieces = MeshCut.Cut(Block(up), Vector3.Zero, -Vector3.UnitY, CapMat);
        Assert.Equal(0, MeshOf(pieces[0]).vertexCount);
        Assert.Equal(3, MeshOf(pieces[1]).vertexCount);

        // The last two corners are swapped, so the cross product gives (0, -1, 0) and the triangle
        // faces down.
        var down = Triangle(new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(0, 0, 1));
        pieces = MeshCut.Cut(Block(down), Vector3.Zero, -Vector3.UnitY, CapMat);
        Assert.Equal(3, MeshOf(pieces[0]).vertexCount);
        Assert.Equal(0, MeshOf(pieces[1]).vertexCount);
    }

    [Fact]
    public void Cap_material_is_appended_unless_the_last_material_has_its_name()
    {
        var pieces = MeshCut.Cut(Block(Cube(), Body), new Vector3(0.5f, 0, 0), Vector3.UnitX, CapMat);
        foreach (var p in pieces)
        {
            Assert.Equal(new[] { Body, CapMat }, p.GetComponent<MeshRenderer>()!.sharedMaterials);
            Assert.Equal(2, MeshOf(p).subMeshCount);
            Assert.Equal(1.0, Area(MeshOf(p), 1), 5);
        }

        // A different instance and colour under the same name: the match goes by name, and the
        // block's own material is the one kept.
        var sameName = new Material("cap", Color.blue);
        var other = new Material("other", Color.green);
        var multi = Cube();
        // The cube's 36 indices are read before the submeshes are rewritten, then shared out as
        // six triangles each.
        var tris = multi.triangles;
        multi.subMeshCount = 2;
        multi.SetTriangles(tris[..18], 0);
        multi.SetTriangles(tris[18..], 1);
        pieces = MeshCut.Cut(Block(multi, other, sameName), new Vector3(0.5f, 0, 0), Vector3.UnitX, CapMat);
        foreach (var p in pieces)
        {
            Assert.Equal(new[] { other, sameName }, p.GetComponent<MeshRenderer>()!.sharedMaterials);
            var mesh = MeshOf(p);
            // No third submesh is added. The cap alone has area 1.0, so anything above that comes
            // from faces already in the submesh.
            Assert.Equal(2, mesh.subMeshCount);
            // The cap shares the last submesh with the faces that were already there.
            Assert.True(Area(mesh, 1) > 1.0);
        }
    }

    [Fact]
    public void Pieces_are_named_and_placed_where_the_block_stood()
    {
        var tower = new GameObject("tower");
        tower.transform.position = new Vector3(0, 1, 0);
        tower.transform.rotation = Quat.Euler(0, 40, 0);
        var victim = Block(Cube());
        var block = victim.obj!;
        // The local pose is set after parenting, so the block's world pose combines the tower's
        // offset and turn with its own.
        block.transform.SetParent(tower.transform, false);
        block.transform.localPosition = new Vector3(1, 2, 3);
        block.transform.localRotation = Quat.Euler(10, 30, 0);
        block.transform.localScale = new Vector3(2, 0.5f, 1);
        var body = block.AddComponent<Rigidbody>();
        block.tag = "Untagged";

        // The anchor is handed over in world space. Starting from a point inside the cube makes
        // sure the plane really crosses the block.
        var anchor = block.transform.TransformPoint(new Vector3(0.4f, 0.5f, 0.5f));
        var normal = Vector3.Normalize(new Vector3(1, 0.2f, -0.3f));
        var pieces = MeshCut.Cut(victim, anchor, normal, CapMat);

        Assert.Equal(2, pieces.Length);
        Assert.Same(block, pieces[0]);
        Assert.Equal("left side", block.name);
        Assert.Same(tower.transform, block.transform.parent);
        // The left piece is the victim itself, so it keeps its parent and its body. The right
        // piece is a new root object carrying none of the physics or slicing components.
        Assert.Same(body, block.GetComponent<Rigidbody>());
        Assert.Equal("Split Mesh Left", victim.meshFilter!.sharedMesh!.name);

        var right = pieces[1];
        Assert.Equal("right side", right.name);
        Assert.Null(right.transform.parent);
        Assert.Equal("Split Mesh Right", MeshOf(right).name);
        Assert.Null(right.GetComponent<Collider>());
        Assert.Null(right.GetComponent<Rigidbody>());
        Assert.Null(right.GetComponent<Sliceable>());
        Assert.True(Vector3.Distance(block.transform.position, right.transform.position) < 1e-5f);
        Assert.True(Quat.Angle(block.transform.rotation, right.transform.rotation) < 1e-3f);
        // The tower has no scale of its own, so the local scales can be compared although only one
        // piece has a parent.
        Assert.Equal(block.transform.localScale, right.transform.localScale);

        // The cut follows the blade's plane in the world, also on a block of uneven scale.
        Assert.All(MeshOf(block).vertices, v => Assert.True(Vector3.Dot(block.transform.TransformPoint(v) - anchor, normal) <= 1e-4f));
        // The block's transform serves for the right piece too, since the two poses were just
        // found equal.
        Assert.All(MeshOf(right).vertices, v => Assert.True(Vector3.Dot(block.transform.TransformPoint(v) - anchor, normal) >= -1e-4f));
        var volume = SignedVolume(MeshOf(block)) + SignedVolume(MeshOf(right));
        Assert.Equal(1.0, volume, 4);
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(0.25f)]
    public void Concave_cross_section_is_capped_exactly(float z)
    {
        // An L prism cut across its height: the cap is the L itself, whose loop centre lies outside it.
        var victim = Block(Prism(LOutline(), 1f, capFan: 3));
        var pieces = MeshCut.Cut(victim, new Vector3(0, 0, z), Vector3.UnitZ, CapMat);
        var left = MeshOf(pieces[0]);
        var right = MeshOf(pieces[1]);
        // The L has area 5 and the prism height 1, so z = 0.25 gives volumes of 1.25 and 3.75.
        Assert.Equal(5.0, Area(left, 1), 4);
        Assert.Equal(5.0, Area(right, 1), 4);
        Assert.Equal(5.0 * z, SignedVolume(left), 4);
        Assert.Equal(5.0 * (1 - z), SignedVolume(right), 4);
        // Every cap triangle lies inside the L.
        foreach (var (a, b, c) in Triangles(left, 1).Concat(Triangles(right, 1)))
        {
            // The centroid stands for the whole triangle. A fill that ignored the notch would put
            // one where both X and Y exceed 1.
            var g = (a + b + c) / 3;
            Assert.False(g.X > 1 + 1e-4f && g.Y > 1 + 1e-4f, $"cap triangle outside the L at {g}");
        }
        Assert.All(left.GetTriangles(1), i => Assert.Equal(Vector3.UnitZ, left.normals[i]));
        Assert.All(right.GetTriangles(1), i => Assert.Equal(-Vector3.UnitZ, right.normals[i]));
    }

    [Fact]
    public void Separate_lobes_get_a_cap_each()
    {
        // Still two pieces, each holding half of both prisms: 2 * 0.5 in volume and 2 * 1.0 in cap
        // area. Joining the two outlines across the gap would change the area.
        var lobes = Merge(Prism(Square(), 1f), Prism(Square(), 1f, offset: new Vector3(3, 0, 0)));
        var pieces = MeshCut.Cut(Block(lobes), new Vector3(0, 0.5f, 0), Vector3.UnitY, CapMat);
        foreach (var p in pieces)
        {
            var mesh = MeshOf(p);
            Assert.True(IsClosed(mesh));
            Assert.Equal(1.0, SignedVolume(mesh), 4);
            Assert.Equal(2.0, Area(mesh, 1), 4);
        }
    }

    [Fact]
    public void Second_cut_of_a_piece_keeps_caps_in_the_cap_submesh()
    {
        var victim = Block(Cube());
        // The result can be dropped because the victim now holds the left piece and can be cut
        // again directly.
        MeshCut.Cut(victim, new Vector3(0.5f, 0, 0), Vector3.UnitX, CapMat);
        var pieces = MeshCut.Cut(victim, new Vector3(0, 0.4f, 0), Vector3.UnitY, CapMat);
        var left = MeshOf(pieces[0]);
        Assert.Equal(2, left.subMeshCount);
        Assert.True(IsClosed(left));
        // What is left spans x up to 0.5 and y up to 0.4 at full depth: 0.5 * 0.4 * 1 = 0.2.
        Assert.Equal(0.2, SignedVolume(left), 4);
    }

    [Fact]
    public void The_warm_up_cuts_make_no_object_and_leave_the_next_cut_as_it_would_have_been()
    {
        // Builds a fresh block on each call, because a cut replaces its victim's mesh.
        static (Vector3[], int[])[] CutCube()
        {
            var pieces = MeshCut.Cut(Block(Cube()), new Vector3(0.4f, 0.5f, 0.5f), Vector3.Normalize(new Vector3(1f, 0.2f, 0.1f)), CapMat);
            return pieces.Select(p => (MeshOf(p).vertices, MeshOf(p).triangles)).ToArray();
        }
        var before = CutCube();
        // Counted after the first cut, whose own objects would otherwise be blamed on the warm-up.
        var live = Engine.Current.LiveObjectCount;
        MeshCut.WarmupCuts();
        Assert.Equal(live, Engine.Current.LiveObjectCount);
        var after = CutCube();
        Assert.Equal(before.Length, after.Length);
        for (var i = 0; i < before.Length; i++)
        {
            // Exact comparison of positions and index order, so any state the warm-up left behind
            // that affects a cut would show.
            Assert.Equal(before[i].Item1, after[i].Item1);
            Assert.Equal(before[i].Item2, after[i].Item2);
        }
    }
}
