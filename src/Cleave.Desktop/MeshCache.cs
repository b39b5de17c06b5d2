using System.Numerics;
using Raylib_cs;
using PMesh = Cleave.Platform.Rendering.Mesh;
using RMesh = Raylib_cs.Mesh;

namespace Cleave.Desktop;

/// <summary>
/// GPU copies of platform meshes: one raylib mesh per submesh, uploaded once per mesh version. Copies of meshes
/// that were destroyed, edited or not drawn for a while are freed, so the two new meshes of every cut do not pile up.
/// </summary>
sealed class MeshCache : IDisposable
{
    sealed class Entry
    {
        public int version;
        public RMesh[] parts = Array.Empty<RMesh>();
        public long lastUsed;
    }

    readonly Dictionary<PMesh, Entry> entries = new(ReferenceEqualityComparer.Instance);
    readonly List<PMesh> stale = new();
    long frame;

    /// <summary>Frames a mesh may go undrawn before its GPU copy is freed.</summary>
    public int KeepFrames { get; set; } = DefaultKeepFrames;
    public const int DefaultKeepFrames = 30;

    public int MeshCount => entries.Count;
    public int PartCount { get; private set; }
    public long Uploads { get; private set; }

    public void BeginFrame() => frame++;

    /// <summary>The GPU parts of a mesh, uploading it if it is new or changed. An empty submesh has a part with no triangles.</summary>
    public RMesh[] Get(PMesh mesh)
    {
        if (entries.TryGetValue(mesh, out var e))
        {
            if (e.version != mesh.Version)
            {
                Free(e);
                Upload(mesh, e);
            }
        }
        else
        {
            e = new Entry();
            Upload(mesh, e);
            entries[mesh] = e;
        }
        e.lastUsed = frame;
        return e.parts;
    }

    public void EndFrame()
    {
        foreach (var (m, e) in entries)
            if (m.IsDestroyed || frame - e.lastUsed > KeepFrames) stale.Add(m);
        foreach (var m in stale)
        {
            Free(entries[m]);
            entries.Remove(m);
        }
        stale.Clear();
    }

    void Upload(PMesh mesh, Entry e)
    {
        e.version = mesh.Version;
        var n = mesh.subMeshCount;
        e.parts = new RMesh[n];
        for (var s = 0; s < n; s++)
        {
            e.parts[s] = Build(mesh, s);
            if (e.parts[s].VertexCount > 0) Raylib.UploadMesh(ref e.parts[s], false);
            PartCount++;
        }
        Uploads++;
    }

    void Free(Entry e)
    {
        foreach (var p in e.parts)
        {
            if (p.VertexCount > 0) Raylib.UnloadMesh(p);
            PartCount--;
        }
        e.parts = Array.Empty<RMesh>();
    }

    /// <summary>
    /// The vertices one submesh uses, renumbered, with the winding reversed for the mirrored axes. raylib indexes
    /// with 16 bits, so a larger submesh is drawn unindexed.
    /// </summary>
    static unsafe RMesh Build(PMesh mesh, int submesh)
    {
        var tris = mesh.TriangleSpan(submesh);
        var verts = mesh.VertexSpan;
        var norms = mesh.NormalSpan;
        var uvs = mesh.UVSpan(0);
        var hasN = norms.Length == verts.Length && verts.Length > 0;
        var hasUv = uvs.Length == verts.Length && verts.Length > 0;
        if (tris.Length == 0) return default;

        var remap = new int[verts.Length];
        Array.Fill(remap, -1);
        var used = new List<int>();
        foreach (var i in tris)
            if (remap[i] < 0) { remap[i] = used.Count; used.Add(i); }

        var indexed = used.Count <= ushort.MaxValue;
        var count = indexed ? used.Count : tris.Length;
        var rm = new RMesh(count, tris.Length / 3);
        rm.AllocVertices();
        if (hasN) rm.AllocNormals();
        if (hasUv) rm.AllocTexCoords();
        var pos = rm.VerticesAs<Vector3>();
        var nor = hasN ? rm.NormalsAs<Vector3>() : default;
        var tex = hasUv ? rm.TexCoordsAs<Vector2>() : default;

        if (indexed)
        {
            for (var k = 0; k < used.Count; k++)
            {
                var src = used[k];
                pos[k] = verts[src];
                if (hasN) nor[k] = norms[src];
                if (hasUv) tex[k] = uvs[src];
            }
            rm.AllocIndices();
            var idx = rm.IndicesAs<ushort>();
            for (var t = 0; t + 2 < tris.Length; t += 3)
            {
                idx[t] = (ushort)remap[tris[t]];
                idx[t + 1] = (ushort)remap[tris[t + 2]];
                idx[t + 2] = (ushort)remap[tris[t + 1]];
            }
        }
        else
        {
            for (var t = 0; t + 2 < tris.Length; t += 3)
            {
                for (var c = 0; c < 3; c++)
                {
                    var src = tris[t + (c == 0 ? 0 : 3 - c)];
                    pos[t + c] = verts[src];
                    if (hasN) nor[t + c] = norms[src];
                    if (hasUv) tex[t + c] = uvs[src];
                }
            }
        }
        return rm;
    }

    public void Dispose()
    {
        foreach (var e in entries.Values) Free(e);
        entries.Clear();
    }
}
