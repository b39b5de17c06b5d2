using Cleave.Platform.Audio;
using Cleave.Platform.Core;
using Raylib_cs;

namespace Cleave.Desktop;

/// <summary>
/// Plays sound clips through raylib's mixer. Each clip becomes one sound with a few aliases so quick repeats
/// overlap instead of cutting each other off. Without a sound device it plays nothing and says so once.
/// </summary>
public sealed class RaylibAudioOutput : IAudioOutput, IDisposable
{
    sealed class Voices
    {
        public float[] samples = Array.Empty<float>();
        public Sound source;
        public Sound[] aliases = Array.Empty<Sound>();
        public int next;
    }

    const int VoicesPerClip = 4;
    readonly Dictionary<AudioClip, Voices> clips = new(ReferenceEqualityComparer.Instance);

    public bool DeviceReady { get; }
    public int PlayCount { get; private set; }

    static Task? opening;

    /// <summary>
    /// Opens the sound device on a worker thread (with a sound server that can take tens of milliseconds) while the
    /// window opens; the next output made takes the device. The null-device fallback is set here unless it was before
    /// other threads started (changing the C environment is not safe beside them).
    /// </summary>
    public static void OpenDeviceSoon()
    {
        AlsaFallback.UseNullDeviceIfNoCard();
        opening ??= Task.Run(Raylib.InitAudioDevice);
    }

    public RaylibAudioOutput()
    {
        if (Interlocked.Exchange(ref opening, null) is { } started) started.Wait();
        else
        {
            AlsaFallback.UseNullDeviceIfNoCard();
            Raylib.InitAudioDevice();
        }
        DeviceReady = Raylib.IsAudioDeviceReady();
        // Without a sound library the device opens on a silent stand-in, so the missing library is named either way.
        if (OperatingSystem.IsLinux() && !Loads("libasound.so.2") && !Loads("libpulse.so.0"))
            Log.Info("sound: the ALSA sound library (libasound.so.2) is not installed (Debian or Ubuntu: sudo apt-get install libasound2); playing silently");
        else if (!DeviceReady) Log.Info("sound: no audio device; playing silently");
    }

    static bool Loads(string library)
    {
        if (!System.Runtime.InteropServices.NativeLibrary.TryLoad(library, out var handle)) return false;
        System.Runtime.InteropServices.NativeLibrary.Free(handle);
        return true;
    }

    public void Play(AudioClip clip, float volume, float pitch)
    {
        PlayCount++;
        if (!DeviceReady || clip.samples.Length == 0 || clip.frequency <= 0) return;
        var v = GetVoices(clip);
        if (v is null) return;
        // Take a voice that is free, else the one that started longest ago.
        var pick = -1;
        for (var i = 0; i < v.aliases.Length; i++)
        {
            var k = (v.next + i) % v.aliases.Length;
            if (!Raylib.IsSoundPlaying(v.aliases[k])) { pick = k; break; }
        }
        if (pick < 0) pick = v.next;
        v.next = (pick + 1) % v.aliases.Length;
        var s = v.aliases[pick];
        Raylib.SetSoundVolume(s, Math.Clamp(volume, 0f, 1f));
        Raylib.SetSoundPitch(s, Math.Clamp(pitch, 0.05f, 8f));
        Raylib.PlaySound(s);
    }

    Voices? GetVoices(AudioClip clip)
    {
        if (clips.TryGetValue(clip, out var v))
        {
            if (ReferenceEquals(v.samples, clip.samples)) return v;
            Unload(v);
            clips.Remove(clip);
        }
        v = Load(clip);
        if (v is not null) clips[clip] = v;
        if (StartupLog.Enabled) StartupLog.Mark($"sound {clip.name} loaded");
        return v;
    }

    static unsafe Voices? Load(AudioClip clip)
    {
        var pcm = new short[clip.samples.Length];
        for (var i = 0; i < pcm.Length; i++) pcm[i] = (short)Math.Round(Math.Clamp(clip.samples[i], -1f, 1f) * short.MaxValue);
        Sound source;
        fixed (short* p = pcm)
        {
            var wave = new Wave { Data = p, SampleCount = (uint)pcm.Length, SampleRate = (uint)clip.frequency, SampleSize = 16, Channels = 1 };
            source = Raylib.LoadSoundFromWave(wave);
        }
        if (source.FrameCount == 0) return null;
        var v = new Voices { samples = clip.samples, source = source, aliases = new Sound[VoicesPerClip] };
        v.aliases[0] = source;
        for (var i = 1; i < VoicesPerClip; i++) v.aliases[i] = Raylib.LoadSoundAlias(source);
        return v;
    }

    static void Unload(Voices v)
    {
        for (var i = 1; i < v.aliases.Length; i++) Raylib.UnloadSoundAlias(v.aliases[i]);
        Raylib.UnloadSound(v.source);
    }

    bool paused;

    /// <summary>Holds every sound where it is, or lets the held ones go on.</summary>
    public void SetPaused(bool pause)
    {
        if (pause == paused || !DeviceReady) return;
        paused = pause;
        foreach (var v in clips.Values)
            foreach (var s in v.aliases)
            {
                if (pause && Raylib.IsSoundPlaying(s)) Raylib.PauseSound(s);
                else if (!pause) Raylib.ResumeSound(s);
            }
    }

    public void Dispose()
    {
        foreach (var v in clips.Values) Unload(v);
        clips.Clear();
        if (DeviceReady) Raylib.CloseAudioDevice();
    }
}
