/*
 * Prepares a point set for a convex collider in steps that build on each other: Distinct drops
 * duplicate, non-finite and huge vertices, Reduce thins the rest to extremes along fixed
 * directions, and Fit measures points along their principal axes and picks a cloud, a padded cloud
 * or a box. ColliderEntry.MeshPoints runs the first two and caches the result; Fit wants points in
 * the body's frame, because its thickness limit is a length there. The shared direction table is
 * filled once and then only read.
 */
using System.Buffers;
using System.Numerics;
using System.Runtime.CompilerServices;
using Cleave.Platform.Mathx;

namespace Cleave.Platform.Dynamics;

/// <summary>
/// Turns mesh vertices into points for a convex collider: distinct finite positions, at most
/// <see cref="MaxPoints"/> of them (the extremes along fixed directions, so the hull is kept), and flat or
/// tiny sets made thick enough to have a volume. Deterministic: the same input gives the same points.
/// </summary>
internal static class ConvexPoints
{
    /// <summary>
    /// Also the number of directions, which is what bounds Reduce's result. Fit may double it when
    /// it pads a flat set.
    /// </summary>
    public const int MaxPoints = 100;
    /// <summary>Thinner pieces are padded to this thickness: a cut sliver must still weigh something.</summary>
    public const float MinThickness = 0.01f;
    /// <summary>Positions closer than this are one point.</summary>
    const float Weld = 1e-5f;

    static readonly Vector3[] directions = FibonacciSphere(MaxPoints);

    /// <summary>
    /// Spreads n unit vectors evenly over the sphere: y falls in equal steps while each vector
    /// turns by the golden angle, about 2.4 radians, from the last. For n = 100, y runs from 0.99
    /// to -0.99 in steps of 0.02.
    /// </summary>
    static Vector3[] FibonacciSphere(int n)
    {
        var d = new Vector3[n];
        var golden = Math.PI * (3 - Math.Sqrt(5));
        for (var i = 0; i < n; i++)
        {
            var y = 1 - (i + 0.5) * 2.0 / n;
            var r = Math.Sqrt(1 - y * y);
            var a = golden * i;
            d[i] = new Vector3((float)(PortableMath.Cos(a) * r), (float)y, (float)(PortableMath.Sin(a) * r));
        }
        return d;
    }

    /// <summary>Distinct finite positions in first-seen order.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static Vector3[] Distinct(ReadOnlySpan<Vector3> vertices)
    {
        // Open addressing over the welded keys: a mesh's vertices in one pass, nothing allocated but the result.
        var size = 16;
        while (size < vertices.Length * 2) size <<= 1;
        // Rented arrays can be longer than asked and hold old data, so only the first size slots
        // are reset and used. The table is at least twice the vertex count, so a probe always
        // meets an empty slot and ends.
        var slots = ArrayPool<int>.Shared.Rent(size);
        var keys = ArrayPool<(long, long, long)>.Shared.Rent(vertices.Length);
        var kept = ArrayPool<Vector3>.Shared.Rent(vertices.Length);
        try
        {
            Array.Fill(slots, -1, 0, size);
            var count = 0;
            foreach (var v in vertices)
            {
                // The 1e7 limit keeps the keys within about 1e12, well inside a long.
                if (!PhysicsMath.IsFinite(v) || MathF.Abs(v.X) > 1e7f || MathF.Abs(v.Y) > 1e7f || MathF.Abs(v.Z) > 1e7f) continue;
                // Points match when they round to the same grid cell, not by measured distance:
                // 0.000008 and 0.000012 both give 1, while 0.000014 gives 1 and 0.000016 gives 2.
                var key = ((long)MathF.Round(v.X / Weld), (long)MathF.Round(v.Y / Weld), (long)MathF.Round(v.Z / Weld));
                var h = (ulong)key.Item1 * 0x9E3779B97F4A7C15UL ^ (ulong)key.Item2 * 0xC2B2AE3D27D4EB4FUL ^ (ulong)key.Item3 * 0x165667B19E3779F9UL;
                // The mask replaces a modulo and works only because size is a power of two.
                var slot = (int)((h ^ (h >> 29)) & (ulong)(size - 1));
                while (true)
                {
                    var at = slots[slot];
                    if (at < 0)
                    {
                        slots[slot] = count;
                        keys[count] = key;
                        kept[count++] = v;
                        break;
                    }
                    if (keys[at] == key) break;
                    slot = (slot + 1) & (size - 1);
                }
            }
            return kept.AsSpan(0, count).ToArray();
        }
        finally
        {
            ArrayPool<int>.Shared.Return(slots);
            ArrayPool<(long, long, long)>.Shared.Return(keys);
            ArrayPool<Vector3>.Shared.Return(kept);
        }
    }

