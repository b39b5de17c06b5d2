using Cleave.Platform.Core;

namespace Cleave.Platform.Rendering;

/// <summary>
/// How much the window spends on the look: high (shadow map, glow, smoothed edges) or low (contact shadows on the
/// ground only, no glow). The game asks for one or leaves it to the window, which picks from the frame time it
/// measures over its first seconds. Headless nothing reads it. Drawing only: the simulation never depends on it.
/// </summary>
public static class GraphicsQuality
{
    sealed class State
    {
        public bool? requested;
        public bool measuredHigh = true;
        public bool measured;
    }

    static State S => Engine.Current.Services.GetOrAdd<State>();

    /// <summary>The game's choice: true high, false low, null for the window's pick.</summary>
    public static bool? Requested
    {
        get => Engine.HasCurrent ? S.requested : null;
        set => S.requested = value;
    }

    /// <summary>The window's pick from its first seconds' frame time (high until it has measured).</summary>
    public static bool MeasuredHigh => !Engine.HasCurrent || S.measuredHigh;

    /// <summary>Whether the window has measured its first seconds yet.</summary>
    public static bool Measured => Engine.HasCurrent && S.measured;

    /// <summary>What is drawn now.</summary>
    public static bool High => Requested ?? MeasuredHigh;

    /// <summary>The window reports what it measured.</summary>
    public static void ReportMeasured(bool keepHigh)
    {
        S.measuredHigh = keepHigh;
        S.measured = true;
    }

    /// <summary>
    /// The window grew or changed: a pick of high is measured again (a pick of low stays, so the look never comes
    /// back up by itself for a moment only to drop again).
    /// </summary>
    public static void MeasureAgain()
    {
        if (S.measuredHigh) S.measured = false;
    }

    /// <summary>The frame rate judged against when the game sets none (uncapped).</summary>
    public const int DefaultTargetFrameRate = 120;
    /// <summary>Seconds of drawing high that the window measures before it picks.</summary>
    public const double MeasureSeconds = 2.0;

    /// <summary>
    /// The window's rule: high stays while the mean frame over the first seconds of drawing it takes at most a
    /// tenth more than the frame the target rate allows (the frame limiter's own jitter is well inside that).
    /// </summary>
    public static bool KeepsHigh(double meanFrameSeconds, int targetFrameRate) =>
        meanFrameSeconds <= 1.1 / (targetFrameRate > 0 ? targetFrameRate : DefaultTargetFrameRate);
}
