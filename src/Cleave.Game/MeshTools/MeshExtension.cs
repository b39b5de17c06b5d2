/*
 * Extracts one submesh by copying the vertices its triangles use and renumbering the indices to
 * fit. GetSubmesh reads the source into one Vertices, fills a second one through Add, and writes
 * that to a new mesh with AssignTo. The attribute lists run in parallel: entry n of each present
 * list belongs to vertex n.
 */
using System.Numerics;
using Cleave.Platform.Rendering;

namespace Cleave.Game.MeshTools;

/// <summary>Makes a self-contained mesh from one submesh of another.</summary>
internal static class MeshExtension
{
    /// <summary>Per-vertex attributes, one list each; a list that is none means the attribute is absent.</summary>
    public sealed class Vertices
    {
        public List<Vector3>? verts;
        public List<Vector2>? uv1, uv2, uv3, uv4;
        public List<Vector3>? normals;
        public List<Vector4>? tangents;
        public List<Color32>? colors;
        public List<BoneWeight>? boneWeights;

        public Vertices() => verts = new List<Vector3>();

        public Vertices(Mesh aMesh)
        {
            verts = CreateList(aMesh.vertices);
            uv1 = CreateList(aMesh.uv);
            uv2 = CreateList(aMesh.uv2);
            uv3 = CreateList(aMesh.uv3);
            uv4 = CreateList(aMesh.uv4);
            normals = CreateList(aMesh.normals);
            tangents = CreateList(aMesh.tangents);
            colors = CreateList(aMesh.colors32);
            boneWeights = CreateList(aMesh.boneWeights);
        }

        /// <summary>
        /// An empty array becomes null, so an absent attribute is skipped both when copying and
        /// when assigning.
        /// </summary>
        static List<T>? CreateList<T>(T[]? aSource) => aSource is null || aSource.Length == 0 ? null : new List<T>(aSource);

        /// <summary>
        /// The target list is made at the first copy. Lists stay parallel as long as all vertices
        /// come from sources with the same attributes.
        /// </summary>
        static void Copy<T>(ref List<T>? aDest, List<T>? aSource, int aIndex)
        {
            if (aSource is null) return;
            aDest ??= new List<T>();
            aDest.Add(aSource[aIndex]);
        }

        /// <summary>Appends vertex <paramref name="aIndex"/> of <paramref name="aOther"/>; returns its index here.</summary>
        public int Add(Vertices aOther, int aIndex)
        {
            // Taken before the copies, so it is the index the new vertex is about to get.
            var n = verts?.Count ?? 0;
            Copy(ref verts, aOther.verts, aIndex);
            Copy(ref uv1, aOther.uv1, aIndex);
            Copy(ref uv2, aOther.uv2, aIndex);
            Copy(ref uv3, aOther.uv3, aIndex);
            Copy(ref uv4, aOther.uv4, aIndex);
            Copy(ref normals, aOther.normals, aIndex);
            Copy(ref tangents, aOther.tangents, aIndex);
            Copy(ref colors, aOther.colors, aIndex);
            Copy(ref boneWeights, aOther.boneWeights, aIndex);
            return n;
        }

        public void AssignTo(Mesh aTarget)
        {
            // 16-bit indices cannot reach every vertex of a larger mesh, so the wider format is
            // set before any data goes in.
            if (verts is not null && verts.Count > 65535) aTarget.indexFormat = IndexFormat.UInt32;
            aTarget.vertices = verts?.ToArray() ?? Array.Empty<Vector3>();
            if (uv1 is not null) aTarget.SetUVs(0, uv1.ToArray());
            if (uv2 is not null) aTarget.SetUVs(1, uv2.ToArray());
            if (uv3 is not null) aTarget.SetUVs(2, uv3.ToArray());
            if (uv4 is not null) aTarget.SetUVs(3, uv4.ToArray());
            if (normals is not null) aTarget.normals = normals.ToArray();
            if (tangents is not null) aTarget.tangents = tangents.ToArray();
            if (colors is not null) aTarget.colors32 = colors.ToArray();
            if (boneWeights is not null) aTarget.boneWeights = boneWeights.ToArray();
        }
    }

    /// <summary>A new mesh holding only what submesh <paramref name="aSubMeshIndex"/> uses, vertices in order of
    /// first use; none when there is no such submesh.</summary>
    public static Mesh? GetSubmesh(this Mesh aMesh, int aSubMeshIndex)
    {
        // Covers negative indices as well as those past the last submesh.
        if (aSubMeshIndex < 0 || aSubMeshIndex >= aMesh.subMeshCount) return null;
        var indices = aMesh.GetTriangles(aSubMeshIndex);
        var source = new Vertices(aMesh);
        var result = new Vertices();
        var map = new Dictionary<int, int>();
        var newIndices = new int[indices.Length];
        for (var i = 0; i < indices.Length; i++)
        {
            var old = indices[i];
            // A vertex is copied at its first use and looked up afterwards, so shared vertices
            // stay shared: indices 7, 9, 7 become 0, 1, 0.
            if (!map.TryGetValue(old, out var mapped)) map[old] = mapped = result.Add(source, old);
            newIndices[i] = mapped;
        }
        var mesh = new Mesh();
        // Vertices go in before the triangles that refer to them.
        result.AssignTo(mesh);
        mesh.triangles = newIndices;
        return mesh;
    }
}
