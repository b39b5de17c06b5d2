using System.Buffers;
using System.Numerics;
using System.Runtime.CompilerServices;
using Cleave.Platform.Mathx;
using Cleave.Platform.Rendering;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Cleave.Platform.Dynamics;

/// <summary>Mass properties of a convex collider at unit density, about its centre of mass.</summary>
internal static class HullMass
{
    /// <summary>Jitter's sampled estimate of the points' hull: the fallback when the mesh itself cannot be used.</summary>
    public static MassProps Sampled(ReadOnlySpan<JVector> points)
    {
        var map = new VertexSupportMap(points);
        ShapeHelper.CalculateMassInertia(map, out var inertia, out var com, out var mass);
        // Jitter gives the inertia about the origin; take the centre's own share back out.
        var d = com.LengthSquared();
        var aboutCom = inertia - new JSymmetricMatrix(
            mass * (d - com.X * com.X), -mass * com.X * com.Y, -mass * com.X * com.Z,
            mass * (d - com.Y * com.Y), -mass * com.Y * com.Z,
            mass * (d - com.Z * com.Z));
        return new MassProps(mass, com, aboutCom);
    }

    /// <summary>
    /// Exact properties from the mesh's triangles (signed tetrahedra), when the mesh is closed and convex, so it is
    /// its own hull: every hull point lies behind every face and the surface winds once about an inner point.
    /// A cut piece always is; anything else is left to <see cref="Sampled"/>.
    /// </summary>
    /// <param name="toBody">Mesh space to the body's frame.</param>
    /// <param name="hull">The collider's points in the body's frame.</param>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static bool TryClosedConvex(Mesh mesh, in Matrix4x4 toBody, ReadOnlySpan<Vector3> hull, out MassProps props)
    {
        props = default;
        var verts = mesh.VertexSpan;
        if (verts.Length < 4 || hull.Length < 4) return false;

        // Relative to the points' mean: an inner point of a convex body, and small numbers to sum.
        var o = Vector3.Zero;
        var lo = hull[0];
        var hi = hull[0];
        foreach (var q in hull)
        {
            o += q;
            lo = Vector3.Min(lo, q);
            hi = Vector3.Max(hi, q);
        }
        o /= hull.Length;
        var size = (hi - lo).Length();
        if (!(size > 1e-6f) || !float.IsFinite(size)) return false;

        var buffer = ArrayPool<Vector3>.Shared.Rent(verts.Length);
        try
        {
            var p = buffer.AsSpan(0, verts.Length);
            for (var i = 0; i < p.Length; i++) p[i] = PortableMath.Transform(verts[i], toBody) - o;

            double vol = 0, fx = 0, fy = 0, fz = 0;
            double xx = 0, yy = 0, zz = 0, xy = 0, xz = 0, yz = 0;
            double solid = 0;
            var faces = 0;
            for (var s = 0; s < mesh.subMeshCount; s++)
            {
                var tris = mesh.TriangleSpan(s);
                if (tris.Length % 3 != 0) return false;
                for (var t = 0; t < tris.Length; t += 3)
                {
                    int i0 = tris[t], i1 = tris[t + 1], i2 = tris[t + 2];
                    if ((uint)i0 >= (uint)p.Length || (uint)i1 >= (uint)p.Length || (uint)i2 >= (uint)p.Length) return false;
                    Vector3 a = p[i0], b = p[i1], c = p[i2];
                    double det = Vector3.Dot(a, Vector3.Cross(b, c));
                    var sum = a + b + c;
                    vol += det;
                    fx += det * sum.X; fy += det * sum.Y; fz += det * sum.Z;
                    xx += det * ((double)a.X * a.X + (double)b.X * b.X + (double)c.X * c.X + (double)sum.X * sum.X);
                    yy += det * ((double)a.Y * a.Y + (double)b.Y * b.Y + (double)c.Y * c.Y + (double)sum.Y * sum.Y);
                    zz += det * ((double)a.Z * a.Z + (double)b.Z * b.Z + (double)c.Z * c.Z + (double)sum.Z * sum.Z);
                    xy += det * ((double)a.X * a.Y + (double)b.X * b.Y + (double)c.X * c.Y + (double)sum.X * sum.Y);
                    xz += det * ((double)a.X * a.Z + (double)b.X * b.Z + (double)c.X * c.Z + (double)sum.X * sum.Z);
                    yz += det * ((double)a.Y * a.Z + (double)b.Y * b.Z + (double)c.Y * c.Z + (double)sum.Y * sum.Z);
                    // Solid angle of the triangle seen from the inner point (Van Oosterom and Strackee).
                    double la = a.Length(), lb = b.Length(), lc = c.Length();
                    solid += 2 * PortableMath.Atan2(det, la * lb * lc + Vector3.Dot(a, b) * lc + Vector3.Dot(a, c) * lb + Vector3.Dot(b, c) * la);
                    faces++;
                }
            }
            if (faces < 4 || !(Math.Abs(vol) > 1e-30) || !double.IsFinite(vol)) return false;
            double sign = vol > 0 ? 1 : -1;
            if (Math.Abs(solid / (4 * Math.PI) - sign) > 1e-3) return false;

            // Convex: no hull point in front of any face (outward normals are sign times the winding's).
            var tolerance = 1e-4f * size;
            // A face is usually several triangles in a row: its plane is tested once.
            var lastNormal = Vector3.Zero;
            var lastOffset = 0f;
            for (var s = 0; s < mesh.subMeshCount; s++)
            {
                var tris = mesh.TriangleSpan(s);
                for (var t = 0; t < tris.Length; t += 3)
                {
                    Vector3 a = p[tris[t]], b = p[tris[t + 1]], c = p[tris[t + 2]];
                    var n = Vector3.Cross(b - a, c - a) * (float)sign;
                    var len = n.Length();
                    if (!(len > 1e-12f * size * size)) continue;
                    n /= len;
                    var offset = Vector3.Dot(n, a);
                    if (Vector3.Dot(n, lastNormal) > 1f - 1e-6f && MathF.Abs(offset - lastOffset) < 1e-6f * size) continue;
                    lastNormal = n;
                    lastOffset = offset;
                    var limit = tolerance + offset + Vector3.Dot(n, o);
                    foreach (var q in hull)
                        if (Vector3.Dot(n, q) > limit) return false;
                }
            }

            var mass = vol / 6 * sign;
            var cx = fx / (4 * vol);
            var cy = fy / (4 * vol);
            var cz = fz / (4 * vol);
            // Second moments about the inner point, then about the centre of mass.
            var k = sign / 120;
            var sxx = xx * k - mass * cx * cx;
            var syy = yy * k - mass * cy * cy;
            var szz = zz * k - mass * cz * cz;
            var sxy = xy * k - mass * cx * cy;
            var sxz = xz * k - mass * cx * cz;
            var syz = yz * k - mass * cy * cz;
            var inertia = new JSymmetricMatrix(
                (float)(syy + szz), (float)-sxy, (float)-sxz,
                (float)(sxx + szz), (float)-syz,
                (float)(sxx + syy));
            var center = o + new Vector3((float)cx, (float)cy, (float)cz);
            props = new MassProps((float)mass, PhysicsMath.J(center), inertia);
            return float.IsFinite(props.Mass) && PhysicsMath.IsFinite(center);
        }
        finally
        {
            ArrayPool<Vector3>.Shared.Return(buffer);
        }
    }
}
