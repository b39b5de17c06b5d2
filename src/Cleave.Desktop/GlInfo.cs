namespace Cleave.Desktop;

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

    /// <summary>The GL renderer's name ("" where it cannot be asked).</summary>
    public static string Renderer()
    {
        if (!OperatingSystem.IsLinux()) return "";
        try { return System.Runtime.InteropServices.Marshal.PtrToStringAnsi(glGetString(0x1F01)) ?? ""; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return ""; }
    }

    /// <summary>
    /// Whether the GL is drawn by the CPU (Mesa's llvmpipe or softpipe, SwiftShader): there a multisampled buffer
    /// costs several times what a smoothing pass over the picture does.
    /// </summary>
    public static bool IsSoftware(string renderer) =>
        renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase) || renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("swiftshader", StringComparison.OrdinalIgnoreCase) || renderer.Contains("software", StringComparison.OrdinalIgnoreCase);

    [System.Runtime.InteropServices.DllImport("libGL.so.1")] static extern IntPtr glGetString(int name);
    [System.Runtime.InteropServices.DllImport("libGL.so.1")] static extern void glGetIntegerv(int pname, ref int data);
}
