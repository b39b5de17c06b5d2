using Cleave.Platform.Audio;
using Cleave.Platform.Core;
using Cleave.Platform.HostServices;
using Cleave.Platform.Rendering;
using Cleave.Platform.Storage;

namespace Cleave.Game.Settings;

/// <summary>
/// The player's settings, each under its own preference key (none of the game's stored keys changes meaning):
/// the master, music and effects volumes and mute, full screen, the frame-rate cap, reduced motion (no camera shake, no vibration) and graphics.
/// Options given on the command line win for that run and are not stored.
/// </summary>
internal static class GameSettings
{
    /// <summary>The master volume: its stored 0 to 100 is the slider's position, as it always was.</summary>
    public const string VolumeKey = "settings_volume";
    public const string MusicVolumeKey = "settings_music_volume";
    public const string EffectsVolumeKey = "settings_effects_volume";
    public const string MuteKey = "settings_mute";
    public const string FullscreenKey = "settings_fullscreen";
    public const string FrameRateKey = "settings_frame_rate";
    public const string ReducedMotionKey = "settings_reduced_motion";
    public const string GraphicsKey = "settings_graphics";

    /// <summary>The graphics choices as stored: the window picks from its measured frame time, or always high, or always low.</summary>
    public enum GraphicsChoice { Auto = 0, High = 1, Low = 2 }

    /// <summary>The caps offered; 0 is the display's own refresh rate.</summary>
    public static readonly int[] FrameRates = { 60, 120, 144, 0 };
    public const int DefaultFrameRate = 120;
    public const int VolumeStep = 10;

    /// <summary>Set at boot from <c>GameBootOptions.KeepWindowed</c> (--window gave the window's size): the run stays windowed.</summary>
    [ResetAtBoot] public static bool windowFromCommandLine;

    /// <summary>0 to 100.</summary>
    public static int Volume
    {
        get => Stored(VolumeKey, 100, v => v is >= 0 and <= 100, "0 to 100");
        set { Prefs.SetInt(VolumeKey, Math.Clamp(value, 0, 100)); Apply(); }
    }

    /// <summary>0 to 100, beneath the master.</summary>
    public static int MusicVolume
    {
        get => Stored(MusicVolumeKey, 100, v => v is >= 0 and <= 100, "0 to 100");
        set { Prefs.SetInt(MusicVolumeKey, Math.Clamp(value, 0, 100)); Apply(); }
    }

    /// <summary>0 to 100, beneath the master.</summary>
    public static int EffectsVolume
    {
        get => Stored(EffectsVolumeKey, 100, v => v is >= 0 and <= 100, "0 to 100");
        set { Prefs.SetInt(EffectsVolumeKey, Math.Clamp(value, 0, 100)); Apply(); }
    }

    public static bool Muted
    {
        get => Stored(MuteKey, 0, IsFlag, "0 or 1") != 0;
        set { Prefs.SetInt(MuteKey, value ? 1 : 0); Apply(); }
    }

    public static bool Fullscreen
    {
        get => Stored(FullscreenKey, 0, IsFlag, "0 or 1") != 0;
        set { Prefs.SetInt(FullscreenKey, value ? 1 : 0); Apply(); }
    }

    /// <summary>One of <see cref="FrameRates"/>; a stored value that is none of them reads as the default.</summary>
    public static int FrameRate
    {
        get => Stored(FrameRateKey, DefaultFrameRate, v => Array.IndexOf(FrameRates, v) >= 0, string.Join(", ", FrameRates));
        set { Prefs.SetInt(FrameRateKey, Array.IndexOf(FrameRates, value) >= 0 ? value : DefaultFrameRate); Apply(); }
    }

    public static bool ReducedMotion
    {
        get => Stored(ReducedMotionKey, 0, IsFlag, "0 or 1") != 0;
        set { Prefs.SetInt(ReducedMotionKey, value ? 1 : 0); Apply(); }
    }

