using System.Globalization;
using System.Numerics;
using Cleave.Game.Blades;
using Cleave.Game.Towers;
using Cleave.Platform.Core;
using Cleave.Platform.Mathx;
using Cleave.Platform.Rendering;
using CsCheck;
using static Cleave.Game.Tests.Blades.MeshFixtures;

namespace Cleave.Game.Tests.Blades;

/// <summary>
/// Generated blocks cut by generated planes, again and again: every piece must be closed and manifold, wound
/// outward, with nothing in the plane facing inward, no sliver triangles, nothing off its side, and the pieces'
/// volumes must add up to the block's. CLEAVE_PROPERTY_CUTS sets how many cases run (each one to three cuts).
/// </summary>
[Collection("engine")]
public class MeshCutPropertyTests
{
    static readonly Material Body = new("body", Color.white);
    static readonly Material CapMat = new("cap", Color.red);

    public MeshCutPropertyTests()
    {
        Engine.Boot(new EngineOptions { ThrowExceptions = true });
        Debug.logEnabled = false;
    }

    static readonly string[] Shipped =
    {
        "L/0.5/0.56", "box/0.4/1.1", "box/0.45/1.2x0.8", "box/0.5/1", "box/0.5/1.15x0.75", "box/0.5/1/steel/100-165",
        "box/0.5/1/steel/20-70", "box/0.5/1/steel/300-385", "cross/0.5/0.62", "cross/0.5/0.62/steel/60-120", "cyl/0.45/0.6",
        "cyl/0.45/0.6/steel/180-265", "cyl/0.5/0.55", "cyl/0.5/0.55/steel/90-140", "cyl/0.5/0.58", "cyl/0.5/0.58/steel/330-395",
        "cyl/2/0.5", "hex/0.5/0.62", "hex/0.5/0.62/steel/0-60", "hex/0.5/0.64", "hex/0.5/0.64/steel/60-150", "hex/0.55/0.62",
        "oct/0.45/0.62", "oct/0.45/0.62/steel/200-267.5", "oct/0.5/0.6", "star/0.5/0.68", "star/0.5/0.68/steel/165-255",
    };

    static readonly float[] CornerYaws = { 0, 15, 22.5f, 30, 45, 60, 67.5f, 90, 135, 180, 225, 270, 315 };

    /// <summary>How one cut's plane is chosen; <see cref="Index"/> picks a vertex, edge or face of the piece.</summary>
    public enum PlaneKind { Random, ThroughVertex, AlongEdge, AlongFace, Blade, BladeThroughVertex }

    public sealed record CutCase(PlaneKind Kind, float A, float B, float C, int Index, bool KeepRight)
    {
        public override string ToString() => $"{Kind}({A:R}, {B:R}, {C:R}, #{Index}{(KeepRight ? ", then right" : "")})";
    }

    public sealed record Case(string Path, float Yaw, float Height, CutCase[] Cuts)
    {
        public override string ToString() => $"{Path} yaw {Yaw:R} at y {Height:R}: {string.Join(" | ", Cuts.Select(c => c.ToString()))}";
    }

    static string F(float v) => v.ToString("0.###", CultureInfo.InvariantCulture);

    static readonly Gen<string> GenMadePath =
        Gen.Select(Gen.Int[0, 6], Gen.Single[0.2f, 2f], Gen.Single[0.2f, 1.2f], Gen.Single[0.2f, 1.2f], Gen.Int[0, 2],
            Gen.Single[0f, 360f], Gen.Single[5f, 200f],
            (shape, h, s1, s2, steel, from, width) =>
            {
                var name = new[] { "box", "hex", "oct", "cyl", "cross", "star", "L" }[shape];
                var size = shape == 0 && steel == 2 ? $"{F(s1)}x{F(s2)}" : F(s1);
                var path = $"{name}/{F(h)}/{size}";
                return steel == 1 ? $"{path}/steel/{F(from)}-{F(from + width)}" : path;
            });

