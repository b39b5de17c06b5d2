/*
 * Tests the geometry rules of Mesh and the sharing rules of MeshFilter. Triangles face the side
 * they run clockwise from, a filter's own mesh splits off from the shared one on first access, and
 * the index format limits the vertex count. Sizes and indices are checked at assignment, so the
 * order of assignments matters: format, then vertices, then triangles.
 */
using System.Numerics;
using Cleave.Platform.Core;
using Cleave.Platform.Rendering;

namespace Cleave.Platform.Tests.Rendering;

[Collection("engine")]
public class MeshTests
{
    [Fact]
    public void Recalculated_normals_face_the_side_the_triangle_is_clockwise_from()
    {
        // Seen from a camera at -z looking along +z (x right, y up) this triangle runs clockwise.
        var mesh = new Mesh { vertices = new[] { new Vector3(0, 0, 0), new Vector3(0, 1, 0), new Vector3(1, 0, 0) } };
        mesh.triangles = new[] { 0, 1, 2 };
        mesh.RecalculateNormals();
        // The cross product of the edges (0, 1, 0) and (1, 0, 0) is (0, 0, -1), which points back
        // at the camera.
        Assert.All(mesh.normals, n => Assert.Equal(new Vector3(0, 0, -1), n));
        Assert.Equal(new Vector3(0.5f, 0.5f, 0), mesh.bounds.center);
    }

    [Fact]
    public void An_objects_own_mesh_is_a_copy_made_once_and_the_shared_one_stays_untouched()
    {
        Engine.Boot(new EngineOptions { ThrowExceptions = true });
        var shared = new Mesh { name = "block", vertices = new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY } };
        var a = new GameObject("a", typeof(MeshFilter)).GetComponent<MeshFilter>()!;
        var b = new GameObject("b", typeof(MeshFilter)).GetComponent<MeshFilter>()!;
        a.sharedMesh = shared;
        b.sharedMesh = shared;

        // Reading mesh makes the copy and also puts it in sharedMesh of this filter, so b keeps
        // the shared one.
        var own = a.mesh!;
        Assert.NotSame(shared, own);
        Assert.Same(own, a.mesh);
        Assert.Same(own, a.sharedMesh);
        own.vertices = new[] { Vector3.One, Vector3.UnitX, Vector3.UnitY };
        Assert.Equal(Vector3.Zero, shared.vertices[0]);
        Assert.Same(shared, b.sharedMesh);
    }

    [Fact]
    public void More_than_65535_vertices_need_32_bit_indices()
    {
        var many = new Vector3[65536];
        var mesh = new Mesh();
        Assert.Throws<InvalidOperationException>(() => mesh.vertices = many);
        mesh.vertices = many[..65535];
        mesh.indexFormat = IndexFormat.UInt32;
        mesh.vertices = many;
        mesh.triangles = new[] { 0, 65534, 65535 };
        Assert.Equal(65536, mesh.vertexCount);
        // With 65536 vertices the last valid index is 65535.
        Assert.Throws<ArgumentException>(() => mesh.triangles = new[] { 0, 1, 65536 });
    }
}
