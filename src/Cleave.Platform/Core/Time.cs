namespace Cleave.Platform.Core;

/// <summary>Static view of the running engine's time (the call sites read like the engines the game was written for).</summary>
public static class Time
{
    static TimeState S => Engine.Current.Time;

    /// <summary>Scaled frame time; inside a physics step, the step time.</summary>
    public static float deltaTime => S.inFixedStep ? S.fixedDeltaTime * S.timeScale : S.frameDelta;
    public static float unscaledDeltaTime => S.unscaledFrameDelta;
    public static float fixedDeltaTime { get => S.fixedDeltaTime; set => S.fixedDeltaTime = value; }
    /// <summary>Scaled game time since boot.</summary>
    public static float time => (float)S.timeAsDouble;
    public static float timeScale { get => S.timeScale; set => S.timeScale = MathF.Max(0f, value); }
    public static int frameCount => (int)S.frames;
    public static int targetFrameRate { get => S.targetFrameRate; set => S.targetFrameRate = value; }
}
