/*
 * Builds the meshes of six blades in code and registers them in the resource store by blade and
 * part name. A blade function describes its steel as a flat outline in (z, y) plus a thickness and
 * break points, and adds handles and fittings from boxes and prisms. Both kinds of shape go
 * through Extrude, which cuts the outline into triangles and writes caps and walls into an Acc, a
 * growing buffer that ToMesh turns into a Mesh. The same outline is then clipped at its break
 * points to give the shards. There is no shared state: a call builds its own buffers and lists.
 */
using System.Numerics;
using Cleave.Platform;

namespace Cleave.Game;

/// <summary>
/// The blades' low-poly meshes, made in code. A blade lies in its local y–z plane (its cut plane): the edge
/// points down (−y), the tip forward (+z), the handle toward the camera (−z), thickness along x, tapering to the
/// edge; so the player, behind and above, sees the spine and the handle end.
/// Registered as "Meshes/Blades/&lt;blade&gt;/&lt;part&gt;".
/// </summary>
internal static class BladeMeshes
{
    /// <summary>A blade profile in (z, y), counter-clockwise, with its spine and edge thickness.</summary>
    sealed record Profile(Vector2[] Outline, float Spine, float Edge, float[] Breaks);

    /// <summary>
    /// Walks All to the end, so every blade's meshes are built here. The blade and part names
    /// become the resource path, so renaming either one changes the path a mesh is found under.
    /// </summary>
    [ContentGenerator]
    static void Register(ResourceStore store)
    {
        foreach (var (blade, parts) in All())
            foreach (var (part, mesh) in parts)
                store.Register($"Meshes/Blades/{blade}/{part}", mesh);
    }

    /// <summary>Every blade's parts by name; public so a content check can list what exists.</summary>
    public static IEnumerable<(string blade, IEnumerable<(string part, Mesh mesh)> parts)> All()
    {
        yield return ("KitchenKnife", Lazy(KitchenKnife));
        yield return ("Cleaver", Lazy(Cleaver));
        yield return ("Saw", Lazy(Saw));
        yield return ("Katana", Lazy(Katana));
        yield return ("Machete", Lazy(Machete));
        yield return ("Broadsword", Lazy(Broadsword));
    }

    /// <summary>
    /// As an iterator, this runs make only once the parts are enumerated: listing the blade names
    /// alone builds no mesh. Enumerating the parts a second time runs make again and gives new Mesh
    /// objects.
    /// </summary>
    static IEnumerable<(string, Mesh)> Lazy(Func<List<(string, Mesh)>> make)
    {
        foreach (var p in make()) yield return p;
    }

    /// <summary>
    /// Takes z first, so in outline code a Vector2's X holds z and its Y holds y. ExtrudeBlade's
    /// map swaps them back into place.
    /// </summary>
    static Vector2 P(float z, float y) => new(z, y);

    static List<(string, Mesh)> KitchenKnife()
    {
        // The outline starts at the heel on the edge, runs along the edge to the tip and returns
        // along the spine. Breaks must rise from heel to tip, because AddShards takes each shard
        // from between two neighbouring entries.
        var blade = new Profile(new[]
        {
            P(-0.55f, -0.5f), P(0.6f, -0.5f), P(1.1f, -0.42f), P(1.45f, -0.25f), P(1.7f, 0.05f),
            P(1.2f, 0.12f), P(0.2f, 0.16f), P(-0.55f, 0.16f),
        }, Spine: 0.075f, Edge: 0.008f, Breaks: new[] { 0.15f, 0.85f });
        // The rivets are 0.15 wide against the grip's 0.13, so they stand out 0.01 on both sides
        // instead of being buried in it. The collar block spans z -0.6 to -0.54 and so covers the
        // joint with the blade's heel at -0.55.
        var list = new List<(string, Mesh)>
        {
            ("Blade", BladeMesh("KitchenKnife Blade", blade)),
            ("Handle", Merge("KitchenKnife Handle",
                Block(new Vector3(0f, -0.05f, -1.05f), new Vector3(0.13f, 0.26f, 0.95f)),
                Block(new Vector3(0f, -0.05f, -0.57f), new Vector3(0.16f, 0.34f, 0.06f)))),
            ("Rivets", Merge("KitchenKnife Rivets",
                Block(new Vector3(0f, -0.05f, -0.8f), new Vector3(0.15f, 0.05f, 0.05f)),
                Block(new Vector3(0f, -0.05f, -1.25f), new Vector3(0.15f, 0.05f, 0.05f)))),
        };
        AddShards(list, "KitchenKnife", blade);
        return list;
    }

