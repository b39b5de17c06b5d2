using System.Runtime.CompilerServices;
using System.Numerics;
using System.Runtime.InteropServices;
using Cleave.Game.Towers;
using Cleave.Platform.Core;
using Cleave.Platform.Mathx;
using Cleave.Platform.Rendering;

// The cutter as it stood before the welded rewrite, kept only as the meshcut benchmark's baseline.
namespace Cleave.Bench.BaselineCut;
/// <summary>
/// Splits a block's mesh along a plane into two capped pieces. All working state is static and reused:
/// one cut at a time, main thread only.
/// </summary>
internal static class MeshCut
{
    // Squared distance below which two points count as the same.
    const float SamePointSq = 9.9999994e-11f;

    static readonly Mesh_Maker _leftSide = new();
    static readonly Mesh_Maker _rightSide = new();
    static Plane _blade;
    static Mesh? _victim_mesh;
    static readonly List<Vector3> _new_vertices = new();
    static int _capMatSub;
    static readonly HashSet<Vector3> capVertTracker = new();
    static readonly List<Vector3> capVertpolygon = new();

    /// <summary>The last cut's plane in the victim's local space (tests read it).</summary>
    internal static Plane BladePlane => _blade;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static GameObject[] Cut(Sliceable victim, Vector3 anchorPoint, Vector3 normalDirection, Material? capMaterial)
    {
        // Before its start-up has run, a block holds its mesh on its own object.
        var obj = victim.obj ?? victim.gameObject;
        // The mesh lives in the space of the object that holds it.
        var tr = obj.transform;
        var localPoint = tr.InverseTransformPoint(anchorPoint);
        _blade = LocalPlane(tr, -normalDirection, localPoint);

        _victim_mesh = (victim.meshFilter ?? obj.GetComponent<MeshFilter>())?.sharedMesh ?? new Mesh();
        _new_vertices.Clear();
        var mesh = _victim_mesh;
        var vertexCount = mesh.vertexCount;
        var guess = 0;
        for (var s = 0; s < mesh.subMeshCount; s++) guess += mesh.TriangleSpan(s).Length;
        // Emptied rather than replaced: a fresh accumulator's state, without regrowing big lists every cut.
        _leftSide.Clear();
        _rightSide.Clear();
        _leftSide.EnsureCapacity(guess / 2 + 64);
        _rightSide.EnsureCapacity(guess / 2 + 64);
        if (mesh.TangentSpan.Length < vertexCount)
        {
            // Missing tangents read as zero, and cut and cap corners then get zero too.
            _leftSide.AllTangentsZero();
            _rightSide.AllTangentsZero();
        }

        var verts = mesh.VertexSpan;
        var norms = Filled(mesh.NormalSpan, vertexCount);
        var uvs = Filled(mesh.UVSpan(0), vertexCount);
        var tans = Filled(mesh.TangentSpan, vertexCount);

        Span<Vector3> tv = stackalloc Vector3[3];
        Span<Vector3> tn = stackalloc Vector3[3];
        Span<Vector2> tu = stackalloc Vector2[3];
        Span<Vector4> tt = stackalloc Vector4[3];
        var n = _blade.Normal;
        var d = _blade.D;
        for (var s = 0; s < mesh.subMeshCount; s++)
        {
            var tris = mesh.TriangleSpan(s);
            for (var i = 0; i + 2 < tris.Length; i += 3)
            {
                int i1 = tris[i], i2 = tris[i + 1], i3 = tris[i + 2];
                var a = Vector3.Dot(n, verts[i1]) + d > 0;
                var b = Vector3.Dot(n, verts[i2]) + d > 0;
                var c = Vector3.Dot(n, verts[i3]) + d > 0;
                if (a && b && c) { _leftSide.AddTriangle(verts, norms, uvs, tans, i1, i2, i3, s); continue; }
                if (!a && !b && !c) { _rightSide.AddTriangle(verts, norms, uvs, tans, i1, i2, i3, s); continue; }
                tv[0] = verts[i1]; tv[1] = verts[i2]; tv[2] = verts[i3];
                tn[0] = norms[i1]; tn[1] = norms[i2]; tn[2] = norms[i3];
                tu[0] = uvs[i1]; tu[1] = uvs[i2]; tu[2] = uvs[i3];
                tt[0] = tans[i1]; tt[1] = tans[i2]; tt[2] = tans[i3];
                Cut_this_Face(tv, tn, tu, tt, s);
            }
        }

        var mats = victim.materials ?? Array.Empty<Material>();
        // Without a cap material the caps share the last submesh.
        if (capMaterial is not null && (mats.Length == 0 || mats[^1].name != capMaterial.name))
        {
            var longer = new Material[mats.Length + 1];
            mats.CopyTo(longer, 0);
            longer[^1] = capMaterial;
            mats = longer;
        }
        _capMatSub = Math.Max(0, mats.Length - 1);

        Capping();

        var leftMesh = _leftSide.GetMesh();
        leftMesh.name = "Split Mesh Left";
        var rightMesh = _rightSide.GetMesh();
        rightMesh.name = "Split Mesh Right";

        obj.name = "left side";
        victim.SetMesh(leftMesh);

        var right = new GameObject("right side", typeof(MeshFilter), typeof(MeshRenderer));
        right.transform.position = tr.position;
        right.transform.rotation = tr.rotation;
        right.GetComponent<MeshFilter>()!.mesh = rightMesh;
        right.transform.localScale = tr.localScale;

        var leftRenderer = obj.GetComponent<MeshRenderer>();
        if (leftRenderer is not null) leftRenderer.sharedMaterials = (Material[])mats.Clone();
        right.GetComponent<MeshRenderer>()!.sharedMaterials = (Material[])mats.Clone();

        return new[] { obj, right };
    }

