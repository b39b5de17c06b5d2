using System.Text.Json;

namespace Cleave.Platform;

internal sealed class RecordingHaptics : IHaptics
{
    public readonly List<long[]> Played = new();
    public void Vibrate(long[] pattern) => Played.Add((long[])pattern.Clone());
}