    static List<(string, Mesh)> Cleaver()
    {
        var blade = new Profile(new[]
        {
            P(-0.45f, -0.5f), P(1.35f, -0.5f), P(1.42f, 0.5f), P(-0.45f, 0.58f),
        }, Spine: 0.095f, Edge: 0.01f, Breaks: new[] { 0.3f, 0.95f });
        var list = new List<(string, Mesh)>
        {
            ("Blade", BladeMesh("Cleaver Blade", blade)),
            // The hanging hole, a dark plug through the blade near the spine.
            ("Hole", Prism("Cleaver Hole", Polygon(8, 0.09f), new Vector3(0f, 0.35f, 1.1f), 0.09f)),
            ("Handle", Merge("Cleaver Handle",
                Block(new Vector3(0f, 0.3f, -1.0f), new Vector3(0.14f, 0.22f, 1.1f)),
                Block(new Vector3(0f, 0.3f, -0.47f), new Vector3(0.18f, 0.3f, 0.06f)))),
        };
        AddShards(list, "Cleaver", blade);
        return list;
    }

    static List<(string, Mesh)> Saw()
    {
        // Goes up the tip, back along the spine and down the heel, ending at the heel's lower
        // corner. The teeth then carry on from there to the tip, so the points must be added in
        // this order to keep the outline from crossing itself.
        var outline = new List<Vector2> { P(2.1f, -0.3f), P(2.1f, 0.2f), P(-0.5f, 0.2f), P(-0.5f, -0.5f) };
        // Teeth along the edge, from heel to tip.
        const int teeth = 16;
        for (var i = 0; i < teeth; i++)
        {
            // The 2.6 is the blade's length from z -0.5 to 2.1, shared out evenly among the teeth.
            // The tooth line climbs from y -0.5 at the heel to -0.3 at the tip. For i = 0, z runs
            // from -0.5 to -0.3375 and yBase is -0.4875, so the tooth's point is at z -0.386, y
            // -0.5875, seven tenths of the way along.
            var z0 = -0.5f + 2.6f * i / teeth;
            var z1 = -0.5f + 2.6f * (i + 1) / teeth;
            var yBase = -0.5f + 0.2f * (z1 + 0.5f) / 2.6f;
            outline.Add(P(z0 + (z1 - z0) * 0.7f, yBase - 0.1f));
            outline.Add(P(z1, yBase));
        }
        // With i = 15 the loop ends on z 2.1, y -0.3, which is already the outline's first point;
        // keeping both would leave a closing side of no length.
        outline.RemoveAt(outline.Count - 1); // the last tooth ends on the tip's corner
        var blade = new Profile(EnsureCcw(outline.ToArray()), Spine: 0.06f, Edge: 0.025f, Breaks: new[] { 0.5f, 1.3f });
        var list = new List<(string, Mesh)>
        {
            ("Blade", BladeMesh("Saw Blade", blade)),
            ("Spine", Merge("Saw Spine", Block(new Vector3(0f, 0.22f, 0.8f), new Vector3(0.08f, 0.06f, 2.6f)))),
            ("Handle", Merge("Saw Handle",
                Block(new Vector3(0f, 0.25f, -0.95f), new Vector3(0.14f, 0.16f, 0.9f)),
                Block(new Vector3(0f, -0.2f, -0.95f), new Vector3(0.14f, 0.14f, 0.9f)),
                Block(new Vector3(0f, 0.02f, -1.35f), new Vector3(0.14f, 0.6f, 0.14f)),
                Block(new Vector3(0f, 0.02f, -0.55f), new Vector3(0.14f, 0.6f, 0.14f)))),
        };
        AddShards(list, "Saw", blade);
        return list;
    }

