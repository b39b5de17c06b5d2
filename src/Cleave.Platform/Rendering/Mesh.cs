/*
 * Keeps vertex data in parallel arrays and triangles in one index array per submesh. The ordinary
 * properties copy on both get and set, so a caller's later writes to its array don't reach the
 * mesh; the spans and SetArraysNoCopy skip that copy. Setters end in Touch, which raises Version.
 * Set the vertices before the triangles, because indices are checked against the current vertex
 * count and the bounds are computed from the current positions.
 */
using System.Numerics;
using Cleave.Platform.Core;
using Cleave.Platform.Mathx;

namespace Cleave.Platform.Rendering;

/// <summary>
/// Triangle mesh: positions with optional normals, four texture-coordinate channels, tangents, colours and
/// bone weights; one triangle list per submesh. <see cref="Version"/> changes on every edit so a renderer
/// uploads it again only then.
/// </summary>
public sealed class Mesh : EngineObject
{
    /// <summary>
    /// The arrays are never null: an empty one means the channel is absent. Their lengths are not
    /// compared with the vertex count.
    /// </summary>
    Vector3[] vertexArray = Array.Empty<Vector3>();
    Vector3[] normalArray = Array.Empty<Vector3>();
    Vector4[] tangentArray = Array.Empty<Vector4>();
    Color32[] colorArray = Array.Empty<Color32>();
    BoneWeight[] boneWeightArray = Array.Empty<BoneWeight>();
    readonly Vector2[][] uvChannels = { Array.Empty<Vector2>(), Array.Empty<Vector2>(), Array.Empty<Vector2>(), Array.Empty<Vector2>() };
    /// <summary>
    /// At least one submesh exists at all times, empty in a new mesh, so submesh 0 can always be
    /// read.
    /// </summary>
    readonly List<int[]> submeshes = new() { Array.Empty<int>() };
    Bounds meshBounds;

    public IndexFormat indexFormat = IndexFormat.UInt16;
    public int Version { get; private set; }

    public Mesh() { name = "Mesh"; }

    /// <summary>
    /// Version may rise more than once in a single edit, since RecalculateBounds touches too.
    /// Compare it for difference, not for a step of one.
    /// </summary>
    void Touch() => Version++;

    public int vertexCount => vertexArray.Length;

    public Vector3[] vertices
    {
        get => (Vector3[])vertexArray.Clone();
        set
        {
            // For a larger mesh, set indexFormat to UInt32 before assigning vertices. This setter
            // leaves the bounds as they were; assigning triangles or calling RecalculateBounds
            // updates them.
            if (value.Length > 65535 && indexFormat == IndexFormat.UInt16)
                throw new InvalidOperationException($"mesh \"{name}\": {value.Length} vertices need 32-bit indices");
            vertexArray = (Vector3[])value.Clone();
            Touch();
        }
    }

    public Vector3[] normals { get => (Vector3[])normalArray.Clone(); set { normalArray = (Vector3[])value.Clone(); Touch(); } }
    public Vector4[] tangents { get => (Vector4[])tangentArray.Clone(); set { tangentArray = (Vector4[])value.Clone(); Touch(); } }
    public Color32[] colors32 { get => (Color32[])colorArray.Clone(); set { colorArray = (Color32[])value.Clone(); Touch(); } }
    public BoneWeight[] boneWeights { get => (BoneWeight[])boneWeightArray.Clone(); set { boneWeightArray = (BoneWeight[])value.Clone(); Touch(); } }
    public Vector2[] uv { get => GetUVs(0); set => SetUVs(0, value); }
    public Vector2[] uv2 { get => GetUVs(1); set => SetUVs(1, value); }
    public Vector2[] uv3 { get => GetUVs(2); set => SetUVs(2, value); }
    public Vector2[] uv4 { get => GetUVs(3); set => SetUVs(3, value); }

    public Vector2[] GetUVs(int channel) => (Vector2[])uvChannels[channel].Clone();
    public void SetUVs(int channel, Vector2[] value) { uvChannels[channel] = (Vector2[])value.Clone(); Touch(); }

    // Read-only views without copying, for renderers and hot paths.
    public ReadOnlySpan<Vector3> VertexSpan => vertexArray;
    /// <summary>
    /// The span is empty when the mesh has no normals, so check its length before indexing it by
    /// vertex.
    /// </summary>
    public ReadOnlySpan<Vector3> NormalSpan => normalArray;
    public ReadOnlySpan<Vector2> UVSpan(int channel) => uvChannels[channel];
    public ReadOnlySpan<Vector4> TangentSpan => tangentArray;
    public ReadOnlySpan<int> TriangleSpan(int submesh) => submeshes[submesh];

    /// <summary>Takes the arrays without copying; the caller gives up ownership.</summary>
    public void SetArraysNoCopy(Vector3[] verts, Vector3[]? norms, Vector2[]? uv0, int[][] triangles)
    {
        // Widens the format when needed but never narrows it: a mesh already at UInt32 stays there
        // even with few vertices.
        indexFormat = verts.Length > 65535 ? IndexFormat.UInt32 : indexFormat;
        vertexArray = verts;
        normalArray = norms ?? Array.Empty<Vector3>();
        uvChannels[0] = uv0 ?? Array.Empty<Vector2>();
        submeshes.Clear();
        // The list takes the inner index arrays themselves. They don't pass through CheckIndices,
        // so the caller must supply whole triangles with indices inside verts.
        submeshes.AddRange(triangles);
        // Restores the rule of at least one submesh when the caller passes no index arrays.
        if (submeshes.Count == 0) submeshes.Add(Array.Empty<int>());
        RecalculateBounds();
        Touch();
    }

