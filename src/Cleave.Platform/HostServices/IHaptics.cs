namespace Cleave.Platform.HostServices;

/// <summary>Short vibration patterns. With no vibrator it does nothing and never fails.</summary>
public interface IHaptics
{
    /// <summary>Plays once: alternating off/on durations in milliseconds.</summary>
    void Vibrate(long[] pattern);
}