    static List<(string, Mesh)> Katana()
    {
        // A long, slightly curved blade: the spine and the edge rise toward the tip.
        var lower = new List<Vector2>();
        var upper = new List<Vector2>();
        const int n = 10;
        for (var i = 0; i <= n; i++)
        {
            // Runs from 0 at the guard to 1 at the far end, 11 samples for each line. The rise
            // grows with the square of t, so halfway along it is 0.045, a quarter of the full
            // 0.18. The 0.04 * t taken off the upper line narrows the blade from 0.18 to 0.14.
            var t = i / (float)n;
            var z = -0.3f + 3.1f * t;
            var rise = 0.18f * t * t;
            lower.Add(P(z, -0.5f + rise));
            upper.Add(P(z, -0.32f + rise - 0.04f * t));
        }
        var outline = new List<Vector2>(lower);
        // Moves the last lower sample from z 2.8 out to 2.95 and up to y -0.26, between the two
        // lines, so that both can meet in it.
        outline[^1] = P(2.95f, -0.5f + 0.18f + 0.06f); // the point (kissaki)
        // Walks the upper line backwards to close the loop counter-clockwise. It starts at the
        // last but one sample: the end sample is left out so the spine slopes straight down to the
        // point.
        for (var i = upper.Count - 2; i >= 0; i--) outline.Add(upper[i]);
        var blade = new Profile(EnsureCcw(outline.ToArray()), Spine: 0.065f, Edge: 0.008f, Breaks: new[] { 0.7f, 1.8f });
        var list = new List<(string, Mesh)>
        {
            ("Blade", BladeMesh("Katana Blade", blade)),
            ("Guard", Prism("Katana Guard", Polygon(10, 0.22f), new Vector3(0f, -0.41f, -0.35f), 0.05f)),
            ("Handle", Prism("Katana Handle", Polygon(6, 0.07f), new Vector3(0f, -0.42f, -0.9f), 1.05f)),
            ("Pommel", Prism("Katana Pommel", Polygon(6, 0.085f), new Vector3(0f, -0.42f, -1.45f), 0.06f)),
        };
        AddShards(list, "Katana", blade);
        return list;
    }

    static List<(string, Mesh)> Machete()
    {
        // Long and straight, widening into a heavy belly before a clipped point.
        var blade = new Profile(new[]
        {
            P(-0.45f, -0.5f), P(1.5f, -0.5f), P(2.05f, -0.44f), P(2.4f, -0.24f), P(2.3f, 0.02f),
            P(1.95f, 0.22f), P(1.6f, 0.18f), P(0.5f, 0.06f), P(-0.45f, 0.06f),
        }, Spine: 0.07f, Edge: 0.008f, Breaks: new[] { 0.55f, 1.5f });
        var list = new List<(string, Mesh)>
        {
            ("Blade", BladeMesh("Machete Blade", blade)),
            ("Handle", Merge("Machete Handle",
                Block(new Vector3(0f, -0.22f, -1.0f), new Vector3(0.14f, 0.24f, 1.05f)),
                Block(new Vector3(0f, -0.22f, -1.55f), new Vector3(0.16f, 0.32f, 0.08f)))),
            ("Rivets", Merge("Machete Rivets",
                Block(new Vector3(0f, -0.22f, -0.7f), new Vector3(0.16f, 0.06f, 0.06f)),
                Block(new Vector3(0f, -0.22f, -1.0f), new Vector3(0.16f, 0.06f, 0.06f)),
                Block(new Vector3(0f, -0.22f, -1.3f), new Vector3(0.16f, 0.06f, 0.06f)))),
        };
        AddShards(list, "Machete", blade);
        return list;
    }