    static readonly Gen<string> GenPath = Gen.Int[0, 1].SelectMany(k => k == 0 ? Gen.OneOf(Shipped) : GenMadePath);

    static readonly Gen<float> GenYaw = Gen.Int[0, 1].SelectMany(k => k == 0 ? Gen.OneOf(CornerYaws) : Gen.Single[0f, 360f]);

    // Plane settings in steps of 1/64: a plane lies along a feature or clearly off it. Tilts of a thousandth
    // off a face, with pieces thinner than a float step of their size, are left out.
    static readonly Gen<float> GenSetting = Gen.Int[-64, 64].Select(k => k / 64f);

    static readonly Gen<CutCase> GenCut =
        Gen.Select(Gen.Int[0, 5], GenSetting, GenSetting, GenSetting, Gen.Int[0, 1000], Gen.Bool,
            (k, a, b, c, i, right) => new CutCase((PlaneKind)k, a, b, c, i, right));

    static readonly Gen<Case> GenCase =
        Gen.Select(GenPath, GenYaw, Gen.Single[0f, 12f], GenCut.Array[1, 3], (p, y, h, cuts) => new Case(p, y, h, cuts));

    [Fact]
    public void Every_cut_of_generated_blocks_gives_sound_pieces()
    {
        // A longer run draws afresh; the default run takes the same cases every time, so a failure is the code's,
        // not the draw's. A failing case is then shrunk from its seed.
        if (int.TryParse(Environment.GetEnvironmentVariable("CLEAVE_PROPERTY_CUTS"), out var n) && n > 0)
        {
            GenCase.Sample(Run, iter: n, threads: 1, print: c => c.ToString());
            return;
        }
        for (var i = 0; i < 1500; i++)
        {
            var seed = new PCG(7u, (ulong)i).ToString();
            try
            {
                GenCase.Sample(Run, iter: 1, threads: 1, seed: seed, print: c => c.ToString());
            }
            catch (CsCheckException)
            {
                GenCase.Sample(Run, iter: 20000, threads: 1, seed: seed, print: c => c.ToString());
                throw;
            }
        }
    }

    internal sealed record ChainCase(ScannedMeshes.Kind Kind, int Seed, CutCase[] Cuts)
    {
        public override string ToString() => $"{Kind} seed {Seed}: {string.Join(" | ", Cuts.Select(c => c.ToString()))}";
    }

    // Any plane through the piece, any direction, and planes through its corners: the scanned meshes have no
    // features to lie along.
    static readonly Gen<CutCase> GenFreeCut =
        Gen.Select(Gen.Int[0, 1], Gen.Single[-1f, 1f], Gen.Single[-1f, 1f], Gen.Single[-1f, 1f], Gen.Int[0, 100000], Gen.Bool,
            (k, a, b, c, i, right) => new CutCase(k == 0 ? PlaneKind.Random : PlaneKind.ThroughVertex, a, b, c, i, right));

    static readonly Gen<ChainCase> GenChain =
        Gen.Select(Gen.Int[0, 2], Gen.Int[0, 1 << 20], GenFreeCut.Array[3], (k, seed, cuts) => new ChainCase((ScannedMeshes.Kind)k, seed, cuts));

    [Fact]
    public void Chains_of_three_cuts_of_scanned_style_meshes_give_sound_pieces_or_say_they_did_not()
    {
        // Each cut's pieces: closed and manifold, cap triangles no flatter than the cutter's limit and their
        // corners in the plane to a ten-millionth of the mesh's size, volumes adding up to 1e-5. A cut that could
        // not fill a cap cleanly (a plane almost along a noisy face leaves loops with runs of points a tolerance
        // apart) must say so, never hand on a broken piece in silence, and such cuts stay rare.
        // CLEAVE_PROPERTY_CUTS sets how many chains run, drawn afresh; the default run takes the same ones every time.
        var n = int.TryParse(Environment.GetEnvironmentVariable("CLEAVE_PROPERTY_CUTS"), out var k) && k > 0 ? k : 0;
        int cuts = 0, troubled = 0;
        void Run(ChainCase c)
        {
            var (made, said) = RunChain(c);
            cuts += made;
            troubled += said;
        }
        if (n > 0) GenChain.Sample(Run, iter: n, threads: 1, print: c => c.ToString());
        else GenChain.Sample(Run, iter: 150, threads: 1, seed: new PCG(11u, 3ul).ToString(), print: c => c.ToString());
        Assert.True(troubled * 20 <= cuts, $"{troubled} of {cuts} cuts could not fill their caps cleanly");
    }

