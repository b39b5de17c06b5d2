using System.Numerics;
using Raylib_cs;
using PMaterial = Cleave.Platform.Rendering.Material;
using RColor = Raylib_cs.Color;
using RMaterial = Raylib_cs.Material;
using RMesh = Raylib_cs.Mesh;

namespace Cleave.Desktop;

/// <summary>
/// All plain-colour opaque geometry of a frame, transformed on the CPU into a few dynamic buffers and drawn in one
/// call each. Software GL pays dearly per draw call and little per vertex, and cut pieces are all different
/// meshes, so this beats a draw call per submesh by far. The material rides in the vertex: colour in the colour
/// attribute, specular and emission in the texture coordinates.
/// </summary>
sealed class GeometryBatch : IDisposable
{
    const int ChunkVertices = ushort.MaxValue;
    const int ChunkTriangles = 2 * ushort.MaxValue;

    sealed class Chunk
    {
        public RMesh mesh;
        public int vertices, triangles;
    }

    readonly List<Chunk> chunks = new();
    int current;

    public int Vertices { get; private set; }

    /// <summary>Whether a part fits in one buffer at all (bigger ones are drawn on their own).</summary>
    public static bool Fits(GeometryCache.Part part) => part.positions.Length <= ChunkVertices && part.indices.Length / 3 <= ChunkTriangles;
    public int Triangles { get; private set; }

    public void Begin()
    {
        foreach (var c in chunks) { c.vertices = 0; c.triangles = 0; }
        current = 0;
        Vertices = Triangles = 0;
    }

    /// <summary>Adds a part; the colour attribute's alpha marks shadow casters (opaque geometry needs no alpha).</summary>
    public void Add(GeometryCache.Part part, in Matrix4x4 toRaylibWorld, in Matrix4x4 normalMatrix, PMaterial material, bool withNormals, bool castsShadow)
    {
        var nv = part.positions.Length;
        var nt = part.indices.Length / 3;
        var c = Reserve(nv, nt);
        var pos = c.mesh.VerticesAs<Vector3>().Slice(c.vertices, nv);
        for (var i = 0; i < nv; i++) pos[i] = Vector3.Transform(part.positions[i], toRaylibWorld);
        if (withNormals && part.normals.Length == nv)
        {
            var nor = c.mesh.NormalsAs<Vector3>().Slice(c.vertices, nv);
            for (var i = 0; i < nv; i++) nor[i] = Vector3.TransformNormal(part.normals[i], normalMatrix);
        }
        var col = SceneRenderer.ToRaylib(material.color);
        col.A = castsShadow ? (byte)255 : (byte)0;
        var mat = new Vector2(material.specular, material.emission);
        c.mesh.ColorsAs<RColor>().Slice(c.vertices, nv).Fill(col);
        c.mesh.TexCoordsAs<Vector2>().Slice(c.vertices, nv).Fill(mat);
        var idx = c.mesh.IndicesAs<ushort>().Slice(c.triangles * 3, nt * 3);
        var baseIndex = (ushort)c.vertices;
        for (var i = 0; i < idx.Length; i++) idx[i] = (ushort)(part.indices[i] + baseIndex);
        c.vertices += nv;
        c.triangles += nt;
        Vertices += nv;
        Triangles += nt;
    }

    Chunk Reserve(int nv, int nt)
    {
        while (true)
        {
            if (current == chunks.Count) chunks.Add(NewChunk());
            var c = chunks[current];
            if (c.vertices + nv <= ChunkVertices && c.triangles + nt <= ChunkTriangles) return c;
            current++;
        }
    }

    static Chunk NewChunk()
    {
        var m = new RMesh(ChunkVertices, ChunkTriangles);
        m.AllocVertices();
        m.AllocNormals();
        m.AllocColors();
        m.AllocTexCoords();
        m.AllocIndices();
        Raylib.UploadMesh(ref m, true);
        return new Chunk { mesh = m };
    }

    /// <summary>Draws what was added (uploading it first when asked); returns the draw calls made.</summary>
    public unsafe int Draw(RMaterial material, bool withNormals, bool upload)
    {
        var calls = 0;
        foreach (var c in chunks)
        {
            if (c.triangles == 0) continue;
            var m = c.mesh;
            if (upload) Upload(c, withNormals);
            var draw = m;
            draw.VertexCount = c.vertices;
            draw.TriangleCount = c.triangles;
            Raylib.DrawMesh(draw, material, Matrix4x4.Identity);
            calls++;
        }
        return calls;
    }

    static unsafe void Upload(Chunk c, bool withNormals)
    {
        var m = c.mesh;
        {
            Raylib.UpdateMeshBuffer(m, RMesh.VboIdIndexVertices, m.Vertices, c.vertices * sizeof(Vector3), 0);
            if (withNormals) Raylib.UpdateMeshBuffer(m, RMesh.VboIdIndexNormals, m.Normals, c.vertices * sizeof(Vector3), 0);
            Raylib.UpdateMeshBuffer(m, RMesh.VboIdIndexColors, m.Colors, c.vertices * 4, 0);
            Raylib.UpdateMeshBuffer(m, RMesh.VboIdIndexTexCoords, m.TexCoords, c.vertices * sizeof(Vector2), 0);
            Raylib.UpdateMeshBuffer(m, RMesh.VboIdIndexIndices, m.Indices, c.triangles * 3 * sizeof(ushort), 0);
        }
    }

    public void Dispose()
    {
        foreach (var c in chunks) Raylib.UnloadMesh(c.mesh);
        chunks.Clear();
    }
}