    static List<(string, Mesh)> Broadsword()
    {
        // Double-edged and straight: the edges run parallel to a long point, a fuller down the middle.
        var blade = new Profile(new[]
        {
            P(-0.3f, -0.5f), P(2.35f, -0.5f), P(2.85f, -0.2f), P(2.35f, 0.1f), P(-0.3f, 0.1f),
        }, Spine: 0.09f, Edge: 0.01f, Breaks: new[] { 0.6f, 1.7f });
        // The fuller block is 0.095 thick against the blade's 0.09, so it shows 0.0025 outside
        // either flat. At the same thickness its faces would lie in the blade's own and flicker.
        var list = new List<(string, Mesh)>
        {
            ("Blade", BladeMesh("Broadsword Blade", blade)),
            ("Fuller", Merge("Broadsword Fuller", Block(new Vector3(0f, -0.2f, 1.05f), new Vector3(0.095f, 0.08f, 2.3f)))),
            ("Guard", Merge("Broadsword Guard", Block(new Vector3(0f, -0.14f, -0.36f), new Vector3(0.16f, 0.72f, 0.1f)))),
            ("Handle", Prism("Broadsword Handle", Polygon(8, 0.075f), new Vector3(0f, -0.2f, -0.85f), 0.9f)),
            ("Pommel", Prism("Broadsword Pommel", Polygon(8, 0.12f), new Vector3(0f, -0.2f, -1.36f), 0.12f)),
        };
        AddShards(list, "Broadsword", blade);
        return list;
    }

    // --- building blocks ---

    static Mesh BladeMesh(string name, Profile p)
    {
        // Passes the whole outline as the shape and the profile as the measure of thickness;
        // AddShards passes a clipped shape with the same profile.
        var acc = new Acc();
        ExtrudeBlade(acc, p.Outline, p);
        return acc.ToMesh(name);
    }

    /// <summary>The blade broken along slanted lines at the profile's break points: one mesh per shard, shifted so each lies a little apart.</summary>
    static void AddShards(List<(string, Mesh)> list, string blade, Profile p)
    {
        var cuts = new List<(float z, float slant)>();
        // Neighbouring breaks lean opposite ways. The line is z = cut + slant·y: the kitchen
        // knife's first break, 0.15 with slant 0.35, meets the edge (y -0.5) at z -0.025 and the
        // spine (y 0.16) at z 0.206.
        for (var i = 0; i < p.Breaks.Length; i++) cuts.Add((p.Breaks[i], i % 2 == 0 ? 0.35f : -0.45f));
        // Runs one past the last cut, since two cuts leave three shards. The first shard has no
        // lower cut and the last no upper one.
        for (var s = 0; s <= cuts.Count; s++)
        {
            var poly = new List<Vector2>(p.Outline);
            // Keep z' >= cut s-1 and z' <= cut s, where z' = z - slant·y is a slanted break line.
            if (s > 0) poly = Clip(poly, cuts[s - 1].z, cuts[s - 1].slant, keepAbove: true);
            if (s < cuts.Count) poly = Clip(poly, cuts[s].z, cuts[s].slant, keepAbove: false);
            // A shard clipped away to nothing is skipped but keeps its number, so the names can
            // have a gap.
            if (poly.Count < 3) continue;
            var acc = new Acc();
            // Shards go alternately to +x and -x, and sink and move forward with their number:
            // shard 0 shifts by (0.04, 0, 0), shard 1 by (-0.04, -0.03, 0.06).
            var shift = new Vector3((s % 2 == 0 ? 1f : -1f) * 0.04f, -0.03f * s, 0.06f * s);
            // Thickness still comes from the full profile p, not from the clipped polygon.
            // Measured on its own height, a shard could differ in thickness from its neighbour
            // along their common break.
            ExtrudeBlade(acc, EnsureCcw(poly.ToArray()), p, shift);
            list.Add(($"Shard{s}", acc.ToMesh($"{blade} Shard {s}")));
        }
    }

