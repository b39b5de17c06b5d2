using System.Numerics;
using Raylib_cs;

namespace Cleave.Desktop;

/// <summary>
/// The sun's depth texture: the casters drawn from the light with an orthographic view around the ground and what
/// stands on it, so the lit shaders can tell whether something nearer to the light hides a point.
/// </summary>
sealed class ShadowMap : IDisposable
{
    /// <summary>Texture unit the lit shaders read the map from, clear of the ones raylib binds for materials and its batch.</summary>
    public const int TextureSlot = 10;

    readonly uint framebuffer;
    readonly uint depth;

    public int Size { get; }
    /// <summary>Whether the texture compares depths itself (filtered: softer edges); false reads the depth and compares in the shader.</summary>
    public bool Compares { get; }
    /// <summary>World (raylib axes) to the light's clip space, for the last <see cref="Begin"/>.</summary>
    public Matrix4x4 LightViewProjection { get; private set; }
    /// <summary>World units one texel covers, for the last <see cref="Begin"/>.</summary>
    public float TexelSize { get; private set; }
    public bool Ready { get; }

    public ShadowMap(int size)
    {
        Size = size;
        framebuffer = Rlgl.LoadFramebuffer();
        depth = Rlgl.LoadTextureDepth(size, size, false);
        Rlgl.FramebufferAttach(framebuffer, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        Ready = framebuffer != 0 && depth != 0 && Rlgl.FramebufferComplete(framebuffer);
        Rlgl.TextureParameters(depth, 0x2802, 0x812F); // wrap s: clamp to edge
        Rlgl.TextureParameters(depth, 0x2803, 0x812F); // wrap t
        Compares = Ready && GlTexture.CompareDepth(depth);
        var filter = Compares ? 0x2601 : 0x2600; // linear filters the four comparisons; a plain depth read stays nearest
        Rlgl.TextureParameters(depth, 0x2801, filter);
        Rlgl.TextureParameters(depth, 0x2800, filter);
    }

    /// <summary>
    /// Starts drawing depth from the light: <paramref name="lightDir"/> (raylib axes, towards the ground) over a
    /// sphere of <paramref name="radius"/> around <paramref name="centre"/>. End with <see cref="End"/>.
    /// </summary>
    public void Begin(Vector3 centre, float radius, Vector3 lightDir)
    {
        Rlgl.DrawRenderBatchActive();
        var target = new RenderTexture2D
        {
            Id = framebuffer,
            Texture = new Texture2D { Id = 0, Width = Size, Height = Size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
            Depth = new Texture2D { Id = depth, Width = Size, Height = Size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
        };
        Raylib.BeginTextureMode(target);
        Rlgl.ClearScreenBuffers();
        var back = radius * 2f + 1f;
        var up = MathF.Abs(lightDir.Y) > 0.95f ? Vector3.UnitZ : Vector3.UnitY;
        var cam = new Camera3D
        {
            Position = centre - lightDir * back,
            Target = centre,
            Up = up,
            FovY = radius * 2f,
            Projection = CameraProjection.Orthographic,
        };
        Rlgl.SetClipPlanes(0.05, back + radius + 1f);
        Raylib.BeginMode3D(cam);
        LightViewProjection = Matrix4x4.Multiply(Rlgl.GetMatrixProjection(), Rlgl.GetMatrixModelview());
        TexelSize = radius * 2f / Size;
    }

    public void End()
    {
        Raylib.EndMode3D();
        Raylib.EndTextureMode();
    }

    /// <summary>Binds the map where the lit shaders read it.</summary>
    public void Bind()
    {
        Rlgl.ActiveTextureSlot(TextureSlot);
        Rlgl.EnableTexture(depth);
        Rlgl.ActiveTextureSlot(0);
    }

    public void Unbind()
    {
        Rlgl.ActiveTextureSlot(TextureSlot);
        Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(0);
    }

    public void Dispose()
    {
        if (depth != 0) Rlgl.UnloadTexture(depth);
        if (framebuffer != 0) Rlgl.UnloadFramebuffer(framebuffer);
    }
}
