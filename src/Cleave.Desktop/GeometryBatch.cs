using System.Numerics;
using Raylib_cs;
using PMaterial = Cleave.Platform.Material;
using PMesh = Cleave.Platform.Mesh;
using RColor = Raylib_cs.Color;
using RMaterial = Raylib_cs.Material;
using RMesh = Raylib_cs.Mesh;

namespace Cleave.Desktop;

/// <summary>
/// Local geometry of platform meshes, one part per submesh, renumbered and with the winding reversed for the
/// mirrored axes; kept per mesh version and dropped when the mesh is destroyed, edited or no longer drawn.
/// </summary>
sealed class GeometryCache
{
    public sealed class Part
    {
        public Vector3[] positions = Array.Empty<Vector3>();
        public Vector3[] normals = Array.Empty<Vector3>();
        public ushort[] indices = Array.Empty<ushort>();
    }

    sealed class Entry { public int version; public Part?[] parts = Array.Empty<Part?>(); public long lastUsed; }

    readonly Dictionary<PMesh, Entry> entries = new(ReferenceEqualityComparer.Instance);
    readonly List<PMesh> stale = new();
    long frame;

    public int Count => entries.Count;
    public long Builds { get; private set; }

    public void BeginFrame() => frame++;

    /// <summary>The parts of a mesh; a null part has no triangles or is too big for 16-bit indices.</summary>
    public Part?[] Get(PMesh mesh)
    {
        if (!entries.TryGetValue(mesh, out var e))
        {
            e = new Entry { version = mesh.Version - 1 };
            entries[mesh] = e;
        }
        if (e.version != mesh.Version)
        {
            e.parts = new Part?[mesh.subMeshCount];
            for (var s = 0; s < e.parts.Length; s++) e.parts[s] = Build(mesh, s);
            e.version = mesh.Version;
            Builds++;
        }
        e.lastUsed = frame;
        return e.parts;
    }

    public void EndFrame(int keepFrames)
    {
        foreach (var (m, e) in entries)
            if (m.IsDestroyed || frame - e.lastUsed > keepFrames) stale.Add(m);
        foreach (var m in stale) entries.Remove(m);
        stale.Clear();
    }

    static Part? Build(PMesh mesh, int submesh)
    {
        var tris = mesh.TriangleSpan(submesh);
        var verts = mesh.VertexSpan;
        var norms = mesh.NormalSpan;
        if (tris.Length < 3) return null;
        var remap = new int[verts.Length];
        Array.Fill(remap, -1);
        var used = 0;
        foreach (var i in tris) if (remap[i] < 0) remap[i] = used++;
        if (used > ushort.MaxValue) return null;
        var hasN = norms.Length == verts.Length;
        var p = new Part { positions = new Vector3[used], normals = new Vector3[used], indices = new ushort[tris.Length - tris.Length % 3] };
        for (var i = 0; i < verts.Length; i++)
        {
            if (remap[i] < 0) continue;
            p.positions[remap[i]] = verts[i];
            if (hasN) p.normals[remap[i]] = norms[i];
        }
        for (var t = 0; t + 2 < tris.Length; t += 3)
        {
            p.indices[t] = (ushort)remap[tris[t]];
            p.indices[t + 1] = (ushort)remap[tris[t + 2]];
            p.indices[t + 2] = (ushort)remap[tris[t + 1]];
        }
        if (!hasN)
        {
            // Area-weighted normals from the triangles as authored (clockwise from outside is front).
            for (var t = 0; t + 2 < p.indices.Length; t += 3)
            {
                int a = p.indices[t], b = p.indices[t + 2], c = p.indices[t + 1];
                var n = Vector3.Cross(p.positions[b] - p.positions[a], p.positions[c] - p.positions[a]);
                p.normals[a] += n; p.normals[b] += n; p.normals[c] += n;
            }
            for (var i = 0; i < used; i++) p.normals[i] = p.normals[i].LengthSquared() > 0 ? Vector3.Normalize(p.normals[i]) : Vector3.UnitY;
        }
        return p;
    }
}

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
