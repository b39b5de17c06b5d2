using System.Diagnostics;
using System.Numerics;
using Cleave.Game.Blades;
using Cleave.Game.Towers;
using Cleave.Platform.Core;
using Cleave.Platform.Mathx;
using Cleave.Platform.Rendering;
using Baseline = Cleave.Bench.TodayCut.MeshCut;

namespace Cleave.Bench;

/// <summary>
/// The cutter against its previous version (the welding one, kept in TodayCut), on the game's blocks and on grid
/// boxes of about 1,000, 5,000, 20,000 and 80,000 triangles, the two cutting the same block along the same plane in
/// turn, so both see the same machine load and the same warm-up. Times are medians and 90th percentiles, early
/// (after 50 warm-up cuts each, as in a level's first cuts) and settled (after about 6,000, when the runtime has
/// finished optimising); bytes are allocated per cut, beside the bytes of the two pieces' own arrays; the settled
/// cuts during which a collection of generation 2 ran are counted, and the new cutter's p90 is given again over
/// the cuts without any collection. MESHCUT_SETTLE sets the settling count.
/// </summary>
public sealed class MeshCutBench : IBench
{
    public string Name => "meshcut";

    const int Warm = 50;
    const int EarlyRuns = 100;
    const int SettledRuns = 300;

    public void Run()
    {
        Engine.Boot(new EngineOptions { ThrowExceptions = true, Seed = 1 });
        Cleave.Platform.Core.Debug.logEnabled = false;
        var settle = int.TryParse(Environment.GetEnvironmentVariable("MESHCUT_SETTLE"), out var s) && s >= 0 ? s : 6000;
        var cap = new Material("cap", Color.red);
        var blocks = new List<(string what, Mesh mesh)>();
        foreach (var path in new[] { "box/0.5/1", "cyl/0.5/0.55", "hex/0.5/0.62", "oct/0.5/0.6", "star/0.5/0.68", "cross/0.5/0.62", "L/0.5/0.56" })
            blocks.Add((path, BlockMeshes.Make(path)));
        foreach (var k in new[] { 9, 20, 41, 82 }) blocks.Add(("grid box", GridBox(k)));
        blocks.Add(("unshared grid box", Unshared(GridBox(41))));
        var rigs = blocks.Select(b => new Rig(b.mesh, cap)).ToList();
        foreach (var (rig, (what, _)) in rigs.Zip(blocks)) CheckSameWork(rig, what);

        // Early: the process's first cuts, block by block, so the top row is what a level's first cuts meet and
        // later rows share what the rows above compiled.
        var rows = new List<string>();
        for (var r = 0; r < rigs.Count; r++)
        {
            var e = Series(rigs[r], Warm, EarlyRuns);
            rows.Add($"{blocks[r].what,-20} {blocks[r].mesh.TriangleSpan(0).Length / 3,9} | {e.old,6:F0} {e.now,5:F0} {e.now / e.old,5:F2} {e.oldP90,6:F0} {e.nowP90,5:F0}");
        }
        // Settled: once both cutters have cut thousands of times.
        Series(rigs[0], settle, 0);
        for (var r = 0; r < rigs.Count; r++)
        {
            var t = Series(rigs[r], 200, SettledRuns);
            rows[r] += $" | {t.old,6:F0} {t.now,5:F0} {t.now / t.old,5:F2} {t.oldP90,6:F0} {t.nowP90,5:F0} {t.nowP90Quiet,6:F0} {t.gen2,4} | {t.bytes.old / 1024,7:F0} {t.bytes.now / 1024,6:F0} {t.output / 1024.0,7:F0}";
        }
        Console.WriteLine($"early: cuts {Warm + 1}-{Warm + EarlyRuns} of the process; settled: {SettledRuns} cuts after {settle}; µs, median and p90 (nearest rank)");
        Console.WriteLine("                                   early                            | settled                                            | KB per cut");
        Console.WriteLine("block                triangles |    old   new   n/o p90old p90new |    old   new   n/o p90old p90new quiet gen2 |     old    new  output");
        foreach (var row in rows) Console.WriteLine(row);
        foreach (var rig in rigs) rig.Dispose();
    }

    sealed class Rig
    {
        readonly GameObject go;
        readonly MeshFilter mf;
        readonly Sliceable victim;
        readonly Mesh mesh;
        readonly Material cap;
        // A slightly tilted plane off the grid lines, through the middle.
        static readonly Vector3 Normal = Vector3.Normalize(new Vector3(1f, 0.13f, 0.07f));
        readonly Vector3 anchor;

        public Rig(Mesh mesh, Material cap)
        {
            this.mesh = mesh;
            this.cap = cap;
            anchor = mesh.bounds.center + new Vector3(0.0013f * mesh.bounds.size.X, 0f, 0f);
            go = new GameObject("block", typeof(MeshFilter), typeof(MeshRenderer));
            mf = go.GetComponent<MeshFilter>()!;
            go.GetComponent<MeshRenderer>()!.sharedMaterials = new[] { new Material("body", Color.white) };
            victim = go.AddComponent<Sliceable>();
            victim.meshFilter = mf;
            victim.obj = go;
            victim.materials = go.GetComponent<MeshRenderer>()!.sharedMaterials;
        }

