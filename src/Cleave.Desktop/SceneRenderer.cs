using System.Numerics;
using Cleave.Platform.Core;
using Cleave.Platform.Effects;
using Cleave.Platform.Mathx;
using Cleave.Platform.Rendering;
using Raylib_cs;
using PColor = Cleave.Platform.Rendering.Color;
using PMaterial = Cleave.Platform.Rendering.Material;
using RColor = Raylib_cs.Color;
using RMaterial = Raylib_cs.Material;
using RMesh = Raylib_cs.Mesh;

namespace Cleave.Desktop;

/// <summary>
/// Draws the scene from the main camera: every active mesh renderer, each submesh with its material, lit by the
/// scene's sun; then particles and, when asked, the mesh tools' debug markers.
/// </summary>
public sealed class SceneRenderer : IDisposable
{
    struct DrawItem
    {
        public Raylib_cs.Mesh mesh;
        public PMaterial material;
        public Matrix4x4 model;
        public float depth;
    }

    sealed class LitShader
    {
        public Shader shader;
        public RMaterial material;
        public int lightDir, lightColor, ambient, viewPos, specular, emission, faceNormals, fogColor, fogRange;
        public float lastSpecular = float.NaN, lastEmission = float.NaN;

        public LitShader(string fragment, string vertex = Shaders.LitVertex)
        {
            shader = Raylib.LoadShaderFromMemory(vertex, fragment);
            material = MaterialWith(shader);
            lightDir = Raylib.GetShaderLocation(shader, "lightDir");
            lightColor = Raylib.GetShaderLocation(shader, "lightColor");
            ambient = Raylib.GetShaderLocation(shader, "ambientColor");
            viewPos = Raylib.GetShaderLocation(shader, "viewPos");
            specular = Raylib.GetShaderLocation(shader, "specular");
            emission = Raylib.GetShaderLocation(shader, "emission");
            faceNormals = Raylib.GetShaderLocation(shader, "faceNormals");
            fogColor = Raylib.GetShaderLocation(shader, "fogColor");
            fogRange = Raylib.GetShaderLocation(shader, "fogRange");
        }
    }

    readonly MeshCache meshes = new();
    readonly GeometryCache geometry = new();
    readonly GeometryBatch batch = new();
    readonly LitShader batched;
    readonly LitShader batchedVertexLit;
    readonly TextureCache textures;
    readonly LitShader lit;
    readonly LitShader litTextured;
    readonly Shader flat;
    readonly LitShader[] shaders;
    readonly List<DrawItem> opaque = new();
    readonly List<DrawItem> transparent = new();
    readonly List<ParticleSystem> particles = new();
    readonly Comparison<DrawItem> farFirst = static (a, b) => b.depth.CompareTo(a.depth);

    /// <summary>Shade by the triangles' own faces (the flat low-poly look) rather than the meshes' normals.</summary>
    public bool FaceNormals { get; set; } = true;
    /// <summary>Light the batched geometry per vertex (fast on software GL) rather than per fragment.</summary>
    public bool VertexLighting { get; set; } = true;
    bool BatchNormals => VertexLighting || !FaceNormals;
    public bool DrawDebugMarkers { get; set; }
    /// <summary>Soft shadows of everything on the object named "Ground" (its top plane, inside its outline).</summary>
    public bool ContactShadows { get; set; } = true;
    /// <summary>The name of the object that receives contact shadows.</summary>
    public const string GroundName = "Ground";
    Bounds? ground;
    readonly Shader shadow;
    readonly RMaterial shadowMaterial;
    readonly int shadowLightDir, shadowGroundY, shadowEllipse, shadowStrength;

    public int DrawCalls { get; private set; }
    /// <summary>Meshes held for drawing: local geometry for the batch plus GPU copies for the rest.</summary>
    public int CachedMeshCount => meshes.MeshCount + geometry.Count;
    public long MeshUploads => meshes.Uploads + geometry.Builds;
    internal Shader FlatShader => flat;