    /// <summary>
    /// Cuts a polygon along one line by walking its sides: corners on the kept side are copied, and
    /// a new corner is put in where a side crosses. The order of the corners is kept, and a polygon
    /// wholly on the other side gives an empty list. The input list is not changed.
    /// </summary>
    static List<Vector2> Clip(List<Vector2> poly, float z0, float slant, bool keepAbove)
    {
        // Signed distance along z from the slanted line, turned so that zero or more means keep.
        // Corners exactly on the line therefore go to both neighbouring shards.
        float F(Vector2 q) => (q.X - slant * q.Y - z0) * (keepAbove ? 1f : -1f);
        var output = new List<Vector2>();
        for (var i = 0; i < poly.Count; i++)
        {
            var a = poly[i];
            var b = poly[(i + 1) % poly.Count];
            float fa = F(a), fb = F(b);
            if (fa >= 0f) output.Add(a);
            // One end is at least zero and the other below it, so fa - fb cannot be zero. With fa
            // = 0.3 and fb = -0.1 the new corner lies 0.75 of the way from a to b.
            if ((fa >= 0f) != (fb >= 0f)) output.Add(Vector2.Lerp(a, b, fa / (fa - fb)));
        }
        return output;
    }

    static void ExtrudeBlade(Acc acc, Vector2[] outline, Profile p, Vector3 shift = default)
    {
        // The height range is taken from the profile's outline, even when a shard's smaller
        // outline is being extruded.
        float minY = float.MaxValue, maxY = float.MinValue;
        foreach (var q in p.Outline) { minY = MathF.Min(minY, q.Y); maxY = MathF.Max(maxY, q.Y); }
        float Half(Vector2 q)
        {
            // The 1e-4 floor prevents a division by zero on an outline without height. For the
            // kitchen knife (y -0.5 to 0.16) the corner at y -0.42 gives t = 0.121, a thickness of
            // about 0.032 and a half of 0.016. Half is sampled at the outline's corners alone, and
            // the flats run straight between them: the cleaver, with corners just at top and
            // bottom, becomes a plain wedge.
            var t = Mathf.Clamp01((q.Y - minY) / MathF.Max(1e-4f, maxY - minY));
            // Thin near the edge, full thickness from a third of the way up.
            return 0.5f * Mathf.Lerp(p.Edge, p.Spine, MathF.Min(1f, t * 3f));
        }
        // Sets the outline's first coordinate to z and the sweep to x, the halves lying evenly
        // about the cut plane before the shift.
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

    static Vector2[] Polygon(int sides, float radius)
    {
        var pts = new Vector2[sides];
        for (var i = 0; i < sides; i++)
        {
            // The half step puts the middle of a side, not a corner, at angle 0. The radius
            // reaches the corners, so a flat lies nearer: for 8 sides and radius 0.09, about
            // 0.083.
            var a = MathF.Tau * (i + 0.5f) / sides;
            pts[i] = new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius;
        }
        return pts;
    }

    /// <summary>
    /// Takes full sizes, not half sizes, and returns the open buffer rather than a Mesh so that
    /// Merge can join several boxes into one.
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
        // Both EarClip's corner test and the outward direction of the walls depend on this turn; a
        // clockwise polygon would find no ears and have its walls facing inward.
        poly = EnsureCcw(poly);
        var centre = Vector2.Zero;
        foreach (var q in poly) centre += q;
        centre /= poly.Length;
        // The direction in which w grows, in 3D. The subtraction removes the map's offset, so the
        // maps must be linear in q and w for this one vector to hold over the whole cap.
        var up = map(centre, 1f) - map(centre, 0f);
        foreach (var (a, b, c) in EarClip(poly))
        {
            // The winding from EarClip need not match the mesh's, because the blade map mirrors
            // the frame. Tri turns each triangle to face the direction given, up for the high cap
            // and -up for the low one.
            acc.Tri(map(a, high(a)), map(b, high(b)), map(c, high(c)), up);
            acc.Tri(map(a, low(a)), map(b, low(b)), map(c, low(c)), -up);
        }
        for (var i = 0; i < poly.Length; i++)
        {
            var a = poly[i];
            var b = poly[(i + 1) % poly.Length];
            var d = b - a;
            // The side turned a quarter clockwise, which points out of a counter-clockwise
            // polygon: a bottom side running (1, 0) gives (0, -1). Its length does not matter, as
            // Tri uses just the sign.
            var out2 = new Vector2(d.Y, -d.X);
            var mid = (a + b) * 0.5f;
            var outward = map(mid + out2, 0f) - map(mid, 0f);
            // The sweep may be thicker at one end of the side than at the other. The wall stays
            // flat all the same, since both its ends run along w, so two triangles fill it
            // exactly.
            Vector3 a0 = map(a, low(a)), a1 = map(a, high(a)), b0 = map(b, low(b)), b1 = map(b, high(b));
            acc.Tri(a0, b0, b1, outward);
            acc.Tri(a0, b1, a1, outward);
        }
    }