    /// <summary>A stored value that is none of the choices reads as auto.</summary>
    public static GraphicsChoice Graphics
    {
        get => (GraphicsChoice)Stored(GraphicsKey, 0, v => Enum.IsDefined(typeof(GraphicsChoice), v), "0 auto, 1 high or 2 low");
        set { Prefs.SetInt(GraphicsKey, Enum.IsDefined(value) ? (int)value : 0); Apply(); }
    }

    public static GraphicsChoice NextGraphics(GraphicsChoice c) => (GraphicsChoice)(((int)c + 1) % 3);

    /// <summary>The button's text: the choice, and for auto what the window picked.</summary>
    public static string GraphicsLabel(GraphicsChoice c, bool measuredHigh) => c switch
    {
        GraphicsChoice.High => "HIGH",
        GraphicsChoice.Low => "LOW",
        _ => measuredHigh ? "AUTO: HIGH" : "AUTO: LOW",
    };

    static bool IsFlag(int v) => v is 0 or 1;

    static readonly HashSet<string> saidOutOfRange = new(StringComparer.Ordinal);
    [ResetAtBoot] static Engine? saidFor;

    /// <summary>The stored value, or the default for one out of range, said once a run on standard error; the store keeps it as it is.</summary>
    static int Stored(string key, int defaultValue, Func<int, bool> valid, string range)
    {
        var v = Prefs.GetInt(key, defaultValue);
        if (valid(v)) return v;
        // Once per game booted, not once per read: the getters run every frame.
        if (Engine.HasCurrent && saidFor != Engine.Current) { saidFor = Engine.Current; saidOutOfRange.Clear(); }
        if (saidOutOfRange.Add(key)) Log.Warning($"cleave: saved {key} {v} is out of range ({range}); playing on with the default {defaultValue}");
        return defaultValue;
    }

    /// <summary>Switches the window now, from what it is now, and stores that (asked for in this run, so it wins over --window).</summary>
    public static void ToggleFullscreen()
    {
        windowFromCommandLine = false;
        Fullscreen = !WindowRequest.fullscreen;
    }

    /// <summary>The frame rate the cap asks for now: the display's rate for 0 (60 where the display tells none).</summary>
    public static int TargetFrameRate(int setting, int displayRate) => setting != 0 ? setting : displayRate > 0 ? displayRate : 60;

    public static string FrameRateLabel(int setting) => setting == 0 ? "DISPLAY" : setting + " FPS";

    public static int NextFrameRate(int setting) => FrameRates[(Array.IndexOf(FrameRates, setting) + 1) % FrameRates.Length];

    /// <summary>Hands the stored settings to the sound, the window and the frame loop.</summary>
    public static void Apply()
    {
        if (!Engine.HasCurrent) return;
        // Sliders move in perceived loudness, not amplitude: half way is half as loud.
        AudioListener.volume = Muted ? 0f : LoudnessLaw.Gain(Volume / 100f);
        AudioListener.MusicVolume = LoudnessLaw.Gain(MusicVolume / 100f);
        AudioListener.EffectsVolume = LoudnessLaw.Gain(EffectsVolume / 100f);
        if (!windowFromCommandLine) WindowRequest.fullscreen = Fullscreen;
        Time.targetFrameRate = TargetFrameRate(FrameRate, WindowRequest.displayRefreshRate);
        GraphicsQuality.Requested = Graphics switch { GraphicsChoice.High => true, GraphicsChoice.Low => false, _ => null };
        var haptics = Engine.Current.Services.TryGet<IHaptics>();
        if (haptics is not null and not StillHaptics) Engine.Current.Services.Set<IHaptics>(new StillHaptics(haptics));
    }

    /// <summary>Vibration that keeps still while reduced motion is on.</summary>
    sealed class StillHaptics(IHaptics inner) : IHaptics
    {
        public void Vibrate(long[] pattern)
        {
            if (!ReducedMotion) inner.Vibrate(pattern);
        }
    }
}
