/*
 * Switches a depth texture to comparison sampling through direct libGL calls on Linux, and returns
 * false elsewhere or when the library or an entry point is missing.
 */
namespace Cleave.Desktop;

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
            // A lookup passes where the reference is at most the stored depth: against 0.5, 0.4
            // gives 1 and 0.6 gives 0.
            glTexParameteri(Texture2D, CompareFunc, Lequal);
            // Leaves the active unit with no 2D texture bound, not the one bound before.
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
