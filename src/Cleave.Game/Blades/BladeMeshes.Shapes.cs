/*
 * Sweeps 2D polygons into flat-shaded 3D meshes for a blade's steel, its shards and its fittings.
 * Build asks for each mesh, and every solid goes through Extrude, which cuts the caps into
 * triangles with EarClip, adds the walls and collects them all in an Acc that ToMesh turns into a
 * mesh. Shards take the same path after Clip has cut the outline. Methods share no state beyond
 * the Acc passed along. Outlines need three corners and some area, which Register checks through
 * Problems before it calls Build.
 */
using System.Numerics;
using Cleave.Platform.Mathx;
using Cleave.Platform.Rendering;

namespace Cleave.Game.Blades;

// What the blades are built of: extruded profiles, their shards, prisms, blocks and merged parts.
static partial class BladeMeshes
{
    static Mesh BladeMesh(string name, Profile p)
    {
        var acc = new Acc();
        ExtrudeBlade(acc, p.Outline, p);
        return acc.ToMesh(name);
    }

    /// <summary>The blade broken along slanted lines at the profile's break points: one mesh per shard, shifted so each lies a little apart.</summary>
    static void AddShards(List<(string, Mesh)> list, string blade, Profile p)
    {
        // N breaks bound N + 1 strips. The breaks are used in the order given, so they must ascend
        // along z for neighbouring cuts to enclose a strip.
        var cuts = new List<(float z, float slant)>();
        for (var i = 0; i < p.Breaks.Length; i++) cuts.Add((p.Breaks[i], i % 2 == 0 ? 0.35f : -0.45f));
        for (var s = 0; s <= cuts.Count; s++)
        {
            var poly = new List<Vector2>(p.Outline);
            // Keep z' >= cut s-1 and z' <= cut s, where z' = z - slant·y is a slanted break line.
            if (s > 0) poly = Clip(poly, cuts[s - 1].z, cuts[s - 1].slant, keepAbove: true);
            if (s < cuts.Count) poly = Clip(poly, cuts[s].z, cuts[s].slant, keepAbove: false);
            // A strip that misses the outline makes no shard, and later shards keep their own
            // number, so the names can have gaps.
            if (poly.Count < 3) continue;
            var acc = new Acc();
            // Shard 0 moves by (0.04, 0, 0), shard 1 by (-0.04, -0.03, 0.06), shard 2 by (0.04,
            // -0.06, 0.12).
            var shift = new Vector3((s % 2 == 0 ? 1f : -1f) * 0.04f, -0.03f * s, 0.06f * s);
            ExtrudeBlade(acc, EnsureCcw(poly.ToArray()), p, shift);
            list.Add(($"Shard{s}", acc.ToMesh($"{blade} Shard {s}")));
        }
    }

    static List<Vector2> Clip(List<Vector2> poly, float z0, float slant, bool keepAbove)
    {
        // The sign flip makes the kept side F >= 0 for either direction; q.X is z and q.Y is y.
        float F(Vector2 q) => (q.X - slant * q.Y - z0) * (keepAbove ? 1f : -1f);
        var output = new List<Vector2>();
        for (var i = 0; i < poly.Count; i++)
        {
            var a = poly[i];
            var b = poly[(i + 1) % poly.Count];
            float fa = F(a), fb = F(b);
            if (fa >= 0f) output.Add(a);
            // The ends lie on different sides, so fa - fb is never zero. With fa = 1 and fb = -3
            // the new corner sits a quarter of the way from a to b.
            if ((fa >= 0f) != (fb >= 0f)) output.Add(PortableMath.Lerp(a, b, fa / (fa - fb)));
        }
        return output;
    }

    /// <summary>
    /// Height is measured on the whole profile, not on the outline passed in, so a shard keeps the
    /// thickness the unbroken blade has there.
    /// </summary>
    static void ExtrudeBlade(Acc acc, Vector2[] outline, Profile p, Vector3 shift = default)
    {
        float minY = float.MaxValue, maxY = float.MinValue;
        foreach (var q in p.Outline) { minY = MathF.Min(minY, q.Y); maxY = MathF.Max(maxY, q.Y); }
        // With spine 0.07 and edge 0.008, a corner a sixth of the way up is halfway through the
        // taper: 0.039 thick, so 0.0195 to each side.
        float Half(Vector2 q)
        {
            var t = Mathf.Clamp01((q.Y - minY) / MathF.Max(1e-4f, maxY - minY));
            // Thin near the edge, full thickness from a third of the way up.
            return 0.5f * Mathf.Lerp(p.Edge, p.Spine, MathF.Min(1f, t * 3f));
        }
        Extrude(acc, outline, (q, w) => new Vector3(w, q.Y, q.X) + shift, q => -Half(q), q => Half(q));
    }

