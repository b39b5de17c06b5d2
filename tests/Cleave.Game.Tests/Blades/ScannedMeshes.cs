using System.Numerics;
using Cleave.Platform.Rendering;

namespace Cleave.Game.Tests.Blades;

/// <summary>
/// Closed meshes shaped like scanned models rather than authored blocks: curved, noisy, with shared corners, a
/// welded seam, and long thin triangles. Outward winding; the same seed gives the same mesh.
/// </summary>
internal static class ScannedMeshes
{
    public enum Kind { NoisySphere, SeamedTorus, ThinBar }

    public static Mesh Make(Kind kind, int seed) => kind switch
    {
        Kind.NoisySphere => NoisySphere(3, 0.04f, seed),
        Kind.SeamedTorus => SeamedTorus(40, 14, 0.03f, seed),
        _ => ThinBar(3, 12, seed),
    };

    /// <summary>An icosahedron split <paramref name="levels"/> times (20·4^levels triangles), each corner's radius
    /// off by up to <paramref name="noise"/>.</summary>
    public static Mesh NoisySphere(int levels, float noise, int seed)
    {
        var t = (1f + MathF.Sqrt(5f)) / 2f;
        var v = new List<Vector3>
        {
            new(-1, t, 0), new(1, t, 0), new(-1, -t, 0), new(1, -t, 0), new(0, -1, t), new(0, 1, t),
            new(0, -1, -t), new(0, 1, -t), new(t, 0, -1), new(t, 0, 1), new(-t, 0, -1), new(-t, 0, 1),
        };
        for (var i = 0; i < v.Count; i++) v[i] = Vector3.Normalize(v[i]);
        var f = new List<(int, int, int)>
        {
            (0, 11, 5), (0, 5, 1), (0, 1, 7), (0, 7, 10), (0, 10, 11), (1, 5, 9), (5, 11, 4), (11, 10, 2), (10, 7, 6),
            (7, 1, 8), (3, 9, 4), (3, 4, 2), (3, 2, 6), (3, 6, 8), (3, 8, 9), (4, 9, 5), (2, 4, 11), (6, 2, 10),
            (8, 6, 7), (9, 8, 1),
        };
        for (var l = 0; l < levels; l++)
        {
            var mid = new Dictionary<(int, int), int>();
            int Mid(int a, int b)
            {
                var key = a < b ? (a, b) : (b, a);
                if (mid.TryGetValue(key, out var m)) return m;
                v.Add(Vector3.Normalize(v[a] + v[b]));
                return mid[key] = v.Count - 1;
            }
            var next = new List<(int, int, int)>();
            foreach (var (a, b, c) in f)
            {
                int ab = Mid(a, b), bc = Mid(b, c), ca = Mid(c, a);
                next.AddRange(new[] { (a, ab, ca), (b, bc, ab), (c, ca, bc), (ab, bc, ca) });
            }
            f = next;
        }
        var random = new Random(seed);
        for (var i = 0; i < v.Count; i++) v[i] *= 1f + noise * (2f * random.NextSingle() - 1f);
        return Build("noisy sphere", v, f);
    }

    /// <summary>A torus of <paramref name="around"/> by <paramref name="tube"/> quads whose last ring is its first
    /// (one vertex on the seam, not two at the same place), the tube's radius noisy.</summary>
    public static Mesh SeamedTorus(int around, int tube, float noise, int seed)
    {
        var random = new Random(seed);
        var v = new List<Vector3>();
        for (var i = 0; i < around; i++)
        {
            var a = 2 * MathF.PI * i / around;
            for (var j = 0; j < tube; j++)
            {
                var b = 2 * MathF.PI * j / tube;
                var r = 0.35f * (1f + noise * (2f * random.NextSingle() - 1f));
                var ring = 1f + r * MathF.Cos(b);
                v.Add(new Vector3(ring * MathF.Cos(a), r * MathF.Sin(b), ring * MathF.Sin(a)));
            }
        }
        int Id(int i, int j) => (i % around) * tube + (j % tube);
        var f = new List<(int, int, int)>();
        for (var i = 0; i < around; i++)
            for (var j = 0; j < tube; j++)
            {
                f.Add((Id(i, j), Id(i + 1, j), Id(i + 1, j + 1)));
                f.Add((Id(i, j), Id(i + 1, j + 1), Id(i, j + 1)));
            }
        return Build("seamed torus", v, f);
    }

    /// <summary>A bar 3 long and 0.25 across, its long faces in strips <paramref name="across"/> to a side and
    /// <paramref name="along"/> long: triangles about a hundred times longer than they are wide. The corners are
    /// moved a little, the same for every face that shares them.</summary>
    public static Mesh ThinBar(int along, int across, int seed)
    {
        var random = new Random(seed);
        var v = new List<Vector3>();
        var ids = new Dictionary<(int, int, int), int>();
        int Id(int i, int j, int k)
        {
            if (ids.TryGetValue((i, j, k), out var id)) return id;
            var p = new Vector3(3f * i / along - 1.5f, 0.25f * j / across - 0.125f, 0.25f * k / across - 0.125f);
            p += 0.002f * new Vector3(random.NextSingle(), random.NextSingle(), random.NextSingle());
            v.Add(p);
            return ids[(i, j, k)] = v.Count - 1;
        }
        var f = new List<(int, int, int)>();
        var n = new[] { along, across, across };
        // Each face as a grid over two lattice axes (u, v) with u × v along its outward normal.
        foreach (var (axis, high, u, w) in new[] { (0, true, 1, 2), (0, false, 2, 1), (1, true, 2, 0), (1, false, 0, 2), (2, true, 0, 1), (2, false, 1, 0) })
        {
            for (var a = 0; a < n[u]; a++)
                for (var b = 0; b < n[w]; b++)
                {
                    int Corner(int da, int db)
                    {
                        var c = new int[3];
                        c[axis] = high ? n[axis] : 0;
                        c[u] = a + da;
                        c[w] = b + db;
                        return Id(c[0], c[1], c[2]);
                    }
                    f.Add((Corner(0, 0), Corner(1, 0), Corner(1, 1)));
                    f.Add((Corner(0, 0), Corner(1, 1), Corner(0, 1)));
                }
        }
        return Build("thin bar", v, f);
    }

    static Mesh Build(string name, List<Vector3> v, List<(int a, int b, int c)> f)
    {
        var normals = new Vector3[v.Count];
        foreach (var (a, b, c) in f)
        {
            var face = Vector3.Cross(v[b] - v[a], v[c] - v[a]);
            normals[a] += face;
            normals[b] += face;
            normals[c] += face;
        }
        for (var i = 0; i < normals.Length; i++) normals[i] = Vector3.Normalize(normals[i]);
        var mesh = new Mesh { name = name };
        mesh.vertices = v.ToArray();
        mesh.normals = normals;
        mesh.uv = v.Select(p => new Vector2(p.X, p.Y)).ToArray();
        mesh.triangles = f.SelectMany(t => new[] { t.a, t.b, t.c }).ToArray();
        if (MeshFixtures.SignedVolume(mesh) < 0) mesh.triangles = f.SelectMany(t => new[] { t.a, t.c, t.b }).ToArray();
        return mesh;
    }
}