    /// <summary>
    /// The world plane seen in the object's local space. A normal goes through the transpose of the
    /// local-to-world map, so the plane stays the blade's plane on a block with uneven scale too.
    /// </summary>
    static Plane LocalPlane(Transform tr, Vector3 worldNormal, Vector3 localPoint)
    {
        var m = tr.localToWorldMatrix;
        var ln = new Vector3(
            m.M11 * worldNormal.X + m.M12 * worldNormal.Y + m.M13 * worldNormal.Z,
            m.M21 * worldNormal.X + m.M22 * worldNormal.Y + m.M23 * worldNormal.Z,
            m.M31 * worldNormal.X + m.M32 * worldNormal.Y + m.M33 * worldNormal.Z);
        if (!(ln.LengthSquared() > 0f) || !Mathf.IsFinite(ln)) ln = tr.InverseTransformDirection(worldNormal);
        ln = Vec3.Normalized(ln);
        return new Plane(ln, -Vector3.Dot(ln, localPoint));
    }

    // A mesh without an attribute reads as zeros, as for tangents.
    static ReadOnlySpan<T> Filled<T>(ReadOnlySpan<T> data, int count) where T : struct
    {
        if (data.Length >= count) return data;
        if (Zeros<T>.buffer.Length < count) Zeros<T>.buffer = new T[count];
        return Zeros<T>.buffer.AsSpan(0, count);
    }

    static class Zeros<T> where T : struct
    {
        public static T[] buffer = Array.Empty<T>();
    }

    static bool Side(Vector3 p) => Vector3.Dot(_blade.Normal, p) + _blade.D > 0;

    static bool Same(Vector3 a, Vector3 b) => Vector3.DistanceSquared(a, b) < SamePointSq;

    public static void Cut_this_Face(Vector3[] vertices, Vector3[] normals, Vector2[] uvs, Vector4[] tangents, int submesh) =>
        Cut_this_Face(vertices.AsSpan(), normals.AsSpan(), uvs.AsSpan(), tangents.AsSpan(), submesh);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void Cut_this_Face(ReadOnlySpan<Vector3> vertices, ReadOnlySpan<Vector3> normals, ReadOnlySpan<Vector2> uvs,
        ReadOnlySpan<Vector4> tangents, int submesh)
    {
        Corner l0 = default, l1 = default, r0 = default, r1 = default;
        bool leftSeen = false, rightSeen = false;
        for (var i = 0; i < 3; i++)
        {
            var c = new Corner(vertices[i], normals[i], uvs[i], tangents[i]);
            if (Side(c.v))
            {
                if (leftSeen) l1 = c; else { l0 = l1 = c; leftSeen = true; }
            }
            else
            {
                if (rightSeen) r1 = c; else { r0 = r1 = c; rightSeen = true; }
            }
        }
        var new1 = Crossing(l0, r0);
        var new2 = Crossing(l1, r1);
        _new_vertices.Add(new1.v);
        _new_vertices.Add(new2.v);

        Emit(_leftSide, l0, new1, new2, submesh);
        Emit(_leftSide, l0, l1, new2, submesh);
        Emit(_rightSide, r0, new1, new2, submesh);
        Emit(_rightSide, r0, r1, new2, submesh);
    }

    /// <summary>Where the edge from a positive corner to a negative one meets the plane, attributes interpolated.</summary>
    static Corner Crossing(in Corner from, in Corner to)
    {
        var span = to.v - from.v;
        var length = span.Length();
        var dir = Vec3.Normalized(span);
        var denom = Vector3.Dot(_blade.Normal, dir);
        var t = Mathf.Approximately(denom, 0f) ? 0f : (-Vector3.Dot(_blade.Normal, from.v) - _blade.D) / denom;
        var u = Mathf.Clamp01(length > 0f ? t / length : 0f);
        var tx = Vector3.Lerp(new Vector3(from.t.X, from.t.Y, from.t.Z), new Vector3(to.t.X, to.t.Y, to.t.Z), u);
        return new Corner(from.v + span * u, Vector3.Lerp(from.n, to.n, u), Vector2.Lerp(from.u, to.u, u), new Vector4(tx, 0f));
    }

