/*
 * Times the steps that turn a cut piece's mesh into a physics hull with a mass. Setup boots the
 * game and cuts one real block, then keeps the mesh and its reduced points in fields that the
 * benchmarks read and do not change, so cutting is not part of any timing.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Cleave.Game.Blades;
using Cleave.Game.Flow;
using Cleave.Game.Towers;
using Cleave.Platform.Core;
using Cleave.Platform.Dynamics;
using Cleave.Platform.Rendering;
using Jitter2.LinearMath;

namespace Cleave.Bench;

[MemoryDiagnoser]
public class HullBenchmarks
{
    Mesh piece = null!;
    Vector3[] points = null!;
    /// <summary>
    /// The same points in Jitter's vector type, converted in advance so that MassSampled does not
    /// time the conversion.
    /// </summary>
    JVector[] jpoints = null!;
    Engine? engine;

    /// <summary>Half of the last world's first block, cut by the game's own cutter: a real piece.</summary>
    [GlobalSetup]
    public void Setup()
    {
        engine = GameBoot.Start(new GameBootOptions { ContentRoot = GameBench.Content, Seed = 1, PhysicsWarmup = false });
        // Started first: an unstarted block has not found its mesh, and its cut would leave it whole.
        var block = MicroBlocks.FromTemplate(engine, "Blocks/2", "cyl_ice");
        var s = block.GetComponent<Sliceable>()!;
        var pieces = MeshCut.Cut(s, block.transform.position, Vector3.Normalize(new Vector3(1, 0.2f, 0.3f)), GlobalSettings.current?.GetMaterial());
        piece = pieces[0].GetComponent<MeshFilter>()!.sharedMesh!;
        points = ConvexPoints.Reduce(ConvexPoints.Distinct(piece.VertexSpan));
        jpoints = points.Select(p => new JVector(p.X, p.Y, p.Z)).ToArray();
        // These two checks guard the meaning of the figures: with a piece that is not closed and
        // convex, MassExact would time a failed attempt and return 0.
        BenchCheckFailed.Unless(ConvexPoints.Fit(points).Shape == HullFit.Kind.Cloud, "the piece is no hull");
        BenchCheckFailed.Unless(HullMass.TryClosedConvex(piece, Matrix4x4.Identity, points, out _), "the piece is not closed and convex");
        Console.WriteLine($"piece: {piece.VertexSpan.Length} vertices, {points.Length} hull points");
    }

    /// <summary>
    /// The engine is still null if Setup failed before the boot finished.
    /// </summary>
    [GlobalCleanup]
    public void Cleanup() => engine?.Shutdown();

    /// <summary>
    /// Like the other benchmarks it returns a result, which keeps the work from being optimized
    /// away.
    /// </summary>
    [Benchmark(Description = "hull points (distinct, at most 100)")]
    public int HullPoints() => ConvexPoints.Reduce(ConvexPoints.Distinct(piece.VertexSpan)).Length;

    [Benchmark(Description = "hull fit (principal axes, sliver test)")]
    public int Fit() => ConvexPoints.Fit(points).Points.Length;

    [Benchmark(Description = "mass from the mesh (exact)", Baseline = true)]
    public float MassExact() => HullMass.TryClosedConvex(piece, Matrix4x4.Identity, points, out var p) ? p.Mass : 0;

    [Benchmark(Description = "mass sampled by Jitter (fallback)")]
    public float MassSampled() => HullMass.Sampled(jpoints).Mass;
}
