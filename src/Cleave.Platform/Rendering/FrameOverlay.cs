namespace Cleave.Platform;

/// <summary>
/// The frame-time and frame-rate overlay. A window back end measures the figures and draws them while
/// <see cref="Visible"/> is on (F3 toggles it); a component may switch it on. Headless the figures stay zero.
/// </summary>
public static class FrameOverlay
{
    public static bool Visible { get; set; }
    /// <summary>Frames per second over the last second.</summary>
    public static float Fps { get; set; }
    /// <summary>Mean wall time of a frame, in milliseconds.</summary>
    public static float FrameMilliseconds { get; set; }
    /// <summary>Mean time spent in game logic, physics and drawing, without waiting for the next frame.</summary>
    public static float WorkMilliseconds { get; set; }
}