    /// <summary>Cuts one chain; how many cuts it made and how many of them reported trouble.</summary>
    static (int cuts, int troubled) RunChain(ChainCase c)
    {
        var go = new GameObject("scan", typeof(MeshFilter), typeof(MeshRenderer));
        go.transform.position = new Vector3(0f, 3f, 0f);
        go.GetComponent<MeshFilter>()!.sharedMesh = ScannedMeshes.Make(c.Kind, c.Seed);
        go.GetComponent<MeshRenderer>()!.sharedMaterials = new[] { Body };
        var victim = Sliceable(go);
        int cuts = 0, troubled = 0;
        try
        {
            foreach (var cut in c.Cuts)
            {
                var mesh = victim.meshFilter!.sharedMesh!;
                if (mesh.vertexCount == 0) break;
                var (anchor, normal) = PlaneFor(cut, victim.obj!.transform, mesh);
                var pieces = MeshCut.Cut(victim, anchor, normal, CapMat);
                cuts++;
                var said = MeshCut.Troubles > 0;
                if (said) troubled++;
                else AssertSound(pieces, mesh, c.ToString(), exact: true);
                // A piece its cut said was not clean is no sound block to cut again.
                if (said)
                {
                    EngineObject.DestroyImmediate(pieces[1]);
                    break;
                }
                var keep = cut.KeepRight ? pieces[1] : pieces[0];
                EngineObject.DestroyImmediate(cut.KeepRight ? pieces[0] : pieces[1]);
                victim = Sliceable(keep);
            }
        }
        finally
        {
            EngineObject.DestroyImmediate(victim.gameObject);
        }
        return (cuts, troubled);
    }

    public static TheoryData<string, float, float> GamePlanes => new()
    {
        // block, tower yaw, blade line's world x: corners on the blade, fan centres on it, a face along it
        { "box/0.5/1", 225f, 0f },
        { "box/0.5/1", 45f, 0f },
        { "box/0.5/1", 0f, 0.5f },
        { "L/0.5/0.56", 225f, 0f },
        { "L/0.5/0.56", 0f, 0.112f },
        { "cross/0.5/0.62", 0f, 0.2356f },
        { "star/0.5/0.68", 0f, 0f },
        { "star/0.5/0.68", 15f, 0.05f },
        { "cyl/0.5/0.55", 0f, 0f },
        { "hex/0.5/0.62/steel/0-60", 30f, 0f },
        { "oct/0.45/0.62/steel/200-267.5", 22.5f, 0.1f },
    };

    [Theory]
    [MemberData(nameof(GamePlanes))]
    public void Blade_plane_at_corner_yaws_gives_sound_pieces(string path, float yaw, float x)
    {
        var victim = Block(path, yaw, 6f);
        var mesh = victim.meshFilter!.sharedMesh!;
        var pieces = MeshCut.Cut(victim, new Vector3(x, 6.2f, 0.3f), Vector3.UnitX, CapMat);
        AssertSound(pieces, mesh, path);
    }

