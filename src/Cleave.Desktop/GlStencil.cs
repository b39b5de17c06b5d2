/*
 * Limits drawing between a true result from BeginOnce and the call to End to one hit per pixel, by
 * counting hits in the stencil buffer through direct libGL calls on Linux.
 */
namespace Cleave.Desktop;

/// <summary>The stencil test, which rlgl does not expose: "draw each pixel at most once" for the shadows.</summary>
static class GlStencil
{
    const int StencilTest = 0x0B90, StencilBufferBit = 0x0400, Equal = 0x0202, Keep = 0x1E00, Incr = 0x1E02;
    /// <summary>
    /// Set once the library or an entry point is missing, so later calls return false without
    /// trying again.
    /// </summary>
    static bool broken;

    public static bool BeginOnce()
    {
        if (broken || !OperatingSystem.IsLinux()) return false;
        try
        {
            // Comes before the clear because glClear only touches the stencil bits this mask
            // allows.
            glStencilMask(0xFF);
            glClear(StencilBufferBit);
            glEnable(StencilTest);
            glStencilFunc(Equal, 0, 0xFF);
            // The first fragment to pass finds 0 and leaves 1, so a second fails Equal; one
            // failing the depth test leaves the count unchanged.
            glStencilOp(Keep, Keep, Incr);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            broken = true;
            return false;
        }
    }

    /// <summary>
    /// Call only after BeginOnce returned true: nothing here catches a missing library.
    /// </summary>
    public static void End() => glDisable(StencilTest);

    const string Gl = "libGL.so.1";
    [System.Runtime.InteropServices.DllImport(Gl)] static extern void glEnable(int cap);
    [System.Runtime.InteropServices.DllImport(Gl)] static extern void glDisable(int cap);
    [System.Runtime.InteropServices.DllImport(Gl)] static extern void glClear(int mask);
    [System.Runtime.InteropServices.DllImport(Gl)] static extern void glStencilMask(int mask);
    [System.Runtime.InteropServices.DllImport(Gl)] static extern void glStencilFunc(int func, int reference, int mask);
    [System.Runtime.InteropServices.DllImport(Gl)] static extern void glStencilOp(int sfail, int dpfail, int dppass);
}
