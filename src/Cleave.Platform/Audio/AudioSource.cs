using Cleave.Platform.Content;
using Cleave.Platform.Core;

namespace Cleave.Platform.Audio;

public sealed class AudioSource : Component
{
    public AudioClip? clip;
    [Range(0, 1)]
    public float volume = 1f;
    [Range(0.1, 10)]
    public float pitch = 1f;
    public bool playOnAwake;
    public AudioMixer? outputAudioMixerGroup;

    float EffectivePitch
    {
        get
        {
            var p = pitch;
            if (outputAudioMixerGroup is not null && outputAudioMixerGroup.GetFloat("MasterPitch", out var mp)) p *= mp;
            return p;
        }
    }

    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f) => PlayOneShot(oneShot, volumeScale, 1f);

    /// <summary>As <see cref="PlayOneShot(AudioClip?, float)"/>, with the pitch scaled for this one sound only.</summary>
    public void PlayOneShot(AudioClip? oneShot, float volumeScale, float pitchScale) =>
        Start(oneShot, volume * volumeScale, EffectivePitch * pitchScale);

    public void Play() => PlayOneShot(clip);

    /// <summary>
    /// Every sound of the game starts here: counted under its event, then handed to the output. The listener's
    /// volume is the mixer's master gain, applied there once.
    /// </summary>
    public static void Start(AudioClip? oneShot, float volume, float pitch)
    {
        if (oneShot is null || AudioListener.pause || !Engine.HasCurrent) return;
        SoundLog.Count(oneShot.soundEvent);
        Engine.Current.Services.TryGet<IAudioOutput>()?.Play(oneShot, volume, pitch);
    }

    /// <summary>As <see cref="Start"/>, for a sound the pause neither stops nor holds (the pause screen's buttons).</summary>
    public static void StartOverPause(AudioClip? oneShot, float volume, float pitch)
    {
        if (oneShot is null || !Engine.HasCurrent) return;
        SoundLog.Count(oneShot.soundEvent);
        Engine.Current.Services.TryGet<IAudioOutput>()?.PlayOverPause(oneShot, volume, pitch);
    }

    protected internal override void Awake()
    {
        if (playOnAwake) Play();
    }
}