    [Fact]
    public void Plane_along_a_fan_built_face_keeps_the_block_whole_on_one_side()
    {
        // The top of a cylinder lies in the plane: no cap, and the piece below is the whole cylinder.
        var victim = Block("cyl/0.5/0.55", 0f, 0f);
        var mesh = victim.meshFilter!.sharedMesh!;
        var volume = SignedVolume(mesh);
        var pieces = MeshCut.Cut(victim, new Vector3(0.1f, 0.25f, 0f), Vector3.UnitY, CapMat);
        AssertSound(pieces, mesh, "cylinder top");
        Assert.Equal(volume, SignedVolume(MeshOf(pieces[0])), 5);
        Assert.Equal(0, MeshOf(pieces[1]).vertexCount);
    }

    static Mesh MeshOf(GameObject go) => go.GetComponent<MeshFilter>()!.sharedMesh!;

    static Sliceable Block(string path, float yaw, float height)
    {
        var go = new GameObject("block", typeof(MeshFilter), typeof(MeshRenderer));
        go.transform.position = new Vector3(0f, height, 0f);
        go.transform.rotation = Quat.Euler(0f, yaw, 0f);
        go.GetComponent<MeshFilter>()!.sharedMesh = BlockMeshes.Make(path);
        go.GetComponent<MeshRenderer>()!.sharedMaterials = new[] { Body, new Material("steel", Color.gray) };
        return Sliceable(go);
    }

    static Sliceable Sliceable(GameObject go)
    {
        var s = go.GetComponent<Sliceable>() ?? go.AddComponent<Sliceable>();
        s.meshFilter = go.GetComponent<MeshFilter>();
        s.obj = go;
        s.materials = go.GetComponent<MeshRenderer>()!.sharedMaterials;
        return s;
    }

    static void Run(Case c)
    {
        var victim = Block(c.Path, c.Yaw, c.Height);
        try
        {
            foreach (var cut in c.Cuts)
            {
                var mesh = victim.meshFilter!.sharedMesh!;
                if (mesh.vertexCount == 0) break;
                var (anchor, normal) = PlaneFor(cut, victim.obj!.transform, mesh);
                var pieces = MeshCut.Cut(victim, anchor, normal, CapMat);
                AssertSound(pieces, mesh, c.ToString());
                var keep = cut.KeepRight ? pieces[1] : pieces[0];
                EngineObject.DestroyImmediate(cut.KeepRight ? pieces[0] : pieces[1]);
                victim = Sliceable(keep);
            }
        }
        finally
        {
            EngineObject.DestroyImmediate(victim.gameObject);
        }
    }

    /// <summary>A world anchor and blade direction for one cut of the piece.</summary>
    static (Vector3 anchor, Vector3 normal) PlaneFor(CutCase cut, Transform tr, Mesh mesh)
    {
        var v = mesh.vertices;
        var b = mesh.bounds;
        var direction = Direction(cut.A, cut.B);
        var tris = mesh.triangles;
        int Corner(int k) => tris[(cut.Index * 3 + k) % tris.Length];
        Vector3 local, localNormal;
        switch (cut.Kind)
        {
            case PlaneKind.Random:
                local = b.center + b.extents * cut.C * 0.9f;
                localNormal = direction;
                break;
            case PlaneKind.ThroughVertex:
                local = v[cut.Index % v.Length];
                localNormal = direction;
                break;
            case PlaneKind.AlongEdge:
            {
                var p = v[Corner(0)];
                var edge = v[Corner(1)] - p;
                local = p;
                var side = Vector3.Cross(edge, direction);
                localNormal = side.LengthSquared() > 1e-12f ? side : Vector3.Cross(edge, Vector3.UnitY + direction * 0.5f);
                break;
            }
            case PlaneKind.AlongFace:
            {
                // A well-shaped face: a sliver's normal is too rough to lie along anything.
                var t = Enumerable.Range(0, tris.Length / 3).Select(i => (cut.Index + i) % (tris.Length / 3))
                    .FirstOrDefault(i => Shape(v[tris[3 * i]], v[tris[3 * i + 1]], v[tris[3 * i + 2]]) > 0.05);
                var p = v[tris[3 * t]];
                local = p;
                localNormal = Vector3.Cross(v[tris[3 * t + 1]] - p, v[tris[3 * t + 2]] - p);
                if (cut.C < 0) localNormal = -localNormal;
                break;
            }
            case PlaneKind.Blade:
            {
                // The game's own plane: the blade's right is world +x, its line crosses the block anywhere.
                var centre = tr.TransformPoint(b.center);
                return (centre + new Vector3(b.extents.Length() * cut.C, cut.A, cut.B), Vector3.UnitX);
            }
            default:
            {
                var corner = tr.TransformPoint(v[cut.Index % v.Length]);
                return (corner + new Vector3(0f, cut.A, cut.B), Vector3.UnitX);
            }
        }
        if (!(localNormal.LengthSquared() > 1e-12f)) localNormal = Vector3.UnitX;
        // The cutter takes the blade's direction, the negation of the plane's positive side.
        return (tr.TransformPoint(local), -tr.TransformDirection(Vector3.Normalize(localNormal)));
    }

