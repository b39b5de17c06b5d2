using System.Numerics;
using System.Runtime.CompilerServices;

namespace Cleave.Game.Blades;

// Closing the two pieces: each one's open edges in the plane chained into loops and filled.
static partial class MeshCut
{
    /// <summary>
    /// Closes both pieces: each piece's open edges in the plane are chained into loops and filled, the positive
    /// piece's cap facing -n and the negative piece's +n.
    /// </summary>
    public static void Capping()
    {
        capVertTracker.Clear();
        // Without faces in the plane or parts touching, each piece's open edges are the other's reversed: one
        // fill serves both.
        var mirror = inPlaneFaces == 0 && !leftLoops.Touching && !rightLoops.Touching;
        if (!mirror) CapPiece(_leftSide, leftLoops, -_blade.Normal, false);
        CapPiece(_rightSide, rightLoops, _blade.Normal, mirror);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void CapPiece(Mesh_Maker piece, CapLoops loops, Vector3 outward, bool mirror)
    {
        loops.Build(points.Count, points.PositionArray, outward);
        troubles += loops.OpenChains;
        if (loops.Count == 0) return;
        FillLoops(piece, loops, points.PositionArray, outward, mirror);
    }

    /// <param name="mirror">The negative piece gets the same cap facing the other way (its open edges are the positive's reversed).</param>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void FillLoops(Mesh_Maker piece, CapLoops loops, Vector3[] positions, Vector3 outward, bool mirror)
    {
        triangulator.Fill(loops, positions.AsSpan(0, loops == leftLoops || loops == rightLoops ? points.Count : positions.Length), outward,
            _blade.Tolerance * 0.05f, new CapFill(piece, loops, positions, outward, mirror));
        troubles += triangulator.Troubles;
    }

    /// <summary>One cap being filled: the piece it closes, its loops and points, and the texture frame of the loop last seen.</summary>
    sealed class CapFill(Mesh_Maker piece, CapLoops loops, Vector3[] positions, Vector3 normal, bool mirror) : ICapSink
    {
        int frameLoop = -1;
        CapFrame frame;

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public void Triangle(int k, int a, int b, int c)
        {
            var f = FrameOf(k);
            AddCap(piece, f, normal, positions[a], positions[b], positions[c]);
            if (mirror) AddCap(_leftSide, f, -normal, positions[a], positions[c], positions[b]);
        }

        /// <summary>The texture frame of loop k, about the average of its points.</summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        CapFrame FrameOf(int k)
        {
            if (frameLoop == k) return frame;
            capVertpolygon.Clear();
            foreach (var id in loops.Loop(k)) capVertpolygon.Add(positions[id]);
            var centre = Vector3.Zero;
            foreach (var p in capVertpolygon) centre += p;
            centre /= capVertpolygon.Count;
            var n = _blade.Normal;
            var upward = new Vector3(n.Y, -n.X, n.Z);
            frame = new CapFrame(centre, Vector3.Cross(n, upward), upward);
            frameLoop = k;
            return frame;
        }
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
            FillLoops(piece, loops, positions, outward, false);
        }
    }
}
