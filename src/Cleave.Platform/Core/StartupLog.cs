using System.Diagnostics;

namespace Cleave.Platform.Core;

/// <summary>
/// A timeline of the start-up, off unless CLEAVE_STARTUP_LOG is set: each step's time since the process started,
/// kept in memory and printed on standard error once the menu is up, so the log itself costs the start-up nothing.
/// CLEAVE_STARTUP_LOG=1 dates the start from the kernel's record (10 ms grain); a launcher that gives its own
/// CLOCK_MONOTONIC reading in nanoseconds instead gets exact figures.
/// </summary>
public static class StartupLog
{
    static readonly bool on = Environment.GetEnvironmentVariable("CLEAVE_STARTUP_LOG") is { Length: > 0 };
    static readonly List<(long stamp, string step, int thread)> marks = on ? new(64) : null!;
    static readonly object sync = new();
    static bool printed;

    public static bool Enabled => on;

    public static void Mark(string step)
    {
        if (!on) return;
        var now = Stopwatch.GetTimestamp();
        lock (sync) marks.Add((now, step, Environment.CurrentManagedThreadId));
    }

    /// <summary>Prints the timeline once (the first call after the menu is up).</summary>
    public static void Print(TextWriter? to = null)
    {
        if (!on) return;
        List<(long stamp, string step, int thread)> copy;
        lock (sync)
        {
            if (printed) return;
            printed = true;
            copy = marks.OrderBy(m => m.stamp).ToList();
        }
        var start = ProcessStartStamp();
        var w = to ?? Console.Error;
        var last = start;
        foreach (var (stamp, step, thread) in copy)
        {
            w.WriteLine($"startup: {Ms(stamp - start),8:0.0} ms  +{Ms(stamp - last),6:0.0}  {step}{(thread == 1 ? "" : $" [thread {thread}]")}");
            last = stamp;
        }
        w.Flush();
    }

    static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    /// <summary>The process start on the stopwatch's clock (CLOCK_MONOTONIC on Linux).</summary>
    static long ProcessStartStamp()
    {
        var given = Environment.GetEnvironmentVariable("CLEAVE_STARTUP_LOG");
        if (long.TryParse(given, out var ns) && ns > 1000) return (long)(ns / 1e9 * Stopwatch.Frequency);
        var age = DateTime.Now - Process.GetCurrentProcess().StartTime;
        return Stopwatch.GetTimestamp() - (long)(age.TotalSeconds * Stopwatch.Frequency);
    }
}
