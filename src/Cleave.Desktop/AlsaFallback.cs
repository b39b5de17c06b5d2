using System.Runtime.InteropServices;

namespace Cleave.Desktop;

/// <summary>
/// On a machine without a sound card, ALSA prints dozens of error lines when the mixer opens its default device.
/// Pointing the default device at ALSA's null device keeps the game quiet and lets sounds load and "play".
/// </summary>
public static class AlsaFallback
{
    public static bool HasSoundCard()
    {
        if (!OperatingSystem.IsLinux()) return true;
        try
        {
            if (!File.Exists("/proc/asound/cards")) return false;
            var text = File.ReadAllText("/proc/asound/cards");
            return !string.IsNullOrWhiteSpace(text) && !text.Contains("no soundcards", StringComparison.OrdinalIgnoreCase);
        }
        catch (IOException) { return false; }
        catch (UnauthorizedAccessException) { return false; }
    }

    /// <summary>True when the null device was set up for this process.</summary>
    public static bool UseNullDeviceIfNoCard()
    {
        if (HasSoundCard() || Environment.GetEnvironmentVariable("ALSA_CONFIG_PATH") is { Length: > 0 }) return false;
        try
        {
            var path = Path.Combine(Path.GetTempPath(), $"cleave-asound-{Environment.ProcessId}.conf");
            File.WriteAllText(path, "pcm.!default { type null }\nctl.!default { type hw card 0 }\n");
            // The native library reads the C environment, which Environment.SetEnvironmentVariable does not change.
            if (setenv("ALSA_CONFIG_PATH", path, 1) != 0) return false;
            Environment.SetEnvironmentVariable("ALSA_CONFIG_PATH", path);
            AppDomain.CurrentDomain.ProcessExit += (_, _) => { try { File.Delete(path); } catch (IOException) { } };
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    [DllImport("libc", SetLastError = true)]
    static extern int setenv([MarshalAs(UnmanagedType.LPUTF8Str)] string name, [MarshalAs(UnmanagedType.LPUTF8Str)] string value, int overwrite);
}
