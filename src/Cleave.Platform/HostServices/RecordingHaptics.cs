/*
 * Records a copy of each pattern, so later caller edits miss it.
 */
namespace Cleave.Platform.HostServices;

internal sealed class RecordingHaptics : IHaptics
{
    public readonly List<long[]> Played = new();
    public void Vibrate(long[] pattern) => Played.Add((long[])pattern.Clone());
}
