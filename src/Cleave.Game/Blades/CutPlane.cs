using System.Numerics;
using System.Runtime.CompilerServices;

namespace Cleave.Game.Blades;

/// <summary>
/// A cutting plane n·x + d = 0 (n unit) with the distance within which a point counts as lying on it.
/// Shared by the blade's cutter and the mesh tools' slicer.
/// </summary>
internal readonly struct CutPlane
{
    public readonly Vector3 Normal;
    public readonly float D;
    /// <summary>Points no farther than this from the plane are on it, whichever triangle asks.</summary>
    public readonly float Tolerance;

    public CutPlane(Vector3 normal, float d, float tolerance = 0f)
    {
        Normal = normal;
        D = d;
        Tolerance = tolerance;
    }

    public static CutPlane Through(Vector3 unitNormal, Vector3 point, float tolerance = 0f) =>
        new(unitNormal, -Vector3.Dot(unitNormal, point), tolerance);

    public CutPlane WithTolerance(float tolerance) => new(Normal, D, tolerance);

    /// <summary>A tolerance that scales with the mesh: float error grows with the coordinates' size.</summary>
    public static float ToleranceFor(ReadOnlySpan<Vector3> points)
    {
        var big = 0f;
        foreach (var p in points) big = MathF.Max(big, MathF.Max(MathF.Abs(p.X), MathF.Max(MathF.Abs(p.Y), MathF.Abs(p.Z))));
        return 1e-5f * MathF.Max(big, 1e-4f);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Distance(Vector3 p) => Vector3.Dot(Normal, p) + D;

    /// <summary>Squared distance below which two points count as one where matching is approximate.</summary>
    public const float SamePointSq = 9.9999994e-11f;

    public static bool SamePoint(Vector3 a, Vector3 b) => Vector3.DistanceSquared(a, b) < SamePointSq;

    /// <summary>Where the line through <paramref name="p"/> along <paramref name="direction"/> meets the plane.</summary>
    public Vector3 AlongLine(Vector3 p, Vector3 direction)
    {
        var t = -(D + Vector3.Dot(Normal, p)) / Vector3.Dot(Normal, direction);
        return p + t * direction;
    }

    /// <summary>
    /// Where the edge ab meets the plane, given the ends' distances (of opposite signs). Computed from the ends
    /// in a fixed order, so every triangle sharing the edge gets the very same point. <paramref name="u"/> is
    /// the point's share of the way from a to b, for interpolating attributes.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 Crossing(Vector3 a, float sa, Vector3 b, float sb, out float u)
    {
        if (Before(b, a))
        {
            var p = At(b, sb, a, sa, out var ub);
            u = 1f - ub;
            return p;
        }
        return At(a, sa, b, sb, out u);
    }

    static Vector3 At(Vector3 a, float sa, Vector3 b, float sb, out float u)
    {
        var den = sa - sb;
        u = den != 0f ? Math.Clamp(sa / den, 0f, 1f) : 0f;
        return a + (b - a) * u;
    }

    /// <summary>The plane's distance of a point, in double: rounding of the distance itself stays out of snapping.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public double ExactDistance(Vector3 p) => (double)Normal.X * p.X + (double)Normal.Y * p.Y + (double)Normal.Z * p.Z + D;

    /// <summary>The point moved along the normal onto the plane, as near it as floats allow.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public Vector3 Snapped(Vector3 p)
    {
        var e = ExactDistance(p);
        return Nearest((double)p.X - e * Normal.X, (double)p.Y - e * Normal.Y, (double)p.Z - e * Normal.Z);
    }

    /// <summary>
    /// Where the edge ab meets the plane, in double and rounded once onto the plane as nearly as floats allow;
    /// computed from the ends in a fixed order, so every triangle sharing the edge gets the very same point.
    /// <paramref name="u"/> is the point's share of the way from a to b.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public Vector3 CrossingOnPlane(Vector3 a, Vector3 b, out float u)
    {
        var swap = Before(b, a);
        if (swap) (a, b) = (b, a);
        double sa = ExactDistance(a), sb = ExactDistance(b);
        var den = sa - sb;
        var t = den != 0 ? Math.Clamp(sa / den, 0.0, 1.0) : 0.0;
        var p = Nearest(a.X + (b.X - (double)a.X) * t, a.Y + (b.Y - (double)a.Y) * t, a.Z + (b.Z - (double)a.Z) * t);
        u = swap ? (float)(1.0 - t) : (float)t;
        return p;
    }

    /// <summary>The float point nearest (x, y, z), then stepped a float at a time along each axis while that brings
    /// it nearer the plane: one rounding per axis leaves it up to about 1e-7 of its size off, the steps far less.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    Vector3 Nearest(double x, double y, double z)
    {
        var p = new Vector3((float)x, (float)y, (float)z);
        var e = ExactDistance(p);
        for (var axis = 0; axis < 3; axis++)
        {
            var n = axis == 0 ? Normal.X : axis == 1 ? Normal.Y : Normal.Z;
            if (n == 0f || e == 0) continue;
            var v = p[axis];
            // Stepping against the sign of e·n brings the point nearer.
            var w = (e > 0) == (n > 0) ? MathF.BitDecrement(v) : MathF.BitIncrement(v);
            var e2 = e + (double)n * ((double)w - v);
            if (Math.Abs(e2) < Math.Abs(e))
            {
                p[axis] = w;
                e = e2;
            }
        }
        return p;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static bool Before(Vector3 a, Vector3 b) =>
        a.X < b.X || (a.X == b.X && (a.Y < b.Y || (a.Y == b.Y && a.Z < b.Z)));
}
