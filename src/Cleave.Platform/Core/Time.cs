namespace Cleave.Platform;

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

/// <summary>The game's log: through <see cref="Log"/>, printed only while <see cref="logEnabled"/> is on.</summary>
public static class Debug
{
    public static bool logEnabled = true;

    /// <summary>Every message, also when output is off, for tests that check what was said.</summary>
    public static event Action<string>? MessageLogged;

    public static void Log(object? message) => Write("", message);
    public static void LogWarning(object? message) => Write("warning: ", message);
    public static void LogError(object? message) => Write("error: ", message);

    static void Write(string prefix, object? message)
    {
        var text = message?.ToString() ?? "null";
        MessageLogged?.Invoke(text);
        var level = prefix.Length == 0 ? Platform.Log.Level.Info : prefix[0] == 'w' ? Platform.Log.Level.Warning : Platform.Log.Level.Error;
        Platform.Log.Write(level, prefix + text, print: logEnabled);
    }

    internal static void Reset()
    {
        logEnabled = true;
        MessageLogged = null;
    }
}
