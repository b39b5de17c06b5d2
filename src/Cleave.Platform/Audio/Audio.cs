/*
 * Turns a request to play a clip into one call on the registered IAudioOutput. AudioSource
 * combines its own volume and pitch with the call's scale, the master volume of AudioListener and
 * the mixer's MasterPitch, and the output receives only the final numbers. RecordingAudioOutput
 * keeps those calls in a list instead of making sound.
 */
namespace Cleave.Platform;

/// <summary>Mono samples in [-1, 1].</summary>
public sealed class AudioClip : EngineObject
{
    public float[] samples = Array.Empty<float>();
    public int frequency = 44100;
    /// <summary>
    /// Seconds: 22050 samples at 44100 give 0.5. A frequency of zero or less gives 0 instead of a
    /// division by zero.
    /// </summary>
    public float length => frequency > 0 ? samples.Length / (float)frequency : 0f;
    public AudioClip() { name = "AudioClip"; }
}

/// <summary>Where sounds go: a back end plays them; headless they are only counted.</summary>
public interface IAudioOutput
{
    void Play(AudioClip clip, float volume, float pitch);
}

public sealed class RecordingAudioOutput : IAudioOutput
{
    public List<(AudioClip clip, float volume, float pitch)> Played { get; } = new();
    public void Play(AudioClip clip, float volume, float pitch) => Played.Add((clip, volume, pitch));
}

/// <summary>Exposed parameters shared by every source routed through it ("MasterPitch" scales every pitch).</summary>
public sealed class AudioMixer : EngineObject
{
    readonly Dictionary<string, float> values = new() { ["MasterPitch"] = 1f };
    public AudioMixer() { name = "Master"; }
    public bool SetFloat(string name, float value) { values[name] = value; return true; }
    public bool GetFloat(string name, out float value) => values.TryGetValue(name, out value);
}

public sealed class AudioSource : Component
{
    public AudioClip? clip;
    [Range(0, 1)]
    public float volume = 1f;
    [Range(0.1, 10)]
    public float pitch = 1f;
    public bool playOnAwake;
    public AudioMixer? outputAudioMixerGroup;

    /// <summary>
    /// Worked out at each play, so a mixer change affects later sounds: pitch 1.2 with MasterPitch
    /// 0.5 gives 0.6.
    /// </summary>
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
        // A sound requested during a pause is dropped, not queued for later.
        if (oneShot is null || AudioListener.pause) return;
        var v = volume * volumeScale * AudioListener.volume;
        // With no output registered the call does nothing.
        Engine.Current.Services.TryGet<IAudioOutput>()?.Play(oneShot, v, EffectivePitch);
    }

    public void Play() => PlayOneShot(clip);

    protected internal override void Awake()
    {
        if (playOnAwake) Play();
    }
}
