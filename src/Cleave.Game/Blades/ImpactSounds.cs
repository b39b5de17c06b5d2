using Cleave.Game.Sound;
using Cleave.Platform.Audio;
using Cleave.Platform.Content;
using Cleave.Platform.Mathx;

namespace Cleave.Game.Blades;

/// <summary>
/// The blade's other sounds, made in code like the slice: the clank of steel that costs power, the low crunch
/// of the blade breaking, and the brighter, crackling slice of fire mode.
/// </summary>
internal static class ImpactSounds
{
    public const string ClankPath = "Sounds/Clank";
    public const string CrunchPath = "Sounds/Crunch";
    public const string FireSlicePath = "Sounds/SliceFire";
    public const string RefusePath = "Sounds/Refuse";

    [ContentGenerator]
    static void Register(ResourceStore store)
    {
        store.Register(ClankPath, () => Clank());
        store.Register(CrunchPath, () => Crunch());
        store.Register(FireSlicePath, () => FireSlice());
        store.Register(RefusePath, () => Refuse());
        store.RegisterGenerator(FireSlicePath + "/", arg => SliceSound.ParsePitch(arg) is { } p ? FireSlice(pitch: p) : null);
    }

    /// <summary>Its own generator per sound: making a sound must not move the game's seeded draws.</summary>
    sealed class Noise(uint seed)
    {
        uint state = seed;
        public float Next()
        {
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            return state / (float)uint.MaxValue * 2f - 1f;
        }
    }

    /// <summary>Struck steel: inharmonic partials that ring out at different rates over a short click.</summary>
    public static AudioClip Clank(int frequency = 44100, float seconds = 0.45f)
    {
        var noise = new Noise(0x6C8E9CF5u);
        (float hz, float amp, float decay)[] partials =
        {
            (587f, 0.5f, 9f), (1243f, 0.45f, 11f), (1871f, 0.35f, 14f), (2617f, 0.3f, 18f), (3911f, 0.2f, 26f),
        };
        return Build("Clank", GameSounds.Steel, frequency, seconds, t =>
        {
            var v = 0f;
            foreach (var (hz, amp, decay) in partials) v += PortableMath.Sin(MathF.Tau * hz * t) * amp * PortableMath.Exp(-t * decay);
            var click = noise.Next() * PortableMath.Exp(-t * 220f) * 0.9f;
            return (v + click) * MathF.Min(1f, t / 0.001f);
        });
    }

    /// <summary>Breaking: a low thump under a dark, crackling grind that dies away.</summary>
    public static AudioClip Crunch(int frequency = 44100, float seconds = 0.55f)
    {
        var noise = new Noise(0x1B873593u);
        float low1 = 0f, low2 = 0f, crackle = 0f, grit = 0f;
        return Build("Crunch", GameSounds.Break, frequency, seconds, t =>
        {
            // Noise through two low passes: a dark rumble, not a hiss.
            low1 += (noise.Next() - low1) * 0.04f;
            low2 += (low1 - low2) * 0.04f;
            // Sparse loud grains, themselves softened, give the crunch its grit.
            var n = noise.Next();
            if (MathF.Abs(n) > 0.985f) crackle = n;
            crackle *= 0.995f;
            grit += (crackle - grit) * 0.12f;
            var thump = PortableMath.Sin(MathF.Tau * (85f - 35f * t) * t) * PortableMath.Exp(-t * 6f);
            var grind = (low2 * 9f + grit * 0.9f) * PortableMath.Exp(-t * 5f);
            var crack = PortableMath.Sin(MathF.Tau * 620f * t) * PortableMath.Exp(-t * 45f) * 0.2f;
            return (thump + grind + crack) * MathF.Min(1f, t / 0.003f);
        });
    }

    /// <summary>The slice in fire mode: an open, hissing swish over a higher ring and a crackle of flame.</summary>
    public static AudioClip FireSlice(int frequency = 44100, float seconds = 0.26f, float pitch = 1f)
    {
        var noise = new Noise(0x85EBCA6Bu);
        var low = 0f;
        var crackle = 0f;
        return Build(pitch == 1f ? "SliceFire" : "SliceFire " + pitch.ToString(System.Globalization.CultureInfo.InvariantCulture), GameSounds.Cut, frequency, seconds, t =>
        {
            var n = noise.Next();
            var cutoff = 0.3f + 0.6f * (t / seconds);
            low += (n - low) * cutoff;
            var swish = low * PortableMath.Exp(-t * 14f);
            if (MathF.Abs(n) > 0.97f) crackle = n;
            crackle *= 0.96f;
            var ring = (PortableMath.Sin(MathF.Tau * 3150f * pitch * t) * 0.5f + PortableMath.Sin(MathF.Tau * 4870f * pitch * t) * 0.3f
                + PortableMath.Sin(MathF.Tau * 6930f * pitch * t) * 0.2f) * PortableMath.Exp(-t * 24f) * 0.5f;
            return (swish * 0.8f + ring + crackle * 0.35f * PortableMath.Exp(-t * 8f)) * MathF.Min(1f, t / 0.003f);
        });
    }

    /// <summary>The shop saying no: two short, soft, falling buzzes.</summary>
    public static AudioClip Refuse(int frequency = 44100, float seconds = 0.24f) =>
        Build("Refuse", GameSounds.Refused, frequency, seconds, t =>
        {
            var second = t >= 0.12f;
            var local = second ? t - 0.12f : t;
            var hz = second ? 196f : 247f;
            // A square softened by its own third harmonic taken away: a buzz, not a beep.
            var phase = MathF.Tau * hz * local;
            var v = MathF.Sign(PortableMath.Sin(phase)) * 0.6f - PortableMath.Sin(3f * phase) * 0.25f;
            var env = MathF.Min(1f, local / 0.004f) * PortableMath.Exp(-local * 18f) * (local < 0.11f ? 1f : 0f);
            return v * env;
        });

    static AudioClip Build(string name, string soundEvent, int frequency, float seconds, Func<float, float> sample)
    {
        var n = (int)(frequency * seconds);
        var samples = new float[n];
        var peak = 0f;
        for (var i = 0; i < n; i++)
        {
            var v = sample(i / (float)frequency);
            samples[i] = v;
            peak = MathF.Max(peak, MathF.Abs(v));
        }
        // A short fade so the tail never ends on a click.
        var fade = Math.Min(n, frequency / 100);
        for (var i = 0; i < fade; i++) samples[n - 1 - i] *= i / (float)fade;
        if (peak > 0f)
            for (var i = 0; i < n; i++) samples[i] *= 0.85f / peak;
        return new AudioClip { name = name, samples = samples, frequency = frequency, soundEvent = soundEvent };
    }
}
