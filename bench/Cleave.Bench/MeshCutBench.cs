using System.Diagnostics;
using System.Numerics;
using Cleave.Game;
using Cleave.Platform;

namespace Cleave.Bench;

/// <summary>
/// Cutting blocks of about 200, 5,000 and 20,000 triangles through the middle, beside the floor any cutter pays:
/// copying the block's vertex and index arrays once.
/// </summary>
public sealed class MeshCutBench : IBench
{
    public string Name => "meshcut";

    public void Run()
    {
        Engine.Boot(new EngineOptions { ThrowExceptions = true, Seed = 1 });
        Cleave.Platform.Debug.logEnabled = false;
        var cap = new Material("cap", Color.red);
        Console.WriteLine("triangles  cut µs  copy µs  ratio");
        foreach (var k in new[] { 4, 20, 41 })
        {
            var mesh = GridBox(k);
            var tris = mesh.TriangleSpan(0).Length / 3;
            var go = new GameObject("block", typeof(MeshFilter), typeof(MeshRenderer));
            var mf = go.GetComponent<MeshFilter>()!;
            go.GetComponent<MeshRenderer>()!.sharedMaterials = new[] { new Material("body", Color.white) };
            var victim = go.AddComponent<Sliceable>();
            victim.meshFilter = mf;
            victim.obj = go;
            victim.materials = go.GetComponent<MeshRenderer>()!.sharedMaterials;
            // A slightly tilted plane off the grid lines, through the middle.
            var normal = Vector3.Normalize(new Vector3(1f, 0.13f, 0.07f));
            var anchor = new Vector3(0.5013f, 0.5f, 0.5f);

            double Cut()
            {
                mf.sharedMesh = mesh;
                var sw = Stopwatch.StartNew();
                var pieces = MeshCut.Cut(victim, anchor, normal, cap);
                var t = sw.Elapsed.TotalMicroseconds;
                EngineObject.DestroyImmediate(pieces[1]);
                return t;
            }

            double Copy()
            {
                var sw = Stopwatch.StartNew();
                var v = mesh.VertexSpan.ToArray();
                var n = mesh.NormalSpan.ToArray();
                var u = mesh.UVSpan(0).ToArray();
                var i = mesh.TriangleSpan(0).ToArray();
                var t = sw.Elapsed.TotalMicroseconds;
                GC.KeepAlive(v); GC.KeepAlive(n); GC.KeepAlive(u); GC.KeepAlive(i);
                return t;
            }

            var runs = k > 30 ? 40 : 200;
            // Long enough for the JIT to finish its optimised code before timing.
            for (var round = 0; round < 3; round++)
            {
                var warm = Stopwatch.StartNew();
                while (warm.ElapsedMilliseconds < 300) { Cut(); Copy(); }
                Thread.Sleep(100);
            }
            var cut = Median(runs, Cut);
            var copy = Median(runs, Copy);
            var ratio = cut / copy;
            var verdict = tris is > 4000 and < 6000 ? (ratio <= 15 ? "  (within 15x)" : "  (OVER 15x)") : "";
            Console.WriteLine($"{tris,9}  {cut,6:F0}  {copy,7:F1}  {ratio,5:F1}{verdict}");
            EngineObject.DestroyImmediate(go);
        }
    }

    static double Median(int runs, Func<double> f)
    {
        var t = new double[runs];
        for (var i = 0; i < runs; i++) t[i] = f();
        Array.Sort(t);
        return t[runs / 2];
    }

    /// <summary>Unit box whose faces are k × k grids (12 k² triangles), vertices shared within a face.</summary>
    static Mesh GridBox(int k)
    {
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var uv = new List<Vector2>();
        var t = new List<int>();
        var faces = new (Vector3 normal, Vector3 u, Vector3 w)[]
        {
            (Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ), (-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY),
            (Vector3.UnitY, Vector3.UnitZ, Vector3.UnitX), (-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ),
            (Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY), (-Vector3.UnitZ, Vector3.UnitY, Vector3.UnitX),
        };
        foreach (var (normal, u, w) in faces)
        {
            var origin = new Vector3(0.5f) + normal * 0.5f - u * 0.5f - w * 0.5f;
            var b = v.Count;
            for (var i = 0; i <= k; i++)
            for (var j = 0; j <= k; j++)
            {
                v.Add(origin + u * (i / (float)k) + w * (j / (float)k));
                n.Add(normal);
                uv.Add(new Vector2(i / (float)k, j / (float)k));
            }
            for (var i = 0; i < k; i++)
            for (var j = 0; j < k; j++)
            {
                int a = b + i * (k + 1) + j, c = a + k + 1;
                t.AddRange(new[] { a, c, c + 1, a, c + 1, a + 1 });
            }
        }
        var mesh = new Mesh { name = "grid box" };
        mesh.vertices = v.ToArray();
        mesh.normals = n.ToArray();
        mesh.uv = uv.ToArray();
        mesh.triangles = t.ToArray();
        return mesh;
    }
}
