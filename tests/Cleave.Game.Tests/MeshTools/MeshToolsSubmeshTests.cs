/*
 * Checks two mesh helpers. GetSubmesh copies one submesh into a mesh of its own with its vertices
 * renumbered, and MeshVertexGenerator lists a mesh's distinct positions with a normal for each and
 * marks them through DebugMarkers. The markers are shared static state, so the generator test
 * clears them first and checks that destroying the component removes them.
 */
using System.Numerics;
using Cleave.Game.MeshTools;
using Cleave.Platform.Core;
using Cleave.Platform.Rendering;
using static Cleave.Game.Tests.Blades.MeshFixtures;

namespace Cleave.Game.Tests.MeshTools;

[Collection("engine")]
public class MeshToolsSubmeshTests
{
    public MeshToolsSubmeshTests() => Engine.Boot(new EngineOptions { ThrowExceptions = true });

    /// <summary>
    /// With two submeshes the valid indices are 0 and 1; the cases lie just outside at either end.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(2)]
    public void No_such_submesh_gives_none(int index)
    {
        var mesh = Cube();
        mesh.subMeshCount = 2;
        Assert.Null(mesh.GetSubmesh(index));
    }

    [Fact]
    public void Submesh_is_renumbered_in_order_of_first_use_with_only_present_attributes()
    {
        // Vertex i carries i in its position, normal, uv and tangent, so the values in the result
        // tell which source vertex they came from.
        var mesh = new Mesh();
        mesh.vertices = Enumerable.Range(0, 6).Select(i => new Vector3(i, 0, 0)).ToArray();
        mesh.normals = Enumerable.Range(0, 6).Select(i => new Vector3(0, i, 0)).ToArray();
        mesh.uv = Enumerable.Range(0, 6).Select(i => new Vector2(i, -i)).ToArray();
        mesh.tangents = Enumerable.Range(0, 6).Select(i => new Vector4(i, 0, 0, 1)).ToArray();
        mesh.subMeshCount = 2;
        mesh.SetTriangles(new[] { 0, 1, 2 }, 0);
        // First use numbers the vertices 4, 2, 5, 3 as 0, 1, 2, 3, so the list becomes 0, 1, 2, 1,
        // 0, 3.
        mesh.SetTriangles(new[] { 4, 2, 5, 2, 4, 3 }, 1);

        var sub = mesh.GetSubmesh(1)!;
        Assert.Equal(new[] { 4f, 2f, 5f, 3f }, sub.vertices.Select(v => v.X));
        Assert.Equal(new[] { 0, 1, 2, 1, 0, 3 }, sub.triangles);
        Assert.Equal(new[] { 4f, 2f, 5f, 3f }, sub.normals.Select(v => v.Y));
        Assert.Equal(new[] { 4f, 2f, 5f, 3f }, sub.uv.Select(v => v.X));
        Assert.Equal(4, sub.tangents.Length);
        // Attributes the source lacks stay empty instead of being filled with zeros.
        Assert.Empty(sub.uv2);
        Assert.Empty(sub.colors32);
        Assert.Empty(sub.boneWeights);
        Assert.Equal(1, sub.subMeshCount);
    }

    [Theory]
    [InlineData(65535, IndexFormat.UInt16)]
    [InlineData(65536, IndexFormat.UInt32)]
    public void Index_width_follows_the_vertex_count(int vertices, IndexFormat expected)
    {
        // The source is 32-bit in both cases, so a 16-bit result shows that the format is chosen
        // from the submesh's own count.
        var mesh = new Mesh { indexFormat = IndexFormat.UInt32 };
        // Five extra vertices stay unused and must not be copied or counted.
        mesh.vertices = Enumerable.Range(0, vertices + 5).Select(i => new Vector3(i, 0, 0)).ToArray();
        // 65535 divides by 3, but 65536 leaves 1 over and is padded with two zeros. Index 0 is
        // already in use, so the vertex count does not change.
        var used = Enumerable.Range(0, vertices).ToList();
        while (used.Count % 3 != 0) used.Add(0);
        mesh.triangles = used.ToArray();
        var sub = mesh.GetSubmesh(0)!;
        Assert.Equal(vertices, sub.vertexCount);
        Assert.Equal(expected, sub.indexFormat);
    }

    [Fact]
    public void Cube_of_unshared_faces_keeps_24_vertices_but_lists_8_positions()
    {
        var cube = Cube();
        Assert.Equal(24, cube.vertexCount);
        Assert.Equal(24, cube.GetSubmesh(0)!.vertexCount);

        DebugMarkers.Clear();
        var go = new GameObject("cube", typeof(MeshFilter));
        go.GetComponent<MeshFilter>()!.sharedMesh = cube;
        var gen = go.AddComponent<MeshVertexGenerator>();
        gen.GenerateVertex();
        Assert.Equal(8, gen.vertexCount);
        Assert.Equal(8, gen.vertex!.Distinct().Count());
        Assert.Equal(cube.vertices.Distinct(), gen.vertex); // order of first occurrence
        for (var j = 0; j < 8; j++)
        {
            var v = gen.vertex![j];
            // The normal points from the vertex to the object's position, here the origin. The
            // vertex at the origin has no direction and keeps zero.
            var expected = v == Vector3.Zero ? Vector3.Zero : Vector3.Normalize(-v);
            Assert.True(Vector3.Distance(expected, gen.normals![j]) < 1e-6f);
        }
        Assert.Equal(gen.vertex, DebugMarkers.Positions);
        Assert.All(DebugMarkers.Sizes, s => Assert.Equal(new Vector3(0.01f), s));

        go.transform.position = new Vector3(2, 0, 0);
        gen.GenerateVertex();
        // The object's position less the local vertex is (2,0,0) - (1,0,0), so this normal is now
        // +x where it was -x before.
        Assert.True(Vector3.Distance(Vector3.UnitX, gen.normals![Array.IndexOf(gen.vertex!, new Vector3(1, 0, 0))]) < 1e-6f);
        Assert.Equal(gen.vertex, DebugMarkers.Positions); // marked again, not twice

        EngineObject.DestroyImmediate(gen);
        Assert.Empty(DebugMarkers.Positions);
    }
}
