/*
 * Builds a scene for benchmarks to draw and moves it by a fixed step per call. Build works in
 * stages and returns early by config name: camera and light, then ground and tower, then blade,
 * pieces and sparks, and last the flat screens from BenchScreens. It keeps what has to turn in the
 * tower and pieces fields of the scene it returns. Animate reads those fields and copes with a
 * config that left them empty.
 */
using System.Numerics;
using Cleave.Platform.Core;
using Cleave.Platform.Effects;
using Cleave.Platform.Mathx;
using Cleave.Platform.Rendering;
using Cleave.Platform.UI;
using PColor = Cleave.Platform.Rendering.Color;

namespace Cleave.Bench;

/// <summary>
/// A stand-in for play: a turning tower of blocks, a glowing blade above it, tumbling pieces with cap faces (200, or
/// 1,000 for "pile"), sparks.
/// </summary>
sealed class BenchScene
{
    /// <summary>
    /// Spin is in degrees per second about x and y, with z at 0. The list stays empty for "empty"
    /// and "tower", so Animate's loop then does nothing.
    /// </summary>
    readonly List<(Transform t, Vector3 spin)> pieces = new();
    Transform? tower;

    /// <summary>
    /// A config other than "empty", "tower", "play3d" or "pile" gets 200 pieces and the screens.
    /// Each piece takes seven random draws in a fixed order (place, size, spin), so adding or
    /// moving a draw changes the pieces after it.
    /// </summary>
    public static BenchScene Build(string config)
    {
        var s = new BenchScene();
        var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
        camGo.transform.position = new Vector3(0, 9, -11);
        camGo.transform.LookAt(new Vector3(0, 4, 0));
        var cam = camGo.AddComponent<Camera>();
        cam.backgroundColor = new PColor(0.95f, 0.85f, 0.7f);
        cam.backgroundColorBottom = new PColor(0.75f, 0.55f, 0.4f);
        var sun = new GameObject("Sun");
        sun.transform.eulerAngles = new Vector3(50, -30, 0);
        sun.AddComponent<Light>();
        if (config == "empty") return s;

        var wood = new Material("wood", new PColor(0.9f, 0.75f, 0.55f));
        var steel = new Material("steel", new PColor(0.3f, 0.36f, 0.45f)) { specular = 0.7f };
        var cap = new Material("slice", new PColor(1f, 0.35f, 0.5f));
        var ground = new Material("ground", new PColor(0.8f, 0.65f, 0.5f));
        Add("Ground", new Vector3(0, -0.1f, 0), new Vector3(8, 0.2f, 8), BoxMesh(1), ground);
        var towerGo = new GameObject("Tower");
        s.tower = towerGo.transform;
        var block = BoxMesh(1);
        for (var i = 0; i < 30; i++)
        {
            // Blocks 0.25 high at a pitch of 0.27 leave gaps of 0.02; the last is centred at 0.25
            // + 29 * 0.27 = 8.08, below the blade at 8.6. Blocks 3, 7 and so on to 27 are steel.
            var b = Add("block " + i, new Vector3(0, 0.25f + i * 0.27f, 0), new Vector3(2f, 0.25f, 2f), block, i % 4 == 3 ? steel : wood);
            b.transform.SetParent(s.tower);
        }
        if (config == "tower") return s;

        // The blade in fire mode, glowing above the tower.
        var fire = new Material("fire", new PColor(1f, 0.5f, 0.1f)) { emission = 0.9f, specular = 0.6f };
        var blade = Add("blade", new Vector3(-1.5f, 8.6f, 0), new Vector3(3f, 0.08f, 0.6f), BoxMesh(1), fire);
        blade.transform.eulerAngles = new Vector3(0, 0, -12);
        var piece = BoxMesh(2);
        var count = config == "pile" ? 1000 : 200;
        for (var i = 0; i < count; i++)
        {
            var p = new Vector3(GameRandom.Range(-4f, 4f), GameRandom.Range(0.1f, 6f), GameRandom.Range(-3f, 4f));
            // The materials follow the submesh order of BoxMesh(2): wood for submesh 0, cap for
            // the top face in submesh 1.
            var go = Add("piece " + i, p, new Vector3(GameRandom.Range(0.3f, 1f), 0.25f, GameRandom.Range(0.3f, 1f)), piece, wood, cap);
            s.pieces.Add((go.transform, new Vector3(GameRandom.Range(-90f, 90f), GameRandom.Range(-90f, 90f), 0)));
        }
        var sparks = new GameObject("sparks");
        sparks.transform.position = new Vector3(0, 5, 0);
        var ps = sparks.AddComponent<ParticleSystem>();
        ps.material = new Material("spark", new PColor(1f, 0.8f, 0.2f)) { emission = 1 };
        ps.rateOverTime = 200;
        ps.Play();
        if (config is "play3d" or "pile") return s;

        BenchScreens.Build();
        return s;
    }

