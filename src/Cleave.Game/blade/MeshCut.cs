using System.Runtime.CompilerServices;
using System.Numerics;
using System.Runtime.InteropServices;
using Cleave.Platform;

namespace Cleave.Game;

/// <summary>
/// Splits a block's mesh along a plane into two closed pieces with caps. Vertices within a tolerance of the
/// plane are on it for every triangle that shares them, points in the plane are welded, and each piece's cap is
/// built from the edges its own triangles leave open in the plane, so both pieces close whatever the plane.
/// All working state is static and reused: one cut at a time, main thread only.
/// </summary>
public static class MeshCut
{
    static readonly Mesh_Maker _leftSide = new();
    static readonly Mesh_Maker _rightSide = new();
    static CutPlane _blade;
    static Mesh? _victim_mesh;
    /// <summary>The ends of every segment the plane cuts out of a triangle, in pairs.</summary>
    static readonly List<Vector3> _new_vertices = new();
    static int _capMatSub;
    static readonly HashSet<Vector3> capVertTracker = new();
    static readonly List<Vector3> capVertpolygon = new();

    static readonly PointWeld weld = new();
    static readonly CapLoops leftLoops = new(), rightLoops = new();
    static readonly CapTriangulator triangulator = new();
    static float[] distances = Array.Empty<float>();
    static sbyte[] sides = Array.Empty<sbyte>();
    static int troubles;

    // Cached so filling a cap allocates no delegates.
    static Mesh_Maker? capSide;
    static CapLoops? capLoops;
    static Vector3[] capPositions = Array.Empty<Vector3>();
    static Vector3 capNormal;
    static int capFrameLoop;
    static CapFrame capFrame;
    static readonly Action<int> fanLoop = FanLoop;
    static readonly Action<int, int, int, int> capTriangle = CapTriangle;

    /// <summary>The last cut's plane in the victim's local space (tests read it).</summary>
    internal static Plane BladePlane => new(_blade.Normal, _blade.D);

    /// <summary>Cap loops that could not close or rings that could not be filled cleanly in the last cut.</summary>
    internal static int LastTroubles => troubles;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static GameObject[] Cut(Sliceable victim, Vector3 anchorPoint, Vector3 normalDirection, Material? capMaterial)
    {
        // Before its start-up has run, a block holds its mesh on its own object.
        var obj = victim.obj ?? victim.gameObject;
        // The mesh lives in the space of the object that holds it.
        var tr = obj.transform;
        var localPoint = tr.InverseTransformPoint(anchorPoint);
        var plane = LocalPlane(tr, -normalDirection, localPoint);

        _victim_mesh = (victim.meshFilter ?? obj.GetComponent<MeshFilter>())?.sharedMesh ?? new Mesh();
        var mesh = _victim_mesh;
        var vertexCount = mesh.vertexCount;
        var verts = mesh.VertexSpan;
        _blade = plane.WithTolerance(CutPlane.ToleranceFor(verts));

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

        Split(mesh, verts, vertexCount);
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

        if (troubles > 0) Debug.LogWarning($"mesh cut of \"{obj.name}\": {troubles} cap loop(s) could not be closed or filled cleanly");
        return new[] { obj, right };
    }