    /// <summary>At most <see cref="MaxPoints"/> hull points: the farthest point along each fixed direction.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static Vector3[] Reduce(Vector3[] points)
    {
        // Small sets come back as the same array, not a copy.
        if (points.Length <= MaxPoints) return points;
        var keep = new bool[points.Length];
        foreach (var d in directions)
        {
            var best = 0;
            var bestDot = float.NegativeInfinity;
            for (var i = 0; i < points.Length; i++)
            {
                var dot = Vector3.Dot(points[i], d);
                // The strict comparison gives a tie to the lowest index, which keeps the choice
                // repeatable.
                if (dot > bestDot) { bestDot = dot; best = i; }
            }
            // One point may win several directions, so flags prevent repeats and the result can
            // hold fewer than MaxPoints. Collecting by index afterwards keeps the input order.
            keep[best] = true;
        }
        var list = new List<Vector3>(MaxPoints);
        for (var i = 0; i < points.Length; i++) if (keep[i]) list.Add(points[i]);
        return list.ToArray();
    }

    /// <summary>Decides the shape for points already in the body's frame.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static HullFit Fit(Vector3[] points)
    {
        if (points.Length == 0) return new HullFit { Shape = HullFit.Kind.None, Points = Array.Empty<Vector3>() };

        // Principal axes, so a sliver lying at any angle is measured across its true thickness.
        var mean = Vector3.Zero;
        foreach (var p in points) mean += p;
        mean /= points.Length;
        // Left undivided by the point count, since only the directions and the order of the
        // spreads matter.
        var cov = new double[3, 3];
        foreach (var p in points)
        {
            var d = p - mean;
            cov[0, 0] += d.X * d.X; cov[0, 1] += d.X * d.Y; cov[0, 2] += d.X * d.Z;
            cov[1, 1] += d.Y * d.Y; cov[1, 2] += d.Y * d.Z; cov[2, 2] += d.Z * d.Z;
        }
        cov[1, 0] = cov[0, 1]; cov[2, 0] = cov[0, 2]; cov[2, 1] = cov[1, 2];
        var axes = PrincipalAxes(cov);

        Span<float> min = stackalloc float[3];
        Span<float> max = stackalloc float[3];
        for (var k = 0; k < 3; k++) { min[k] = float.PositiveInfinity; max[k] = float.NegativeInfinity; }
        foreach (var p in points)
        {
            var d = p - mean;
            for (var k = 0; k < 3; k++)
            {
                var t = Vector3.Dot(d, axes[k]);
                if (t < min[k]) min[k] = t;
                if (t > max[k]) max[k] = t;
            }
        }
        var range = new Vector3(max[0] - min[0], max[1] - min[1], max[2] - min[2]);
        // The mean leans towards crowded vertices, so the box centre is moved to the middle of
        // each extent: a range from -1 to 3 along an axis shifts it by 1.
        var center = mean + axes[0] * (0.5f * (min[0] + max[0])) + axes[1] * (0.5f * (min[1] + max[1])) + axes[2] * (0.5f * (min[2] + max[2]));
        var rotation = FrameRotation(axes);

        // Axes are sorted by spread, so range.Z is the thinnest direction.
        if (range.Y < MinThickness || points.Length < 4)
            return Box(center, range, rotation);
        if (range.Z < MinThickness)
        {
            // Each point is replaced by two copies, half the missing thickness to either side: a
            // range of 0.004 gives a pad of 0.003, and 0.004 + 2 × 0.003 = 0.01.
            var pad = axes[2] * (0.5f * (MinThickness - range.Z));
            var thick = new Vector3[points.Length * 2];
            for (var i = 0; i < points.Length; i++)
            {
                thick[2 * i] = points[i] + pad;
                thick[2 * i + 1] = points[i] - pad;
            }
            return new HullFit { Shape = HullFit.Kind.Cloud, Points = thick, Center = center, Size = Vector3.Max(range, new Vector3(MinThickness)), Rotation = rotation };
        }
        return new HullFit { Shape = HullFit.Kind.Cloud, Points = points, Center = center, Size = range, Rotation = rotation };
    }

    /// <summary>A box along the principal axes, no side thinner than <see cref="MinThickness"/>.</summary>
    public static HullFit Box(Vector3 center, Vector3 range, Quaternion rotation) => new()
    {
        Shape = HullFit.Kind.Box,
        Points = Array.Empty<Vector3>(),
        Center = center,
        Size = Vector3.Max(range, new Vector3(MinThickness)),
        Rotation = rotation,
    };

