/*
 * Builds the small scenes that window scenarios draw: an engine with fixed settings, a camera, a
 * light and boxes. Boot comes first, as the other helpers create game objects in the engine.
 * AddBox gets its mesh from Box, which can also spread the faces over several submeshes when
 * called directly.
 */
using System.Numerics;
using Cleave.Platform.Core;
using Cleave.Platform.Rendering;
using PColor = Cleave.Platform.Rendering.Color;

namespace Cleave.Desktop.Tests;

static class Fixtures
{
    /// <summary>
    /// The order is the face numbering that submeshOf receives, so reordering it would move faces
    /// to other submeshes.
    /// </summary>
    static readonly Vector3[] FaceNormals = { -Vector3.UnitZ, Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY };

    /// <summary>A box with one quad per face, clockwise seen from outside; face i goes into submesh submeshOf(i) (faces: -z, +z, -x, +x, +y, -y).</summary>
    public static Mesh Box(Vector3 size, Func<int, int>? submeshOf = null, int submeshes = 1)
    {
        var verts = new List<Vector3>();
        var norms = new List<Vector3>();
        var tris = new List<int>[submeshes];
        for (var s = 0; s < submeshes; s++) tris[s] = new List<int>();
        for (var f = 0; f < 6; f++)
        {
            var n = FaceNormals[f];
            // Any axis not parallel to the normal will do; X is taken for the top and bottom
            // because Y would make the cross product zero.
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var v = Vector3.Cross(n, u);
            var c = n * 0.5f;
            var corners = new[] { c - u * 0.5f - v * 0.5f, c - u * 0.5f + v * 0.5f, c + u * 0.5f + v * 0.5f, c + u * 0.5f - v * 0.5f };
            // Each face adds four vertices of its own, so that normals are not shared across
            // edges: face 2 starts at index 8, and the box has 24.
            var b = verts.Count;
            foreach (var p in corners) { verts.Add(p * size); norms.Add(n); }
            var a0 = corners[0] * size; var a1 = corners[1] * size; var a2 = corners[2] * size;
            // Decides the winding from the scaled corners. For the +z face of a unit box the cross
            // product is (0, 0, -1), against the normal, so the second order is used.
            var outward = Vector3.Dot(Vector3.Cross(a1 - a0, a2 - a0), n) > 0;
            // Without submeshOf all faces go to list 0; otherwise its result must lie from 0 to
            // submeshes - 1.
            var list = tris[submeshOf?.Invoke(f) ?? 0];
            if (outward) list.AddRange(new[] { b, b + 1, b + 2, b, b + 2, b + 3 });
            else list.AddRange(new[] { b, b + 2, b + 1, b, b + 3, b + 2 });
        }
        var m = new Mesh { name = "box" };
        m.SetArraysNoCopy(verts.ToArray(), norms.ToArray(), null, tris.Select(t => t.ToArray()).ToArray());
        return m;
    }

    public static Engine Boot(int width = 540, int height = 960) =>
        Engine.Boot(new EngineOptions { ThrowExceptions = true, Seed = 7, ScreenWidth = width, ScreenHeight = height });

    public static Camera AddCamera(Vector3 position, Vector3 lookAt, PColor top, PColor bottom)
    {
        var go = new GameObject("Main Camera") { tag = "MainCamera" };
        go.transform.position = position;
        // The position is set first, because the direction to the target depends on it.
        go.transform.LookAt(lookAt);
        var cam = go.AddComponent<Camera>();
        cam.backgroundColor = top;
        cam.backgroundColorBottom = bottom;
        return cam;
    }

    public static Light AddLight(Vector3 euler)
    {
        var go = new GameObject("Sun");
        go.transform.eulerAngles = euler;
        return go.AddComponent<Light>();
    }

    public static GameObject AddBox(string name, Vector3 position, Vector3 size, params Material[] materials)
    {
        var go = new GameObject(name);
        go.transform.position = position;
        go.AddComponent<MeshFilter>().sharedMesh = Box(size);
        go.AddComponent<MeshRenderer>().sharedMaterials = materials;
        return go;
    }
}
