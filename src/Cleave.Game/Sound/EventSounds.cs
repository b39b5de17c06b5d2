/*
 * Builds short game sounds by arithmetic, sample by sample, and offers them to the content store
 * as named clips. Registration hands over factories, so a waveform is computed when the store
 * calls for it. Each one-shot fills a buffer at the shared Rate, by mixing synth notes or by
 * running filters and envelopes in a loop, then passes through Clip for the end fade, level and
 * wrapping. The looping fire skips Clip and joins its own ends instead. Noise starts from fixed
 * seeds.
 */
using Cleave.Platform.Audio;
using Cleave.Platform.Content;
using Cleave.Platform.Core;
using Cleave.Platform.Mathx;
using static Cleave.Game.Sound.Synth;

namespace Cleave.Game.Sound;

/// <summary>The sounds of the game's events beside the blade's, made in code: UI ticks, chimes, jingles and fire.</summary>
internal static class EventSounds
{
    public const string Prefix = "Sounds/Event/";

    [ContentGenerator]
    static void Register(ResourceStore store)
    {
        store.Register(Prefix + GameSounds.Button, () => Button());
        store.Register(Prefix + GameSounds.Purchase, () => Purchase());
        store.Register(Prefix + GameSounds.Coin, () => Coin());
        store.Register(Prefix + GameSounds.Won, () => Won());
        store.Register(Prefix + GameSounds.Lost, () => Lost());
        store.Register(Prefix + GameSounds.FireStart, () => FireStart());
        store.Register(Prefix + GameSounds.FireLoop, () => FireLoop());
        store.Register(Prefix + GameSounds.FireEnd, () => FireEnd());
    }

    /// <summary>
    /// Works on the caller's array in place and puts that same array in the clip, so a builder must
    /// not reuse its buffer afterwards. The level is set after the fade, on the samples as they
    /// will play.
    /// </summary>
    static AudioClip Clip(string soundEvent, float[] samples, float peak = 0.8f)
    {
        // A short fade so the tail never ends on a click.
        var fade = Math.Min(samples.Length, Rate / 200);
        // Counts back from the end: i = 0 multiplies the last sample by 0, and the gain climbs to
        // nearly 1 about 5 ms earlier.
        for (var i = 0; i < fade; i++) samples[samples.Length - 1 - i] *= i / (float)fade;
        Normalize(samples, peak);
        return new AudioClip { name = soundEvent, samples = samples, frequency = Rate, soundEvent = soundEvent };
    }

    static float[] Buffer(float seconds) => new float[(int)(seconds * Rate)];

    /// <summary>A soft wooden tick.</summary>
    public static AudioClip Button()
    {
        var b = Buffer(0.09f);
        var noise = new Noise(0x51u);
        for (var i = 0; i < b.Length; i++)
        {
            var t = i / (float)Rate;
            // The partials die at different speeds: noise falls to 1/e in 2.5 ms, 1320 Hz in 14 ms
            // and 660 Hz in 22 ms, so the tap turns from click to low knock.
            b[i] = PortableMath.Sin(MathF.Tau * 1320f * t) * PortableMath.Exp(-t * 70f) * 0.7f
                + PortableMath.Sin(MathF.Tau * 660f * t) * PortableMath.Exp(-t * 45f) * 0.4f
                + noise.Next() * PortableMath.Exp(-t * 400f) * 0.3f;
        }
        return Clip(GameSounds.Button, b, 0.55f);
    }

