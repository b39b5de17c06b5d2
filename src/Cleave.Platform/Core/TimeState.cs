namespace Cleave.Platform.Core;

/// <summary>Frame and physics-step timing of the running engine.</summary>
public sealed class TimeState
{
    public float fixedDeltaTime = 0.02f;
    /// <summary>How many physics steps one long frame may run, so a stall does not snowball.</summary>
    public int maxStepsPerFrame = 8;
    public int targetFrameRate = 120;
    public float timeScale = 1f;

    internal float frameDelta;
    internal float unscaledFrameDelta;
    internal double elapsed;
    internal double unscaledElapsed;
    internal double accumulator;
    internal bool inFixedStep;
    internal long frames;
    internal double fixedElapsed;

    public long frameCount => frames;
    public double timeAsDouble => inFixedStep ? fixedElapsed : elapsed;
}