    /// <summary>
    /// The turning advances by 1/120 s per call whatever the real time, so the tower gains 45 / 120
    /// = 0.375 degrees a call. Only the score depends on the frame number.
    /// </summary>
    public void Animate(int frame)
    {
        const float dt = 1f / 120f;
        // Without the screens there is no "Score" object and this is skipped. Integer division
        // holds a value for 30 frames: frames 0 to 29 show 42, frame 30 shows 43.
        if (GameObject.Find("Score")?.GetComponent<Text>() is { } score) score.text = $"<b>{42 + frame / 30}</b>";
        tower?.Rotate(Vector3.UnitY, 45f * dt, Space.World);
        foreach (var (t, spin) in pieces) t.Rotate(spin * dt, Space.Self);
    }

    static GameObject Add(string name, Vector3 pos, Vector3 scale, Mesh mesh, params Material[] mats)
    {
        var go = new GameObject(name);
        go.transform.position = pos;
        go.transform.localScale = scale;
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        go.AddComponent<MeshRenderer>().sharedMaterials = mats;
        return go;
    }

    /// <summary>A unit box; with two submeshes the top face is the second (a cut piece's cap).</summary>
    static Mesh BoxMesh(int submeshes)
    {
        Vector3[] normals = { -Vector3.UnitZ, Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY };
        var verts = new List<Vector3>();
        var norms = new List<Vector3>();
        var tris = new[] { new List<int>(), new List<int>() };
        for (var f = 0; f < 6; f++)
        {
            var n = normals[f];
            // The helper axis must not be parallel to the normal, or the cross product below would
            // be zero; so the top and bottom faces use X and the others Y.
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var v = Vector3.Cross(n, u);
            var c = n * 0.5f;
            var b = verts.Count;
            foreach (var p in new[] { c - (u + v) * 0.5f, c + (v - u) * 0.5f, c + (u + v) * 0.5f, c + (u - v) * 0.5f }) { verts.Add(p); norms.Add(n); }
            // Tests which way the corners run, so that both branches below emit triangles whose
            // cross product points along the face normal.
            var outward = Vector3.Dot(Vector3.Cross(verts[b + 1] - verts[b], verts[b + 2] - verts[b]), n) > 0;
            // Face 4 is +Y in the normals array; reordering that array would move the cap to
            // another side.
            var list = tris[submeshes == 2 && f == 4 ? 1 : 0];
            list.AddRange(outward ? new[] { b, b + 1, b + 2, b, b + 2, b + 3 } : new[] { b, b + 2, b + 1, b, b + 3, b + 2 });
        }
        var m = new Mesh { name = "bench box" };
        // Four vertices per face, 24 in all, let each face keep its own flat normal. With one
        // submesh, Take drops the second list, which is then empty.
        m.SetArraysNoCopy(verts.ToArray(), norms.ToArray(), null, tris.Take(submeshes).Select(t => t.ToArray()).ToArray());
        return m;
    }
}
