using System.Runtime.InteropServices;

namespace Cleave.Desktop;

/// <summary>Environment variables for the native libraries, which read the C environment rather than .NET's copy.</summary>
static class NativeEnvironment
{
    /// <summary>Sets the variable for this process unless the user has set it; true if it was set here.</summary>
    public static bool SetUnlessGiven(string name, string value)
    {
        if (!OperatingSystem.IsLinux() || Environment.GetEnvironmentVariable(name) is { Length: > 0 }) return false;
        try
        {
            if (setenv(name, value, 0) != 0) return false;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
        Environment.SetEnvironmentVariable(name, value);
        return true;
    }

    [DllImport("libc", SetLastError = true)]
    static extern int setenv([MarshalAs(UnmanagedType.LPUTF8Str)] string name, [MarshalAs(UnmanagedType.LPUTF8Str)] string value, int overwrite);
}