    /// <summary>
    /// Half the sum of the cross products of successive corners: positive when the polygon turns
    /// counter-clockwise, negative when clockwise.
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
    /// Returns the given array itself when the turn is already right, and otherwise a reversed
    /// copy, so the caller's array is left as it was.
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
    /// Cuts off one convex corner at a time until three are left. A polygon of n corners, n at
    /// least 3, gives n - 2 triangles, so the knife's 8 corners give 6. The work is done as the
    /// caller enumerates, so poly must not change meanwhile.
    /// </summary>
    static IEnumerable<(Vector2, Vector2, Vector2)> EarClip(Vector2[] poly)
    {
        // Holds the corners still in the polygon, as indices, so that two corners at the same
        // position remain distinct.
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
                // A corner that turns right or runs straight on is no ear; cutting it would cover
                // ground outside the polygon or give a flat triangle.
                if (Cross(b - a, c - b) <= 1e-9f) continue;
                var inside = false;
                foreach (var j in idx)
                {
                    if (j == ia || j == ib || j == ic) continue;
                    var p = poly[j];
                    // The comparisons include zero, so a corner lying just on the ear's border
                    // also blocks it.
                    if (Cross(b - a, p - a) >= 0f && Cross(c - b, p - b) >= 0f && Cross(a - c, p - c) >= 0f) { inside = true; break; }
                }
                if (inside) continue;
                yield return (a, b, c);
                idx.RemoveAt(i);
                found = true;
                break;
            }
            // With no ear to be found, another pass would find none either, so the rest is left to
            // the fan below.
            if (!found) break;
        }
        // Normally three corners remain and this gives the last triangle. After an early stop it
        // fans out from the first remaining corner; with fewer than three corners it gives
        // nothing.
        for (var i = 1; i + 1 < idx.Count; i++) yield return (poly[idx[0]], poly[idx[i]], poly[idx[i + 1]]);
    }

    /// <summary>Unshared vertices (flat shading), one submesh.</summary>
    sealed class Acc
    {
        /// <summary>
        /// The first three lists run in step, one entry per vertex, and tris holds indices into
        /// them; code that adds to one must add to all three.
        /// </summary>
        readonly List<Vector3> verts = new();
        readonly List<Vector3> norms = new();
        readonly List<Vector2> uvs = new();
        readonly List<int> tris = new();

        public void Tri(Vector3 a, Vector3 b, Vector3 c, Vector3 outward)
        {
            var n = Vector3.Cross(b - a, c - a);
            // The cross product's length is twice the area. Slivers and triangles with repeated
            // corners are dropped here, before Normalize would divide by a length near zero.
            if (n.LengthSquared() < 1e-14f) return;
            // Swapping two corners reverses the winding, and the normal is negated with it so that
            // the two still agree.
            if (Vector3.Dot(n, outward) < 0f) { (b, c) = (c, b); n = -n; }
            n = Vector3.Normalize(n);
            var i = verts.Count;
            verts.Add(a); verts.Add(b); verts.Add(c);
            norms.Add(n); norms.Add(n); norms.Add(n);
            // Texture coordinates are the position in the blade's plane, in local units and not
            // fitted to 0..1. They come from the final positions, so a shard's shift moves its
            // texture coordinates too.
            uvs.Add(new Vector2(a.Z, a.Y)); uvs.Add(new Vector2(b.Z, b.Y)); uvs.Add(new Vector2(c.Z, c.Y));
            tris.Add(i); tris.Add(i + 1); tris.Add(i + 2);
        }

        public void Append(Acc o)
        {
            // Must be read before the lists grow: it is the amount by which the other buffer's
            // indices move. A box has 12 triangles and 36 vertices, so a second box's index 0
            // becomes 36.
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
