namespace Cleave.Platform.Audio;

/// <summary>
/// Where sounds go: the game's mixer renders them (to the device, or offline); headless they are only counted.
/// Everything beyond one-shots has a silent default so a plain recorder needs none of it.
/// </summary>
public interface IAudioOutput
{
    /// <summary>One sound on the effects bus, at <paramref name="volume"/> (0 to 1) and <paramref name="pitch"/> (1 = as made).</summary>
    void Play(AudioClip clip, float volume, float pitch);

    /// <summary>As <see cref="Play"/>, for a sound the pause does not hold: a button pressed on the pause screen.</summary>
    void PlayOverPause(AudioClip clip, float volume, float pitch) => Play(clip, volume, pitch);

    /// <summary>A sound repeating on the effects bus until stopped; 0 when nothing plays it.</summary>
    int PlayLoop(AudioClip clip, float volume, float pitch) => 0;

    /// <summary>Fades the loop out over <paramref name="fadeSeconds"/>.</summary>
    void StopLoop(int loop, float fadeSeconds) { }

    /// <summary>The music loop, crossfading from the one before; null fades the music out.</summary>
    void SetMusic(AudioClip? loop, float crossfadeSeconds) { }

    /// <summary>The music's level under the game's screens (1 in play, lower under pause and results).</summary>
    void SetMusicLevel(float level) { }

    /// <summary>Pulls the music down by <paramref name="depth"/> (0 to 1) at once, recovering over <paramref name="seconds"/>.</summary>
    void DuckMusic(float depth, float seconds) { }

    /// <summary>Bus gains (amplitudes, 0 to 1) and the pause that holds every effect where it is.</summary>
    void SetListener(float master, float music, float effects, bool paused) { }
}
