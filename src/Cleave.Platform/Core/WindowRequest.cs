namespace Cleave.Platform.Core;

/// <summary>What the game asks of its window; the desktop host applies it and reports what the display offers.</summary>
public static class WindowRequest
{
    sealed class State
    {
        public bool fullscreen;
        public int displayRefreshRate;
    }

    static State S => Engine.Current.Services.GetOrAdd<State>();

    /// <summary>Borderless full screen on the window's monitor.</summary>
    public static bool fullscreen
    {
        get => Engine.HasCurrent && S.fullscreen;
        set => S.fullscreen = value;
    }

    /// <summary>The refresh rate of the window's display in Hz; 0 where none is known (headless).</summary>
    public static int displayRefreshRate
    {
        get => Engine.HasCurrent ? S.displayRefreshRate : 0;
        set => S.displayRefreshRate = Math.Max(0, value);
    }
}
