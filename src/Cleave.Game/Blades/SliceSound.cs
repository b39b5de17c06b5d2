using Cleave.Game.Sound;
using Cleave.Platform.Audio;
using Cleave.Platform.Content;
using Cleave.Platform.Mathx;

namespace Cleave.Game.Blades;

/// <summary>The cut's sound, made in code: a short swish of filtered noise over a bright metallic ring.</summary>
internal static class SliceSound
{
    public const string Path = "Sounds/Slice";
    /// <summary>"Sounds/Slice/0.8": the same cut pitched for a heavier (below 1) or a finer (above 1) blade.</summary>
    public const string PitchedPrefix = "Sounds/Slice/";

    [ContentGenerator]
    static void Register(ResourceStore store)
    {
        store.Register(Path, () => Make());
        store.RegisterGenerator(PitchedPrefix, arg => ParsePitch(arg) is { } p ? Make(pitch: p) : null);
    }

    /// <summary>A pitch from a resource path's last part: a plain number from 0.25 to 4, else null.</summary>
    public static float? ParsePitch(string text) =>
        float.TryParse(text, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var p)
        && p >= 0.25f && p <= 4f ? p : null;

    public static AudioClip Make(int frequency = 44100, float seconds = 0.22f, float pitch = 1f)
    {
        // A heavier blade rings lower and a little longer.
        seconds /= MathF.Sqrt(pitch);
        var n = (int)(frequency * seconds);
        var samples = new float[n];
        // Its own generator: making the sound must not move the game's seeded draws.
        var state = 0x9E3779B9u;
        float Noise()
        {
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            return state / (float)uint.MaxValue * 2f - 1f;
        }
        var low = 0f;
        var peak = 0f;
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)frequency;
            var attack = MathF.Min(1f, t / 0.004f);
            // The swish brightens as it goes: the filter opens over the sound.
            var cutoff = 0.08f + 0.5f * (t / seconds);
            low += (Noise() - low) * cutoff;
            var swish = low * PortableMath.Exp(-t * 18f) * 0.9f;
            var ring = (PortableMath.Sin(MathF.Tau * 2350f * pitch * t) * 0.5f + PortableMath.Sin(MathF.Tau * 3710f * pitch * t) * 0.3f
                + PortableMath.Sin(MathF.Tau * 5230f * pitch * t) * 0.2f) * PortableMath.Exp(-t * 30f * pitch) * 0.45f;
            var v = (swish + ring) * attack;
            samples[i] = v;
            peak = MathF.Max(peak, MathF.Abs(v));
        }
        if (peak > 0f)
            for (var i = 0; i < n; i++) samples[i] *= 0.8f / peak;
        return new AudioClip { name = pitch == 1f ? "Slice" : "Slice " + pitch.ToString(System.Globalization.CultureInfo.InvariantCulture), samples = samples, frequency = frequency, soundEvent = GameSounds.Cut };
    }
}
