namespace Cleave.Platform.HostServices;

/// <summary>A desktop has no vibrator.</summary>
public sealed class SilentHaptics : IHaptics
{
    public void Vibrate(long[] pattern) { }
}