    /// <summary>Whether the four faces at an edge are two pairs meeting at an angle, each pair closing one part.</summary>
    static bool Touching(Mesh m, Vector3 a, Vector3 b)
    {
        var apexes = Triangles(m).Select(t =>
            (t.a == a || t.b == a || t.c == a) && (t.a == b || t.b == b || t.c == b)
                ? (t.a != a && t.a != b ? t.a : t.b != a && t.b != b ? t.b : t.c) : (Vector3?)null)
            .Where(x => x is not null).Select(x => x!.Value).ToArray();
        return apexes.Length == 4;
    }

    /// <summary>Height over longest side, squared sides aside: 0 for a flat triangle.</summary>
    static double Shape(Vector3 a, Vector3 b, Vector3 c)
    {
        double longest = Math.Max(Vector3.DistanceSquared(a, b), Math.Max(Vector3.DistanceSquared(b, c), Vector3.DistanceSquared(c, a)));
        return longest > 0 ? Vector3.Cross(b - a, c - a).Length() / longest : 0;
    }

    static Vector3 Direction(float a, float b)
    {
        var phi = a * MathF.PI;
        var z = b;
        var r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        return new Vector3(r * MathF.Cos(phi), z, r * MathF.Sin(phi));
    }

    /// <summary>Checks the pieces of a cut of <paramref name="block"/> (its mesh as it was before the cut).</summary>
    /// <param name="exact">Also hold the caps to the tighter bounds: corners in the plane to 1e-7 of the mesh's size,
    /// no cap triangle lower than the cutter's flat limit over its longest side, volumes to 1e-5.</param>
    static void AssertSound(GameObject[] pieces, Mesh block, string what, bool exact = false)
    {
        var volume = SignedVolume(block);
        var plane = MeshCut.BladePlane;
        var left = MeshOf(pieces[0]);
        var right = MeshOf(pieces[1]);
        // Within the cutter's own tolerance a point lies on the plane.
        var tol = CutPlane.ToleranceFor(block.VertexSpan);
        // A mesh of long thin triangles cut a hair from a corner keeps a tiny copy of that corner's triangle (no
        // weld by distance joins its crossings): real area, but less than the blocks' triangles ever have.
        var flat = exact ? 0f : tol * 0.012f;
        var fault = Fault(left, plane, 1, tol, flat) ?? Fault(right, plane, -1, tol, flat);
        if (exact) fault ??= CapFault(left, plane, tol) ?? CapFault(right, plane, tol);
        var sum = SignedVolume(left) + SignedVolume(right);
        if (fault is null && Math.Abs(sum - volume) > (exact ? 1e-5 : 1e-4) * Math.Abs(volume) + 1e-7)
            fault = $"volumes {SignedVolume(left)} + {SignedVolume(right)} = {sum}, the block's {volume}";
        if (fault is null && (SignedVolume(left) < -1e-7 || SignedVolume(right) < -1e-7)) fault = "a piece of negative volume";
        Assert.True(fault is null, $"{what}: {fault}");
    }

