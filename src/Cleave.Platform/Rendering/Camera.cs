using System.Numerics;
using Cleave.Platform.Content;
using Cleave.Platform.Core;
using Cleave.Platform.Mathx;

namespace Cleave.Platform.Rendering;

/// <summary>Perspective camera looking along its forward (+z) axis.</summary>
public sealed class Camera : Component
{
    [Range(1, 179)]
    public float fieldOfView = 60f;
    [Range(0.001, 100)]
    public float nearClipPlane = 0.3f;
    [Range(1, 100_000)]
    public float farClipPlane = 1000f;
    public Color backgroundColor = new(0.19f, 0.3f, 0.47f);
    public Color backgroundColorBottom = new(0.1f, 0.15f, 0.25f);
    /// <summary>
    /// Distance fog: geometry turns towards this colour from <see cref="fogStart"/> to <see cref="fogEnd"/> (world
    /// units from the eye); the alpha is how much it covers at the far end, so the default (clear) draws no fog.
    /// </summary>
    public Color fogColor = Color.clear;
    [Range(0, 100_000)]
    public float fogStart = 10f;
    [Range(0, 100_000)]
    public float fogEnd = 60f;

    /// <summary>The camera of the active object tagged "MainCamera".</summary>
    public static Camera? main => GameObject.FindWithTag("MainCamera")?.GetComponent<Camera>();

    public float aspect
    {
        get
        {
            var e = Engine.Current;
            return e.ScreenHeight > 0 ? (float)e.ScreenWidth / e.ScreenHeight : 1f;
        }
    }

    /// <summary>View matrix in the row-vector convention: camera-space = world * worldToCameraMatrix, looking along +z.</summary>
    public Matrix4x4 worldToCameraMatrix => PortableMath.Multiply(Matrix4x4.CreateTranslation(-transform.position), Matrix4x4.CreateFromQuaternion(PortableMath.Inverse(transform.rotation)));

    /// <summary>Projection for +z-forward camera space to clip space (x right, y up, depth 0..1 over w).</summary>
    public Matrix4x4 projectionMatrix
    {
        get
        {
            var f = 1f / PortableMath.Tan(fieldOfView * Mathf.Deg2Rad * 0.5f);
            var n = nearClipPlane;
            var fa = farClipPlane;
            return new Matrix4x4(
                f / aspect, 0, 0, 0,
                0, f, 0, 0,
                0, 0, fa / (fa - n), 1,
                0, 0, -n * fa / (fa - n), 0);
        }
    }

    /// <summary>Pixels from the top left, z the distance along the view direction.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = PortableMath.Transform(new Vector4(world, 1f), PortableMath.Multiply(worldToCameraMatrix, projectionMatrix));
        if (MathF.Abs(v.W) < 1e-6f) return new Vector3(float.NaN, float.NaN, 0);
        var ndc = new Vector2(v.X / v.W, v.Y / v.W);
        var e = Engine.Current;
        return new Vector3((ndc.X * 0.5f + 0.5f) * e.ScreenWidth, (0.5f - ndc.Y * 0.5f) * e.ScreenHeight, v.W);
    }

    /// <summary>Whether a world box is inside the view volume (conservative).</summary>
    public bool CanSee(Bounds b)
    {
        var m = PortableMath.Multiply(worldToCameraMatrix, projectionMatrix);
        Span<Vector4> corners = stackalloc Vector4[8];
        var mn = b.min;
        var mx = b.max;
        for (var i = 0; i < 8; i++)
        {
            var p = new Vector3((i & 1) == 0 ? mn.X : mx.X, (i & 2) == 0 ? mn.Y : mx.Y, (i & 4) == 0 ? mn.Z : mx.Z);
            corners[i] = PortableMath.Transform(new Vector4(p, 1f), m);
        }
        // Outside if all corners are beyond one clip plane.
        bool AllOut(Func<Vector4, bool> outside, Span<Vector4> cs)
        {
            foreach (var c in cs) if (!outside(c)) return false;
            return true;
        }
        if (AllOut(c => c.X < -c.W, corners)) return false;
        if (AllOut(c => c.X > c.W, corners)) return false;
        if (AllOut(c => c.Y < -c.W, corners)) return false;
        if (AllOut(c => c.Y > c.W, corners)) return false;
        if (AllOut(c => c.Z < 0, corners)) return false;
        if (AllOut(c => c.Z > c.W, corners)) return false;
        return true;
    }
}
