/*
 * Synthesises notes and drum hits as plain float samples, mixed by addition into buffers the
 * caller owns. Note turns a MIDI pitch into a frequency through Hz, shapes each sample by its
 * voice's formula and adds it to what is there, so notes overlap freely and may sum past 1. Echo,
 * Normalize and Rms then work on a whole buffer, after its notes are in. The noisy drums draw from
 * the caller's generator on each sample, so the same seed gives the same sound only if the notes
 * come in the same order.
 */
using Cleave.Platform.Mathx;

namespace Cleave.Game.Sound;

/// <summary>The few synthesis parts the game's music and sounds are made of: instruments that add one note into a buffer.</summary>
internal static class Synth
{
    /// <summary>
    /// Samples per second. The filter coefficients in Note and Echo apply per sample, so another
    /// rate would change the timbre as well as the timing.
    /// </summary>
    public const int Rate = 44100;

    /// <summary>
    /// Equal temperament from A at MIDI 69: the last factor is ln 2, so 12 more doubles the result
    /// (81 gives 880 Hz). Fractions of a semitone work too.
    /// </summary>
    public static float Hz(float midi) => 440f * PortableMath.Exp((midi - 69f) / 12f * 0.6931472f);

    /// <summary>Its own xorshift: making a sound never moves the game's seeded draws.</summary>
    public sealed class Noise(uint seed)
    {
        /// <summary>
        /// A zero state would stay zero under xorshift, so seed 0 is swapped for a fixed nonzero
        /// one.
        /// </summary>
        uint state = seed == 0 ? 0x2545F491u : seed;
        /// <summary>
        /// Uniform from -1 to 1; rounding to float can reach either end.
        /// </summary>
        public float Next()
        {
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            return state / (float)uint.MaxValue * 2f - 1f;
        }
        /// <summary>
        /// Maps a draw to 0..n-1. The 0.9999 keeps a draw of exactly 1 below n: for n = 6 it gives
        /// 5.9994, hence 5.
        /// </summary>
        public int Below(int n) => (int)((Next() * 0.5f + 0.5f) * n * 0.9999f);
    }

    /// <summary>
    /// From Kick on these are drums: they die by their own decay and ignore the release. Of them
    /// only Tom follows the note's pitch.
    /// </summary>
    public enum Voice { EPiano, Bell, Marimba, Pluck, Pad, Bass, Brass, Kick, Snare, Hat, Shaker, Tom }

    /// <summary>How long a voice rings past its written length, in seconds.</summary>
    static float Tail(Voice v) => v switch
    {
        Voice.Pad => 0.8f,
        Voice.Bell => 1.6f,
        Voice.EPiano => 0.4f,
        Voice.Marimba => 0.5f,
        Voice.Pluck => 0.3f,
        Voice.Brass => 0.15f,
        Voice.Bass => 0.08f,
        _ => 0.6f,
    };

