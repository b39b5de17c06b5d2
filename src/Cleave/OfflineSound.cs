using Cleave.Game.Host;
using Cleave.Platform.Audio;
using Cleave.Platform.Core;

namespace Cleave;

/// <summary>
/// The run's sound mixed offline by the game's own mixer, frame by frame as the game ticks, kept whole for a
/// WAV file or a check. Every music loop is made before the run so the render does not depend on the machine's speed.
/// </summary>
public sealed class OfflineSound
{
    public SoundMixer Mixer { get; } = new();
    float[] samples = new float[SoundMixer.SampleRate * 8];
    int count;
    double owed;

    public OfflineSound(Engine engine)
    {
        IGameView.PrepareMusic();
        engine.Services.Set<IAudioOutput>(Mixer);
    }

    public ReadOnlySpan<float> Samples => samples.AsSpan(0, count);
    public double Seconds => count / (double)SoundMixer.SampleRate;

    /// <summary>Mixes the next <paramref name="seconds"/> of sound (a frame's worth), carrying the fraction of a sample.</summary>
    public void Advance(double seconds)
    {
        owed += seconds * SoundMixer.SampleRate;
        var n = (int)owed;
        owed -= n;
        if (count + n > samples.Length) Array.Resize(ref samples, Math.Max(samples.Length * 2, count + n));
        Mixer.Render(samples.AsSpan(count, n));
        count += n;
    }

    /// <summary>16-bit mono PCM.</summary>
    public void WriteWav(string path)
    {
        using var f = new BinaryWriter(File.Create(path));
        var bytes = count * 2;
        f.Write("RIFF"u8);
        f.Write(36 + bytes);
        f.Write("WAVEfmt "u8);
        f.Write(16);
        f.Write((short)1);
        f.Write((short)1);
        f.Write(SoundMixer.SampleRate);
        f.Write(SoundMixer.SampleRate * 2);
        f.Write((short)2);
        f.Write((short)16);
        f.Write("data"u8);
        f.Write(bytes);
        for (var i = 0; i < count; i++) f.Write((short)Math.Round(Math.Clamp(samples[i], -1f, 1f) * short.MaxValue));
    }
}