    internal SceneRenderer(TextureCache textures)
    {
        this.textures = textures;
        lit = new LitShader(Shaders.LitFragment);
        litTextured = new LitShader(Shaders.LitTexturedFragment);
        batched = new LitShader(Shaders.BatchFragment, Shaders.BatchVertex);
        batchedVertexLit = new LitShader(Shaders.PassColorFragment, Shaders.BatchVertexLit);
        // The batch carries its colours in the vertices; a white albedo leaves them as they are.
        unsafe
        {
            batched.material.Maps[(int)MaterialMapIndex.Albedo].Color = RColor.White;
            batchedVertexLit.material.Maps[(int)MaterialMapIndex.Albedo].Color = RColor.White;
        }
        flat = Raylib.LoadShaderFromMemory(Shaders.FlatVertex, Shaders.FlatFragment);
        shaders = new[] { lit, litTextured, batched, batchedVertexLit };
        shadow = Raylib.LoadShaderFromMemory(Shaders.ShadowVertex, Shaders.ShadowFragment);
        shadowMaterial = MaterialWith(shadow);
        shadowLightDir = Raylib.GetShaderLocation(shadow, "lightDir");
        shadowGroundY = Raylib.GetShaderLocation(shadow, "groundY");
        shadowEllipse = Raylib.GetShaderLocation(shadow, "groundEllipse");
        shadowStrength = Raylib.GetShaderLocation(shadow, "strength");
    }