    /// <summary>Adds one note (or drum hit) into <paramref name="buffer"/>, starting at sample <paramref name="at"/>.</summary>
    public static void Note(float[] buffer, int at, float seconds, float midi, Voice voice, float velocity, Noise noise)
    {
        var hz = Hz(midi);
        var length = (int)((seconds + Tail(voice)) * Rate);
        // A note running past the buffer is cut there, so callers leave room for the tail.
        var end = Math.Min(buffer.Length, at + length);
        var held = seconds;
        double phase = 0, phase2 = 0, phase3 = 0;
        float lp1 = 0f, lp2 = 0f, hp = 0f, prev = 0f;
        var dt = 1.0 / Rate;
        // A negative start skips the samples before the buffer, while t still counts from the
        // note's true start.
        for (var i = Math.Max(0, at); i < end; i++)
        {
            var t = (float)((i - at) * dt);
            // Released notes fade over their tail; held ones follow their own shape.
            var release = t <= held ? 1f : MathF.Max(0f, 1f - (t - held) / Tail(voice));
            float v;
            switch (voice)
            {
                case Voice.EPiano:
                {
                    // The modulation depth falls from 1.55 towards 0.15, so the strike is bright
                    // and the ring nearly a pure sine.
                    var index = 1.4f * PortableMath.Exp(-t * 3f) + 0.15f;
                    var mod = PortableMath.Sin((float)(Math.Tau * hz * t)) * index;
                    var tine = PortableMath.Sin((float)(Math.Tau * hz * 7f * t)) * 0.08f * PortableMath.Exp(-t * 25f);
                    v = (PortableMath.Sin((float)(Math.Tau * hz * t) + mod) + tine) * Attack(t, 0.004f) * PortableMath.Exp(-t * 1.6f) * release;
                    break;
                }
                case Voice.Bell:
                {
                    // The modulator's ratio of 3.5 is not whole, which puts partials off the
                    // harmonic series and sounds like metal.
                    var mod = PortableMath.Sin((float)(Math.Tau * hz * 3.5f * t)) * 1.8f * PortableMath.Exp(-t * 3f);
                    v = PortableMath.Sin((float)(Math.Tau * hz * t) + mod) * Attack(t, 0.002f) * PortableMath.Exp(-t * 1.9f) * release * 0.8f;
                    break;
                }
                case Voice.Marimba:
                    v = (PortableMath.Sin((float)(Math.Tau * hz * t)) + 0.35f * PortableMath.Sin((float)(Math.Tau * hz * 3.93f * t)) * PortableMath.Exp(-t * 28f))
                        * Attack(t, 0.002f) * PortableMath.Exp(-t * 6.5f) * release;
                    break;
                case Voice.Pluck:
                {
                    // A soft square whose overtones close down as it decays.
                    phase += hz * dt;
                    var sq = PolyBlepSquare(phase, hz * dt);
                    // The filter coefficient falls from 0.40 towards 0.05; two one-pole stages in
                    // a row make the cut steeper.
                    var cut = 0.05f + 0.35f * PortableMath.Exp(-t * 9f);
                    lp1 += (sq - lp1) * cut;
                    lp2 += (lp1 - lp2) * cut;
                    v = lp2 * Attack(t, 0.003f) * PortableMath.Exp(-t * 4.5f) * release;
                    break;
                }
                case Voice.Pad:
                {
                    phase += hz * dt;
                    // Slightly sharp and flat copies beat against the first saw: at 440 Hz they
                    // run near 442.0 and 437.8.
                    phase2 += hz * 1.0046 * dt;
                    phase3 += hz * 0.9951 * dt;
                    var saw = (PolyBlepSaw(phase, hz * dt) + PolyBlepSaw(phase2, hz * 1.0046 * dt) + PolyBlepSaw(phase3, hz * 0.9951 * dt)) / 3f;
                    var cut = 0.06f + 0.02f * PortableMath.Sin(t * 1.3f);
                    lp1 += (saw - lp1) * cut;
                    lp2 += (lp1 - lp2) * cut;
                    v = lp2 * Attack(t, 0.35f) * release * 1.4f;
                    break;
                }
                case Voice.Bass:
                {
                    var s = PortableMath.Sin((float)(Math.Tau * hz * t));
                    // Driving the sine to 1.8 before clipping adds odd harmonics; the second term
                    // adds the octave.
                    v = SoftClip(s * 1.8f) * 0.8f + 0.25f * PortableMath.Sin((float)(Math.Tau * hz * 2f * t));
                    v *= Attack(t, 0.006f) * (0.55f + 0.45f * PortableMath.Exp(-t * 5f)) * release;
                    break;
                }
                case Voice.Brass:
                {
                    // Vibrato of about 5 Hz fades in over a third of a second. A changing
                    // frequency has to be summed step by step; multiplying it by t would bend the
                    // pitch wrongly.
                    phase += hz * dt * (1f + 0.004f * PortableMath.Sin(t * 33f) * MathF.Min(1f, t * 3f));
                    var saw = PolyBlepSaw(phase, hz * dt);
                    var cut = 0.04f + 0.16f * MathF.Min(1f, t * 14f) * (0.6f + 0.4f * PortableMath.Exp(-t * 3f));
                    lp1 += (saw - lp1) * cut;
                    lp2 += (lp1 - lp2) * cut;
                    v = lp2 * Attack(t, 0.02f) * release * 1.3f;
                    break;
                }
                case Voice.Kick:
                {
                    // The pitch drops from a click to a low thump.
                    phase += (48f + 110f * PortableMath.Exp(-t * 32f)) * dt;
                    v = PortableMath.Sin((float)(Math.Tau * phase)) * PortableMath.Exp(-t * 9f) * Attack(t, 0.001f);
                    break;
                }
                case Voice.Snare:
                {
                    var n = noise.Next();
                    // The difference between neighbouring noise samples removes the lows, a simple
                    // high-pass.
                    hp = n - prev;
                    prev = n;
                    v = (hp * 0.55f * PortableMath.Exp(-t * 17f) + PortableMath.Sin((float)(Math.Tau * 185f * t)) * 0.5f * PortableMath.Exp(-t * 28f)) * Attack(t, 0.001f);
                    break;
                }
                case Voice.Hat:
                {
                    var n = noise.Next();
                    hp = n - prev;
                    prev = n;
                    v = hp * 0.35f * PortableMath.Exp(-t * 55f);
                    break;
                }
                case Voice.Shaker:
                {
                    var n = noise.Next();
                    // Smoothing before the difference trims the top as well, leaving a softer band
                    // than the hat's.
                    lp1 += (n - lp1) * 0.5f;
                    hp = lp1 - prev;
                    prev = lp1;
                    v = hp * 0.5f * Attack(t, 0.012f) * PortableMath.Exp(-t * 30f);
                    break;
                }
                default: // Tom
                {
                    // Glides from 1.1 times the note's frequency down towards half: 121 Hz to 55
                    // Hz for MIDI 45.
                    phase += (hz * 0.5f + hz * 0.6f * PortableMath.Exp(-t * 18f)) * dt;
                    v = PortableMath.Sin((float)(Math.Tau * phase)) * PortableMath.Exp(-t * 7f) * Attack(t, 0.002f);
                    break;
                }
            }
            buffer[i] += v * velocity;
        }
    }

