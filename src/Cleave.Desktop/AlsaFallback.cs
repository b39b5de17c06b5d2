using System.Runtime.InteropServices;
using Cleave.Platform.Storage;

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
            // A new file of its own (never through a name planted in the shared temporary folder).
            var name = GuardedFolder.TempName("cleave-asound.conf");
            var path = Path.Combine(Path.GetTempPath(), name);
            using (var temp = GuardedFolder.Open(Path.GetTempPath(), create: false))
            using (var fs = temp.CreateNew(name))
                fs.Write("pcm.!default { type null }\nctl.!default { type hw card 0 }\n"u8);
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
