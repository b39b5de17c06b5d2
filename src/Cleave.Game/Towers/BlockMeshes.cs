using System.Globalization;
using System.Numerics;
using Cleave.Platform.Content;
using Cleave.Platform.Mathx;
using Cleave.Platform.Rendering;

namespace Cleave.Game.Towers;

/// <summary>
/// Block meshes made from their resource path: "Meshes/Blocks/{shape}/{height}/{size}[/steel/{from}-{to}[,{from}-{to}...]]".
/// Shapes: box and diamond (size "W" or "WxD"), tri, pent, hex, oct, cyl (size = corner radius), cross, star, gear,
/// L (size = outer half-extent).
/// Prisms are centred vertically on the pivot. Submesh 0 is the main material, submesh 1 the steel: the top and side
/// faces of the outline that lie inside the steel sectors, given as block-local azimuths in degrees measured from +z
/// toward +x (a sector across 0 is written past 360, e.g. 340-380). A steel sector is what the blade meets when it passes under its line.
/// </summary>
internal static class BlockMeshes
{
    public const string Prefix = "Meshes/Blocks/";

    /// <summary>The blade's plane faces world x, so its line across a block runs along world z: azimuths 0 and 180.</summary>
    public static readonly float[] BladeLineAzimuths = { 0f, 180f };

    [ContentGenerator]
    static void Register(ResourceStore store) => store.RegisterGenerator(Prefix, shapePath => Make(shapePath));

    public static readonly string[] Shapes = { "box", "diamond", "tri", "pent", "hex", "oct", "cyl", "cross", "star", "gear", "L" };

    public sealed record BlockShape(string Shape, float Height, float SizeX, float SizeZ, IReadOnlyList<Vector2> Steel);

    /// <summary>The path part after the prefix; a malformed one is an error naming it.</summary>
    public static BlockShape Parse(string shapePath)
    {
        var parts = shapePath.Split('/');
        if (parts.Length != 3 && parts.Length != 5)
            throw new ResourceException($"block mesh \"{Prefix}{shapePath}\": expected shape/height/size[/steel/from-to,...]");
        var shape = parts[0];
        if (Array.IndexOf(Shapes, shape) < 0)
            throw new ResourceException($"block mesh \"{Prefix}{shapePath}\": unknown shape \"{shape}\" ({string.Join(", ", Shapes)})");
        var height = Number(parts[1], shapePath);
        float sx, sz;
        var size = parts[2].Split('x');
        if (size.Length == 2 && shape is "box" or "diamond") { sx = Number(size[0], shapePath); sz = Number(size[1], shapePath); }
        else if (size.Length == 1) { sx = sz = Number(size[0], shapePath); }
        else throw new ResourceException($"block mesh \"{Prefix}{shapePath}\": bad size \"{parts[2]}\"");
        if (height <= 0 || sx <= 0 || sz <= 0)
            throw new ResourceException($"block mesh \"{Prefix}{shapePath}\": height and size must be positive");
        var steel = new List<Vector2>();
        if (parts.Length == 5)
        {
            if (parts[3] != "steel") throw new ResourceException($"block mesh \"{Prefix}{shapePath}\": expected \"steel\" before the sectors");
            foreach (var range in parts[4].Split(','))
            {
                var ends = range.Split('-');
                if (ends.Length != 2) throw new ResourceException($"block mesh \"{Prefix}{shapePath}\": bad steel sector \"{range}\"");
                var a = Number(ends[0], shapePath);
                var b = Number(ends[1], shapePath);
                if (!(b > a) || b - a >= 360f)
                    throw new ResourceException($"block mesh \"{Prefix}{shapePath}\": steel sector \"{range}\" must run upwards by less than 360 degrees");
                steel.Add(new Vector2(a, b));
            }
        }
        return new BlockShape(shape, height, sx, sz, steel);
    }