    static void Emit(Mesh_Maker side, in Corner c0, in Corner c1, in Corner c2, int submesh)
    {
        // The side holding a single corner twice makes one degenerate triangle: drop it.
        if (Same(c0.v, c1.v) || Same(c0.v, c2.v)) return;
        // A flip swaps corners 0 and 2 with all their attributes.
        if (Vector3.Dot(Vector3.Cross(c1.v - c0.v, c2.v - c0.v), c0.n) < 0) side.AddTriangle(c2, c1, c0, submesh);
        else side.AddTriangle(c0, c1, c2, submesh);
    }

    public static void FlipFace(Vector3[] verts, Vector3[] norms, Vector2[] uvs, Vector4[] tangents) =>
        FlipFace(verts.AsSpan(), norms.AsSpan(), uvs.AsSpan(), tangents.AsSpan());

    static void FlipFace(Span<Vector3> verts, Span<Vector3> norms, Span<Vector2> uvs, Span<Vector4> tangents)
    {
        (verts[0], verts[2]) = (verts[2], verts[0]);
        (norms[0], norms[2]) = (norms[2], norms[0]);
        (uvs[0], uvs[2]) = (uvs[2], uvs[0]);
        (tangents[0], tangents[2]) = (tangents[2], tangents[0]);
    }

    /// <summary>
    /// Walks the crossing points into loops and fills each. The walk gives the loops of a pass-by-pass scan
    /// of the point pairs, found through a spatial hash so the work grows with the number of points.
    /// </summary>
    public static void Capping() => WalkLoops(CollectionsMarshal.AsSpan(_new_vertices), FillCap);