    /// <summary>
    /// The world plane seen in the object's local space. A normal goes through the transpose of the
    /// local-to-world map, so the plane stays the blade's plane on a block with uneven scale too.
    /// </summary>
    static CutPlane LocalPlane(Transform tr, Vector3 worldNormal, Vector3 localPoint)
    {
        var m = tr.localToWorldMatrix;
        var ln = new Vector3(
            m.M11 * worldNormal.X + m.M12 * worldNormal.Y + m.M13 * worldNormal.Z,
            m.M21 * worldNormal.X + m.M22 * worldNormal.Y + m.M23 * worldNormal.Z,
            m.M31 * worldNormal.X + m.M32 * worldNormal.Y + m.M33 * worldNormal.Z);
        if (!(ln.LengthSquared() > 0f) || !Mathf.IsFinite(ln)) ln = tr.InverseTransformDirection(worldNormal);
        ln = Vec3.Normalized(ln);
        return CutPlane.Through(ln, localPoint);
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

    /// <summary>Sorts every triangle to its piece, splitting those the plane crosses.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void Split(Mesh mesh, ReadOnlySpan<Vector3> verts, int vertexCount)
    {
        _new_vertices.Clear();
        // A crossing is computed the same way by every triangle sharing its edge, and coinciding corners are
        // equal, so welding need only join points that rounding alone keeps apart (the two crossings of a sliver
        // cut close to its tip). Joining points farther apart would bend their triangles flat.
        weld.Reset(_blade.Tolerance * 0.1f);
        leftLoops.Clear();
        rightLoops.Clear();
        troubles = 0;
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

        var norms = Filled(mesh.NormalSpan, vertexCount);
        var uvs = Filled(mesh.UVSpan(0), vertexCount);
        var tans = Filled(mesh.TangentSpan, vertexCount);

        if (distances.Length < vertexCount)
        {
            distances = new float[Math.Max(vertexCount, distances.Length * 2)];
            sides = new sbyte[distances.Length];
        }
        var dist = distances.AsSpan(0, vertexCount);
        var side = sides.AsSpan(0, vertexCount);
        var n = _blade.Normal;
        var d = _blade.D;
        var tol = _blade.Tolerance;
        for (var i = 0; i < vertexCount; i++)
        {
            var sd = Vector3.Dot(n, verts[i]) + d;
            dist[i] = sd;
            side[i] = (sbyte)(sd > tol ? 1 : sd < -tol ? -1 : 0);
        }

        for (var s = 0; s < mesh.subMeshCount; s++)
        {
            var tris = mesh.TriangleSpan(s);
            for (var i = 0; i + 2 < tris.Length; i += 3)
            {
                int i1 = tris[i], i2 = tris[i + 1], i3 = tris[i + 2];
                int a = side[i1], b = side[i2], c = side[i3];
                if (a + b + c == 3) { _leftSide.AddTriangle(verts, norms, uvs, tans, i1, i2, i3, s); continue; }
                if (a + b + c == -3) { _rightSide.AddTriangle(verts, norms, uvs, tans, i1, i2, i3, s); continue; }
                SplitTriangle(verts, norms, uvs, tans, dist, side, i1, i2, i3, s);
            }
        }
    }

    /// <summary>One corner on its way to a piece; <c>id</c> is its weld number when it lies in the plane, else -1.</summary>
    struct Point
    {
        public Corner c;
        public int id;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void SplitTriangle(ReadOnlySpan<Vector3> verts, ReadOnlySpan<Vector3> norms, ReadOnlySpan<Vector2> uvs,
        ReadOnlySpan<Vector4> tans, ReadOnlySpan<float> dist, ReadOnlySpan<sbyte> side, int i1, int i2, int i3, int submesh)
    {
        Span<Point> p = stackalloc Point[3];
        Span<int> k = stackalloc int[3];
        Span<float> sd = stackalloc float[3];
        k[0] = i1; k[1] = i2; k[2] = i3;
        int pos = 0, neg = 0;
        for (var j = 0; j < 3; j++)
        {
            var v = k[j];
            p[j].c = new Corner(verts[v], norms[v], uvs[v], tans[v]);
            sd[j] = dist[v];
            if (side[v] > 0) { pos++; p[j].id = -1; }
            else if (side[v] < 0) { neg++; p[j].id = -1; }
            else OnPlane(ref p[j]);
        }

        if (neg == 0 && pos > 0) { Emit(_leftSide, leftLoops, p[0], p[1], p[2], submesh); return; }
        if (pos == 0 && neg > 0) { Emit(_rightSide, rightLoops, p[0], p[1], p[2], submesh); return; }
        if (pos == 0)
        {
            // Lying in the plane: it is the outside of the piece behind it.
            var facing = Vector3.Dot(Vector3.Cross(p[1].c.v - p[0].c.v, p[2].c.v - p[0].c.v), _blade.Normal);
            if (facing < 0) Emit(_leftSide, leftLoops, p[0], p[1], p[2], submesh);
            else Emit(_rightSide, rightLoops, p[0], p[1], p[2], submesh);
            return;
        }

        // Corners on both sides. Turn the triangle so that corner 0 is the one alone: on the plane, or on its side.
        var r = 0;
        if (pos + neg == 2)
        {
            for (var j = 0; j < 3; j++) if (p[j].id >= 0) r = j;
        }
        else
        {
            var loneSign = pos == 1 ? 1 : -1;
            for (var j = 0; j < 3; j++) if (Math.Sign(sd[j]) == loneSign) r = j;
        }
        var q0 = p[r];
        var q1 = p[(r + 1) % 3];
        var q2 = p[(r + 2) % 3];
        float s0 = sd[r], s1 = sd[(r + 1) % 3], s2 = sd[(r + 2) % 3];

        if (q0.id >= 0)
        {
            // One corner in the plane, the other two across it: two triangles.
            var x = Cross(q1, s1, q2, s2);
            AddSegment(q0.c.v, x.c.v);
            Emit(s1 > 0 ? _leftSide : _rightSide, s1 > 0 ? leftLoops : rightLoops, q0, q1, x, submesh);
            Emit(s2 > 0 ? _leftSide : _rightSide, s2 > 0 ? leftLoops : rightLoops, q0, x, q2, submesh);
            return;
        }

        var x1 = Cross(q0, s0, q1, s1);
        var x2 = Cross(q0, s0, q2, s2);
        AddSegment(x1.c.v, x2.c.v);
        var loneLeft = s0 > 0;
        var lone = loneLeft ? _leftSide : _rightSide;
        var rest = loneLeft ? _rightSide : _leftSide;
        var loneLoops = loneLeft ? leftLoops : rightLoops;
        var restLoops = loneLeft ? rightLoops : leftLoops;
        Emit(lone, loneLoops, q0, x1, x2, submesh);
        // The diagonal whose worse triangle is the fuller: with the two crossings close together, one way gives
        // a sliver and the other does not.
        if (MathF.Min(Height(x1.c.v, q1.c.v, q2.c.v), Height(x1.c.v, q2.c.v, x2.c.v))
            >= MathF.Min(Height(x1.c.v, q1.c.v, x2.c.v), Height(q1.c.v, q2.c.v, x2.c.v)))
        {
            Emit(rest, restLoops, x1, q1, q2, submesh);
            Emit(rest, restLoops, x1, q2, x2, submesh);
        }
        else
        {
            Emit(rest, restLoops, x1, q1, x2, submesh);
            Emit(rest, restLoops, q1, q2, x2, submesh);
        }
    }

    /// <summary>A triangle's height over its longest side.</summary>
    static float Height(Vector3 a, Vector3 b, Vector3 c)
    {
        var longest = MathF.Max(Vector3.DistanceSquared(a, b), MathF.Max(Vector3.DistanceSquared(b, c), Vector3.DistanceSquared(c, a)));
        return longest > 0f ? Vector3.Cross(b - a, c - a).Length() / MathF.Sqrt(longest) : 0f;
    }

    static void OnPlane(ref Point p)
    {
        p.id = weld.Id(p.c.v);
        p.c = p.c with { v = weld[p.id] };
    }

    /// <summary>Where the plane crosses the edge from a to b, attributes interpolated; the tangent's w is 0.</summary>
    static Point Cross(in Point a, float sa, in Point b, float sb)
    {
        var v = CutPlane.Crossing(a.c.v, sa, b.c.v, sb, out var u);
        var ta = a.c.t;
        var tb = b.c.t;
        var tx = Vector3.Lerp(new Vector3(ta.X, ta.Y, ta.Z), new Vector3(tb.X, tb.Y, tb.Z), u);
        var x = new Point { c = new Corner(v, Vector3.Lerp(a.c.n, b.c.n, u), Vector2.Lerp(a.c.u, b.c.u, u), new Vector4(tx, 0f)) };
        OnPlane(ref x);
        return x;
    }

    static void AddSegment(Vector3 a, Vector3 b)
    {
        _new_vertices.Add(a);
        _new_vertices.Add(b);
    }

    /// <summary>
    /// Adds a triangle in its own winding, unless welding made it degenerate, and hands each of its edges that
    /// lies in the plane to the piece's cap, reversed: the cap must meet it from the other side.
    /// </summary>
    static void Emit(Mesh_Maker piece, CapLoops loops, in Point a, in Point b, in Point c, int submesh)
    {
        if (a.id >= 0 && (a.id == b.id || a.id == c.id)) return;
        if (b.id >= 0 && b.id == c.id) return;
        piece.AddTriangle(a.c, b.c, c.c, submesh);
        if ((a.id < 0 ? 1 : 0) + (b.id < 0 ? 1 : 0) + (c.id < 0 ? 1 : 0) > 1) return;
        var face = Vector3.Cross(b.c.v - a.c.v, c.c.v - a.c.v);
        if (a.id >= 0 && b.id >= 0) loops.AddEdge(b.id, a.id, face, c.c.v);
        if (b.id >= 0 && c.id >= 0) loops.AddEdge(c.id, b.id, face, a.c.v);
        if (c.id >= 0 && a.id >= 0) loops.AddEdge(a.id, c.id, face, b.c.v);
    }

    public static void Cut_this_Face(Vector3[] vertices, Vector3[] normals, Vector2[] uvs, Vector4[] tangents, int submesh)
    {
        Span<float> dist = stackalloc float[3];
        Span<sbyte> side = stackalloc sbyte[3];
        for (var j = 0; j < 3; j++)
        {
            dist[j] = _blade.Distance(vertices[j]);
            side[j] = (sbyte)_blade.Classify(dist[j]);
        }
        SplitTriangle(vertices, normals, uvs, tangents, dist, side, 0, 1, 2, submesh);
    }

    public static void FlipFace(Vector3[] verts, Vector3[] norms, Vector2[] uvs, Vector4[] tangents)
    {
        (verts[0], verts[2]) = (verts[2], verts[0]);
        (norms[0], norms[2]) = (norms[2], norms[0]);
        (uvs[0], uvs[2]) = (uvs[2], uvs[0]);
        (tangents[0], tangents[2]) = (tangents[2], tangents[0]);
    }

    /// <summary>
    /// Closes both pieces: each piece's open edges in the plane are chained into loops and filled, the positive
    /// piece's cap facing -n and the negative piece's +n.
    /// </summary>
    public static void Capping()
    {
        capVertTracker.Clear();
        CapPiece(_leftSide, leftLoops, -_blade.Normal);
        CapPiece(_rightSide, rightLoops, _blade.Normal);
    }

    static void CapPiece(Mesh_Maker piece, CapLoops loops, Vector3 outward)
    {
        loops.Build(weld.Count, weld.PositionArray, outward);
        troubles += loops.OpenChains;
        if (loops.Count == 0) return;
        FillLoops(piece, loops, weld.PositionArray, outward);
    }

    static void FillLoops(Mesh_Maker piece, CapLoops loops, Vector3[] positions, Vector3 outward)
    {
        capSide = piece;
        capLoops = loops;
        capPositions = positions;
        capNormal = outward;
        capFrameLoop = -1;
        triangulator.Fill(loops, positions.AsSpan(0, loops == leftLoops || loops == rightLoops ? weld.Count : positions.Length), outward,
            _blade.Tolerance * 0.05f, fanLoop, capTriangle);
        troubles += triangulator.Troubles;
    }

    static void FanLoop(int k)
    {
        var loop = capLoops!.Loop(k);
        capVertpolygon.Clear();
        foreach (var id in loop) capVertpolygon.Add(capPositions[id]);
        var frame = FrameOf(k);
        var m = capVertpolygon.Count;
        for (var i = 0; i < m; i++) AddCap(capSide!, frame, capNormal, capVertpolygon[i], capVertpolygon[(i + 1) % m], frame.Centre);
    }

    static void CapTriangle(int k, int a, int b, int c) =>
        AddCap(capSide!, FrameOf(k), capNormal, capPositions[a], capPositions[b], capPositions[c]);

    /// <summary>The texture frame of loop k, about the average of its points.</summary>
    static CapFrame FrameOf(int k)
    {
        if (capFrameLoop == k) return capFrame;
        var loop = capLoops!.Loop(k);
        var centre = Vector3.Zero;
        foreach (var id in loop) centre += capPositions[id];
        centre /= loop.Length;
        var n = _blade.Normal;
        var upward = new Vector3(n.Y, -n.X, n.Z);
        capFrame = new CapFrame(centre, Vector3.Cross(n, upward), upward);
        capFrameLoop = k;
        return capFrame;
    }

    readonly record struct CapFrame(Vector3 Centre, Vector3 Left, Vector3 Upward)
    {
        public Vector2 Uv(Vector3 p) => new(0.5f + Vector3.Dot(Left, p - Centre), 0.5f + Vector3.Dot(Upward, p - Centre));
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static void AddCap(Mesh_Maker piece, in CapFrame frame, Vector3 normal, Vector3 p0, Vector3 p1, Vector3 p2) =>
        piece.AddTriangle(new Corner(p0, normal, frame.Uv(p0), default), new Corner(p1, normal, frame.Uv(p1), default),
            new Corner(p2, normal, frame.Uv(p2), default), _capMatSub);

    /// <summary>
    /// Fills one closed loop of points in the plane with cap triangles on both pieces, whichever way it runs:
    /// the positive piece's cap faces -n, the negative piece's +n.
    /// </summary>
    public static void FillCap(List<Vector3> vertices)
    {
        var m = vertices.Count;
        if (m < 3) return;
        var n = _blade.Normal;
        var turn = Vector3.Zero;
        for (var i = 0; i < m; i++) turn += Vector3.Cross(vertices[i], vertices[(i + 1) % m]);
        var alongN = Vector3.Dot(turn, n) > 0;
        var positions = vertices.ToArray();
        foreach (var (piece, outward) in new[] { (_leftSide, -n), (_rightSide, n) })
        {
            // Each piece's loop must turn counter-clockwise about its cap's outward normal.
            var forward = (Vector3.Dot(outward, n) > 0) == alongN;
            var loops = new CapLoops();
            for (var i = 0; i < m; i++)
            {
                var j = (i + 1) % m;
                if (forward) loops.AddEdge(i, j); else loops.AddEdge(j, i);
            }
            loops.Build(m);
            FillLoops(piece, loops, positions, outward);
        }
    }
}
