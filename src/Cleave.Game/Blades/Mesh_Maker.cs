using System.Numerics;
using System.Runtime.CompilerServices;
using Cleave.Platform.Rendering;

namespace Cleave.Game.Blades;

/// <summary>
/// Collects the triangles of one cut piece. Vertices are never shared: every triangle appends three of its own.
/// The lists are plain growable arrays, read through list views, because a cut fills them in its hottest loop.
/// </summary>
internal sealed class Mesh_Maker
{
    Vector3[] positions = Array.Empty<Vector3>();
    Vector3[] normalData = Array.Empty<Vector3>();
    Vector2[] uvData = Array.Empty<Vector2>();
    Vector4[] tangentData = Array.Empty<Vector4>();
    int count;
    int[][] indexData = Array.Empty<int[]>();
    int[] indexCounts = Array.Empty<int>();
    int submeshCount;
    // Set by a cut of a mesh without tangents: every tangent is then zero, so none are stored.
    bool zeroTangents;

    public Mesh_Maker() { }

    public Mesh_Maker(int vertexCapacity) => EnsureCapacity(vertexCapacity);

    public IList<Vector3> _vertices => new ArraySegment<Vector3>(positions, 0, count);
    public IList<Vector3> _normals => new ArraySegment<Vector3>(normalData, 0, count);
    public IList<Vector2> _uvs => new ArraySegment<Vector2>(uvData, 0, count);
    public IList<Vector4> _tangents => zeroTangents ? new Vector4[count] : new ArraySegment<Vector4>(tangentData, 0, count);

    public IList<IList<int>> _subIndices
    {
        get
        {
            var lists = new IList<int>[submeshCount];
            for (var k = 0; k < submeshCount; k++) lists[k] = new ArraySegment<int>(indexData[k], 0, indexCounts[k]);
            return lists;
        }
    }

    public int VertCount => count;

    /// <summary>Back to a new accumulator's state, keeping the room for the next cut.</summary>
    public void Clear()
    {
        count = 0;
        submeshCount = 0;
        zeroTangents = false;
    }

    /// <summary>From now until <see cref="Clear"/>, every tangent added is zero and is not stored.</summary>
    internal void AllTangentsZero() => zeroTangents = true;

    public void EnsureCapacity(int vertexCount)
    {
        if (positions.Length >= vertexCount) return;
        var size = Math.Max(vertexCount, positions.Length * 2);
        Array.Resize(ref positions, size);
        Array.Resize(ref normalData, size);
        Array.Resize(ref uvData, size);
        Array.Resize(ref tangentData, size);
    }

    public void AddTriangle(Vector3[] vertices, Vector3[] normals, Vector2[] uvs, Vector4[] tangents, int submesh) =>
        AddTriangle(vertices.AsSpan(), normals.AsSpan(), uvs.AsSpan(), tangents.AsSpan(), submesh);

    public void AddTriangle(ReadOnlySpan<Vector3> vertices, ReadOnlySpan<Vector3> normals, ReadOnlySpan<Vector2> uvs,
        ReadOnlySpan<Vector4> tangents, int submesh)
    {
        var start = count;
        EnsureCapacity(start + 3);
        vertices[..3].CopyTo(positions.AsSpan(start));
        normals[..3].CopyTo(normalData.AsSpan(start));
        uvs[..3].CopyTo(uvData.AsSpan(start));
        if (!zeroTangents) tangents[..3].CopyTo(tangentData.AsSpan(start));
        count = start + 3;
        AddIndices(start, submesh);
    }

    /// <summary>Appends corners i1, i2, i3 of the source arrays as one triangle.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void AddTriangle(ReadOnlySpan<Vector3> verts, ReadOnlySpan<Vector3> norms, ReadOnlySpan<Vector2> uvs,
        ReadOnlySpan<Vector4> tans, int i1, int i2, int i3, int submesh)
    {
        var start = count;
        if (start + 3 > positions.Length) EnsureCapacity(start + 3);
        var p = positions;
        p[start] = verts[i1]; p[start + 1] = verts[i2]; p[start + 2] = verts[i3];
        var n = normalData;
        n[start] = norms[i1]; n[start + 1] = norms[i2]; n[start + 2] = norms[i3];
        var u = uvData;
        u[start] = uvs[i1]; u[start + 1] = uvs[i2]; u[start + 2] = uvs[i3];
        if (!zeroTangents)
        {
            var t = tangentData;
            t[start] = tans[i1]; t[start + 1] = tans[i2]; t[start + 2] = tans[i3];
        }
        count = start + 3;
        AddIndices(start, submesh);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal void AddTriangle(in Corner a, in Corner b, in Corner c, int submesh)
    {
        var start = count;
        if (start + 3 > positions.Length) EnsureCapacity(start + 3);
        positions[start] = a.Position; positions[start + 1] = b.Position; positions[start + 2] = c.Position;
        normalData[start] = a.Normal; normalData[start + 1] = b.Normal; normalData[start + 2] = c.Normal;
        uvData[start] = a.Uv; uvData[start + 1] = b.Uv; uvData[start + 2] = c.Uv;
        if (!zeroTangents) { tangentData[start] = a.Tangent; tangentData[start + 1] = b.Tangent; tangentData[start + 2] = c.Tangent; }
        count = start + 3;
        AddIndices(start, submesh);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    void AddIndices(int start, int submesh)
    {
        if (submesh >= submeshCount) OpenSubmeshes(submesh);
        var list = indexData[submesh];
        var c = indexCounts[submesh];
        if (c + 3 > list.Length) indexData[submesh] = list = GrowTo(list, c + 3);
        list[c] = start;
        list[c + 1] = start + 1;
        list[c + 2] = start + 2;
        indexCounts[submesh] = c + 3;
    }

    void OpenSubmeshes(int submesh)
    {
        {
            if (indexData.Length <= submesh)
            {
                Array.Resize(ref indexData, submesh + 1);
                Array.Resize(ref indexCounts, submesh + 1);
            }
            for (var k = submeshCount; k <= submesh; k++)
            {
                indexData[k] ??= new int[Math.Max(48, positions.Length / 2)];
                indexCounts[k] = 0;
            }
            submeshCount = submesh + 1;
        }
    }

    static int[] GrowTo(int[] a, int need)
    {
        Array.Resize(ref a, Math.Max(need, a.Length * 2));
        return a;
    }

    /// <summary>
    /// A new mesh of the accumulated data, each array written once at its exact size. Texture channel 1 is the
    /// same array as channel 0, and all-zero tangents are left out (a mesh without tangents reads as zero ones).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public Mesh GetMesh()
    {
        var mesh = new Mesh { name = "Generated Mesh" };
        var subs = new int[submeshCount][];
        for (var k = 0; k < submeshCount; k++) subs[k] = Exact(indexData[k], indexCounts[k]);
        var uvs = Exact(uvData, count);
        var tangents = count > 1 && !zeroTangents ? Exact(tangentData, count) : null;
        // Takes the fresh arrays without a second copy; also picks 32-bit indices for a big piece.
        mesh.SetArraysNoCopy(Exact(positions, count), Exact(normalData, count), uvs, subs, tangents, uvs);
        return mesh;
    }

    // Every element is written at once, so the runtime need not clear the array first.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static T[] Exact<T>(T[] source, int count)
    {
        if (count == 0) return Array.Empty<T>();
        var a = GC.AllocateUninitializedArray<T>(count);
        source.AsSpan(0, count).CopyTo(a);
        return a;
    }
}
