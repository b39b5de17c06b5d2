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

    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (oneShot is null || AudioListener.pause) return;
        var v = volume * volumeScale * AudioListener.volume;
        Engine.Current.Services.TryGet<IAudioOutput>()?.Play(oneShot, v, EffectivePitch);
    }

    public void Play() => PlayOneShot(clip);

    protected internal override void Awake()
    {
        if (playOnAwake) Play();
    }
}