    /// <summary>What is wrong with this cut's cap on one piece (its triangles in the cap submesh lying in the plane), or null.</summary>
    static string? CapFault(Mesh m, Plane plane, float tol)
    {
        if (m.subMeshCount < 2) return null;
        // The tolerance is 1e-5 of the mesh's size: 1e-7 of the size is a hundredth of it.
        var size = tol / 1e-5;
        double Off(Vector3 p) => Math.Abs((double)plane.Normal.X * p.X + (double)plane.Normal.Y * p.Y + (double)plane.Normal.Z * p.Z + plane.D);
        foreach (var (a, b, c) in Triangles(m, m.subMeshCount - 1))
        {
            if (Off(a) > tol || Off(b) > tol || Off(c) > tol) continue;
            var worst = Math.Max(Off(a), Math.Max(Off(b), Off(c)));
            if (worst > 1e-7 * size) return $"cap corner {worst / size:E2} of the size off the plane in {a} {b} {c}";
            double longest = Math.Max(Vector3.DistanceSquared(a, b), Math.Max(Vector3.DistanceSquared(b, c), Vector3.DistanceSquared(c, a)));
            var height = Vector3.Cross(b - a, c - a).Length() / Math.Sqrt(longest);
            // The cutter's limit is 0.05 of the tolerance, measured in double in the plane; a float step less here.
            if (!(height > 0.04 * tol)) return $"cap triangle {height / size:E2} of the size high: {a} {b} {c}";
        }
        return null;
    }

    /// <summary>What is wrong with one piece, or null. <paramref name="side"/> is +1 for the piece on the plane's positive side.</summary>
    static string? Fault(Mesh m, Plane plane, int side, float tol, float flat)
    {
        // The tolerance is 1e-5 of the coordinates' size and a float step about 1e-7 of it: a triangle no higher
        // than a float step has no area.
        var v = m.vertices;
        foreach (var p in v)
        {
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z)) return "a vertex that is not a number";
            var d = Vector3.Dot(plane.Normal, p) + plane.D;
            if (d * side < -2 * tol) return $"vertex {p} on the wrong side ({d})";
        }
        var edges = new Dictionary<(Vector3, Vector3), int>();
        foreach (var (a, b, c) in Triangles(m))
        {
            var cross = Vector3.Cross(b - a, c - a);
            double longest = Math.Max(Vector3.DistanceSquared(a, b), Math.Max(Vector3.DistanceSquared(b, c), Vector3.DistanceSquared(c, a)));
            // Flat to within rounding: the height is no more than a few float steps of the coordinates.
            if (!(cross.Length() > flat * Math.Sqrt(longest))) return $"zero-area triangle {a} {b} {c}";
            var inPlane = MathF.Abs(Vector3.Dot(plane.Normal, a) + plane.D) <= tol
                && MathF.Abs(Vector3.Dot(plane.Normal, b) + plane.D) <= tol
                && MathF.Abs(Vector3.Dot(plane.Normal, c) + plane.D) <= tol;
            if (inPlane && Vector3.Dot(cross, plane.Normal) * side > 0) return $"triangle in the plane facing into its piece: {a} {b} {c}";
            foreach (var e in new[] { (a, b), (b, c), (c, a) }) edges[e] = edges.GetValueOrDefault(e) + 1;
        }
        foreach (var (e, count) in edges)
        {
            var back = edges.GetValueOrDefault((e.Item2, e.Item1));
            // Two parts of a piece touching along an edge (a plane through an inner corner leaves that) share it:
            // four faces, as many each way. Anything else is a hole, a fold or a doubled face.
            if (count != back || count > 2 || (count == 2 && !Touching(m, e.Item1, e.Item2)))
                return $"edge {e.Item1} -> {e.Item2} met {count} times, the other way {back} times";
        }
        return null;
    }
}