        public (double micros, long bytes, Mesh left, Mesh right) Cut(bool baseline)
        {
            mf.sharedMesh = mesh;
            var before = GC.GetAllocatedBytesForCurrentThread();
            var sw = Stopwatch.StartNew();
            var pieces = baseline ? Baseline.Cut(victim, anchor, Normal, cap) : MeshCut.Cut(victim, anchor, Normal, cap);
            var t = sw.Elapsed.TotalMicroseconds;
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            var right = pieces[1].GetComponent<MeshFilter>()!.sharedMesh!;
            EngineObject.DestroyImmediate(pieces[1]);
            return (t, bytes, mf.sharedMesh!, right);
        }

        public void Dispose() => EngineObject.DestroyImmediate(go);
    }

    /// <summary>
    /// <paramref name="skip"/> cuts by each cutter, then <paramref name="runs"/> measured: medians of time, of bytes
    /// per cut, and the bytes of the new pieces' arrays.
    /// </summary>
    static (double old, double now, double oldP90, double nowP90, double nowP90Quiet, int gen2, (double old, double now) bytes, long output) Series(Rig rig, int skip, int runs)
    {
        var times = (old: new List<double>(), now: new List<double>());
        var quiet = new List<double>();
        var gen2 = 0;
        var bytes = (old: new List<double>(), now: new List<double>());
        var output = 0L;
        for (var i = 0; i < skip + runs; i++)
        {
            // Which goes first alternates, so neither always follows the other's garbage.
            var first = i % 2 == 0;
            int c0 = GC.CollectionCount(0), c2 = GC.CollectionCount(2);
            var a = rig.Cut(baseline: first);
            int a0 = GC.CollectionCount(0), a2 = GC.CollectionCount(2);
            var b = rig.Cut(baseline: !first);
            int b0 = GC.CollectionCount(0), b2 = GC.CollectionCount(2);
            if (i < skip) continue;
            var (o, n) = first ? (a, b) : (b, a);
            var (n0, n2) = first ? (b0 - a0, b2 - a2) : (a0 - c0, a2 - c2);
            times.old.Add(o.micros);
            times.now.Add(n.micros);
            if (n0 == 0) quiet.Add(n.micros);
            if (n2 > 0) gen2++;
            bytes.old.Add(o.bytes);
            bytes.now.Add(n.bytes);
            output = ArrayBytes(n.left) + ArrayBytes(n.right);
        }
        if (runs == 0) return (0, 0, 0, 0, 0, 0, (0, 0), 0);
        return (Percentiles.Median(times.old), Percentiles.Median(times.now), Percentiles.Of(times.old, 0.9), Percentiles.Of(times.now, 0.9),
            quiet.Count > 0 ? Percentiles.Of(quiet, 0.9) : double.NaN, gen2, (Percentiles.Median(bytes.old), Percentiles.Median(bytes.now)), output);
    }

    /// <summary>Both cutters must split the same block into pieces of the same side triangles and volumes.</summary>
    static void CheckSameWork(Rig rig, string what)
    {
        var o = rig.Cut(baseline: true);
        var n = rig.Cut(baseline: false);
        foreach (var (old, now, side) in new[] { (o.left, n.left, "left"), (o.right, n.right, "right") })
        {
            if (old.TriangleSpan(0).Length != now.TriangleSpan(0).Length)
                throw new InvalidOperationException($"{what}: the {side} pieces differ in side triangles ({old.TriangleSpan(0).Length / 3} against {now.TriangleSpan(0).Length / 3})");
            var dv = Math.Abs(Volume(old) - Volume(now));
            if (dv > 1e-4) throw new InvalidOperationException($"{what}: the {side} pieces differ in volume by {dv}");
        }
    }

    static double Volume(Mesh m)
    {
        double v = 0;
        var p = m.VertexSpan;
        for (var s = 0; s < m.subMeshCount; s++)
        {
            var t = m.TriangleSpan(s);
            for (var i = 0; i + 2 < t.Length; i += 3) v += Vector3.Dot(p[t[i]], Vector3.Cross(p[t[i + 1]], p[t[i + 2]]));
        }
        return v / 6;
    }

    /// <summary>What a piece's own arrays take: positions, normals, texture coordinates, tangents and indices.</summary>
    static long ArrayBytes(Mesh m)
    {
        long b = m.VertexSpan.Length * 12L + m.NormalSpan.Length * 12L + m.UVSpan(0).Length * 8L + m.TangentSpan.Length * 16L;
        // Channel 1 counts only when it is an array of its own.
        if (m.UVSpan(1).Length > 0 && !m.UVSpan(1).Overlaps(m.UVSpan(0))) b += m.UVSpan(1).Length * 8L;
        for (var s = 0; s < m.subMeshCount; s++) b += m.TriangleSpan(s).Length * 4L;
        return b;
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