    /// <summary>A smooth saturation close to tanh for |x| up to 3, flat at ±1 past it.</summary>
    public static float SoftClip(float x)
    {
        if (x >= 3f) return 1f;
        if (x <= -3f) return -1f;
        var x2 = x * x;
        // Meets the flat parts without a step: at x = 3 it is 3 * 36 / 108 = 1.
        return x * (27f + x2) / (27f + 9f * x2);
    }

    /// <summary>
    /// Linear rise from silence, so a note does not start with a click.
    /// </summary>
    static float Attack(float t, float seconds) => t >= seconds ? 1f : t / seconds;

    /// <summary>
    /// Correction that rounds off a waveform's jump within one sample either side of the wrap, to
    /// reduce aliasing. t is the phase in [0, 1) and dt its step per sample; elsewhere it is 0.
    /// </summary>
    static float PolyBlep(double t, double dt)
    {
        if (t < dt) { t /= dt; return (float)(t + t - t * t - 1.0); }
        if (t > 1.0 - dt) { t = (t - 1.0) / dt; return (float)(t * t + t + t + 1.0); }
        return 0f;
    }

    static float PolyBlepSaw(double phase, double dt)
    {
        var t = phase - Math.Floor(phase);
        // At t = 0 this gives -1 + 1 = 0, halfway through the drop from 1 to -1.
        return (float)(2.0 * t - 1.0) - PolyBlep(t, dt);
    }

    static float PolyBlepSquare(double phase, double dt)
    {
        var t = phase - Math.Floor(phase);
        var v = t < 0.5 ? 1f : -1f;
        v += PolyBlep(t, dt);
        // The falling edge sits at half a cycle, so the phase is shifted by 0.5 to bring it to the
        // wrap.
        v -= PolyBlep((t + 0.5) % 1.0, dt);
        return v;
    }

    /// <summary>A feedback echo: a little room around dry synth voices.</summary>
    public static void Echo(float[] buffer, float seconds, float feedback, float wet)
    {
        var d = (int)(seconds * Rate);
        // With no delay, or one as long as the buffer, no repeat could land, so the buffer stays
        // dry.
        if (d <= 0 || d >= buffer.Length) return;
        var line = new float[d];
        var w = 0;
        var lp = 0f;
        for (var i = 0; i < buffer.Length; i++)
        {
            // The slot about to be overwritten holds the sample from d steps ago.
            var echoed = line[w];
            // The repeats darken as they go, as in a real room.
            lp += (echoed - lp) * 0.35f;
            // Stored before the wet signal is mixed in, so only feedback sets how strongly repeats
            // return.
            line[w] = buffer[i] + lp * feedback;
            buffer[i] += lp * wet;
            w = (w + 1) % d;
        }
    }

    /// <summary>Scales the buffer so its loudest sample is <paramref name="peak"/>.</summary>
    public static void Normalize(float[] buffer, float peak)
    {
        var max = 0f;
        foreach (var v in buffer) max = MathF.Max(max, MathF.Abs(v));
        // Silence has no peak to scale and would divide by zero.
        if (max <= 0f) return;
        var k = peak / max;
        for (var i = 0; i < buffer.Length; i++) buffer[i] *= k;
    }

    public static float Rms(ReadOnlySpan<float> buffer)
    {
        // Summed in double, so long buffers do not lose small squares to rounding.
        double sum = 0;
        foreach (var v in buffer) sum += v * (double)v;
        return buffer.Length == 0 ? 0f : (float)Math.Sqrt(sum / buffer.Length);
    }
}
