using System.Numerics;
using System.Runtime.InteropServices;
using Cleave.Platform;

namespace Cleave.Game;

/// <summary>
/// Collects the triangles of one cut piece. Vertices are never shared: every triangle appends three of its own.
/// </summary>
public sealed class Mesh_Maker
{
    public List<Vector3> _vertices = new();
    public List<Vector3> _normals = new();
    public List<Vector2> _uvs = new();
    public List<Vector4> _tangents = new();
    public List<List<int>> _subIndices = new();

    public Mesh_Maker() { }

    /// <summary>Reserves room for about this many vertices so a big cut does not regrow its lists.</summary>
    public Mesh_Maker(int vertexCapacity)
    {
        _vertices.Capacity = vertexCapacity;
        _normals.Capacity = vertexCapacity;
        _uvs.Capacity = vertexCapacity;
        _tangents.Capacity = vertexCapacity;
    }

    public int VertCount => _vertices.Count;

    public void AddTriangle(Vector3[] vertices, Vector3[] normals, Vector2[] uvs, Vector4[] tangents, int submesh) =>
        AddTriangle(vertices.AsSpan(), normals.AsSpan(), uvs.AsSpan(), tangents.AsSpan(), submesh);

    public void AddTriangle(ReadOnlySpan<Vector3> vertices, ReadOnlySpan<Vector3> normals, ReadOnlySpan<Vector2> uvs,
        ReadOnlySpan<Vector4> tangents, int submesh)
    {
        var start = _vertices.Count;
        Append(_vertices, vertices);
        Append(_normals, normals);
        Append(_uvs, uvs);
        Append(_tangents, tangents);
        while (_subIndices.Count < submesh + 1) _subIndices.Add(new List<int>());
        var list = _subIndices[submesh];
        var n = list.Count;
        CollectionsMarshal.SetCount(list, n + 3);
        var dst = CollectionsMarshal.AsSpan(list);
        dst[n] = start;
        dst[n + 1] = start + 1;
        dst[n + 2] = start + 2;
    }

    static void Append<T>(List<T> list, ReadOnlySpan<T> three)
    {
        var n = list.Count;
        CollectionsMarshal.SetCount(list, n + 3);
        three[..3].CopyTo(CollectionsMarshal.AsSpan(list)[n..]);
    }

    public Mesh GetMesh()
    {
        var mesh = new Mesh { name = "Generated Mesh" };
        var subs = new int[_subIndices.Count][];
        for (var k = 0; k < subs.Length; k++) subs[k] = _subIndices[k].ToArray();
        var uvs = _uvs.ToArray();
        // Takes the fresh arrays without a second copy; also picks 32-bit indices for a big piece.
        mesh.SetArraysNoCopy(_vertices.ToArray(), _normals.ToArray(), uvs, subs);
        mesh.SetUVs(1, uvs);
        if (_tangents.Count > 1) mesh.tangents = _tangents.ToArray();
        return mesh;
    }
}
