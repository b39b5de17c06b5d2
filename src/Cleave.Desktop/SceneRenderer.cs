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
/// scene's sun; then particles and, when asked, the mesh tools' debug markers. With <see cref="ShadowMaps"/>,
/// <see cref="Glow"/> and <see cref="Antialiasing"/> (graphics high) the sun's shadow map is drawn first, the glow's
/// sources next, and the scene into a multisampled or FXAA-smoothed buffer; otherwise straight onto the window.
/// </summary>
public sealed class SceneRenderer : IDisposable
{
    /// <summary>
    /// One submesh waiting for a draw call of its own. The model matrix is already mirrored and
    /// transposed for raylib, and depth is the distance of the object's origin along the camera's
    /// forward axis.
    /// </summary>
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
        public int shadowOn, lightVP, normalOffset, shadowStrength;
        /// <summary>
        /// NaN is unequal to every number, so the first comparison in Draw sends the value whatever
        /// it is.
        /// </summary>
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
            shadowOn = Raylib.GetShaderLocation(shader, "shadowOn");
            lightVP = Raylib.GetShaderLocation(shader, "lightVP");
            normalOffset = Raylib.GetShaderLocation(shader, "normalOffset");
            shadowStrength = Raylib.GetShaderLocation(shader, "shadowStrength");
            var map = Raylib.GetShaderLocation(shader, "shadowMap");
            if (map >= 0) Raylib.SetShaderValue(shader, map, ShadowMap.TextureSlot, ShaderUniformDataType.Sampler2D);
        }
    }

    readonly MeshCache meshes = new();
    readonly GeometryCache geometry = new();
    readonly GeometryBatch batch = new();
    // The glow's sources only: drawing the whole scene again for it cost as much as the glow itself.
    readonly GeometryBatch glowBatch = new();
    readonly LitShader batched;
    readonly LitShader batchedVertexLit;
    readonly LitShader? batchedShadowed;
    readonly ShadowMap? shadowMap;
    readonly Shader depthShader;
    readonly RMaterial depthMaterial;
    readonly int depthBatched;
    readonly List<Bounds> casterBounds = new();
    readonly PostEffects? post;
    readonly MultisampleTarget msaa = new();
    readonly Shader glowShader;
    readonly RMaterial glowMaterial;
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
    /// <summary>
    /// A real-time shadow map of the sun: everything opaque casts on the ground and on everything else. Off, the
    /// cheaper contact shadows fall on the ground only (when <see cref="ContactShadows"/> is on).
    /// </summary>
    public bool ShadowMaps { get; set; } = true;
    /// <summary>Whether the driver gave the shadow map (false: <see cref="ShadowMaps"/> draws contact shadows instead).</summary>
    public bool ShadowMapAvailable => shadowMap is { Ready: true } && batchedShadowed is not null;
    /// <summary>How much of the sun a shadow takes away (1: only the ambient light is left).</summary>
    public const float ShadowStrength = 0.8f;
    public const int ShadowMapSize = 1024;
    /// <summary>The last frame's time drawing the shadow map (CPU side, handing it to GL), in milliseconds.</summary>
    public double ShadowPassMilliseconds { get; private set; }
    /// <summary>A soft glow around batched geometry whose emission passes <see cref="GlowThreshold"/> (fire, flashes).</summary>
    public bool Glow { get; set; } = true;
    /// <summary>Whether the last frame drew a glow.</summary>
    public bool GlowDrawn { get; private set; }
    /// <summary>Emission at which a material starts to glow (the slight lift of cut faces stays below it).</summary>
    public const float GlowThreshold = 0.4f;
    /// <summary>How far the glow reaches past its source, in pixels of a 960-pixel-high window.</summary>
    public const float GlowReach = 40f;
    /// <summary>
    /// Smooth the scene's edges: drawn into a 4× multisampled buffer where the driver offers one, otherwise smoothed
    /// by a pass over the drawn picture.
    /// </summary>
    public bool Antialiasing { get; set; }
    /// <summary>False makes <see cref="Antialiasing"/> use the pass over the picture even where multisampling is offered.</summary>
    public bool MultisampleWanted { get; set; } = true;
    /// <summary>How the last frame's edges were smoothed: "msaa4x", "fxaa" or "none".</summary>
    public string AntialiasingUsed { get; private set; } = "none";
    /// <summary>The name of the object that receives contact shadows.</summary>
    public const string GroundName = "Ground";
    /// <summary>
    /// Bounds of this frame's shadow receiver, set by Collect. Null, when no such object was drawn,
    /// turns the shadows off.
    /// </summary>
    Bounds? ground;
    readonly Shader shadow;
    readonly RMaterial shadowMaterial;
    readonly int shadowLightDir, shadowGroundY, shadowEllipse, shadowStrength;

    /// <summary>
    /// Reset by each Render. It sums what the batch reports and one for each separately drawn
    /// submesh; background, particles and markers are not counted.
    /// </summary>
    public int DrawCalls { get; private set; }
    /// <summary>Meshes held for drawing: local geometry for the batch plus GPU copies for the rest.</summary>
    public int CachedMeshCount => meshes.MeshCount + geometry.Count;
    public long MeshUploads => meshes.Uploads + geometry.Builds;
    internal Shader FlatShader => flat;

    internal SceneRenderer(TextureCache textures)
    {
        this.textures = textures;
        batched = new LitShader(Shaders.BatchFragment, Shaders.BatchVertex);
        batchedVertexLit = new LitShader(Shaders.PassColorFragment, Shaders.BatchVertexLit);
        // The batch carries its colours in the vertices; a white albedo leaves them as they are.
        unsafe
        {
            batched.material.Maps[(int)MaterialMapIndex.Albedo].Color = RColor.White;
            batchedVertexLit.material.Maps[(int)MaterialMapIndex.Albedo].Color = RColor.White;
        }
        flat = Raylib.LoadShaderFromMemory(Shaders.FlatVertex, Shaders.FlatFragment);
        shadowMap = new ShadowMap(ShadowMapSize);
        lit = new LitShader(Shaders.LitFragment);
        litTextured = new LitShader(Shaders.LitTexturedFragment);
        if (shadowMap.Ready)
        {
            Raylib.UnloadShader(lit.shader);
            Raylib.UnloadShader(litTextured.shader);
            var compare = shadowMap.Compares;
            lit = new LitShader(Shaders.WithShadowCompare(Shaders.LitFragment, compare));
            litTextured = new LitShader(Shaders.WithShadowCompare(Shaders.LitTexturedFragment, compare));
            batchedShadowed = new LitShader(Shaders.WithShadowCompare(Shaders.BatchFragmentShadowed, compare), Shaders.BatchVertexShadowed);
            unsafe { batchedShadowed.material.Maps[(int)MaterialMapIndex.Albedo].Color = RColor.White; }
        }
        post = new PostEffects();
        glowShader = Raylib.LoadShaderFromMemory(Shaders.GlowVertex, Shaders.GlowFragment);
        glowMaterial = MaterialWith(glowShader);
        depthShader = Raylib.LoadShaderFromMemory(Shaders.DepthVertex, Shaders.DepthFragment);
        depthMaterial = MaterialWith(depthShader);
        depthBatched = Raylib.GetShaderLocation(depthShader, "batched");
        shaders = batchedShadowed is null ? new[] { lit, litTextured, batched, batchedVertexLit } : new[] { lit, litTextured, batched, batchedVertexLit, batchedShadowed };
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
        glowBatch.Begin();
        DrawCalls = 0;
        batchUploaded = false;
        glowing = false;
        var cam = Camera.main;
        var top = cam?.backgroundColor ?? new PColor(0.1f, 0.1f, 0.12f);
        var bottom = cam?.backgroundColorBottom ?? top;
        if (cam is null || !cam.isActiveAndEnabled)
        {
            DrawBackground(top, bottom, width, height);
            EndFrame();
            return;
        }

        Light? sun = null;
        ground = null;
        glowArea = default;
        Collect(engine, cam, ref sun, width, height);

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
        var mapped = ShadowMaps && ShadowMapAvailable && ground is not null && lightDir.Y < -0.05f;
        var lightRay = Axes.ToRaylib(lightDir);
        if (mapped)
        {
            DrawShadowMap(ground!.Value, lightRay);
            Rlgl.SetClipPlanes(cam.nearClipPlane, cam.farClipPlane);
        }
        else ShadowPassMilliseconds = 0;
        var glow = Glow && glowing && glowArea.Width > 0 && glowArea.Height > 0;
        GlowDrawn = glow;
        if (glow) DrawGlow(view, width, height);
        var multisampled = Antialiasing && MultisampleWanted && msaa.Begin(width, height);
        var smoothed = Antialiasing && !multisampled && post is not null;
        if (smoothed) post!.BeginSmoothed(width, height);
        AntialiasingUsed = multisampled ? "msaa4x" : smoothed ? "fxaa" : "none";
        DrawBackground(top, bottom, width, height);
        foreach (var s in shaders)
        {
            Raylib.SetShaderValue(s.shader, s.lightDir, Axes.ToRaylib(lightDir), ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(s.shader, s.lightColor, lightColor, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(s.shader, s.ambient, ambient, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(s.shader, s.viewPos, Axes.ToRaylib(camPos), ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(s.shader, s.faceNormals, FaceNormals ? 1 : 0, ShaderUniformDataType.Int);
            Raylib.SetShaderValue(s.shader, s.fogColor, fogColor, ShaderUniformDataType.Vec4);
            Raylib.SetShaderValue(s.shader, s.fogRange, fogRange, ShaderUniformDataType.Vec2);
            Raylib.SetShaderValue(s.shader, s.shadowOn, mapped ? 1 : 0, ShaderUniformDataType.Int);
            if (mapped)
            {
                Raylib.SetShaderValueMatrix(s.shader, s.lightVP, shadowMap!.LightViewProjection);
                Raylib.SetShaderValue(s.shader, s.normalOffset, shadowMap.TexelSize * 1.5f, ShaderUniformDataType.Float);
                Raylib.SetShaderValue(s.shader, s.shadowStrength, ShadowStrength, ShaderUniformDataType.Float);
            }
        }

        Raylib.BeginMode3D(view);
        if (mapped)
        {
            shadowMap!.Bind();
            DrawBatch(batchedShadowed!.material);
        }
        else
        {
            DrawBatch(VertexLighting ? batchedVertexLit.material : batched.material);
            if (ContactShadows && ground is { } g && lightDir.Y < -0.2f) DrawShadows(g, lightRay);
        }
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
        if (mapped) shadowMap!.Unbind();
        Rlgl.SetClipPlanes(0.01, 1000.0);
        if (glow)
        {
            post!.AddGlow(glowArea, width, height);
            DrawCalls++;
        }
        if (multisampled) msaa.End();
        else if (smoothed)
        {
            post!.EndSmoothed();
            DrawCalls++;
        }
        opaque.Clear();
        transparent.Clear();
        particles.Clear();
        casterBounds.Clear();
        EndFrame();
    }

    readonly System.Diagnostics.Stopwatch shadowClock = new();
    bool batchUploaded;
    bool glowing;
    Rectangle glowArea;

    void DrawBackground(PColor top, PColor bottom, int width, int height)
    {
        Raylib.ClearBackground(ToRaylib(bottom));
        Raylib.BeginShaderMode(flat);
        Raylib.DrawRectangleGradientV(0, 0, width, height, ToRaylib(top), ToRaylib(bottom));
        Raylib.EndShaderMode();
    }

    /// <summary>The frame's batch with a material; its buffers go to GL with the first draw of the frame.</summary>
    void DrawBatch(RMaterial material)
    {
        DrawCalls += batch.Draw(material, BatchNormals, upload: !batchUploaded);
        batchUploaded = true;
    }

    /// <summary>The glow's sources from the main camera at the glow's size, then blurred.</summary>
    void DrawGlow(Camera3D view, int width, int height)
    {
        post!.BeginGlow(width, height);
        Raylib.BeginMode3D(view);
        DrawCalls += glowBatch.Draw(glowMaterial, withNormals: false, upload: true);
        Raylib.EndMode3D();
        post.EndGlow();
        DrawCalls += 2;
    }

    /// <summary>Widens the glow's screen box by a world box's corners (those in front of the eye) and the blur's reach.</summary>
    void AddGlowBounds(Camera cam, Bounds b, int width, int height)
    {
        var mn = new Vector2(float.MaxValue);
        var mx = new Vector2(float.MinValue);
        var lo = b.min;
        var hi = b.max;
        for (var i = 0; i < 8; i++)
        {
            var p = new Vector3((i & 1) == 0 ? lo.X : hi.X, (i & 2) == 0 ? lo.Y : hi.Y, (i & 4) == 0 ? lo.Z : hi.Z);
            var sp = cam.WorldToScreenPoint(p);
            // A corner behind the eye: the thing may reach anywhere on screen.
            if (!(sp.Z > 0) || float.IsNaN(sp.X)) { mn = Vector2.Zero; mx = new Vector2(width, height); break; }
            mn = Vector2.Min(mn, new Vector2(sp.X, sp.Y));
            mx = Vector2.Max(mx, new Vector2(sp.X, sp.Y));
        }
        var reach = GlowReach * MathF.Max(width, height) / 960f;
        mn = Vector2.Max(mn - new Vector2(reach), Vector2.Zero);
        mx = Vector2.Min(mx + new Vector2(reach), new Vector2(width, height));
        if (mx.X <= mn.X || mx.Y <= mn.Y) return;
        if (glowArea.Width > 0)
        {
            mn = Vector2.Min(mn, new Vector2(glowArea.X, glowArea.Y));
            mx = Vector2.Max(mx, new Vector2(glowArea.X + glowArea.Width, glowArea.Y + glowArea.Height));
        }
        // Whole glow texels, so the box's edge falls where the texture's does.
        const int g = PostEffects.GlowDivisor;
        var x0 = MathF.Floor(mn.X / g) * g;
        var y0 = MathF.Floor(mn.Y / g) * g;
        glowArea = new Rectangle(x0, y0, MathF.Min(width, MathF.Ceiling(mx.X / g) * g) - x0, MathF.Min(height, MathF.Ceiling(mx.Y / g) * g) - y0);
        glowing = true;
    }

    /// <summary>
    /// Depth from the sun over a sphere around the ground and what stands on it (up to the highest caster above
    /// the ground's outline, widened a little), sized in steps so the map does not swim as pieces move. Pieces
    /// beyond it cast nothing and receive no shadow: they are off the ground.
    /// </summary>
    void DrawShadowMap(Bounds g, Vector3 lightRay)
    {
        shadowClock.Restart();
        var reach = MathF.Max(g.extents.X, g.extents.Z);
        var top = g.max.Y;
        foreach (var b in casterBounds)
        {
            var d = new Vector2(b.center.X - g.center.X, b.center.Z - g.center.Z);
            if (d.Length() <= reach * 1.5f) top = MathF.Max(top, b.max.Y);
        }
        var height = Math.Clamp(top - g.max.Y, 0f, reach * 6f);
        var radius = MathF.Ceiling(MathF.Sqrt(reach * reach + height * height * 0.25f) * 1.1f * 2f) / 2f;
        var centre = Axes.ToRaylib(new Vector3(g.center.X, g.max.Y + height * 0.5f, g.center.Z));
        shadowMap!.Begin(centre, radius, lightRay);
        Raylib.SetShaderValue(depthShader, depthBatched, 1, ShaderUniformDataType.Int);
        DrawBatch(depthMaterial);
        Raylib.SetShaderValue(depthShader, depthBatched, 0, ShaderUniformDataType.Int);
        foreach (var item in opaque)
        {
            Raylib.DrawMesh(item.mesh, depthMaterial, item.model);
            DrawCalls++;
        }
        shadowMap.End();
        ShadowPassMilliseconds = shadowClock.Elapsed.TotalMilliseconds;
    }

    void EndFrame()
    {
        meshes.EndFrame();
        // The local geometry ages by the same default limit as the GPU copies: with 30 frames, a
        // mesh last used in frame 100 goes at the end of frame 131.
        geometry.EndFrame(MeshCache.DefaultKeepFrames);
    }

    void Collect(Engine engine, Camera cam, ref Light? sun, int width, int height)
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
                        if (!isGround && s == 0) casterBounds.Add(mesh.bounds.Transformed(world));
                        if (Glow && mat.emission > GlowThreshold)
                        {
                            glowBatch.Add(part, toRaylib, normalMatrix, mat, withNormals: false, castsShadow: false);
                            AddGlowBounds(cam, mesh.bounds.Transformed(world), width, height);
                        }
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

    /// <summary>
    /// The shared material is overwritten for each item, which works because DrawMesh draws at once
    /// instead of queuing. If the cache returns no texture, the item is drawn with the untextured
    /// shader.
    /// </summary>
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
        // Uniforms keep their value in the shader program, so specular and emission are sent only
        // when they differ from the last ones this shader was given.
        if (s.lastSpecular != m.specular) { Raylib.SetShaderValue(s.shader, s.specular, m.specular, ShaderUniformDataType.Float); s.lastSpecular = m.specular; }
        if (s.lastEmission != m.emission) { Raylib.SetShaderValue(s.shader, s.emission, m.emission, ShaderUniformDataType.Float); s.lastEmission = m.emission; }
        Raylib.DrawMesh(item.mesh, s.material, item.model);
        DrawCalls++;
    }

    /// <summary>
    /// Draws the batch's casters a second time with the shadow shader. The light direction arrives
    /// already mirrored, while the ground's bounds are still in world axes.
    /// </summary>
    void DrawShadows(Bounds g, Vector3 lightDir)
    {
        var c = Axes.ToRaylib(g.center);
        Raylib.SetShaderValue(shadow, shadowLightDir, lightDir, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shadow, shadowGroundY, g.max.Y, ShaderUniformDataType.Float);
        // The centre is mirrored; the half-sizes have no sign and go as they are, held at 0.001 or
        // more so that neither reaches zero.
        Raylib.SetShaderValue(shadow, shadowEllipse, new Vector4(c.X, c.Z, Math.Max(g.extents.X, 1e-3f), Math.Max(g.extents.Z, 1e-3f)), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(shadow, shadowStrength, 0.28f, ShaderUniformDataType.Float);
        // The stencil lets only the first shadow fragment of a pixel darken it, so overlapping casters do not add up.
        var stencil = GlStencil.BeginOnce();
        Rlgl.DisableDepthMask();
        DrawCalls += batch.Draw(shadowMaterial, false, upload: false);
        Rlgl.EnableDepthMask();
        // If the stencil could not be used, the shadows are still drawn, only without the
        // once-per-pixel limit, and there is nothing to switch off.
        if (stencil) GlStencil.End();
    }

    void DrawParticles()
    {
        if (particles.Count == 0) return;
        Raylib.BeginShaderMode(flat);
        foreach (var ps in particles)
        {
            // Emission brightens the colour by up to 30 percent per unit, and each channel is
            // capped at 1 below. No material counts as no emission.
            var glow = 1f + 0.3f * (ps.material?.emission ?? 0f);
            foreach (ref readonly var p in ps.Particles)
            {
                // Life runs from 1 at birth to 0 at the end, and a lifetime of zero counts as
                // ended. At half life the cube has 0.7 of its size and 0.75 of its alpha; fading
                // starts once life drops below two thirds.
                var life = p.lifetime > 0 ? 1f - p.age / p.lifetime : 0f;
                var size = p.size * (0.4f + 0.6f * life);
                var c = p.color;
                var col = new PColor(Math.Min(1f, c.r * glow), Math.Min(1f, c.g * glow), Math.Min(1f, c.b * glow), c.a * Math.Clamp(life * 1.5f, 0f, 1f));
                Raylib.DrawCube(Axes.ToRaylib(p.position), size, size, size, ToRaylib(col));
            }
        }
        // Leaving the shader mode flushes the queued cubes, so they are drawn before Render turns
        // depth writes off for the transparent items.
        Raylib.EndShaderMode();
    }

    void DrawMarkers()
    {
        Raylib.BeginShaderMode(flat);
        Rlgl.DisableDepthTest();
        var positions = DebugMarkers.Positions;
        var sizes = DebugMarkers.Sizes;
        // Positions and sizes are parallel lists: entry i of both describes one marker.
        for (var i = 0; i < positions.Count; i++)
            Raylib.DrawCube(Axes.ToRaylib(positions[i]), sizes[i].X, sizes[i].Y, sizes[i].Z, new RColor(255, 30, 30, 255));
        var planes = DebugMarkers.Planes;
        Span<Vector3> corners = stackalloc Vector3[4];
        for (var i = 0; i < planes.Count; i++)
        {
            // The newest cut in yellow, the earlier ones fading to orange.
            var plane = planes[i];
            var n = plane.Normal;
            // Crossing with an axis close to the normal would give almost zero, so a nearly
            // vertical normal is crossed with X instead of Y. The result lies in the plane and is
            // HalfSize long.
            var t1 = Vector3.Normalize(Vector3.Cross(n, MathF.Abs(n.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX)) * plane.HalfSize;
            // This gets its length from t1 alone, so the square comes out true only for a normal
            // of unit length.
            var t2 = Vector3.Cross(n, t1);
            var c = plane.Point;
            // The corners go round the square in order, so joining each to the next draws its
            // outline and joining opposite ones draws the diagonals.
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

    /// <summary>
    /// LoadMaterialDefault allocates a separate set of maps on each call, so a colour or texture
    /// set on one shader's material does not reach another's.
    /// </summary>
    static RMaterial MaterialWith(Shader shader)
    {
        var material = Raylib.LoadMaterialDefault();
        material.Shader = shader;
        return material;
    }

    /// <summary>
    /// Clamping comes before the cast because a value beyond the byte range would not survive it:
    /// 1.7 becomes 255, and 0.5 becomes 128.
    /// </summary>
    public static RColor ToRaylib(PColor c) => new(
        (byte)Math.Round(Math.Clamp(c.r, 0f, 1f) * 255f), (byte)Math.Round(Math.Clamp(c.g, 0f, 1f) * 255f),
        (byte)Math.Round(Math.Clamp(c.b, 0f, 1f) * 255f), (byte)Math.Round(Math.Clamp(c.a, 0f, 1f) * 255f));

    public void Dispose()
    {
        meshes.Dispose();
        batch.Dispose();
        glowBatch.Dispose();
        Raylib.UnloadShader(shadow);
        Raylib.UnloadShader(depthShader);
        Raylib.UnloadShader(glowShader);
        post?.Dispose();
        msaa.Dispose();
        shadowMap?.Dispose();
        foreach (var s in shaders) Raylib.UnloadShader(s.shader);
        Raylib.UnloadShader(flat);
    }
}
