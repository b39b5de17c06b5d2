using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Cleave.Platform.Audio;
using Cleave.Platform.Core;
using Raylib_cs;

namespace Cleave.Desktop;

/// <summary>
/// The game's mixer on the sound device: one raylib audio stream whose callback, on the device's thread, asks the
/// mixer for the next samples, so the window plays exactly what an offline render of the same mixer would.
/// Without a sound device it mixes nothing and says so once.
/// </summary>
public sealed class RaylibAudioOutput : IAudioOutput, IDisposable
{
    /// <summary>Frames the device takes per call: about 23 ms of sound between a cut and its being heard at most.</summary>
    const int BufferFrames = 1024;

    public SoundMixer Mixer { get; } = new();
    public bool DeviceReady { get; }
    public int PlayCount { get; private set; }

    static Task? opening;
    // The device's callback is a plain function pointer: it finds its mixer here.
    static SoundMixer? streaming;
    AudioStream stream;
    bool streamOpen;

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

    public unsafe RaylibAudioOutput()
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
        if (!DeviceReady) return;
        Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
        stream = Raylib.LoadAudioStream(SoundMixer.SampleRate, 32, 1);
        if (!Raylib.IsAudioStreamValid(stream))
        {
            Log.Info("sound: the device took no stream; playing silently");
            return;
        }
        streaming = Mixer;
        Raylib.SetAudioStreamCallback(stream, &Fill);
        Raylib.PlayAudioStream(stream);
        streamOpen = true;
    }

    static bool Loads(string library)
    {
        if (!NativeLibrary.TryLoad(library, out var handle)) return false;
        NativeLibrary.Free(handle);
        return true;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static unsafe void Fill(void* buffer, uint frames)
    {
        var span = new Span<float>(buffer, (int)frames);
        if (streaming is { } m) m.Render(span);
        else span.Clear();
    }

    public void Play(AudioClip clip, float volume, float pitch)
    {
        PlayCount++;
        Mixer.Play(clip, volume, pitch);
    }

    public void PlayOverPause(AudioClip clip, float volume, float pitch)
    {
        PlayCount++;
        Mixer.PlayOverPause(clip, volume, pitch);
    }

    public int PlayLoop(AudioClip clip, float volume, float pitch)
    {
        PlayCount++;
        return Mixer.PlayLoop(clip, volume, pitch);
    }

    public void StopLoop(int loop, float fadeSeconds) => Mixer.StopLoop(loop, fadeSeconds);
    public void SetMusic(AudioClip? loop, float crossfadeSeconds) => Mixer.SetMusic(loop, crossfadeSeconds);
    public void SetMusicLevel(float level) => Mixer.SetMusicLevel(level);
    public void DuckMusic(float depth, float seconds) => Mixer.DuckMusic(depth, seconds);
    public void SetListener(float master, float music, float effects, bool paused) => Mixer.SetListener(master, music, effects, paused);

    public void Dispose()
    {
        if (streamOpen)
        {
            Raylib.StopAudioStream(stream);
            Raylib.UnloadAudioStream(stream);
            streamOpen = false;
        }
        if (ReferenceEquals(streaming, Mixer)) streaming = null;
        if (DeviceReady) Raylib.CloseAudioDevice();
    }
}
