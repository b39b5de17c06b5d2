namespace Cleave.Platform;

/// <summary>Mono samples in [-1, 1].</summary>
public sealed class AudioClip : EngineObject
{
    public float[] samples = Array.Empty<float>();
    public int frequency = 44100;
    /// <summary>The game event this clip sounds ("cut", "coin", ...): each start is counted under it.</summary>
    public string? soundEvent;
    public float length => frequency > 0 ? samples.Length / (float)frequency : 0f;
    public AudioClip() { name = "AudioClip"; }
}

/// <summary>
/// Where sounds go: the game's mixer renders them (to the device, or offline); headless they are only counted.
/// Everything beyond one-shots has a silent default so a plain recorder needs none of it.
/// </summary>
public interface IAudioOutput
{
    /// <summary>One sound on the effects bus, at <paramref name="volume"/> (0 to 1) and <paramref name="pitch"/> (1 = as made).</summary>
    void Play(AudioClip clip, float volume, float pitch);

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

public sealed class RecordingAudioOutput : IAudioOutput
{
    public List<(AudioClip clip, float volume, float pitch)> Played { get; } = new();
    /// <summary>Each music change, by clip name ("" for none).</summary>
    public List<string> Music { get; } = new();
    public void Play(AudioClip clip, float volume, float pitch) => Played.Add((clip, volume, pitch));
    public void SetMusic(AudioClip? loop, float crossfadeSeconds) => Music.Add(loop?.name ?? "");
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

    protected internal override void Awake()
    {
        if (playOnAwake) Play();
    }
}
