using System.Diagnostics;

namespace Cleave.Platform.Core;

/// <summary>
/// Wall time for measuring how long the engine's phases took (the frame timings, the physics step's parts): the one
/// place besides the start-up log that reads it, since nothing simulated may depend on it.
/// </summary>
internal static class WallClock
{
    public static long Timestamp() => Stopwatch.GetTimestamp();

    public static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;
}
