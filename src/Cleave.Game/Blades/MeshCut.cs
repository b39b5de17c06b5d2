using System.Numerics;
using System.Runtime.CompilerServices;
using Cleave.Game.Towers;
using Cleave.Platform.Core;
using Cleave.Platform.Mathx;
using Cleave.Platform.Rendering;

namespace Cleave.Game.Blades;

/// <summary>
/// Splits a block's mesh along a plane into two closed pieces with caps. Vertices within a tolerance of the
/// plane are on it for every triangle that shares them and are moved onto it; points in the plane are numbered
/// by the corner or edge they come from, and each piece's cap is built from the edges its own triangles leave
/// open in the plane, so both pieces close whatever the plane, and so do their pieces when cut again.
/// All working state is static and reused: one cut at a time, main thread only.
/// </summary>
internal static partial class MeshCut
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

    static readonly PlanePoints points = new();
    static readonly List<Straddling> straddling = new();
    static readonly CapLoops leftLoops = new(), rightLoops = new();
    static readonly CapTriangulator triangulator = new();
    [ResetAtBoot] static int troubles;
    [ResetAtBoot] static int inPlaneFaces;

    /// <summary>Cap loops the last cut could not close or fill cleanly; it says so in the log too.</summary>
    internal static int Troubles => troubles;

    /// <summary>The last cut's plane in the victim's local space (tests read it).</summary>
    internal static Plane BladePlane => new(_blade.Normal, _blade.D);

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
        points.Reset(vertexCount);
        straddling.Clear();
        leftLoops.Clear();
        rightLoops.Clear();
        leftLoops.Gap = rightLoops.Gap = 4f * _blade.Tolerance;
        troubles = 0;
        inPlaneFaces = 0;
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

        var n = _blade.Normal;
        var d = _blade.D;
        var tol = _blade.Tolerance;
        for (var s = 0; s < mesh.subMeshCount; s++)
        {
            var tris = mesh.TriangleSpan(s);
            for (var i = 0; i + 2 < tris.Length; i += 3)
            {
                int i1 = tris[i], i2 = tris[i + 1], i3 = tris[i + 2];
                // Always this one expression, so a corner shared by several triangles gets one side in all.
                var d1 = Vector3.Dot(n, verts[i1]) + d;
                var d2 = Vector3.Dot(n, verts[i2]) + d;
                var d3 = Vector3.Dot(n, verts[i3]) + d;
                if (d1 > tol && d2 > tol && d3 > tol) { _leftSide.AddTriangle(verts, norms, uvs, tans, i1, i2, i3, s); continue; }
                if (d1 < -tol && d2 < -tol && d3 < -tol) { _rightSide.AddTriangle(verts, norms, uvs, tans, i1, i2, i3, s); continue; }
                Number(verts, i1, i2, i3, d1, d2, d3, tol);
                straddling.Add(new Straddling(i1, i2, i3, d1, d2, d3, s));
            }
        }
        // Numbered first and joined, then split: every triangle meets a point already joined.
        points.Join(_blade.Tolerance, n);
        foreach (var t in System.Runtime.InteropServices.CollectionsMarshal.AsSpan(straddling))
            SplitTriangle(verts, norms, uvs, tans, t.I1, t.I2, t.I3, t.D1, t.D2, t.D3, t.Submesh);
    }

    readonly record struct Straddling(int I1, int I2, int I3, float D1, float D2, float D3, int Submesh);

    /// <summary>Numbers the points a straddling triangle puts in the plane: its corners in the band and the crossings
    /// of its edges whose ends lie on opposite sides, the same ones <see cref="SplitTriangle"/> makes.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void Number(ReadOnlySpan<Vector3> verts, int i1, int i2, int i3, float d1, float d2, float d3, float tol)
    {
        int k1 = points.Corner(i1, verts[i1]), k2 = points.Corner(i2, verts[i2]), k3 = points.Corner(i3, verts[i3]);
        if (d1 <= tol && d1 >= -tol) points.OnCorner(k1, _blade.Snapped(verts[i1]));
        if (d2 <= tol && d2 >= -tol) points.OnCorner(k2, _blade.Snapped(verts[i2]));
        if (d3 <= tol && d3 >= -tol) points.OnCorner(k3, _blade.Snapped(verts[i3]));
        if ((d1 > tol && d2 < -tol) || (d1 < -tol && d2 > tol)) points.OnEdge(k1, k2, _blade.CrossingOnPlane(verts[i1], verts[i2], out _));
        if ((d2 > tol && d3 < -tol) || (d2 < -tol && d3 > tol)) points.OnEdge(k2, k3, _blade.CrossingOnPlane(verts[i2], verts[i3], out _));
        if ((d3 > tol && d1 < -tol) || (d3 < -tol && d1 > tol)) points.OnEdge(k3, k1, _blade.CrossingOnPlane(verts[i3], verts[i1], out _));
    }

    /// <summary>One corner on its way to a piece; <c>id</c> is its point number when it lies in the plane, else -1;
    /// <c>k</c> its corner number, which names the edges it bounds.</summary>
    struct Point
    {
        public Corner c;
        public int id;
        public int k;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void SplitTriangle(ReadOnlySpan<Vector3> verts, ReadOnlySpan<Vector3> norms, ReadOnlySpan<Vector2> uvs,
        ReadOnlySpan<Vector4> tans, int i1, int i2, int i3, float d1, float d2, float d3, int submesh, bool meshVertices = true)
    {
        var tol = _blade.Tolerance;
        var p0 = Take(verts, norms, uvs, tans, i1, d1, tol, meshVertices);
        var p1 = Take(verts, norms, uvs, tans, i2, d2, tol, meshVertices);
        var p2 = Take(verts, norms, uvs, tans, i3, d3, tol, meshVertices);
        var pos = (d1 > tol ? 1 : 0) + (d2 > tol ? 1 : 0) + (d3 > tol ? 1 : 0);
        var neg = (d1 < -tol ? 1 : 0) + (d2 < -tol ? 1 : 0) + (d3 < -tol ? 1 : 0);

        if (neg == 0 && pos > 0) { Emit(_leftSide, leftLoops, p0, p1, p2, submesh); return; }
        if (pos == 0 && neg > 0) { Emit(_rightSide, rightLoops, p0, p1, p2, submesh); return; }
        if (pos == 0)
        {
            // Lying in the plane: it is the outside of the piece behind it.
            inPlaneFaces++;
            var face = Vector3.Cross(p1.c.Position - p0.c.Position, p2.c.Position - p0.c.Position);
            var facing = Vector3.Dot(face, _blade.Normal);
            // A sliver standing across the plane, flattened onto it: it faces neither piece. Left out, its edges
            // stay open on the faces beside it, and their caps close them.
            if (!(MathF.Abs(facing) > 0.05f * tol * MathF.Sqrt(LongestSq(p0.c.Position, p1.c.Position, p2.c.Position)))) return;
            if (facing < 0) Emit(_leftSide, leftLoops, p0, p1, p2, submesh);
            else Emit(_rightSide, rightLoops, p0, p1, p2, submesh);
            return;
        }

        // Corners on both sides. Turn the triangle so that corner 0 is the one alone: on the plane, or on its side.
        int r;
        if (pos + neg == 2) r = p0.id >= 0 ? 0 : p1.id >= 0 ? 1 : 2;
        else
        {
            var loneAbove = pos == 1;
            r = (d1 > 0) == loneAbove ? 0 : (d2 > 0) == loneAbove ? 1 : 2;
        }
        Point q0, q1, q2;
        float s0, s1, s2;
        if (r == 0) { q0 = p0; q1 = p1; q2 = p2; s0 = d1; s1 = d2; s2 = d3; }
        else if (r == 1) { q0 = p1; q1 = p2; q2 = p0; s0 = d2; s1 = d3; s2 = d1; }
        else { q0 = p2; q1 = p0; q2 = p1; s0 = d3; s1 = d1; s2 = d2; }

        if (q0.id >= 0)
        {
            // One corner in the plane, the other two across it: two triangles.
            var x = Cross(q1, q2);
            AddSegment(q0.c.Position, x.c.Position);
            Emit(s1 > 0 ? _leftSide : _rightSide, s1 > 0 ? leftLoops : rightLoops, q0, q1, x, submesh);
            Emit(s2 > 0 ? _leftSide : _rightSide, s2 > 0 ? leftLoops : rightLoops, q0, x, q2, submesh);
            return;
        }

        var x1 = Cross(q0, q1);
        var x2 = Cross(q0, q2);
        AddSegment(x1.c.Position, x2.c.Position);
        var loneLeft = s0 > 0;
        var lone = loneLeft ? _leftSide : _rightSide;
        var rest = loneLeft ? _rightSide : _leftSide;
        var loneLoops = loneLeft ? leftLoops : rightLoops;
        var restLoops = loneLeft ? rightLoops : leftLoops;
        Emit(lone, loneLoops, q0, x1, x2, submesh);
        // The diagonal whose worse triangle is the fuller: with the two crossings close together, one way gives
        // a sliver and the other does not.
        if (MathF.Min(HeightSq(x1.c.Position, q1.c.Position, q2.c.Position), HeightSq(x1.c.Position, q2.c.Position, x2.c.Position))
            >= MathF.Min(HeightSq(x1.c.Position, q1.c.Position, x2.c.Position), HeightSq(q1.c.Position, q2.c.Position, x2.c.Position)))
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

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static float LongestSq(Vector3 a, Vector3 b, Vector3 c) =>
        MathF.Max(Vector3.DistanceSquared(a, b), MathF.Max(Vector3.DistanceSquared(b, c), Vector3.DistanceSquared(c, a)));

    /// <summary>The square of a triangle's height over its longest side.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static float HeightSq(Vector3 a, Vector3 b, Vector3 c)
    {
        var longest = MathF.Max(Vector3.DistanceSquared(a, b), MathF.Max(Vector3.DistanceSquared(b, c), Vector3.DistanceSquared(c, a)));
        return longest > 0f ? Vector3.Cross(b - a, c - a).LengthSquared() / longest : 0f;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static Point Take(ReadOnlySpan<Vector3> verts, ReadOnlySpan<Vector3> norms, ReadOnlySpan<Vector2> uvs,
        ReadOnlySpan<Vector4> tans, int v, float distance, float tol, bool meshVertex)
    {
        var p = new Point { c = new Corner(verts[v], norms[v], uvs[v], tans[v]), id = -1, k = points.Corner(meshVertex ? v : -1, verts[v]) };
        if (distance <= tol && distance >= -tol)
        {
            // On the plane for every triangle that shares it, and moved onto it, so cap corners lie in the plane.
            p.id = points.Rep(points.OnCorner(p.k, _blade.Snapped(p.c.Position)));
            p.c = p.c with { Position = points[p.id] };
        }
        return p;
    }

    /// <summary>Where the plane crosses the edge from a to b, attributes interpolated; the tangent's w is 0.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static Point Cross(in Point a, in Point b)
    {
        var v = _blade.CrossingOnPlane(a.c.Position, b.c.Position, out var u);
        var ta = a.c.Tangent;
        var tb = b.c.Tangent;
        var tx = PortableMath.Lerp(new Vector3(ta.X, ta.Y, ta.Z), new Vector3(tb.X, tb.Y, tb.Z), u);
        var id = points.Rep(points.OnEdge(a.k, b.k, v));
        return new Point { c = new Corner(points[id], PortableMath.Lerp(a.c.Normal, b.c.Normal, u), PortableMath.Lerp(a.c.Uv, b.c.Uv, u), new Vector4(tx, 0f)), id = id, k = -1 };
    }

    static void AddSegment(Vector3 a, Vector3 b)
    {
        _new_vertices.Add(a);
        _new_vertices.Add(b);
    }

    /// <summary>
    /// Adds a triangle in its own winding, unless two of its corners are one point, and hands each of its edges that
    /// lies in the plane to the piece's cap, reversed: the cap must meet it from the other side.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void Emit(Mesh_Maker piece, CapLoops loops, in Point a, in Point b, in Point c, int submesh)
    {
        if (a.id >= 0 && (a.id == b.id || a.id == c.id)) return;
        if (b.id >= 0 && b.id == c.id) return;
        piece.AddTriangle(a.c, b.c, c.c, submesh);
        if ((a.id < 0 ? 1 : 0) + (b.id < 0 ? 1 : 0) + (c.id < 0 ? 1 : 0) > 1) return;
        var face = Vector3.Cross(b.c.Position - a.c.Position, c.c.Position - a.c.Position);
        if (a.id >= 0 && b.id >= 0) loops.AddEdge(b.id, a.id, face, c.c.Position);
        if (b.id >= 0 && c.id >= 0) loops.AddEdge(c.id, b.id, face, a.c.Position);
        if (c.id >= 0 && a.id >= 0) loops.AddEdge(a.id, c.id, face, b.c.Position);
    }

    public static void Cut_this_Face(Vector3[] vertices, Vector3[] normals, Vector2[] uvs, Vector4[] tangents, int submesh)
    {
        SplitTriangle(vertices, normals, uvs, tangents, 0, 1, 2,
            _blade.Distance(vertices[0]), _blade.Distance(vertices[1]), _blade.Distance(vertices[2]), submesh, meshVertices: false);
    }

    public static void FlipFace(Vector3[] verts, Vector3[] norms, Vector2[] uvs, Vector4[] tangents)
    {
        (verts[0], verts[2]) = (verts[2], verts[0]);
        (norms[0], norms[2]) = (norms[2], norms[0]);
        (uvs[0], uvs[2]) = (uvs[2], uvs[0]);
        (tangents[0], tangents[2]) = (tangents[2], tangents[0]);
    }
}
