using System.Diagnostics;
using System.Numerics;
using Cleave.Game.Blades;
using Cleave.Game.Towers;
using Cleave.Platform.Audio;
using Cleave.Platform.Core;
using Cleave.Platform.Dynamics;
using Cleave.Platform.Mathx;
using Cleave.Platform.Rendering;

namespace Cleave.Bench;

/// <summary>
/// A whole cut as the blade makes it, on a block of about 200 triangles: the mesh cut, both pieces' convex mesh
/// colliders, Sliceables and bodies (Blade.Cut), then the physics step that builds the new shapes and bodies.
/// Printed beside the same frame without a cut, so the cut's own share shows as a difference within one run.
/// </summary>
public sealed class BladeCutBench : IBench
{
    public string Name => "bladecut";

    public void Run()
    {
        var engine = Engine.Boot(new EngineOptions { Seed = 1, ResetStaticsOf = new[] { typeof(Blade).Assembly } });
        var physics = PhysicsWorld.Install(engine);
        physics.Warmup();
        if (Environment.GetEnvironmentVariable("BENCH_SINGLE") == "1") physics.MultiThreaded = false;

        var settings = new GameObject("GlobalSettings").AddComponent<GlobalSettings>();
        settings.forceSettings = new ForceSettings { forceL = new Vector3(-1, 0, 0), forceR = new Vector3(1, 0, 0), physicMaterial = new PhysicMaterial() };
        settings.sliceMaterials = new[] { new Material("cut", Color.red) };
        var tower = new GameObject("Tower").AddComponent<TowerManager>();
        tower.enabled = false;
        tower.lastContactPoints.Add(new Vector3(0, 20, 0));

        var bladeObj = new GameObject("Blade") { tag = "Blade" };
        var rb = bladeObj.AddComponent<Rigidbody>();
        rb.isKinematic = true;
        rb.useGravity = false;
        bladeObj.AddComponent<AudioSource>();
        var blade = bladeObj.AddComponent<Blade>();
        blade.rb = rb;
        bladeObj.AddComponent<BladeFire>();
        engine.StepFrames(2, 0.02f);

        var mesh = Prism(50, 0.5f, 0.6f);
        Console.WriteLine($"block: {mesh.triangles.Length / 3} triangles");
        // 50 warm-up cuts leave much code below the runtime's full optimisation, as in a level's first cuts;
        // BENCH_WARM=6000 measures the settled state.
        var warm = int.TryParse(Environment.GetEnvironmentVariable("BENCH_WARM"), out var w) && w >= 0 ? w : 50;
        const int runs = 400;
        var cut = new List<double>();
        var stepAfterCut = new List<double>();
        var stepPlain = new List<double>();
        var meshOnly = new List<double>();
        var meshOld = new List<double>();
        var sw = new Stopwatch();
        for (var i = 0; i < warm + runs; i++)
        {
            var block = Block(mesh, tower);
            engine.StepFrames(1, 0.02f); // the block starts and gets its body
            blade.previousCuts.Add(block);

            sw.Restart();
            engine.StepFrames(1, 0.02f);
            var plain = sw.Elapsed.TotalMilliseconds;

            sw.Restart();
            blade.Cut(new Vector3(0.05f, 0, 0), block);
            var c = sw.Elapsed.TotalMilliseconds;
            sw.Restart();
            engine.StepFrames(1, 0.02f);
            var after = sw.Elapsed.TotalMilliseconds;
            if (i >= warm) { cut.Add(c); stepAfterCut.Add(after); stepPlain.Add(plain); }

            foreach (var s in GameObject.FindObjectsOfType<Sliceable>()) EngineObject.DestroyImmediate(s.gameObject);
            tower.objects.Clear();

            // The mesh cut alone, on a block of its own, for its share of the whole; and the previous cutter
            // on the same block, first or second in turn.
            for (var k = 0; k < 2; k++)
            {
                var baseline = (i + k) % 2 == 1;
                var lone = Block(mesh, tower);
                engine.StepFrames(1, 0.02f);
                sw.Restart();
                var pieces = baseline
                    ? Cleave.Bench.BaselineCut.MeshCut.Cut(lone, new Vector3(0.05f, 0, 0), Vector3.UnitX, settings.sliceMaterials[0])
                    : MeshCut.Cut(lone, new Vector3(0.05f, 0, 0), Vector3.UnitX, settings.sliceMaterials[0]);
                if (i >= warm) (baseline ? meshOld : meshOnly).Add(sw.Elapsed.TotalMilliseconds);
                foreach (var p in pieces) EngineObject.DestroyImmediate(p);
                tower.objects.Clear();
                engine.StepFrames(1, 0.02f);
            }
        }
        var m = Percentiles.Median(cut);
        var extra = Percentiles.Median(stepAfterCut) - Percentiles.Median(stepPlain);
        Console.WriteLine($"Blade.Cut (mesh, colliders, Sliceables, bodies): median {m:F3} ms");
        Console.WriteLine($"  of which MeshCut.Cut alone: median {Percentiles.Median(meshOnly):F3} ms; the previous cutter on the same block: {Percentiles.Median(meshOld):F3} ms (new/old {Percentiles.Median(meshOnly) / Percentiles.Median(meshOld):F2})");
        Console.WriteLine($"frame after the cut: median {Percentiles.Median(stepAfterCut):F3} ms; the same frame without a cut: {Percentiles.Median(stepPlain):F3} ms");
        Console.WriteLine($"whole cut (Blade.Cut + the step's extra work): {m + extra:F3} ms");
        engine.Shutdown();
    }

