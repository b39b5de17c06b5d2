using System.Numerics;
using Cleave.Platform.Dynamics;
using Cleave.Platform.Rendering;
using Jitter2.LinearMath;

namespace Cleave.Platform.Tests.Dynamics;

/// <summary>Mass properties of convex colliders taken from their meshes, against closed forms and Jitter's estimate.</summary>
public class HullMassTests
{
    /// <summary>A box mesh with one vertex set per face, wound clockwise from outside (the game's front faces).</summary>
    static Mesh BoxMesh(Vector3 min, Vector3 max, bool insideOut = false, int dropFace = -1)
    {
        var c = new Vector3[8];
        for (var i = 0; i < 8; i++)
            c[i] = new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z);
        // Each face's corners ordered so the cross product of its edges points outward.
        int[][] faces =
        {
            new[] { 0, 2, 3, 1 }, new[] { 4, 5, 7, 6 }, // -z, +z
            new[] { 0, 4, 6, 2 }, new[] { 1, 3, 7, 5 }, // -x, +x
            new[] { 0, 1, 5, 4 }, new[] { 2, 6, 7, 3 }, // -y, +y
        };
        var verts = new List<Vector3>();
        var tris = new List<int>();
        for (var f = 0; f < faces.Length; f++)
        {
            if (f == dropFace) continue;
            var q = faces[f];
            var at = verts.Count;
            foreach (var k in q) verts.Add(c[k]);
            int[] t = { at, at + 1, at + 2, at, at + 2, at + 3 };
            if (insideOut) (t[1], t[2], t[4], t[5]) = (t[2], t[1], t[5], t[4]);
            tris.AddRange(t);
        }
        var mesh = new Mesh();
        mesh.SetArraysNoCopy(verts.ToArray(), null, null, new[] { tris.ToArray() });
        return mesh;
    }

    static Vector3[] Corners(Mesh mesh, Matrix4x4 m) => ConvexPoints.Distinct(mesh.VertexSpan).Select(v => Vector3.Transform(v, m)).ToArray();

    [Theory]
    [InlineData(1f, 1f, 1f, false)]
    [InlineData(2f, 0.5f, 1f, false)]
    [InlineData(0.3f, 1.2f, 0.05f, true)]
    public void A_box_mesh_gives_the_box_mass_centre_and_inertia(float w, float h, float d, bool insideOut)
    {
        var offset = new Vector3(0.4f, -1.5f, 2f);
        var mesh = BoxMesh(offset - new Vector3(w, h, d) / 2, offset + new Vector3(w, h, d) / 2, insideOut);
        var toBody = Matrix4x4.Identity;
        Assert.True(HullMass.TryClosedConvex(mesh, toBody, Corners(mesh, toBody), out var p));

        var m = w * h * d;
        Assert.Equal(m, p.Mass, m * 1e-4f);
        Assert.True(Vector3.Distance(offset, PhysicsMath.N(p.Center)) < 1e-5f);
        var tol = m * (w * w + h * h + d * d) * 1e-4f;
        Assert.Equal(m / 12 * (h * h + d * d), p.Inertia.M11, tol);
        Assert.Equal(m / 12 * (w * w + d * d), p.Inertia.M22, tol);
        Assert.Equal(m / 12 * (w * w + h * h), p.Inertia.M33, tol);
        Assert.Equal(0, p.Inertia.M12, tol);
        Assert.Equal(0, p.Inertia.M13, tol);
        Assert.Equal(0, p.Inertia.M23, tol);
    }

    [Fact]
    public void A_scaled_and_turned_mesh_is_measured_in_the_body_frame()
    {
        var mesh = BoxMesh(-Vector3.One / 2, Vector3.One / 2);
        // Mirrored on x: the winding flips, the volume must not.
        var toBody = Matrix4x4.CreateScale(-2, 1, 3) * Matrix4x4.CreateRotationY(0.7f) * Matrix4x4.CreateTranslation(1, 2, 3);
        Assert.True(HullMass.TryClosedConvex(mesh, toBody, Corners(mesh, toBody), out var p));
        Assert.Equal(6f, p.Mass, 1e-3f);
        Assert.True(Vector3.Distance(new Vector3(1, 2, 3), PhysicsMath.N(p.Center)) < 1e-5f);
        // Turned about y, the y axis keeps the box's own moment about it.
        Assert.Equal(6f / 12 * (4 + 9), p.Inertia.M22, 1e-3f);
    }

    [Fact]
    public void Meshes_that_are_not_their_own_hull_are_refused()
    {
        var open = BoxMesh(-Vector3.One, Vector3.One, dropFace: 5);
        Assert.False(HullMass.TryClosedConvex(open, Matrix4x4.Identity, Corners(open, Matrix4x4.Identity), out _));

        // A corner pushed in: closed and wound once, but its hull is larger than it.
        var dented = BoxMesh(-Vector3.One, Vector3.One);
        var verts = dented.VertexSpan.ToArray();
        for (var i = 0; i < verts.Length; i++)
            if (verts[i] == Vector3.One) verts[i] = new Vector3(0.3f);
        var mesh = new Mesh();
        mesh.SetArraysNoCopy(verts, null, null, new[] { dented.TriangleSpan(0).ToArray() });
        Assert.False(HullMass.TryClosedConvex(mesh, Matrix4x4.Identity, Corners(mesh, Matrix4x4.Identity), out _));
    }

    [Fact]
    public void The_exact_properties_agree_with_Jitters_estimate_of_the_same_hull()
    {
        // A wedge: a box with its top sloping down toward +x, so its centre sits off the box's.
        var mesh = BoxMesh(new Vector3(-0.5f, -0.3f, -0.2f), new Vector3(0.7f, 0.4f, 0.5f));
        var verts = mesh.VertexSpan.ToArray();
        for (var i = 0; i < verts.Length; i++)
            if (verts[i].Y > 0 && verts[i].X > 0) verts[i] = new Vector3(verts[i].X, -0.2f, verts[i].Z);
        var wedge = new Mesh();
        wedge.SetArraysNoCopy(verts, null, null, new[] { mesh.TriangleSpan(0).ToArray() });
        var hull = Corners(wedge, Matrix4x4.Identity);

        Assert.True(HullMass.TryClosedConvex(wedge, Matrix4x4.Identity, hull, out var exact));
        var sampled = HullMass.Sampled(hull.Select(PhysicsMath.J).ToArray());
        Assert.Equal(sampled.Mass, exact.Mass, sampled.Mass * 0.01f);
        Assert.True((exact.Center - sampled.Center).Length() < 0.01f);
        var scale = sampled.Inertia.Trace();
        foreach (var (e, s) in new[] { (exact.Inertia.M11, sampled.Inertia.M11), (exact.Inertia.M22, sampled.Inertia.M22), (exact.Inertia.M33, sampled.Inertia.M33), (exact.Inertia.M12, sampled.Inertia.M12), (exact.Inertia.M13, sampled.Inertia.M13), (exact.Inertia.M23, sampled.Inertia.M23) })
            Assert.Equal(s, e, scale * 0.02f);
    }

    [Fact]
    public void A_shifted_cloud_reports_its_inertia_about_the_shape_origin()
    {
        var props = new MassProps(2f, JVector.Zero, new JSymmetricMatrix(1, 0, 0, 1, 0, 1));
        var shape = new CloudShape(new[] { new JVector(-1, -1, -1), new JVector(1, 1, 1), new JVector(1, -1, 0), new JVector(0, 1, -1) }, props, null!);
        shape.Shift = new JVector(0, 3, 0);
        shape.CalculateMassInertia(out var inertia, out var com, out var mass);
        Assert.Equal(2f, mass);
        Assert.Equal(new JVector(0, 3, 0), com);
        // Parallel axes: m·d² on the two axes across the shift, nothing on the axis along it.
        Assert.Equal(1 + 2 * 9f, inertia.M11, 1e-5f);
        Assert.Equal(1f, inertia.M22, 1e-5f);
        Assert.Equal(1 + 2 * 9f, inertia.M33, 1e-5f);
    }
}