    /// <summary>Background and 3D view for a frame of the given size (between BeginDrawing and EndDrawing).</summary>
    public void Render(Engine engine, int width, int height)
    {
        meshes.BeginFrame();
        geometry.BeginFrame();
        batch.Begin();
        DrawCalls = 0;
        var cam = Camera.main;
        var top = cam?.backgroundColor ?? new PColor(0.1f, 0.1f, 0.12f);
        var bottom = cam?.backgroundColorBottom ?? top;
        Raylib.ClearBackground(ToRaylib(bottom));
        Raylib.BeginShaderMode(flat);
        Raylib.DrawRectangleGradientV(0, 0, width, height, ToRaylib(top), ToRaylib(bottom));
        Raylib.EndShaderMode();
        if (cam is null || !cam.isActiveAndEnabled)
        {
            EndFrame();
            return;
        }

        Light? sun = null;
        ground = null;
        Collect(engine, cam, ref sun);

        var camPos = cam.transform.position;
        var view = new Camera3D
        {
            Position = Axes.ToRaylib(camPos),
            Target = Axes.ToRaylib(camPos + cam.transform.forward),
            Up = Axes.ToRaylib(cam.transform.up),
            FovY = cam.fieldOfView,
            Projection = CameraProjection.Perspective,
        };
        Rlgl.SetClipPlanes(cam.nearClipPlane, cam.farClipPlane);
        var lightDir = sun is not null ? Vec3.Normalized(sun.transform.forward) : Vec3.Normalized(new Vector3(-0.4f, -1f, 0.35f));
        var lightColor = sun is not null ? new Vector3(sun.color.r, sun.color.g, sun.color.b) * sun.intensity : Vector3.One;
        var ambient = sun is not null ? new Vector3(sun.ambient.r, sun.ambient.g, sun.ambient.b) : new Vector3(0.45f, 0.45f, 0.5f);
        var fog = cam.fogColor;
        var fogColor = new Vector4(fog.r, fog.g, fog.b, Math.Clamp(fog.a, 0f, 1f));
        var fogRange = new Vector2(cam.fogStart, Math.Max(cam.fogEnd, cam.fogStart));
        foreach (var s in shaders)
        {
            Raylib.SetShaderValue(s.shader, s.lightDir, Axes.ToRaylib(lightDir), ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(s.shader, s.lightColor, lightColor, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(s.shader, s.ambient, ambient, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(s.shader, s.viewPos, Axes.ToRaylib(camPos), ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(s.shader, s.faceNormals, FaceNormals ? 1 : 0, ShaderUniformDataType.Int);
            Raylib.SetShaderValue(s.shader, s.fogColor, fogColor, ShaderUniformDataType.Vec4);
            Raylib.SetShaderValue(s.shader, s.fogRange, fogRange, ShaderUniformDataType.Vec2);
        }

        Raylib.BeginMode3D(view);
        DrawCalls += batch.Draw(VertexLighting ? batchedVertexLit.material : batched.material, BatchNormals, upload: true);
        if (ContactShadows && ground is { } g && lightDir.Y < -0.2f) DrawShadows(g, Axes.ToRaylib(lightDir));
        foreach (var item in opaque) Draw(item);
        DrawParticles();
        if (transparent.Count > 0)
        {
            transparent.Sort(farFirst);
            Rlgl.DisableDepthMask();
            foreach (var item in transparent) Draw(item);
            Rlgl.EnableDepthMask();
        }
        if (DrawDebugMarkers) DrawMarkers();
        Raylib.EndMode3D();
        Rlgl.SetClipPlanes(0.01, 1000.0);
        opaque.Clear();
        transparent.Clear();
        particles.Clear();
        EndFrame();
    }

    void EndFrame()
    {
        meshes.EndFrame();
        geometry.EndFrame(MeshCache.DefaultKeepFrames);
    }

    void Collect(Engine engine, Camera cam, ref Light? sun)
    {
        var camPos = cam.transform.position;
        var camFwd = cam.transform.forward;
        // The registry itself (holes are null): the public enumeration allocates an iterator every frame.
        foreach (var go in engine.ObjectList)
        {
            if (go is null || go.IsDestroyed || !go.activeInHierarchy) continue;
            MeshRenderer? mr = null;
            MeshFilter? mf = null;
            var comps = go.Components;
            for (var i = 0; i < comps.Count; i++)
            {
                switch (comps[i])
                {
                    case MeshRenderer r: mr = r; break;
                    case MeshFilter f: mf = f; break;
                    case ParticleSystem ps when ps.enabled && ps.particleCount > 0: particles.Add(ps); break;
                    case Light l when l.enabled && sun is null: sun = l; break;
                }
            }
            if (mr is null || !mr.enabled || mf?.sharedMesh is not { } mesh || mesh.vertexCount == 0) continue;
            var mats = mr.sharedMaterials;
            if (mats.Length == 0) continue;
            var isGround = ground is null && go.name == GroundName;
            if (isGround) ground = mr.bounds;
            var world = go.transform.localToWorldMatrix;
            var depth = Vector3.Dot(world.Translation - camPos, camFwd);
            var toRaylib = world * Axes.Mirror;
            var normalMatrix = Matrix4x4.Identity;
            if (BatchNormals && Matrix4x4.Invert(toRaylib, out var inv)) normalMatrix = Matrix4x4.Transpose(inv);
            GeometryCache.Part?[]? local = null;
            RMesh[]? gpu = null;
            for (var s = 0; s < mesh.subMeshCount; s++)
            {
                // A renderer with fewer materials than submeshes draws the extra ones with its last material.
                var mat = mats[Math.Min(s, mats.Length - 1)];
                if (mat is null) continue;
                var plain = mat.mainTexture is null && mat.color.a >= 0.999f;
                if (plain)
                {
                    local ??= geometry.Get(mesh);
                    if (local[s] is { } part && GeometryBatch.Fits(part))
                    {
                        batch.Add(part, toRaylib, normalMatrix, mat, BatchNormals, castsShadow: !isGround);
                        continue;
                    }
                }
                gpu ??= meshes.Get(mesh);
                if (gpu[s].VertexCount == 0) continue;
                var item = new DrawItem { mesh = gpu[s], material = mat, model = Matrix4x4.Transpose(toRaylib), depth = depth };
                if (mat.color.a < 0.999f) transparent.Add(item); else opaque.Add(item);
            }
        }
    }

    void Draw(in DrawItem item)
    {
        var m = item.material;
        var s = lit;
        if (m.mainTexture is { } pt && textures.Get(pt) is { } tex)
        {
            s = litTextured;
            unsafe { s.material.Maps[(int)MaterialMapIndex.Albedo].Texture = tex; }
        }
        unsafe { s.material.Maps[(int)MaterialMapIndex.Albedo].Color = ToRaylib(m.color); }
        if (s.lastSpecular != m.specular) { Raylib.SetShaderValue(s.shader, s.specular, m.specular, ShaderUniformDataType.Float); s.lastSpecular = m.specular; }
        if (s.lastEmission != m.emission) { Raylib.SetShaderValue(s.shader, s.emission, m.emission, ShaderUniformDataType.Float); s.lastEmission = m.emission; }
        Raylib.DrawMesh(item.mesh, s.material, item.model);
        DrawCalls++;
    }

    void DrawShadows(Bounds g, Vector3 lightDir)
    {
        var c = Axes.ToRaylib(g.center);
        Raylib.SetShaderValue(shadow, shadowLightDir, lightDir, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shadow, shadowGroundY, g.max.Y, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(shadow, shadowEllipse, new Vector4(c.X, c.Z, Math.Max(g.extents.X, 1e-3f), Math.Max(g.extents.Z, 1e-3f)), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(shadow, shadowStrength, 0.28f, ShaderUniformDataType.Float);
        // The stencil lets only the first shadow fragment of a pixel darken it, so overlapping casters do not add up.
        var stencil = GlStencil.BeginOnce();
        Rlgl.DisableDepthMask();
        DrawCalls += batch.Draw(shadowMaterial, false, upload: false);
        Rlgl.EnableDepthMask();
        if (stencil) GlStencil.End();
    }

    void DrawParticles()
    {
        if (particles.Count == 0) return;
        Raylib.BeginShaderMode(flat);
        foreach (var ps in particles)
        {
            var glow = 1f + 0.3f * (ps.material?.emission ?? 0f);
            foreach (ref readonly var p in ps.Particles)
            {
                var life = p.lifetime > 0 ? 1f - p.age / p.lifetime : 0f;
                var size = p.size * (0.4f + 0.6f * life);
                var c = p.color;
                var col = new PColor(Math.Min(1f, c.r * glow), Math.Min(1f, c.g * glow), Math.Min(1f, c.b * glow), c.a * Math.Clamp(life * 1.5f, 0f, 1f));
                Raylib.DrawCube(Axes.ToRaylib(p.position), size, size, size, ToRaylib(col));
            }
        }
        Raylib.EndShaderMode();
    }

    void DrawMarkers()
    {
        Raylib.BeginShaderMode(flat);
        Rlgl.DisableDepthTest();
        var positions = DebugMarkers.Positions;
        var sizes = DebugMarkers.Sizes;
        for (var i = 0; i < positions.Count; i++)
            Raylib.DrawCube(Axes.ToRaylib(positions[i]), sizes[i].X, sizes[i].Y, sizes[i].Z, new RColor(255, 30, 30, 255));
        var planes = DebugMarkers.Planes;
        Span<Vector3> corners = stackalloc Vector3[4];
        for (var i = 0; i < planes.Count; i++)
        {
            // The newest cut in yellow, the earlier ones fading to orange.
            var plane = planes[i];
            var n = plane.Normal;
            var t1 = Vector3.Normalize(Vector3.Cross(n, MathF.Abs(n.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX)) * plane.HalfSize;
            var t2 = Vector3.Cross(n, t1);
            var c = plane.Point;
            corners[0] = c + t1 + t2; corners[1] = c - t1 + t2; corners[2] = c - t1 - t2; corners[3] = c + t1 - t2;
            var col = i == planes.Count - 1 ? new RColor(255, 230, 40, 255) : new RColor(255, 140, 30, 200);
            for (var k = 0; k < 4; k++) Raylib.DrawLine3D(Axes.ToRaylib(corners[k]), Axes.ToRaylib(corners[(k + 1) % 4]), col);
            Raylib.DrawLine3D(Axes.ToRaylib(corners[0]), Axes.ToRaylib(corners[2]), col);
            Raylib.DrawLine3D(Axes.ToRaylib(corners[1]), Axes.ToRaylib(corners[3]), col);
            Raylib.DrawLine3D(Axes.ToRaylib(c), Axes.ToRaylib(c + n * plane.HalfSize * 0.5f), col);
        }
        // The cubes are queued; draw them while the depth test is still off.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
        Raylib.EndShaderMode();
    }

    static RMaterial MaterialWith(Shader shader)
    {
        var material = Raylib.LoadMaterialDefault();
        material.Shader = shader;
        return material;
    }

    public static RColor ToRaylib(PColor c) => new(
        (byte)Math.Round(Math.Clamp(c.r, 0f, 1f) * 255f), (byte)Math.Round(Math.Clamp(c.g, 0f, 1f) * 255f),
        (byte)Math.Round(Math.Clamp(c.b, 0f, 1f) * 255f), (byte)Math.Round(Math.Clamp(c.a, 0f, 1f) * 255f));

    public void Dispose()
    {
        meshes.Dispose();
        batch.Dispose();
        Raylib.UnloadShader(shadow);
        foreach (var s in shaders) Raylib.UnloadShader(s.shader);
        Raylib.UnloadShader(flat);
    }
}