    static Sliceable Block(Mesh mesh, TowerManager tower)
    {
        var go = new GameObject("Block") { tag = "BlockSlice" };
        go.transform.position = new Vector3(0, 0.4f, 0);
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        go.AddComponent<MeshRenderer>().sharedMaterials = new[] { new Material("main", Color.white) };
        var mc = go.AddComponent<MeshCollider>();
        mc.sharedMesh = mesh;
        var rb = go.AddComponent<Rigidbody>();
        rb.isKinematic = true;
        rb.useGravity = false;
        tower.objects.Add(go);
        tower.objects.Add(go); // never the last block: no level completion inside the bench
        return go.AddComponent<Sliceable>();
    }

    /// <summary>An n-sided prism: 2n side triangles and 2(n - 2) cap triangles... close to 4n.</summary>
    internal static Mesh Prism(int n, float h, float r)
    {
        var v = new List<Vector3>();
        var nr = new List<Vector3>();
        var t = new List<int>();
        void Tri(Vector3 a, Vector3 b, Vector3 c)
        {
            (b, c) = (c, b); // outward, as the game's blocks
            var f = Vector3.Normalize(Vector3.Cross(b - a, c - a));
            var i = v.Count;
            v.Add(a); v.Add(b); v.Add(c);
            nr.Add(f); nr.Add(f); nr.Add(f);
            t.Add(i); t.Add(i + 1); t.Add(i + 2);
        }
        Vector3 P(int k, float y) { var a = MathF.Tau * k / n; return new Vector3(MathF.Sin(a) * r, y, MathF.Cos(a) * r); }
        var top = new Vector3(0, h / 2, 0);
        var bot = new Vector3(0, -h / 2, 0);
        for (var k = 0; k < n; k++)
        {
            Vector3 a0 = P(k, -h / 2), a1 = P(k, h / 2), b0 = P(k + 1, -h / 2), b1 = P(k + 1, h / 2);
            Tri(a0, a1, b1); Tri(a0, b1, b0);
            Tri(top, b1, a1); Tri(bot, a0, b0);
        }
        var m = new Mesh { name = "prism" };
        m.vertices = v.ToArray();
        m.normals = nr.ToArray();
        m.uv = new Vector2[v.Count];
        m.triangles = t.ToArray();
        return m;
    }
}
