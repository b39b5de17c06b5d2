namespace Cleave.Platform.Core;

/// <summary>Milliseconds of one frame's phases as <see cref="Engine.Tick"/> ran them (for the frame overlay and benchmarks).</summary>
public sealed class FrameTimings
{
    /// <summary>Input, scene loads, systems' frame start and pending starts.</summary>
    public double InputMs;
    /// <summary>Every physics step of the frame: FixedUpdate and the physics world.</summary>
    public double FixedStepsMs;
    /// <summary>Update and the frame's routines.</summary>
    public double UpdateMs;
    public double LateUpdateMs;
    /// <summary>End-of-frame destruction, both passes.</summary>
    public double DestructionMs;
    /// <summary>Systems' render hand-off and end-of-frame routines (the window draws after the tick).</summary>
    public double RenderMs;
    public double TotalMs;
    /// <summary>Physics steps run in the frame (0 in about half the frames at 120 FPS).</summary>
    public int FixedSteps;
    /// <summary>Bytes the main thread allocated during the tick.</summary>
    public long AllocatedBytes;
    public long Frame;
}
