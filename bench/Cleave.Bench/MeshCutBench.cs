using System.Diagnostics;
using System.Numerics;
using Cleave.Game;
using Cleave.Platform;

namespace Cleave.Bench;

/// <summary>
/// Cutting blocks of about 200, 5,000 and 20,000 triangles through the middle, beside the floor any cutter pays:
/// copying the block's vertex and index arrays once ("copy"); and beside the least an unwelded result costs:
/// writing three fresh vertices per triangle with every attribute the pieces carry ("output").
/// </summary>
public sealed class MeshCutBench : IBench
{
    public string Name => "meshcut";

    public void Run()
    {
        Engine.Boot(new EngineOptions { ThrowExceptions = true, Seed = 1 });
        Cleave.Platform.Debug.logEnabled = false;
        var cap = new Material("cap", Color.red);
        foreach (var unshared in new[] { false, true })
        {
            Console.WriteLine(unshared
                ? "block with its own 3 vertices per triangle (as cut pieces are):"
                : "block whose faces are grids sharing their vertices:");
            Console.WriteLine("triangles  vertices  cut µs  copy µs  output µs  ratio  output/copy");
            foreach (var k in new[] { 4, 20, 41 }) Measure(unshared ? Unshared(GridBox(k)) : GridBox(k), cap);
        }
    }

    static void Measure(Mesh mesh, Material cap)
    {
        {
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

            // What any cutter that keeps three vertices per triangle must at least write: the whole block's
            // triangles gathered into fresh position, normal, two texture-coordinate, tangent and index arrays.
            double Output()
            {
                var sw = Stopwatch.StartNew();
                var tri = mesh.TriangleSpan(0);
                var vs = mesh.VertexSpan;
                var ns = mesh.NormalSpan;
                var us = mesh.UVSpan(0);
                var v = new Vector3[tri.Length];
                var n = new Vector3[tri.Length];
                var u = new Vector2[tri.Length];
                var u2 = new Vector2[tri.Length];
                var tg = new Vector4[tri.Length];
                var ix = new int[tri.Length];
                for (var q = 0; q < tri.Length; q++)
                {
                    var j = tri[q];
                    v[q] = vs[j]; n[q] = ns[j]; u[q] = us[j]; u2[q] = us[j]; ix[q] = q;
                }
                var t = sw.Elapsed.TotalMicroseconds;
                GC.KeepAlive(v); GC.KeepAlive(n); GC.KeepAlive(u); GC.KeepAlive(u2); GC.KeepAlive(tg); GC.KeepAlive(ix);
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

            var runs = tris > 10000 ? 100 : 400;
            // Long enough for the JIT to finish its optimised code before timing.
            for (var round = 0; round < 3; round++)
            {
                var warm = Stopwatch.StartNew();
                while (warm.ElapsedMilliseconds < 300) { Cut(); Copy(); }
                Thread.Sleep(100);
            }
            // Interleaved, so both see the same load on a shared machine.
            var cuts = new double[runs];
            var copies = new double[runs];
            var outputs = new double[runs];
            for (var r = 0; r < runs; r++) { cuts[r] = Cut(); copies[r] = Copy(); outputs[r] = Output(); }
            var cut = Median(cuts);
            var copy = Median(copies);
            var output = Median(outputs);
            var ratio = cut / copy;
            var verdict = tris is > 4000 and < 6000 ? (ratio <= 15 ? "  (within 15x)" : "  (OVER 15x)") : "";
            Console.WriteLine($"{tris,9}  {mesh.vertexCount,8}  {cut,6:F0}  {copy,7:F1}  {output,9:F0}  {ratio,5:F1}  {output / copy,12:F1}{verdict}");
            EngineObject.DestroyImmediate(go);
        }
    }

    static double Median(double[] t)
    {
        Array.Sort(t);
        return t[t.Length / 2];
    }

    static Mesh Unshared(Mesh shared)
    {
        var t = shared.triangles;
        var v = shared.vertices;
        var n = shared.normals;
        var uv = shared.uv;
        var mesh = new Mesh { name = "unshared", indexFormat = IndexFormat.UInt32 };
        mesh.vertices = t.Select(i => v[i]).ToArray();
        mesh.normals = t.Select(i => n[i]).ToArray();
        mesh.uv = t.Select(i => uv[i]).ToArray();
        mesh.triangles = Enumerable.Range(0, t.Length).ToArray();
        return mesh;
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
