using System.Runtime.InteropServices;
using Raylib_cs;

namespace Cleave.Desktop;

/// <summary>
/// A 4× multisampled framebuffer the scene is drawn into and then resolved onto the window, so edges are smoothed
/// wherever the GL driver offers multisampled renderbuffers (a window's own multisampling is not always real:
/// software GL under a virtual X server reports four samples and draws one). rlgl has no call for it, so it talks
/// to GL directly where the GL library exports the calls (Linux); elsewhere <see cref="Available"/> is false.
/// </summary>
sealed class MultisampleTarget : IDisposable
{
    public const int SampleCount = 4;
    const int Framebuffer = 0x8D40, ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9, Renderbuffer = 0x8D41;
    const int ColorAttachment0 = 0x8CE0, DepthStencilAttachment = 0x821A, Rgba8 = 0x8058, Depth24Stencil8 = 0x88F0;
    const int Complete = 0x8CD5, ColorBufferBit = 0x4000, Nearest = 0x2600, MaxSamples = 0x8D57;

    uint framebuffer, color, depth;
    int width, height;
    bool broken;

    /// <summary>Whether the driver offers it (asked once, with a GL context current).</summary>
    public static bool Available => available ??= Probe();
    static bool? available;

    static bool Probe()
    {
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            var max = 0;
            glGetIntegerv(MaxSamples, ref max);
            return max >= SampleCount;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    /// <summary>Starts drawing into the multisampled buffer at the window's size; false if it cannot be made.</summary>
    public bool Begin(int w, int h)
    {
        if (broken || !Available) return false;
        if (framebuffer == 0 || w != width || h != height)
        {
            Free();
            if (!Make(w, h))
            {
                Free();
                broken = true;
                return false;
            }
        }
        var target = new RenderTexture2D
        {
            Id = framebuffer,
            Texture = new Texture2D { Id = 0, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
        };
        Raylib.BeginTextureMode(target);
        return true;
    }

    /// <summary>Ends the drawing and resolves it onto the window.</summary>
    public void End()
    {
        Raylib.EndTextureMode();
        glBindFramebuffer(ReadFramebuffer, framebuffer);
        glBindFramebuffer(DrawFramebuffer, 0);
        glBlitFramebuffer(0, 0, width, height, 0, 0, width, height, ColorBufferBit, Nearest);
        glBindFramebuffer(Framebuffer, 0);
    }

    bool Make(int w, int h)
    {
        width = w;
        height = h;
        glGenFramebuffers(1, out framebuffer);
        glGenRenderbuffers(1, out color);
        glGenRenderbuffers(1, out depth);
        glBindRenderbuffer(Renderbuffer, color);
        glRenderbufferStorageMultisample(Renderbuffer, SampleCount, Rgba8, w, h);
        glBindRenderbuffer(Renderbuffer, depth);
        glRenderbufferStorageMultisample(Renderbuffer, SampleCount, Depth24Stencil8, w, h);
        glBindRenderbuffer(Renderbuffer, 0);
        glBindFramebuffer(Framebuffer, framebuffer);
        glFramebufferRenderbuffer(Framebuffer, ColorAttachment0, Renderbuffer, color);
        glFramebufferRenderbuffer(Framebuffer, DepthStencilAttachment, Renderbuffer, depth);
        var ok = glCheckFramebufferStatus(Framebuffer) == Complete;
        glBindFramebuffer(Framebuffer, 0);
        return ok;
    }

    void Free()
    {
        if (framebuffer != 0) glDeleteFramebuffers(1, ref framebuffer);
        if (color != 0) glDeleteRenderbuffers(1, ref color);
        if (depth != 0) glDeleteRenderbuffers(1, ref depth);
        framebuffer = color = depth = 0;
    }

    public void Dispose()
    {
        if (Available) Free();
    }

    const string Gl = "libGL.so.1";
    [DllImport(Gl)] static extern void glGetIntegerv(int pname, ref int data);
    [DllImport(Gl)] static extern void glGenFramebuffers(int n, out uint ids);
    [DllImport(Gl)] static extern void glDeleteFramebuffers(int n, ref uint ids);
    [DllImport(Gl)] static extern void glBindFramebuffer(int target, uint id);
    [DllImport(Gl)] static extern void glGenRenderbuffers(int n, out uint ids);
    [DllImport(Gl)] static extern void glDeleteRenderbuffers(int n, ref uint ids);
    [DllImport(Gl)] static extern void glBindRenderbuffer(int target, uint id);
    [DllImport(Gl)] static extern void glRenderbufferStorageMultisample(int target, int samples, int format, int w, int h);
    [DllImport(Gl)] static extern void glFramebufferRenderbuffer(int target, int attachment, int renderbufferTarget, uint id);
    [DllImport(Gl)] static extern int glCheckFramebufferStatus(int target);
    [DllImport(Gl)] static extern void glBlitFramebuffer(int sx0, int sy0, int sx1, int sy1, int dx0, int dy0, int dx1, int dy1, int mask, int filter);
}
