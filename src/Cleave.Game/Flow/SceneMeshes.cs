/*
 * Builds a flat cylinder mesh in code and registers it under a resource path. Register gives the
 * store a factory, and Disc does the work: two caps first, then the side, all gathered in shared
 * vertex, normal and index lists that become one mesh.
 */
using System.Numerics;
using Cleave.Platform.Content;
using Cleave.Platform.Mathx;
using Cleave.Platform.Rendering;

namespace Cleave.Game.Flow;

/// <summary>Meshes the scenes use that are easier made than authored: the ground disc under the tower.</summary>
internal static class SceneMeshes
{
    public const string GroundDisc = "Meshes/GroundDisc";

    /// <summary>
    /// Run at boot by reflection through the attribute, so no direct call exists. The store
    /// receives a lambda rather than a finished mesh.
    /// </summary>
    [ContentGenerator]
    static void Register(ResourceStore store) => store.Register(GroundDisc, () => Disc(48, 1f, 0.2f));

    /// <summary>A closed flat cylinder of the given radius and height, its top at y = 0.</summary>
    public static Mesh Disc(int segments, float radius, float height)
    {
        // For 48 segments the lists end with 290 vertices (2 × 49 for the caps, 48 × 4 for the
        // side) and 192 triangles.
        var verts = new List<Vector3>();
        var norms = new List<Vector3>();
        var tris = new List<int>();
        // Top and bottom caps (centre plus ring), then the side as separate quads for flat shading.
        foreach (var (y, n) in new[] { (0f, Vector3.UnitY), (-height, -Vector3.UnitY) })
        {
            // The cap's centre index; its ring starts at c + 1. The second cap starts after the
            // first, at 49 for 48 segments.
            var c = verts.Count;
            verts.Add(new Vector3(0, y, 0)); norms.Add(n);
            for (var i = 0; i < segments; i++)
            {
                var a = MathF.Tau * i / segments;
                verts.Add(new Vector3(PortableMath.Sin(a) * radius, y, PortableMath.Cos(a) * radius)); norms.Add(n);
            }
            for (var i = 0; i < segments; i++)
            {
                var i0 = c + 1 + i;
                // The remainder closes the ring: for i = 47 of 48 it gives 0, so the last triangle
                // returns to the first ring vertex.
                var i1 = c + 1 + (i + 1) % segments;
                // The bottom swaps two corners, so each cap's winding agrees with its own normal.
                if (n.Y > 0) { tris.Add(c); tris.Add(i0); tris.Add(i1); }
                else { tris.Add(c); tris.Add(i1); tris.Add(i0); }
            }
        }
        for (var i = 0; i < segments; i++)
        {
            var a0 = MathF.Tau * i / segments;
            var a1 = MathF.Tau * (i + 1) / segments;
            // The normal points along the segment's middle angle, 3.75 degrees for the first of
            // 48, and all four corners share it. Side vertices are therefore not reused from the
            // caps or from neighbouring quads, as shared ones could hold only one normal.
            var n = Vector3.Normalize(new Vector3(PortableMath.Sin((a0 + a1) / 2), 0, PortableMath.Cos((a0 + a1) / 2)));
            var s = verts.Count;
            verts.Add(new Vector3(PortableMath.Sin(a0) * radius, 0, PortableMath.Cos(a0) * radius));
            verts.Add(new Vector3(PortableMath.Sin(a1) * radius, 0, PortableMath.Cos(a1) * radius));
            verts.Add(new Vector3(PortableMath.Sin(a1) * radius, -height, PortableMath.Cos(a1) * radius));
            verts.Add(new Vector3(PortableMath.Sin(a0) * radius, -height, PortableMath.Cos(a0) * radius));
            for (var k = 0; k < 4; k++) norms.Add(n);
            tris.AddRange(new[] { s, s + 1, s + 2, s, s + 2, s + 3 });
        }
        var mesh = new Mesh { name = "GroundDisc" };
        mesh.vertices = verts.ToArray();
        mesh.normals = norms.ToArray();
        mesh.triangles = tris.ToArray();
        // Bounds come from the vertices, so this must follow their assignment.
        mesh.RecalculateBounds();
        return mesh;
    }
}