    /// <summary>
    /// The same, also taking tangents and texture channel 1 without copying; channel 1 may be the very array of
    /// channel 0 (no mesh writes into its arrays, so sharing is safe).
    /// </summary>
    public void SetArraysNoCopy(Vector3[] verts, Vector3[]? norms, Vector2[]? uv0, int[][] triangles, Vector4[]? tangents, Vector2[]? uv1)
    {
        // Positions, normals, channel 0, triangles and bounds are handled by the shorter overload,
        // which leaves tangents and channel 1 alone.
        SetArraysNoCopy(verts, norms, uv0, triangles);
        tangentArray = tangents ?? Array.Empty<Vector4>();
        uvChannels[1] = uv1 ?? Array.Empty<Vector2>();
    }

    public int subMeshCount
    {
        get => submeshes.Count;
        set
        {
            // Zero or a negative count becomes 1. Growing adds empty submeshes; shrinking drops
            // the last ones with their triangles.
            value = Math.Max(1, value);
            while (submeshes.Count < value) submeshes.Add(Array.Empty<int>());
            while (submeshes.Count > value) submeshes.RemoveAt(submeshes.Count - 1);
            Touch();
        }
    }

    public int[] triangles
    {
        get
        {
            // Joins all submeshes in order into one new list, so the borders between them are
            // lost. Assigning the result back leaves a single submesh.
            var all = new List<int>();
            foreach (var s in submeshes) all.AddRange(s);
            return all.ToArray();
        }
        set
        {
            submeshes.Clear();
            submeshes.Add(CheckIndices((int[])value.Clone()));
            RecalculateBounds();
            Touch();
        }
    }

    public int[] GetTriangles(int submesh) => (int[])submeshes[submesh].Clone();

    public void SetTriangles(int[] tris, int submesh, bool calculateBounds = true)
    {
        // Writing past the end grows the list: with one submesh, index 3 makes four, and 1 and 2
        // stay empty.
        if (submesh >= submeshes.Count) subMeshCount = submesh + 1;
        submeshes[submesh] = CheckIndices((int[])tris.Clone());
        // Pass false when filling several submeshes, to avoid a pass over all vertices each time,
        // then recalculate once at the end.
        if (calculateBounds) RecalculateBounds();
        Touch();
    }

    /// <summary>
    /// Returns the same array it was given, so setters can check and store in one expression.
    /// </summary>
    int[] CheckIndices(int[] tris)
    {
        if (tris.Length % 3 != 0) throw new ArgumentException($"mesh \"{name}\": index count {tris.Length} is not a multiple of 3");
        // The cast to uint catches negative indices with the same comparison, since -1 becomes
        // 4294967295.
        foreach (var i in tris)
            if ((uint)i >= (uint)vertexArray.Length)
                throw new ArgumentException($"mesh \"{name}\": index {i} is outside the {vertexArray.Length} vertices");
        return tris;
    }

    public Bounds bounds { get => meshBounds; set { meshBounds = value; Touch(); } }

    public void RecalculateBounds()
    {
        // An empty mesh gets a zero box at the origin, and Version stays as it is on this path.
        if (vertexArray.Length == 0) { meshBounds = default; return; }
        // Starting from a real vertex rather than zero keeps the origin out of the box when the
        // mesh lies away from it. Vertices that no triangle uses count too.
        var mn = vertexArray[0];
        var mx = vertexArray[0];
        foreach (var v in vertexArray) { mn = Vector3.Min(mn, v); mx = Vector3.Max(mx, v); }
        var b = new Bounds();
        b.SetMinMax(mn, mx);
        meshBounds = b;
        Touch();
    }

    /// <summary>Area-weighted vertex normals from the triangles (clockwise seen from outside is front, as authored).</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[vertexArray.Length];
        foreach (var tris in submeshes)
            for (var i = 0; i + 2 < tris.Length; i += 3)
            {
                var a = vertexArray[tris[i]];
                var b = vertexArray[tris[i + 1]];
                var c = vertexArray[tris[i + 2]];
                // The cross product is twice the triangle's area long, so adding it unnormalised
                // gives larger triangles more weight. With edges (0,1,0) and (1,0,0) it is
                // (0,0,-1), facing a viewer who looks along +z and sees the corners run clockwise.
                var fn = Vector3.Cross(b - a, c - a);
                n[tris[i]] += fn; n[tris[i + 1]] += fn; n[tris[i + 2]] += fn;
            }
        // Triangles sharing a vertex index blend into a smooth normal; vertices duplicated at one
        // position keep separate normals, which preserves hard edges.
        for (var i = 0; i < n.Length; i++) n[i] = Vec3.Normalized(n[i]);
        normalArray = n;
        Touch();
    }

    public Mesh Copy()
    {
        // Fields are filled directly rather than through the setters, so the copy skips their
        // checks and starts at Version 0.
        var m = new Mesh { name = name, indexFormat = indexFormat };
        m.vertexArray = (Vector3[])vertexArray.Clone();
        m.normalArray = (Vector3[])normalArray.Clone();
        m.tangentArray = (Vector4[])tangentArray.Clone();
        m.colorArray = (Color32[])colorArray.Clone();
        m.boneWeightArray = (BoneWeight[])boneWeightArray.Clone();
        // Cloning each channel separately means that channels sharing one array in the source
        // become independent here.
        for (var i = 0; i < 4; i++) m.uvChannels[i] = (Vector2[])uvChannels[i].Clone();
        m.submeshes.Clear();
        foreach (var s in submeshes) m.submeshes.Add((int[])s.Clone());
        m.meshBounds = meshBounds;
        return m;
    }
}