    /// <summary>
    /// The axes go in as rows because System.Numerics transforms row vectors, so the rotation takes
    /// unit X to axes[0] and the size components line up with the axes.
    /// </summary>
    static Quaternion FrameRotation(Vector3[] axes)
    {
        var m = new Matrix4x4(
            axes[0].X, axes[0].Y, axes[0].Z, 0,
            axes[1].X, axes[1].Y, axes[1].Z, 0,
            axes[2].X, axes[2].Y, axes[2].Z, 0,
            0, 0, 0, 1);
        var q = Quaternion.CreateFromRotationMatrix(m);
        return PhysicsMath.IsUsable(q) ? PortableMath.Normalize(q) : Quaternion.Identity;
    }

    /// <summary>Eigenvectors of a symmetric 3×3 matrix (cyclic Jacobi), sorted by eigenvalue, largest first, right-handed.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static Vector3[] PrincipalAxes(double[,] a)
    {
        var v = new double[3, 3] { { 1, 0, 0 }, { 0, 1, 0 }, { 0, 0, 1 } };
        // The rotations below overwrite the matrix, so the caller's array is copied first.
        a = (double[,])a.Clone();
        for (var sweep = 0; sweep < 32; sweep++)
        {
            var off = a[0, 1] * a[0, 1] + a[0, 2] * a[0, 2] + a[1, 2] * a[1, 2];
            var diag = a[0, 0] * a[0, 0] + a[1, 1] * a[1, 1] + a[2, 2] * a[2, 2];
            // The test is relative to the diagonal, so it works for tiny and large shapes alike.
            // An all-zero matrix stops here and yields the unit axes.
            if (off <= 1e-24 * Math.Max(diag, 1e-300)) break;
            for (var p = 0; p < 2; p++)
            for (var q = p + 1; q < 3; q++)
            {
                if (Math.Abs(a[p, q]) < 1e-300) continue;
                var theta = (a[q, q] - a[p, p]) / (2 * a[p, q]);
                // Takes the smaller of the two possible turns, at most 45 degrees. The entries
                // must be numbers: Math.Sign throws ArithmeticException on NaN.
                var t = Math.Sign(theta) / (Math.Abs(theta) + Math.Sqrt(theta * theta + 1));
                // Equal diagonal entries give a sign of 0 and hence no turn, so 45 degrees is set
                // by hand: diagonal 2, 2 with off-diagonal 1 becomes 1 and 3.
                if (theta == 0) t = 1;
                var c = 1 / Math.Sqrt(t * t + 1);
                var s = t * c;
                for (var k = 0; k < 3; k++)
                {
                    var akp = a[k, p]; var akq = a[k, q];
                    a[k, p] = c * akp - s * akq;
                    a[k, q] = s * akp + c * akq;
                }
                for (var k = 0; k < 3; k++)
                {
                    var apk = a[p, k]; var aqk = a[q, k];
                    a[p, k] = c * apk - s * aqk;
                    a[q, k] = s * apk + c * aqk;
                }
                // Gathers the same turns in v, whose columns end up as the eigenvectors.
                for (var k = 0; k < 3; k++)
                {
                    var vkp = v[k, p]; var vkq = v[k, q];
                    v[k, p] = c * vkp - s * vkq;
                    v[k, q] = s * vkp + c * vkq;
                }
            }
        }
        var order = new[] { 0, 1, 2 };
        // Array.Sort is not stable, so equal eigenvalues are ordered by index to keep the result
        // repeatable.
        Array.Sort(order, (i, j) => a[j, j].CompareTo(a[i, i]) != 0 ? a[j, j].CompareTo(a[i, i]) : i.CompareTo(j));
        var axes = new Vector3[3];
        for (var k = 0; k < 3; k++)
        {
            var col = order[k];
            var e = new Vector3((float)v[0, col], (float)v[1, col], (float)v[2, col]);
            axes[k] = e.LengthSquared() > 1e-12f ? Vector3.Normalize(e) : (k == 0 ? Vector3.UnitX : k == 1 ? Vector3.UnitY : Vector3.UnitZ);
        }
        // Exact orthonormal, right-handed frame.
        axes[1] = Vector3.Normalize(axes[1] - axes[0] * Vector3.Dot(axes[1], axes[0]));
        // Normalizing a zero vector gives NaN, which happens when the second axis is parallel to
        // the first; a perpendicular takes its place.
        if (!PhysicsMath.IsFinite(axes[1])) axes[1] = PhysicsMath.AnyPerpendicular(axes[0]);
        // The cross product replaces the third eigenvector, whose sign is arbitrary, because a
        // mirrored frame could not be turned into a quaternion.
        axes[2] = Vector3.Cross(axes[0], axes[1]);
        return axes;
    }
}
