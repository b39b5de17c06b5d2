using System.Numerics;

namespace Cleave.Desktop;

/// <summary>
/// Our world is left-handed (x right, y up, z forward); raylib's is right-handed. Mirroring z maps one onto the
/// other and keeps +x on the right of the screen. A mirror turns clockwise triangles into counter-clockwise ones,
/// so meshes are uploaded with reversed winding and raylib's default back-face culling stays right.
/// </summary>
public static class Axes
{
    public static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(1f, 1f, -1f);

    public static Vector3 ToRaylib(Vector3 v) => new(v.X, v.Y, -v.Z);
}
