/*
 * Stores a box as a centre and half-size, and derives the full size and both corners on demand.
 * Changing size keeps the centre, while SetMinMax replaces both.
 */
using System.Numerics;
using Cleave.Platform.Mathx;

namespace Cleave.Platform.Rendering;

/// <summary>Axis-aligned box.</summary>
public struct Bounds
{
    public Vector3 center;
    public Vector3 extents;
    public Bounds(Vector3 center, Vector3 size) { this.center = center; extents = size * 0.5f; }
    public Vector3 size { get => extents * 2f; set => extents = value * 0.5f; }
    public Vector3 min => center - extents;
    public Vector3 max => center + extents;

    /// <summary>
    /// Corners (0,0,0) and (4,2,0) give centre (2,1,0) and extents (2,1,0).
    /// </summary>
    public void SetMinMax(Vector3 mn, Vector3 mx) { center = (mn + mx) * 0.5f; extents = (mx - mn) * 0.5f; }

    /// <summary>The world box of this local box under a transform matrix.</summary>
    public Bounds Transformed(Matrix4x4 m)
    {
        var c = PortableMath.Transform(center, m);
        // Absolute matrix entries keep the box enclosing under rotation: a quarter turn about z
        // takes extents (2,1,0) to (1,2,0). Translation moves only the centre.
        var e = new Vector3(
            MathF.Abs(m.M11) * extents.X + MathF.Abs(m.M21) * extents.Y + MathF.Abs(m.M31) * extents.Z,
            MathF.Abs(m.M12) * extents.X + MathF.Abs(m.M22) * extents.Y + MathF.Abs(m.M32) * extents.Z,
            MathF.Abs(m.M13) * extents.X + MathF.Abs(m.M23) * extents.Y + MathF.Abs(m.M33) * extents.Z);
        return new Bounds { center = c, extents = e };
    }

    public override string ToString() => $"Bounds(center {center}, size {size})";
}
