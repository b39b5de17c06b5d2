using System.Numerics;

namespace Cleave.Platform;

/// <summary>An image the renderer may sample; pixels are RGBA rows from the top.</summary>
public sealed class Texture2D : EngineObject
{
    public int width, height;
    public Color32[] pixels = Array.Empty<Color32>();
    /// <summary>Tiles beyond 0..1 (a pattern); otherwise the edge pixels stretch on.</summary>
    public bool repeat;
    public int Version { get; private set; }
    public void Apply() => Version++;
}

public sealed class Material : EngineObject
{
    public Color color = Color.white;
    public Texture2D? mainTexture;
    /// <summary>0 matte .. 1 shiny (steel).</summary>
    [Range(0, 1)]
    public float specular;
    /// <summary>Light of its own (fire, sparks); 0 lit normally.</summary>
    [Range(0, 1)]
    public float emission;

    public Material() { name = "Material"; }
    public Material(string name, Color color) { this.name = name; this.color = color; }
    public Material(Material source)
    {
        name = source.name;
        color = source.color;
        mainTexture = source.mainTexture;
        specular = source.specular;
        emission = source.emission;
    }
}

/// <summary>Holds the mesh of an object. <see cref="mesh"/> gives this object its own copy on first use.</summary>
public sealed class MeshFilter : Component
{
    public Mesh? sharedMesh;
    [NotCopied] bool ownsMesh;

    public Mesh? mesh
    {
        get
        {
            if (sharedMesh is null) return null;
            if (!ownsMesh) { sharedMesh = sharedMesh.Copy(); sharedMesh.name += " Instance"; ownsMesh = true; }
            return sharedMesh;
        }
        set { sharedMesh = value; ownsMesh = value is not null; }
    }

    protected internal override void OnCloned(Component source) => ownsMesh = false;
}

/// <summary>Draws the object's mesh, one material per submesh.</summary>
public class MeshRenderer : Component
{
    public Material[] sharedMaterials = Array.Empty<Material>();
    [NotCopied] bool ownsMaterials;
    [NotCopied] internal bool wasVisible;

    public Material? sharedMaterial
    {
        get => sharedMaterials.Length > 0 ? sharedMaterials[0] : null;
        set => sharedMaterials = value is null ? Array.Empty<Material>() : new[] { value };
    }

    /// <summary>This renderer's own copies of its materials (made on first use).</summary>
    public Material[] materials
    {
        get
        {
            if (!ownsMaterials)
            {
                sharedMaterials = sharedMaterials.Select(m => new Material(m)).ToArray();
                ownsMaterials = true;
            }
            return sharedMaterials;
        }
        set { sharedMaterials = value; ownsMaterials = true; }
    }

    public Material? material
    {
        get => materials.Length > 0 ? materials[0] : null;
        set { sharedMaterials = value is null ? Array.Empty<Material>() : new[] { value }; ownsMaterials = true; }
    }

    /// <summary>World bounds of the mesh on this object.</summary>
    public Bounds bounds
    {
        get
        {
            var mf = GetComponent<MeshFilter>();
            var local = mf?.sharedMesh?.bounds ?? new Bounds(Vector3.Zero, Vector3.Zero);
            return local.Transformed(transform.localToWorldMatrix);
        }
    }

    protected internal override void OnCloned(Component source) { ownsMaterials = false; wasVisible = false; }
}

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
    public Matrix4x4 worldToCameraMatrix => Matrix4x4.CreateTranslation(-transform.position) * Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(transform.rotation));

    /// <summary>Projection for +z-forward camera space to clip space (x right, y up, depth 0..1 over w).</summary>
    public Matrix4x4 projectionMatrix
    {
        get
        {
            var f = 1f / MathF.Tan(fieldOfView * Mathf.Deg2Rad * 0.5f);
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
        var v = Vector4.Transform(new Vector4(world, 1f), worldToCameraMatrix * projectionMatrix);
        if (MathF.Abs(v.W) < 1e-6f) return new Vector3(float.NaN, float.NaN, 0);
        var ndc = new Vector2(v.X / v.W, v.Y / v.W);
        var e = Engine.Current;
        return new Vector3((ndc.X * 0.5f + 0.5f) * e.ScreenWidth, (0.5f - ndc.Y * 0.5f) * e.ScreenHeight, v.W);
    }

    /// <summary>Whether a world box is inside the view volume (conservative).</summary>
    public bool CanSee(Bounds b)
    {
        var m = worldToCameraMatrix * projectionMatrix;
        Span<Vector4> corners = stackalloc Vector4[8];
        var mn = b.min;
        var mx = b.max;
        for (var i = 0; i < 8; i++)
        {
            var p = new Vector3((i & 1) == 0 ? mn.X : mx.X, (i & 2) == 0 ? mn.Y : mx.Y, (i & 4) == 0 ? mn.Z : mx.Z);
            corners[i] = Vector4.Transform(new Vector4(p, 1f), m);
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

/// <summary>The scene's sun: a direction (its forward) with a colour, and the ambient light.</summary>
internal sealed class Light : Component
{
    public Color color = Color.white;
    [Range(0, 10)]
    public float intensity = 1f;
    public Color ambient = new(0.45f, 0.45f, 0.5f);
}

/// <summary>
/// Tells renderers' objects when they come into the main camera's view (OnBecameVisible), headless too.
/// Only objects with a component that listens are tested.
/// </summary>
internal sealed class VisibilitySystem : IEngineSystem
{
    /// <summary>
    /// Only objects with an enabled component that overrides OnBecameVisible are looked at (the lifecycle keeps
    /// them in a list): walking every object and component each frame was a tenth of a headless run.
    /// </summary>
    public void OnRender()
    {
        var listeners = Engine.Current.Lifecycle.visibilityListeners;
        if (listeners.Count == 0) return;
        var cam = Camera.main;
        if (cam is null) return;
        var n = listeners.PassLength; // listeners made during the pass are looked at from the next frame
        for (var i = 0; i < n; i++)
        {
            if (listeners[i] is not { } listener || listener.IsDestroyed) continue;
            var go = listener.gameObject;
            if (!go.activeInHierarchy) continue;
            MeshRenderer? r = null;
            foreach (var c in go.components)
                if (c is MeshRenderer mr) { r = mr; break; }
            if (r is null) continue;
            var visible = r.enabled && cam.CanSee(r.bounds);
            if (visible && !r.wasVisible)
            {
                r.wasVisible = true;
                foreach (var c in go.components.ToArray())
                    if (c.isEnabledCalled) Engine.Current.Invoke(c, "OnBecameVisible", static x => x.OnBecameVisible());
            }
            else if (!visible) r.wasVisible = false;
        }
        listeners.EndPass();
    }
}
