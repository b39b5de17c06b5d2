/*
 * Builds small solid meshes for the blade tests and measures meshes triangle by triangle. Prism
 * raises side walls and two caps over an outline, Cube wraps it, and Merge joins finished meshes
 * into one index space. The measurements read a mesh through Triangles, which turns indices into
 * corner positions, so volume, area and closedness depend on positions and winding and not on how
 * vertices are shared. ScannedMeshes also relies on the sign of SignedVolume to turn an inward
 * mesh round.
 */
using System.Numerics;
using Cleave.Platform.Rendering;

namespace Cleave.Game.Tests.Blades;

/// <summary>Small closed meshes (outward winding: (b - a) x (c - a) points out) and checks on cut pieces.</summary>
internal static class MeshFixtures
{
    /// <summary>A prism over a counter-clockwise outline in x-y, from z = 0 to z = height.
    /// <paramref name="capFan"/> is a corner from which the whole outline is visible.</summary>
    public static Mesh Prism(Vector2[] outline, float height, int capFan = 0, Vector3 offset = default)
    {
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var uv = new List<Vector2>();
        var tris = new List<int>();
        var m = outline.Length;
        for (var i = 0; i < m; i++)
        {
            var p = outline[i];
            var q = outline[(i + 1) % m];
            var d = q - p;
            // A quarter turn clockwise points out of a counter-clockwise outline: the square's
            // bottom edge (1, 0) gives (0, -1). Two equal neighbouring corners would make d zero,
            // which has no direction to normalize.
            var outward = Vector3.Normalize(new Vector3(d.Y, -d.X, 0));
            var b = v.Count;
            v.AddRange(new[] { new Vector3(p, 0), new Vector3(q, 0), new Vector3(q, height), new Vector3(p, height) });
            for (var k = 0; k < 4; k++) n.Add(outward);
            uv.AddRange(new[] { new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, 1) });
            tris.AddRange(new[] { b, b + 1, b + 2, b, b + 2, b + 3 });
        }
        foreach (var (z, normal) in new[] { (height, Vector3.UnitZ), (0f, -Vector3.UnitZ) })
        {
            var b = v.Count;
            foreach (var p in outline) { v.Add(new Vector3(p, z)); n.Add(normal); uv.Add(p); }
            // The fan has m - 2 triangles, and the modulo carries it past the last corner. The L
            // outline with capFan 3 gives (3,4,5), (3,5,0), (3,0,1) and (3,1,2), none of which
            // crosses the notch.
            for (var k = 1; k + 1 < m; k++)
            {
                int i0 = b + capFan, i1 = b + (capFan + k) % m, i2 = b + (capFan + k + 1) % m;
                // Height has to be above 0, because z > 0 is what tells the top cap from the
                // bottom one. The bottom swaps two corners so that it faces down.
                if (z > 0) tris.AddRange(new[] { i0, i1, i2 });
                else tris.AddRange(new[] { i0, i2, i1 });
            }
        }
        var mesh = new Mesh { name = "prism" };
        mesh.vertices = v.Select(x => x + offset).ToArray();
        mesh.normals = n.ToArray();
        mesh.uv = uv.ToArray();
        mesh.triangles = tris.ToArray();
        return mesh;
    }

    public static Vector2[] Square(float size = 1f) =>
        new[] { new Vector2(0, 0), new Vector2(size, 0), new Vector2(size, size), new Vector2(0, size) };

    /// <summary>Unit cube [0,1]^3.</summary>
    public static Mesh Cube() => Prism(Square(), 1f);

    /// <summary>L outline of arm width 1 and length 3 (area 5); corner 3 (1,1) sees the whole outline.</summary>
    public static Vector2[] LOutline() => new[]
    {
        new Vector2(0, 0), new Vector2(3, 0), new Vector2(3, 1), new Vector2(1, 1), new Vector2(1, 3), new Vector2(0, 3),
    };

    public static Mesh Merge(params Mesh[] parts)
    {
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var uv = new List<Vector2>();
        var t = new List<int>();
        foreach (var p in parts)
        {
            // Taken before the part's vertices are added, since its indices count from its own
            // first vertex: after one cube of 24 vertices, index 0 of the second becomes 24.
            // Corners at the same place are not joined.
            var b = v.Count;
            v.AddRange(p.vertices);
            n.AddRange(p.normals);
            uv.AddRange(p.uv);
            t.AddRange(p.triangles.Select(i => i + b));
        }
        var mesh = new Mesh { name = "merged" };
        mesh.vertices = v.ToArray();
        mesh.normals = n.ToArray();
        mesh.uv = uv.ToArray();
        mesh.triangles = t.ToArray();
        return mesh;
    }

    /// <summary>
    /// A negative submesh takes them all; an index past the last yields nothing, so Area is then 0.
    /// </summary>
    public static IEnumerable<(Vector3 a, Vector3 b, Vector3 c)> Triangles(Mesh mesh, int submesh = -1)
    {
        var v = mesh.vertices;
        for (var s = 0; s < mesh.subMeshCount; s++)
        {
            if (submesh >= 0 && s != submesh) continue;
            var t = mesh.GetTriangles(s);
            for (var i = 0; i + 2 < t.Length; i += 3) yield return (v[t[i]], v[t[i + 1]], v[t[i + 2]]);
        }
    }

    public static int TriangleCount(Mesh mesh) => Triangles(mesh).Count();

    /// <summary>Enclosed volume by the divergence theorem; positive for outward winding.</summary>
    public static double SignedVolume(Mesh mesh) =>
        Triangles(mesh).Sum(t => (double)Vector3.Dot(t.a, Vector3.Cross(t.b, t.c))) / 6.0;

    public static double Area(Mesh mesh, int submesh) =>
        Triangles(mesh, submesh).Sum(t => (double)Vector3.Cross(t.b - t.a, t.c - t.a).Length() / 2.0);

    /// <summary>Every directed edge is met by its reverse as often: the surface is closed and consistently wound.</summary>
    public static bool IsClosed(Mesh mesh)
    {
        // Keyed by exact position, not by index, so a cube passes although its faces own separate
        // vertices, while corners that differ by a rounding step leave edges unmatched. A mesh
        // without triangles passes too.
        var edges = new Dictionary<(Vector3, Vector3), int>();
        foreach (var (a, b, c) in Triangles(mesh))
            foreach (var e in new[] { (a, b), (b, c), (c, a) })
                edges[e] = edges.GetValueOrDefault(e) + 1;
        return edges.All(kv => edges.GetValueOrDefault((kv.Key.Item2, kv.Key.Item1)) == kv.Value);
    }
}
