using System.Numerics;
using PMesh = Cleave.Platform.Rendering.Mesh;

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
