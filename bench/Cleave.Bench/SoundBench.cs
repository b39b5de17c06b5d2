using System.Diagnostics;
using Cleave.Game.Blades;
using Cleave.Game.Sound;
using Cleave.Platform.Audio;
using Cleave.Platform.Mathx;

namespace Cleave.Bench;

/// <summary>
/// The sound's two costs: making each world's music loop (once per process, on a worker, off the frame path) and
/// the mixer filling the device's buffers (on the device's thread). Music is made twice per piece in one process:
/// the first figure is early (JIT and all), the second settled. The mixer fills 1,024-sample buffers, as the window
/// asks for them, with music alone and with 8 and 48 (every) effect voices sounding; each side renders the same
/// number of samples, checked.
/// </summary>
public sealed class SoundBench : IBench
{
    public string Name => "sound";

    const int Buffer = 1024;
    const int Buffers = 2000;

    public void Run()
    {
        Console.WriteLine("music loops (ms to make; seconds of music):");
        foreach (var (p, k) in WorldMusic.Pieces.Select((p, k) => (p, k)))
        {
            var clock = Stopwatch.StartNew();
            var first = WorldMusic.Render(p);
            var early = clock.Elapsed.TotalMilliseconds;
            clock.Restart();
            var again = WorldMusic.Render(p);
            var settled = clock.Elapsed.TotalMilliseconds;
            BenchCheckFailed.Unless(first.Length == again.Length && first.AsSpan().SequenceEqual(again), $"{p.Name} came out differently the second time");
            Console.WriteLine($"  {k} {p.Name,-9} {first.Length / (double)Synth.Rate,5:0.0} s  early {early,6:0} ms  settled {settled,6:0} ms  ({first.Length / (double)Synth.Rate / (settled / 1000):0}x real time)");
        }

        var music = WorldMusic.LoopNow(0);
        var cut = SliceSound.Make();
        var clank = ImpactSounds.Clank();
        var fire = ImpactSounds.FireSlice();
        Console.WriteLine($"mixer, {Buffer}-sample buffers ({Buffer * 1000.0 / SoundMixer.SampleRate:0.0} ms of sound each), {Buffers} buffers, one thread:");
        long? samples = null;
        foreach (var voices in new[] { 0, 8, SoundMixer.MaxVoices })
        {
            var m = new SoundMixer();
            m.SetMusic(music, 0.5f);
            var times = new List<double>(Buffers);
            var buf = new float[Buffer];
            for (var b = 0; b < Buffers + 100; b++)
            {
                // Keep the wanted number of voices sounding: short clips end, so top them up before each buffer.
                while (m.Voices < voices) m.Play((m.Voices % 3) switch { 0 => cut, 1 => clank, _ => fire }, 0.8f, 1f + 0.01f * m.Voices);
                var t = Stopwatch.GetTimestamp();
                m.Render(buf);
                if (b >= 100) times.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
            }
            var done = m.RenderedSamples - 100L * Buffer;
            BenchCheckFailed.Unless(samples is null || samples == done, "the sides mixed different lengths");
            samples = done;
            BenchCheckFailed.Unless(m.PeakOut <= SoundMixer.Ceiling, "the limiter let a sample past the ceiling");
            var median = Percentiles.Of(times, 0.5);
            var p99 = Percentiles.Of(times, 0.99);
            Console.WriteLine($"  music + {voices,2} voices: median {median * 1000,6:0} us, p99 {p99 * 1000,6:0} us per buffer ({median / (Buffer * 1000.0 / SoundMixer.SampleRate) * 100:0.0} % of its time)");
        }
    }
}
