using System.Numerics;
using Cleave.Platform.Rendering;

namespace Cleave.Game.Blades;

static partial class MeshCut
{
    static int warmedUp;

    /// <summary>
    /// Cuts a made-up block twice, at load, with no object made or changed: the level's first cut then finds the
    /// cutter's code compiled (its kernels are compiled fully optimised at their first call, and a precompiled build
    /// leaves them out) and its types and buffers ready, instead of paying for them inside a frame of play. Only the
    /// first call in a process does anything; it must not run beside a cut (the cutter's buffers are shared).
    /// </summary>
    public static void Warmup()
    {
        if (Interlocked.Exchange(ref warmedUp, 1) != 0) return;
        WarmupCuts();
    }

    internal static void WarmupCuts()
    {
        var block = Octagon();
        try
        {
            foreach (var normal in new[] { Vector3.Normalize(new Vector3(1f, 0.1f, 0.2f)), Vector3.Normalize(new Vector3(0.1f, 1f, -0.3f)) })
            {
                _victim_mesh = block;
                var verts = block.VertexSpan;
                _blade = CutPlane.Through(normal, new Vector3(0.05f, 0.02f, 0f)).WithTolerance(CutPlane.ToleranceFor(verts));
                _capMatSub = block.subMeshCount;
                Split(block, verts, block.vertexCount);
                Capping();
                _leftSide.GetMesh();
                _rightSide.GetMesh();
            }
        }
        finally
        {
            _victim_mesh = null;
            _new_vertices.Clear();
            troubles = 0;
            inPlaneFaces = 0;
        }
    }

    /// <summary>An octagonal prism with flat faces, one side in a second material, like a block with steel.</summary>
    static Mesh Octagon()
    {
        Vector2[] ring =
        {
            new(1f, 0f), new(0.7f, 0.7f), new(0f, 1f), new(-0.7f, 0.7f),
            new(-1f, 0f), new(-0.7f, -0.7f), new(0f, -1f), new(0.7f, -0.7f),
        };
        var pos = new List<Vector3>();
        var nor = new List<Vector3>();
        var uv = new List<Vector2>();
        var main = new List<int>();
        var second = new List<int>();
        void Face(List<int> into, Vector3 normal, params Vector3[] corners)
        {
            var first = pos.Count;
            foreach (var c in corners)
            {
                pos.Add(c);
                nor.Add(normal);
                uv.Add(new Vector2(c.X + c.Z, c.Y));
            }
            for (var k = 1; k + 1 < corners.Length; k++) into.AddRange(new[] { first, first + k + 1, first + k });
        }
        const float h = 0.25f;
        var top = new Vector3[ring.Length];
        var bottom = new Vector3[ring.Length];
        for (var i = 0; i < ring.Length; i++)
        {
            top[ring.Length - 1 - i] = new Vector3(ring[i].X, h, ring[i].Y);
            bottom[i] = new Vector3(ring[i].X, -h, ring[i].Y);
        }
        Face(main, Vector3.UnitY, top);
        Face(main, -Vector3.UnitY, bottom);
        for (var i = 0; i < ring.Length; i++)
        {
            var a = ring[i];
            var b = ring[(i + 1) % ring.Length];
            var mid = (a + b) * 0.5f;
            var n = Vector3.Normalize(new Vector3(mid.X, 0f, mid.Y));
            Face(i == 0 ? second : main, n, new Vector3(a.X, -h, a.Y), new Vector3(b.X, -h, b.Y), new Vector3(b.X, h, b.Y), new Vector3(a.X, h, a.Y));
        }
        var mesh = new Mesh();
        mesh.vertices = pos.ToArray();
        mesh.normals = nor.ToArray();
        mesh.uv = uv.ToArray();
        mesh.subMeshCount = 2;
        mesh.SetTriangles(main.ToArray(), 0);
        mesh.SetTriangles(second.ToArray(), 1);
        return mesh;
    }
}
