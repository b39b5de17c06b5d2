using Cleave.Platform.Core;

namespace Cleave.Platform.Audio;

/// <summary>The whole game's sound: a master volume and a pause that holds what plays and starts nothing new.</summary>
public static class AudioListener
{
    sealed class State
    {
        public float volume = 1f;
        public bool pause;
    }

    static State S => Engine.Current.Services.GetOrAdd<State>();

    /// <summary>0 to 1; scales every sound.</summary>
    public static float volume
    {
        get => Engine.HasCurrent ? S.volume : 1f;
        set => S.volume = Math.Clamp(float.IsNaN(value) ? 1f : value, 0f, 1f);
    }

    public static bool pause
    {
        get => Engine.HasCurrent && S.pause;
        set => S.pause = value;
    }
}