    /// <summary>The loops the walk makes of these crossing points, each copied out (tests compare walks).</summary>
    internal static List<Vector3[]> Loops(IReadOnlyList<Vector3> points)
    {
        var loops = new List<Vector3[]>();
        WalkLoops(points.ToArray(), loop => loops.Add(loop.ToArray()));
        return loops;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void WalkLoops(ReadOnlySpan<Vector3> points, Action<List<Vector3>> fill)
    {
        capVertTracker.Clear();
        var count = points.Length;
        if (count < 2) return;
        var grid = new PointGrid(points);
        for (var i = 0; i + 1 < count; i++)
        {
            if (capVertTracker.Contains(points[i])) continue;
            capVertpolygon.Clear();
            capVertpolygon.Add(points[i]);
            capVertpolygon.Add(points[i + 1]);
            capVertTracker.Add(points[i]);
            capVertTracker.Add(points[i + 1]);

            var last = points[i + 1];
            var fromPair = 0;
            var addedThisPass = false;
            while (true)
            {
                var pair = grid.NextLink(points, last, fromPair, capVertTracker, out var next);
                if (pair < 0)
                {
                    // End of a pass: another pass follows only if this one added something.
                    if (!addedThisPass) break;
                    addedThisPass = false;
                    fromPair = 0;
                    continue;
                }
                capVertpolygon.Add(next);
                capVertTracker.Add(next);
                addedThisPass = true;
                last = next;
                fromPair = pair + 1;
            }
            fill(capVertpolygon);
        }
    }

    /// <summary>Endpoints of the crossing segments bucketed by position, for near-equality look-ups.</summary>
    readonly struct PointGrid
    {
        const float Cell = 1f / 1024f;
        const float Reach = 1.0001e-5f; // just past the same-point distance
        // Kept between cuts (one cut at a time), emptied for each.
        static readonly Dictionary<(int, int, int), int> sharedHead = new();
        static int[] sharedChain = Array.Empty<int>();
        readonly Dictionary<(int, int, int), int> head;
        readonly int[] chain;

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public PointGrid(ReadOnlySpan<Vector3> points)
        {
            head = sharedHead;
            head.Clear();
            if (sharedChain.Length < points.Length) sharedChain = new int[Math.Max(points.Length, sharedChain.Length * 2)];
            chain = sharedChain;
            // Endpoints of pairs only: an unpaired last point is never read by the walk.
            var usable = points.Length & ~1;
            for (var e = usable - 1; e >= 0; e--)
            {
                var key = Key(points[e]);
                chain[e] = head.TryGetValue(key, out var first) ? first : -1;
                head[key] = e;
            }
        }

        static int CellOf(float x) => (int)Math.Clamp(MathF.Floor(x / Cell), int.MinValue / 2, int.MaxValue / 2);

        static (int, int, int) Key(Vector3 p) => (CellOf(p.X), CellOf(p.Y), CellOf(p.Z));

        /// <summary>
        /// The first pair at or after <paramref name="fromPair"/> that the scan would take from
        /// <paramref name="last"/>: one end the same point, the other end not yet in a loop.
        /// </summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public int NextLink(ReadOnlySpan<Vector3> points, Vector3 last, int fromPair, HashSet<Vector3> taken, out Vector3 next)
        {
            var best = -1;
            next = default;
            int x0 = CellOf(last.X - Reach), x1 = CellOf(last.X + Reach);
            int y0 = CellOf(last.Y - Reach), y1 = CellOf(last.Y + Reach);
            int z0 = CellOf(last.Z - Reach), z1 = CellOf(last.Z + Reach);
            for (var x = x0; x <= x1; x++)
            for (var y = y0; y <= y1; y++)
            for (var z = z0; z <= z1; z++)
            {
                if (!head.TryGetValue((x, y, z), out var e)) continue;
                for (; e >= 0; e = chain[e])
                {
                    var pair = e >> 1;
                    if (pair < fromPair || (best >= 0 && pair >= best)) continue;
                    if (!Same(points[e], last)) continue;
                    var a = points[2 * pair];
                    var b = points[2 * pair + 1];
                    if (Same(a, last) && !taken.Contains(b)) { best = pair; next = b; }
                    else if (Same(b, last) && !taken.Contains(a)) { best = pair; next = a; }
                }
            }
            return best;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void FillCap(List<Vector3> vertices)
    {
        var m = vertices.Count;
        if (m == 0) return;
        var centre = Vector3.Zero;
        foreach (var p in vertices) centre += p;
        centre /= m;
        var n = _blade.Normal;
        var upward = new Vector3(n.Y, -n.X, n.Z);
        var left = Vector3.Cross(n, upward);
        var cap = new CapFrame(centre, left, upward, n);

        if (m < 3 || FanCovers(vertices, centre, n))
        {
            for (var i = 0; i < m; i++)
                AddCapTriangle(cap, vertices[i], vertices[(i + 1) % m], centre);
            return;
        }
        foreach (var (a, b, c) in CapTriangulator.EarClip(vertices, n))
            AddCapTriangle(cap, vertices[a], vertices[b], vertices[c]);
    }

    readonly record struct CapFrame(Vector3 Centre, Vector3 Left, Vector3 Upward, Vector3 Normal)
    {
        public Vector2 Uv(Vector3 p) => new(0.5f + Vector3.Dot(Left, p - Centre), 0.5f + Vector3.Dot(Upward, p - Centre));
    }

    /// <summary>
    /// Whether the fan from the centre lays every triangle inside the loop: all fan triangles turn the same way
    /// (bar rounding). A loop that is not star-shaped about its centre fails.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static bool FanCovers(List<Vector3> loop, Vector3 centre, Vector3 n)
    {
        var m = loop.Count;
        double total = 0, worst = 0, best = 0;
        for (var i = 0; i < m; i++)
        {
            double a = Vector3.Dot(Vector3.Cross(loop[i] - centre, loop[(i + 1) % m] - centre), n);
            total += a;
            worst = Math.Min(worst, a);
            best = Math.Max(best, a);
        }
        var tolerance = 1e-5 * Math.Abs(total);
        if (Math.Abs(total) <= 1e-12) return true; // no area to cover
        return total > 0 ? worst >= -tolerance : best <= tolerance;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void AddCapTriangle(in CapFrame cap, Vector3 p0, Vector3 p1, Vector3 p2)
    {
        Vector2 u0 = cap.Uv(p0), u1 = cap.Uv(p1), u2 = cap.Uv(p2);
        // The positive piece's cap faces -n; a flip swaps corners 0 and 2.
        var inward = -cap.Normal;
        if (Vector3.Dot(Vector3.Cross(p1 - p0, p2 - p0), inward) < 0) { (p0, p2) = (p2, p0); (u0, u2) = (u2, u0); }
        _leftSide.AddTriangle(new Corner(p0, inward, u0, default), new Corner(p1, inward, u1, default),
            new Corner(p2, inward, u2, default), _capMatSub);
        // The negative piece's cap starts from the same corners and faces +n.
        var outward = cap.Normal;
        if (Vector3.Dot(Vector3.Cross(p1 - p0, p2 - p0), outward) < 0) { (p0, p2) = (p2, p0); (u0, u2) = (u2, u0); }
        _rightSide.AddTriangle(new Corner(p0, outward, u0, default), new Corner(p1, outward, u1, default),
            new Corner(p2, outward, u2, default), _capMatSub);
    }
}
