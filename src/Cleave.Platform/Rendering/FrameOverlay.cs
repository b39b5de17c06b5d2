using Cleave.Platform.Core;

namespace Cleave.Platform.Rendering;

/// <summary>
/// The frame-time and frame-rate overlay. A window back end measures the figures and draws them while
/// <see cref="Visible"/> is on (F3 toggles it); a component may switch it on. Headless the figures stay zero.
/// </summary>
internal static class FrameOverlay
{
    public static bool Visible { get; set; }
    /// <summary>Frames per second over the last second.</summary>
    public static float Fps { get; set; }
    /// <summary>Mean wall time of a frame, in milliseconds.</summary>
    public static float FrameMilliseconds { get; set; }
    /// <summary>Mean time spent in game logic, physics and drawing, without waiting for the next frame.</summary>
    public static float WorkMilliseconds { get; set; }
    /// <summary>Mean time of the drawing after the tick.</summary>
    public static float DrawMilliseconds { get; set; }
    /// <summary>Mean of each phase of the tick over the same frames (<see cref="FrameTimings.FixedSteps"/>: steps per frame × 100).</summary>
    public static FrameTimings Phases { get; } = new();
    /// <summary>The longest tick of those frames.</summary>
    public static float WorstTickMilliseconds { get; set; }
    /// <summary>How many of those frames allocated on the main thread, and the most one did.</summary>
    public static int AllocatingFrames { get; set; }
    public static long MostAllocated { get; set; }
    /// <summary>Draw calls of the last frame, the shadow pass's share of the drawing (ms, mean) and whether graphics are high.</summary>
    public static int DrawCalls { get; set; }
    public static float ShadowMilliseconds { get; set; }
    public static bool GraphicsHigh { get; set; }
    /// <summary>Frames the figures were taken over.</summary>
    public static int Frames { get; set; }
}
