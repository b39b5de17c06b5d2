using Cleave.Platform.Core;

namespace Cleave.Platform.Audio;

/// <summary>
/// The whole game's sound: a master volume, the music and effects volumes beneath it (amplitudes, 0 to 1),
/// and a pause that holds what plays and starts nothing new.
/// </summary>
public static class AudioListener
{
    sealed class State
    {
        public float volume = 1f;
        public float musicVolume = 1f;
        public float effectsVolume = 1f;
        public bool pause;
    }

    static State S => Engine.Current.Services.GetOrAdd<State>();

    static float Gain(float value, float otherwise) => Math.Clamp(float.IsNaN(value) ? otherwise : value, 0f, 1f);

    /// <summary>0 to 1; scales every sound.</summary>
    public static float volume
    {
        get => Engine.HasCurrent ? S.volume : 1f;
        set => S.volume = Gain(value, 1f);
    }

    public static float MusicVolume
    {
        get => Engine.HasCurrent ? S.musicVolume : 1f;
        set => S.musicVolume = Gain(value, 1f);
    }

    public static float EffectsVolume
    {
        get => Engine.HasCurrent ? S.effectsVolume : 1f;
        set => S.effectsVolume = Gain(value, 1f);
    }

    public static bool pause
    {
        get => Engine.HasCurrent && S.pause;
        set => S.pause = value;
    }

    /// <summary>Hands the listener's state to a mixer (once a frame, from the game's thread).</summary>
    public static void ApplyTo(IAudioOutput? output) => output?.SetListener(volume, MusicVolume, EffectsVolume, pause);
}