    static float Number(string s, string shapePath) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v)
            ? v
            : throw new ResourceException($"block mesh \"{Prefix}{shapePath}\": \"{s}\" is not a number");

    public static Mesh Make(string shapePath)
    {
        var s = Parse(shapePath);
        var mesh = Build(Outline(s), s.Height, s.Steel, smooth: s.Shape == "cyl");
        mesh.name = Prefix + shapePath;
        return mesh;
    }

    /// <summary>The outline in the xz plane (x, z), corners in increasing azimuth, seen whole from the pivot.</summary>
    public static Vector2[] Outline(BlockShape s)
    {
        switch (s.Shape)
        {
            case "box":
            {
                float x = s.SizeX * 0.5f, z = s.SizeZ * 0.5f;
                return new[] { new Vector2(x, z), new Vector2(x, -z), new Vector2(-x, -z), new Vector2(-x, z) };
            }
            case "diamond":
            {
                float x = s.SizeX * 0.5f, z = s.SizeZ * 0.5f;
                return new[] { new Vector2(0, z), new Vector2(x, 0), new Vector2(0, -z), new Vector2(-x, 0) };
            }
            case "tri": return Regular(3, s.SizeX, 0f);
            case "pent": return Regular(5, s.SizeX, 0f);
            case "gear":
            {
                // Ten flat-topped teeth: each tooth's two outer corners, then two corners at the root.
                const int teeth = 10;
                var pts = new Vector2[teeth * 4];
                for (var i = 0; i < teeth; i++)
                {
                    var a = i * 360f / teeth;
                    pts[i * 4] = Polar(a - 7f, s.SizeX);
                    pts[i * 4 + 1] = Polar(a + 7f, s.SizeX);
                    pts[i * 4 + 2] = Polar(a + 11f, s.SizeX * 0.78f);
                    pts[i * 4 + 3] = Polar(a + 25f, s.SizeX * 0.78f);
                }
                return pts;
            }
            case "hex": return Regular(6, s.SizeX, 30f);
            case "oct": return Regular(8, s.SizeX, 22.5f);
            case "cyl": return Regular(32, s.SizeX, 0f);
            case "star":
            {
                var pts = new Vector2[12];
                for (var i = 0; i < 12; i++) pts[i] = Polar(i * 30f, i % 2 == 0 ? s.SizeX : s.SizeX * 0.55f);
                return pts;
            }
            case "cross":
            {
                float r = s.SizeX, a = s.SizeX * 0.38f;
                // Clockwise from the +z arm's right edge, seen from above.
                return new[]
                {
                    new Vector2(a, r), new Vector2(a, a), new Vector2(r, a), new Vector2(r, -a), new Vector2(a, -a), new Vector2(a, -r),
                    new Vector2(-a, -r), new Vector2(-a, -a), new Vector2(-r, -a), new Vector2(-r, a), new Vector2(-a, a), new Vector2(-a, r),
                };
            }
            default: // "L": a square with its +x/+z quarter cut away; the pivot sits in the inner corner region.
            {
                float r = s.SizeX, t = s.SizeX * 0.2f;
                return new[] { new Vector2(t, r), new Vector2(t, t), new Vector2(r, t), new Vector2(r, -r), new Vector2(-r, -r), new Vector2(-r, r) };
            }
        }
    }

    static Vector2[] Regular(int n, float radius, float startDeg)
    {
        var pts = new Vector2[n];
        for (var i = 0; i < n; i++) pts[i] = Polar(startDeg + i * 360f / n, radius);
        return pts;
    }

    static Vector2 Polar(float azimuthDeg, float radius)
    {
        var a = azimuthDeg * Mathf.Deg2Rad;
        return new Vector2(PortableMath.Sin(a) * radius, PortableMath.Cos(a) * radius);
    }

    /// <summary>Azimuth of an xz point in degrees, from +z toward +x, in [0, 360).</summary>
    public static float Azimuth(Vector2 p) => Quat.Wrap360(PortableMath.Atan2(p.X, p.Y) * Mathf.Rad2Deg);

    public static bool InSectors(float azimuth, IReadOnlyList<Vector2> sectors)
    {
        foreach (var s in sectors)
            if (Quat.Wrap360(azimuth - s.X) < s.Y - s.X) return true;
        return false;
    }

    /// <summary>Splits the outline's edges where a steel sector begins or ends, so each edge is wholly steel or not.</summary>
    public static List<Vector2> SplitAtSectors(Vector2[] outline, IReadOnlyList<Vector2> sectors)
    {
        var cuts = new List<float>();
        foreach (var s in sectors) { cuts.Add(Quat.Wrap360(s.X)); cuts.Add(Quat.Wrap360(s.Y)); }
        var result = new List<Vector2>();
        for (var i = 0; i < outline.Length; i++)
        {
            var p = outline[i];
            var q = outline[(i + 1) % outline.Length];
            result.Add(p);
            var a = Azimuth(p);
            var span = Quat.Wrap360(Azimuth(q) - a);
            var inside = new List<float>();
            foreach (var c in cuts)
            {
                var d = Quat.Wrap360(c - a);
                if (d > 1e-3f && d < span - 1e-3f) inside.Add(d);
            }
            inside.Sort();
            foreach (var d in inside) result.Add(RayHit(a + d, p, q));
        }
        return result;
    }

    static Vector2 RayHit(float azimuthDeg, Vector2 p, Vector2 q)
    {
        var dir = Polar(azimuthDeg, 1f);
        var e = q - p;
        var den = dir.X * e.Y - dir.Y * e.X;
        if (MathF.Abs(den) < 1e-9f) return p;
        var u = (p.X * dir.Y - p.Y * dir.X) / den;
        return p + e * Math.Clamp(u, 0f, 1f);
    }

    public static Mesh Build(Vector2[] outline, float height, IReadOnlyList<Vector2> steel, bool smooth = false)
    {
        var ring = SplitAtSectors(outline, steel);
        var n = ring.Count;
        var h = height * 0.5f;
        var verts = new List<Vector3>();
        var norms = new List<Vector3>();
        var uvs = new List<Vector2>();
        var main = new List<int>();
        var metal = new List<int>();

        bool EdgeIsSteel(int i)
        {
            var a = Azimuth(ring[i]);
            var span = Quat.Wrap360(Azimuth(ring[(i + 1) % n]) - a);
            return InSectors(a + span * 0.5f, steel);
        }

        int Add(Vector3 p, Vector3 nn, Vector2 uv) { verts.Add(p); norms.Add(nn); uvs.Add(uv); return verts.Count - 1; }
        // Texture coordinates in world units, the same scale on every face, so a tiling pattern (the steel's
        // stripes) has one size all round the block and carries over to the pieces of a cut.
        static Vector2 TopUv(Vector2 p) => new(p.X, p.Y);

        // Top and bottom: fans from the pivot's axis.
        var topC = Add(new Vector3(0, h, 0), Vector3.UnitY, Vector2.Zero);
        var top0 = verts.Count;
        foreach (var p in ring) Add(new Vector3(p.X, h, p.Y), Vector3.UnitY, TopUv(p));
        var botC = Add(new Vector3(0, -h, 0), -Vector3.UnitY, Vector2.Zero);
        var bot0 = verts.Count;
        foreach (var p in ring) Add(new Vector3(p.X, -h, p.Y), -Vector3.UnitY, TopUv(p));
        for (var i = 0; i < n; i++)
        {
            var j = (i + 1) % n;
            var list = EdgeIsSteel(i) ? metal : main;
            list.Add(topC); list.Add(top0 + i); list.Add(top0 + j);
            main.Add(botC); main.Add(bot0 + j); main.Add(bot0 + i);
        }

        // Sides: one quad per edge, flat unless the outline stands for a round shape.
        var u = 0f;
        for (var i = 0; i < n; i++)
        {
            var j = (i + 1) % n;
            var p = ring[i];
            var q = ring[j];
            var e = q - p;
            var len = e.Length();
            if (len < 1e-6f) continue;
            var flat = Vector3.Normalize(new Vector3(-e.Y, 0, e.X));
            var np = smooth ? Vector3.Normalize(new Vector3(p.X, 0, p.Y)) : flat;
            var nq = smooth ? Vector3.Normalize(new Vector3(q.X, 0, q.Y)) : flat;
            var bp = Add(new Vector3(p.X, -h, p.Y), np, new Vector2(u, 0));
            var bq = Add(new Vector3(q.X, -h, q.Y), nq, new Vector2(u + len, 0));
            var tq = Add(new Vector3(q.X, h, q.Y), nq, new Vector2(u + len, height));
            var tp = Add(new Vector3(p.X, h, p.Y), np, new Vector2(u, height));
            u += len;
            var list = EdgeIsSteel(i) ? metal : main;
            list.Add(bp); list.Add(tq); list.Add(tp);
            list.Add(bp); list.Add(bq); list.Add(tq);
        }

        var mesh = new Mesh();
        mesh.SetArraysNoCopy(verts.ToArray(), norms.ToArray(), uvs.ToArray(), new[] { main.ToArray(), metal.ToArray() });
        return mesh;
    }

    /// <summary>
    /// The block yaws at which a steel sector lies under the blade's line: for a line at world azimuth β and a sector
    /// [s0, s1), yaw ψ shows steel when β − ψ falls in the sector. Ranges across 0 come out as two entries.
    /// </summary>
    public static List<Vector2> SteelYawRanges(IReadOnlyList<Vector2> sectors)
    {
        var ranges = new List<Vector2>();
        foreach (var s in sectors)
            foreach (var beta in BladeLineAzimuths)
            {
                var lo = Quat.Wrap360(beta - s.Y);
                var hi = lo + (s.Y - s.X);
                if (hi <= 360f + 1e-4f) ranges.Add(new Vector2(lo, MathF.Min(hi, 360f)));
                else { ranges.Add(new Vector2(lo, 360f)); ranges.Add(new Vector2(0f, hi - 360f)); }
            }
        return ranges;
    }
}
