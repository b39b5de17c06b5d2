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

    [System.Runtime.InteropServices.DllImport("libGL.so.1")] static extern void glGetIntegerv(int pname, ref int data);
}