    /// <summary>The till: two bright bell notes a fifth apart over a little glitter.</summary>
    public static AudioClip Purchase()
    {
        var b = Buffer(1.1f);
        var noise = new Noise(0x52u);
        Note(b, 0, 0.12f, 84, Voice.Bell, 0.6f, noise);
        Note(b, (int)(0.09f * Rate), 0.5f, 91, Voice.Bell, 0.7f, noise);
        Note(b, (int)(0.09f * Rate), 0.5f, 79, Voice.Marimba, 0.4f, noise);
        // Pitches cycle 96, 99, 102 twice, starting every 50 ms from 0.15 s to 0.40 s.
        for (var k = 0; k < 6; k++) Note(b, (int)((0.15f + 0.05f * k) * Rate), 0.05f, 96 + (k % 3) * 3, Voice.Bell, 0.12f, noise);
        return Clip(GameSounds.Purchase, b);
    }

    /// <summary>The coin's flight: a quick rising run that lands on a ring.</summary>
    public static AudioClip Coin()
    {
        var b = Buffer(0.9f);
        var noise = new Noise(0x53u);
        int[] run = { 83, 88, 91, 95 };
        for (var k = 0; k < run.Length; k++) Note(b, (int)(0.055f * k * Rate), k == run.Length - 1 ? 0.3f : 0.05f, run[k], Voice.Bell, k == run.Length - 1 ? 0.8f : 0.45f, noise);
        return Clip(GameSounds.Coin, b, 0.7f);
    }

    /// <summary>A short fanfare: a major arpeggio up to a held chord.</summary>
    public static AudioClip Won()
    {
        var b = Buffer(1.8f);
        var noise = new Noise(0x54u);
        int[] up = { 72, 76, 79 };
        for (var k = 0; k < up.Length; k++) Note(b, (int)(0.11f * k * Rate), 0.1f, up[k], Voice.Pluck, 0.6f, noise);
        // Three arpeggio steps of 0.11 s end here, so the chord falls on the next beat.
        var at = (int)(0.33f * Rate);
        foreach (var m in new[] { 72, 76, 79, 84 }) Note(b, at, 0.7f, m, Voice.Brass, 0.3f, noise);
        Note(b, at, 0.8f, 84, Voice.Bell, 0.4f, noise);
        Note(b, at, 0.7f, 48, Voice.Bass, 0.5f, noise);
        Note(b, at, 0.1f, 36, Voice.Kick, 0.6f, noise);
        return Clip(GameSounds.Won, b);
    }

    /// <summary>A falling, sagging "wah-wah": no blame, just over.</summary>
    public static AudioClip Lost()
    {
        var b = Buffer(1.6f);
        float[] notes = { 67, 66, 65 };
        double phase = 0;
        float lp = 0f;
        for (var i = 0; i < b.Length; i++)
        {
            var t = i / (float)Rate;
            // Slots last 0.32 s, and the fourth runs on from 0.96 s to the end. At t = 0.5, k is 1
            // and local is 0.18.
            var k = Math.Min(3, (int)(t / 0.32f));
            var local = t - k * 0.32f;
            // The array holds three notes; the fourth is computed, sagging from 64 to 63.2 over
            // 0.6 s.
            var midi = k < 3 ? notes[k] : 64f - MathF.Min(1f, local / 0.6f) * 0.8f;
            // Phase is accumulated, so a change of pitch bends the wave without a jump.
            phase += Hz(midi) / Rate * (1f + 0.01f * PortableMath.Sin(t * 36f));
            var x = (float)(phase - Math.Floor(phase)) * 2f - 1f;
            // The wah: a filter that opens at each note's start and closes over it.
            var cut = 0.03f + 0.12f * PortableMath.Exp(-local * 7f);
            lp += (x - lp) * cut;
            // The first three notes reach zero at 0.32 s, just where the slot ends, which hides
            // the pitch step.
            var env = MathF.Min(1f, local / 0.02f) * (k < 3 ? (local < 0.28f ? 1f : MathF.Max(0f, 1f - (local - 0.28f) / 0.04f)) : PortableMath.Exp(-local * 2.2f));
            b[i] = lp * env;
        }
        return Clip(GameSounds.Lost, b, 0.7f);
    }

