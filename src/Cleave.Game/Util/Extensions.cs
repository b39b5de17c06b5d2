/*
 * Adds get-or-create component lookup to GameObject and a volume measure to Mesh.
 */
using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Cleave.Platform.Core;
using Cleave.Platform.Rendering;

namespace Cleave.Game.Util;

internal static class Extensions
{
    public static Component GetOrAddComponent(this GameObject go, [DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicParameterlessConstructor)] Type componentType) =>
        go.GetComponent(componentType) ?? go.AddComponent(componentType);

    public static T GetOrAddComponent<[DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicParameterlessConstructor)] T>(this GameObject go) where T : Component => go.GetComponent<T>() ?? go.AddComponent<T>();

    /// <summary>
    /// Sums signed tetrahedra from the local origin to each triangle. For a closed, consistently
    /// wound mesh the parts outside the surface cancel, wherever the origin lies; Abs then removes
    /// the sign that the winding direction gives.
    /// </summary>
    public static float Volume(this Mesh mesh)
    {
        var v = mesh.VertexSpan;
        var tris = mesh.triangles;
        var sum = 0f;
        for (var i = 0; i + 2 < tris.Length; i += 3) sum += SignedVolumeOfTriangle(v[tris[i]], v[tris[i + 1]], v[tris[i + 2]]);
        return MathF.Abs(sum);
    }

    /// <summary>
    /// One sixth of the scalar triple product. The three unit axis points in X, Y, Z order give
    /// 1/6, and swapping two of them gives -1/6.
    /// </summary>
    internal static float SignedVolumeOfTriangle(Vector3 p1, Vector3 p2, Vector3 p3)
    {
        return (p2.X * p3.Y * p1.Z - p2.Y * p3.X * p1.Z + p1.Y * p3.X * p2.Z - p1.X * p3.Y * p2.Z - p1.Y * p2.X * p3.Z + p1.X * p2.Y * p3.Z) * 0.16666667f;
    }
}
