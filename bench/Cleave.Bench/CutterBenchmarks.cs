/*
 * Times the mesh cutter and its separate kernels on one block per parameter value. Setup boots the
 * game, makes one real cut and takes from the right piece the cap edges, points and normal that
 * the kernels need, then checks that walking and filling them works before anything is timed. The
 * benchmarks share this prepared state: Cut and PieceObject put the whole mesh back first, CapWalk
 * rebuilds its own loops, and CapFill reads the loops Setup built. Cleanup shuts the engine down.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Cleave.Game.Blades;
using Cleave.Game.Flow;
using Cleave.Game.Towers;
using Cleave.Platform.Core;
using Cleave.Platform.Dynamics;
using Cleave.Platform.Rendering;

namespace Cleave.Bench;

/// <summary>
/// The cutter's kernels on real blocks, settled: the whole mesh cut, then its parts that can be called alone — one
/// piece's cap walk (open edges into loops) and fill (loops into triangles), and the distinct points a piece's
/// collider starts from. The cut's figure includes making and destroying the second piece's object; that alone is
/// measured beside it.
/// </summary>
[MemoryDiagnoser]
public class CutterBenchmarks
{
    /// <summary>
    /// These strings are also the cases of the switch in Setup, where the prism is the default arm;
    /// rename them in both places.
    /// </summary>
    [Params("world-2 cylinder", "world-3 star, steel", "bladecut prism")]
    public string Block { get; set; } = "";

    Engine? engine;
    Sliceable victim = null!;
    MeshFilter filter = null!;
    Mesh mesh = null!;
    Material? cap;
    Vector3 anchor;
    Vector3 normal;

    (int from, int to)[] capEdges = Array.Empty<(int, int)>();
    /// <summary>
    /// Distinct cap corners; capEdges holds pairs of indices into this array.
    /// </summary>
    Vector3[] capPoints = Array.Empty<Vector3>();
    Vector3 capNormal;
    float flat;
    /// <summary>
    /// CapWalk clears and refills this one on each call. It is separate from loops so that walking
    /// never disturbs the input of CapFill.
    /// </summary>
    readonly CapLoops walked = new();
    readonly CapLoops loops = new();
    readonly CapTriangulator triangulator = new();
    Vector3[] pieceVertices = Array.Empty<Vector3>();

    /// <summary>
    /// Static so that the callback below can count without capturing the instance.
    /// </summary>
    static int made;
    static readonly Action<int, int, int, int> triangle = (_, _, _, _) => made++;

    [GlobalSetup]
    public void Setup()
    {
        engine = GameBoot.Start(new GameBootOptions { ContentRoot = GameBench.Content, Seed = 1, PhysicsWarmup = false });
        Cleave.Platform.Core.Debug.logEnabled = false;
        var go = Block switch
        {
            "world-2 cylinder" => MicroBlocks.FromTemplate(engine, "Blocks/2", "cyl_ice"),
            "world-3 star, steel" => MicroBlocks.FromTemplate(engine, "Blocks/3", "star_candy_steel"),
            _ => MicroBlocks.FromMesh(engine, BladeCutBench.Prism(50, 0.5f, 0.6f)),
        };
        victim = go.GetComponent<Sliceable>()!;
        filter = go.GetComponent<MeshFilter>()!;
        mesh = filter.sharedMesh!;
        cap = victim.CutMaterial ?? GlobalSettings.current?.GetMaterial() ?? new Material("cap", Color.red);
        anchor = go.transform.position;
        normal = Vector3.Normalize(new Vector3(1, 0.2f, 0.3f));

        var pieces = MeshCut.Cut(victim, anchor, normal, cap);
        var right = pieces[1];
        var rightMesh = right.GetComponent<MeshFilter>()!.sharedMesh!;
        // Vertices and cap are copied into arrays of this class before the piece is destroyed
        // below.
        pieceVertices = rightMesh.VertexSpan.ToArray();
        // The cap is taken to be the last submesh, with one material per submesh, so its index is
        // the material count less one.
        ReadCap(rightMesh, right.GetComponent<MeshRenderer>()!.sharedMaterials.Length - 1);
        EngineObject.DestroyImmediate(right);
        // Puts the whole block back after the trial cut, so the tolerance and the benchmarks start
        // from the uncut mesh.
        filter.sharedMesh = mesh;
        flat = CutPlane.ToleranceFor(mesh.VertexSpan) * 0.05f;

        // CapWalk has to run first, as it fills walked, whose open chains are tested next. An edge
        // set that does not close would make the walk and fill figures meaningless, so the run
        // stops here.
        BenchCheckFailed.Unless(CapWalk() >= 1 && walked.OpenChains == 0, $"{Block}: the cap's edges make no closed loop");
        loops.Clear();
        foreach (var (a, b) in capEdges) loops.AddEdge(a, b);
        loops.Build(capPoints.Length, capPoints, capNormal);
        var fills = CapFill();
        // Each loop should yield at least one triangle, so fewer callback calls than loops means
        // that one was left unfilled.
        BenchCheckFailed.Unless(fills >= loops.Count && triangulator.Troubles == 0, $"{Block}: the cap was not filled cleanly");
        Console.WriteLine($"{Block}: {mesh.TriangleSpan(0).Length / 3} side triangles, {mesh.subMeshCount} submeshes; "
            + $"one piece's cap {capEdges.Length} edges in {loops.Count} loop(s), {fills} fill call(s); piece {pieceVertices.Length} vertices");
    }

    /// <summary>The edges the right piece's cap closes, recovered from its cap triangles: those not met both ways.</summary>
    void ReadCap(Mesh piece, int capSubmesh)
    {
        var tris = piece.TriangleSpan(capSubmesh);
        var verts = piece.VertexSpan;
        // The cap is flat, so one corner's normal serves for all of it. This needs at least one
        // cap triangle; an empty submesh would throw here.
        capNormal = piece.NormalSpan[tris[0]];
        // Edges are keyed by position, not vertex index, so triangles with separate vertices at
        // the same place still share an edge.
        var edges = new HashSet<(Vector3, Vector3)>();
        for (var i = 0; i + 2 < tris.Length; i += 3)
            for (var k = 0; k < 3; k++)
                edges.Add((verts[tris[i + k]], verts[tris[i + (k + 1) % 3]]));
        var ids = new Dictionary<Vector3, int>();
        var points = new List<Vector3>();
        int Id(Vector3 p)
        {
            if (ids.TryGetValue(p, out var id)) return id;
            ids[p] = points.Count;
            points.Add(p);
            return points.Count - 1;
        }
        // An inner edge runs once each way and drops out; a rim edge has no reverse. Triangles abc
        // and acd give ab, bc, ca, ac, cd, da, and without ca and ac the rim ab, bc, cd, da
        // remains, in the triangles' direction. ToArray runs the query, and with it Id, so points
        // is complete only after this line.
        capEdges = edges.Where(e => !edges.Contains((e.Item2, e.Item1))).Select(e => (Id(e.Item1), Id(e.Item2))).ToArray();
        capPoints = points.ToArray();
    }

    [GlobalCleanup]
    public void Cleanup() => engine?.Shutdown();

    [Benchmark(Description = "mesh cut (MeshCut.Cut: split, caps, both meshes)", Baseline = true)]
    public int Cut()
    {
        // Without this a call would cut whatever mesh the previous one left in the filter, and the
        // work would differ from call to call.
        filter.sharedMesh = mesh;
        var pieces = MeshCut.Cut(victim, anchor, normal, cap);
        var n = pieces[1].GetComponent<MeshFilter>()!.sharedMesh!.vertexCount;
        EngineObject.DestroyImmediate(pieces[1]);
        // Holes left by destroyed objects close at a frame's end; no frames run here.
        engine!.Registry.Compact();
        return n;
    }

    [Benchmark(Description = "of it: the second piece's object made and destroyed")]
    public int PieceObject()
    {
        // Repeats the mesh reset, compaction and object handling of Cut, so that this figure can
        // be set against that one.
        filter.sharedMesh = mesh;
        var right = new GameObject("right side", typeof(MeshFilter), typeof(MeshRenderer));
        right.transform.position = anchor;
        var n = right.GetComponents<Component>().Length;
        EngineObject.DestroyImmediate(right);
        engine!.Registry.Compact();
        return n;
    }

    [Benchmark(Description = "cap walk (one piece's open edges into loops)")]
    public int CapWalk()
    {
        // Edges of the previous call must go first, or they would be walked again with the new
        // ones.
        walked.Clear();
        foreach (var (a, b) in capEdges) walked.AddEdge(a, b);
        walked.Build(capPoints.Length, capPoints, capNormal);
        return walked.Count;
    }

    [Benchmark(Description = "cap fill (one piece's loops into triangles)")]
    public int CapFill()
    {
        // Reset so that the result counts the callback calls of this fill alone; Setup relies on
        // that for its check.
        made = 0;
        triangulator.Fill(loops, capPoints, capNormal, flat, triangle);
        return made;
    }

    [Benchmark(Description = "distinct points of a piece (its collider's start)")]
    public int DistinctPoints() => ConvexPoints.Distinct(pieceVertices).Length;
}
