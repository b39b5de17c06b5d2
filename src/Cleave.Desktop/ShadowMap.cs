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

/// <summary>Texture state rlgl does not expose: a depth texture that compares against a reference (shadow samplers).</summary>
static class GlTexture
{
    const int Texture2D = 0x0DE1, CompareMode = 0x884C, CompareRefToTexture = 0x884E, CompareFunc = 0x884D, Lequal = 0x0203;

    public static bool CompareDepth(uint texture)
    {
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            glBindTexture(Texture2D, texture);
            glTexParameteri(Texture2D, CompareMode, CompareRefToTexture);
            glTexParameteri(Texture2D, CompareFunc, Lequal);
            glBindTexture(Texture2D, 0);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    const string Gl = "libGL.so.1";
    [System.Runtime.InteropServices.DllImport(Gl)] static extern void glBindTexture(int target, uint texture);
    [System.Runtime.InteropServices.DllImport(Gl)] static extern void glTexParameteri(int target, int pname, int param);
}

/// <summary>What the GL context offers, asked where rlgl does not tell.</summary>
static class GlInfo
{
    const int SamplesQuery = 0x80A9;

    /// <summary>Samples a pixel of the bound framebuffer; -1 where it cannot be asked.</summary>
    public static int Samples()
    {
        if (!OperatingSystem.IsLinux()) return -1;
        try
        {
            var n = 0;
            glGetIntegerv(SamplesQuery, ref n);
            return n;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return -1;
        }
    }

    [System.Runtime.InteropServices.DllImport("libGL.so.1")] static extern void glGetIntegerv(int pname, ref int data);
}
