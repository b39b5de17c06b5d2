using System.Numerics;
using Cleave.Game.Blades;
using Cleave.Platform.Core;
using Cleave.Platform.Mathx;
using Cleave.Platform.Rendering;

namespace Cleave.Game.MeshTools;

/// <summary>A plane through a point with a unit normal, in world space.</summary>
internal readonly struct CustomPlane
{
    public readonly Vector3 point;
    public readonly Vector3 normal;
    public readonly float d;

    public CustomPlane(Vector3 point1, Vector3 point2, Vector3 point3)
    {
        point = point1;
        normal = PlaneNormal(point1, point2, point3);
        d = PlaneDConstant(point1, normal);
    }

    public static Vector3 PlaneNormal(Vector3 p1, Vector3 p2, Vector3 p3) => Vec3.Normalized(Vector3.Cross(p3 - p2, p2 - p1));

    public static float PlaneDConstant(Vector3 planeP, Vector3 planeN) => -Vector3.Dot(planeP, planeN);

    /// <summary>The same plane as the blade's cutter sees planes.</summary>
    public CutPlane AsCutPlane => new(normal, d);

    /// <summary>
    /// Signed distance: positive on the side the normal points to. Measured from the plane's own point, as the
    /// slicer's exact "on the plane" rule is stated; the cutter measures from the origin with a tolerance.
    /// </summary>
    public float GetSide(Vector3 p) => Vector3.Dot(normal, p - point);

    /// <summary>Where the line through <paramref name="p"/> along <paramref name="direction"/> meets the plane.</summary>
    public Vector3 VectorPlanePOI(Vector3 p, Vector3 direction) => AsCutPlane.AlongLine(p, direction);

    /// <summary>Whether the plane passes through the world box of the object's renderer.</summary>
    public bool HitTest(GameObject obj)
    {
        var renderer = obj.GetComponent<MeshRenderer>();
        if (renderer is null) return false;
        var b = renderer.bounds;
        Vector3 mn = b.min, mx = b.max;
        Span<Vector3> corners = stackalloc Vector3[]
        {
            new(mn.X, mn.Y, mn.Z), new(mx.X, mx.Y, mx.Z), new(mn.X, mn.Y, mx.Z), new(mn.X, mx.Y, mn.Z),
            new(mx.X, mn.Y, mn.Z), new(mn.X, mx.Y, mx.Z), new(mx.X, mn.Y, mx.Z), new(mx.X, mx.Y, mn.Z),
        };
        for (var i = 1; i < corners.Length; i++)
            if (GetSide(corners[i]) * GetSide(corners[i - 1]) < 0) return true;
        return false;
    }
}