    /// <summary>Fire catching: a rising roar of noise with a low swell beneath.</summary>
    public static AudioClip FireStart()
    {
        var b = Buffer(0.7f);
        var noise = new Noise(0x55u);
        float lp = 0f, lp2 = 0f;
        for (var i = 0; i < b.Length; i++)
        {
            var t = i / (float)Rate;
            var cut = 0.02f + 0.25f * MathF.Min(1f, t / 0.35f);
            lp += (noise.Next() - lp) * cut;
            lp2 += (lp - lp2) * cut;
            var env = MathF.Min(1f, t / 0.25f) * PortableMath.Exp(-MathF.Max(0f, t - 0.3f) * 6f);
            // With t inside the frequency too, the heard pitch is 70 + 120t: 70 Hz rising to 154
            // Hz at 0.7 s.
            var swell = PortableMath.Sin(MathF.Tau * (70f + 60f * t) * t) * 0.5f * env;
            b[i] = lp2 * 3f * env + swell;
        }
        return Clip(GameSounds.FireStart, b, 0.75f);
    }

    /// <summary>Burning: a dark roar with crackles, two seconds that loop without a seam.</summary>
    public static AudioClip FireLoop()
    {
        var seconds = 2f;
        var n = (int)(seconds * Rate);
        var over = Rate / 4;
        var b = new float[n + over];
        var noise = new Noise(0x56u);
        float lp = 0f, lp2 = 0f, crackle = 0f, grit = 0f;
        for (var i = 0; i < b.Length; i++)
        {
            var t = i / (float)Rate;
            var x = noise.Next();
            lp += (x - lp) * 0.05f;
            lp2 += (lp - lp2) * 0.05f;
            // Both sines complete whole cycles in two seconds (6 and 1), so the flicker also meets
            // itself at the repeat.
            var flicker = 0.75f + 0.25f * PortableMath.Sin(MathF.Tau * 3f * t) * PortableMath.Sin(MathF.Tau * 0.5f * t);
            // A rare noise peak sets off a crackle, which halves in about 46 samples.
            if (MathF.Abs(x) > 0.9993f) crackle = x;
            crackle *= 0.985f;
            grit += (crackle - grit) * 0.5f;
            b[i] = lp2 * 6f * flicker + grit * 0.5f;
        }
        // The start is crossfaded with what follows the end, so the repeat is seamless.
        var loop = new float[n];
        Array.Copy(b, loop, n);
        for (var i = 0; i < over; i++)
        {
            var w = i / (float)over;
            // At i = 0 the result is b[n], the sample that follows loop's last one, b[n - 1]; the
            // weight then moves back to the original start over a quarter second.
            loop[i] = loop[i] * w + b[n + i] * (1f - w);
        }
        Normalize(loop, 0.5f);
        return new AudioClip { name = GameSounds.FireLoop, samples = loop, frequency = Rate, soundEvent = GameSounds.FireLoop };
    }

    /// <summary>Fire going out: a falling hiss that settles to a sizzle.</summary>
    public static AudioClip FireEnd()
    {
        var b = Buffer(0.8f);
        var noise = new Noise(0x57u);
        float lp = 0f, prev = 0f;
        for (var i = 0; i < b.Length; i++)
        {
            var t = i / (float)Rate;
            var cut = 0.5f * PortableMath.Exp(-t * 3f) + 0.03f;
            var x = noise.Next();
            lp += (x - lp) * cut;
            var hp = lp - prev;
            prev = lp;
            // The heard pitch is 220 - 240t, about 28 Hz at 0.8 s. It would reach zero near 0.92 s
            // and rise again in a longer buffer.
            var tone = PortableMath.Sin(MathF.Tau * (220f - 120f * t) * t) * 0.3f * PortableMath.Exp(-t * 5f);
            b[i] = (lp * 0.7f + hp * 0.6f) * PortableMath.Exp(-t * 4f) + tone;
        }
        return Clip(GameSounds.FireEnd, b, 0.6f);
    }
}