    /// <summary>A closed prism along z: the polygon (in x, y) centred at <paramref name="centre"/>, <paramref name="length"/> long.</summary>
    static Mesh Prism(string name, Vector2[] polygon, Vector3 centre, float length)
    {
        var acc = new Acc();
        var h = length * 0.5f;
        Extrude(acc, polygon, (q, w) => centre + new Vector3(q.X, q.Y, w), _ => -h, _ => h);
        return acc.ToMesh(name);
    }

    /// <summary>
    /// The half-step turns flats toward the axes when there are four sides: radius 1 gives corners
    /// at ±0.707. The radius reaches the corners, not the flats.
    /// </summary>
    static Vector2[] Polygon(int sides, float radius)
    {
        var pts = new Vector2[sides];
        for (var i = 0; i < sides; i++)
        {
            var a = MathF.Tau * (i + 0.5f) / sides;
            pts[i] = new Vector2(PortableMath.Cos(a), PortableMath.Sin(a)) * radius;
        }
        return pts;
    }

    /// <summary>
    /// Returns the Acc rather than a mesh so that Merge can join several blocks into one.
    /// </summary>
    static Acc Block(Vector3 centre, Vector3 size)
    {
        var acc = new Acc();
        var hx = size.X * 0.5f;
        var hy = size.Y * 0.5f;
        var rect = new[] { new Vector2(-hx, -hy), new Vector2(hx, -hy), new Vector2(hx, hy), new Vector2(-hx, hy) };
        var hz = size.Z * 0.5f;
        Extrude(acc, rect, (q, w) => centre + new Vector3(q.X, q.Y, w), _ => -hz, _ => hz);
        return acc;
    }

    static Mesh Merge(string name, params Acc[] parts)
    {
        var all = new Acc();
        foreach (var p in parts) all.Append(p);
        return all.ToMesh(name);
    }

    /// <summary>
    /// A polygon (counter-clockwise in its own 2D frame) swept between two surfaces w = low(q) and w = high(q):
    /// both caps triangulated by ear clipping, the walls as quads, every face flat and facing out.
    /// </summary>
    static void Extrude(Acc acc, Vector2[] poly, Func<Vector2, float, Vector3> map, Func<Vector2, float> low, Func<Vector2, float> high)
    {
        // EarClip and the wall normals below both rely on counter-clockwise order.
        poly = EnsureCcw(poly);
        var centre = Vector2.Zero;
        foreach (var q in poly) centre += q;
        centre /= poly.Length;
        // Taking the difference of two mapped points cancels any offset in map and leaves the
        // sweep direction.
        var up = map(centre, 1f) - map(centre, 0f);
        foreach (var (a, b, c) in EarClip(poly))
        {
            // The surfaces are sampled only at polygon corners, so a blade's taper can bend only
            // where its outline has a corner.
            acc.Tri(map(a, high(a)), map(b, high(b)), map(c, high(c)), up);
            acc.Tri(map(a, low(a)), map(b, low(b)), map(c, low(c)), -up);
        }
        for (var i = 0; i < poly.Length; i++)
        {
            var a = poly[i];
            var b = poly[(i + 1) % poly.Length];
            var d = b - a;
            // The right-hand side of a counter-clockwise edge is outside: edge (1, 0) gives (0,
            // -1).
            var out2 = new Vector2(d.Y, -d.X);
            var mid = (a + b) * 0.5f;
            var outward = map(mid + out2, 0f) - map(mid, 0f);
            Vector3 a0 = map(a, low(a)), a1 = map(a, high(a)), b0 = map(b, low(b)), b1 = map(b, high(b));
            acc.Tri(a0, b0, b1, outward);
            acc.Tri(a0, b1, a1, outward);
        }
    }

    /// <summary>
    /// Signed: positive for counter-clockwise, negative for clockwise. The unit square sums to 2
    /// and returns 1.
    /// </summary>
    static float Area(Vector2[] poly)
    {
        var s = 0f;
        for (var i = 0; i < poly.Length; i++)
        {
            var a = poly[i];
            var b = poly[(i + 1) % poly.Length];
            s += a.X * b.Y - b.X * a.Y;
        }
        return s * 0.5f;
    }

    /// <summary>
    /// Reverses a copy, because the array may be the BladeShape's own outline; one already in order
    /// is returned as is.
    /// </summary>
    static Vector2[] EnsureCcw(Vector2[] poly)
    {
        if (Area(poly) >= 0f) return poly;
        var r = (Vector2[])poly.Clone();
        Array.Reverse(r);
        return r;
    }

    static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    /// <summary>
    /// Yields n - 2 triangles for n &gt;= 3 corners: each clip gives one and removes a corner, and
    /// the closing fan covers the rest.
    /// </summary>
    static IEnumerable<(Vector2, Vector2, Vector2)> EarClip(Vector2[] poly)
    {
        var idx = Enumerable.Range(0, poly.Length).ToList();
        var guard = poly.Length * poly.Length;
        while (idx.Count > 3 && guard-- > 0)
        {
            var found = false;
            for (var i = 0; i < idx.Count; i++)
            {
                var ia = idx[(i + idx.Count - 1) % idx.Count];
                var ib = idx[i];
                var ic = idx[(i + 1) % idx.Count];
                Vector2 a = poly[ia], b = poly[ib], c = poly[ic];
                // A reflex or straight corner is no ear.
                if (Cross(b - a, c - b) <= 1e-9f) continue;
                var inside = false;
                foreach (var j in idx)
                {
                    if (j == ia || j == ib || j == ic) continue;
                    var p = poly[j];
                    // Points on the triangle's border count as inside too.
                    if (Cross(b - a, p - a) >= 0f && Cross(c - b, p - b) >= 0f && Cross(a - c, p - c) >= 0f) { inside = true; break; }
                }
                if (inside) continue;
                yield return (a, b, c);
                idx.RemoveAt(i);
                found = true;
                break;
            }
            if (!found) break;
        }
        // Normally three corners remain and make one triangle; if no ear was found, the larger
        // rest is fanned from its first corner.
        for (var i = 1; i + 1 < idx.Count; i++) yield return (poly[idx[0]], poly[idx[i]], poly[idx[i + 1]]);
    }

    /// <summary>Unshared vertices (flat shading), one submesh.</summary>
    sealed class Acc
    {
        /// <summary>
        /// The first three lists grow in step, one entry per vertex; tris indexes into them.
        /// </summary>
        readonly List<Vector3> verts = new();
        readonly List<Vector3> norms = new();
        readonly List<Vector2> uvs = new();
        readonly List<int> tris = new();

        /// <summary>
        /// Callers needn't care about winding, since outward decides it. This matters for blades,
        /// whose (z, y) to x mapping mirrors the polygon's turn.
        /// </summary>
        public void Tri(Vector3 a, Vector3 b, Vector3 c, Vector3 outward)
        {
            var n = Vector3.Cross(b - a, c - a);
            // The length of n is twice the area, so this drops triangles under about 5e-8, which
            // could not be normalized reliably.
            if (n.LengthSquared() < 1e-14f) return;
            // Swapping the corners and negating n together keeps winding and normal in agreement.
            if (Vector3.Dot(n, outward) < 0f) { (b, c) = (c, b); n = -n; }
            n = Vector3.Normalize(n);
            var i = verts.Count;
            verts.Add(a); verts.Add(b); verts.Add(c);
            norms.Add(n); norms.Add(n); norms.Add(n);
            uvs.Add(new Vector2(a.Z, a.Y)); uvs.Add(new Vector2(b.Z, b.Y)); uvs.Add(new Vector2(c.Z, c.Y));
            tris.Add(i); tris.Add(i + 1); tris.Add(i + 2);
        }

        public void Append(Acc o)
        {
            // Read before the vertices are added: after one 36-vertex block, the next block's
            // index 0 becomes 36.
            var b = verts.Count;
            verts.AddRange(o.verts);
            norms.AddRange(o.norms);
            uvs.AddRange(o.uvs);
            foreach (var t in o.tris) tris.Add(b + t);
        }

        public Mesh ToMesh(string name)
        {
            var m = new Mesh { name = name };
            m.vertices = verts.ToArray();
            m.normals = norms.ToArray();
            m.uv = uvs.ToArray();
            m.triangles = tris.ToArray();
            return m;
        }
    }
}
