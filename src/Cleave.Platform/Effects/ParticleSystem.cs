using System.Numerics;
using Cleave.Platform.Content;
using Cleave.Platform.Core;
using Cleave.Platform.Dynamics;
using Cleave.Platform.Mathx;
using Cleave.Platform.Rendering;

namespace Cleave.Platform.Effects;

/// <summary>
/// A small CPU particle effect: bursts and a steady rate, lifetime, speed, size, colour from its
/// renderer's material. Simulated here so it works headless; a back end draws <see cref="Particles"/>.
/// </summary>
public sealed class ParticleSystem : Component
{
    public struct Particle
    {
        public Vector3 position;
        public Vector3 velocity;
        public float age;
        public float lifetime;
        public float size;
        public Color color;
    }

    public bool playOnAwake;
    public bool loop = true;
    [Range(0.001, 60)]
    public float duration = 1f;
    [Range(0, 60)]
    public float startLifetime = 0.6f;
    [Range(-100, 100)]
    public float startSpeed = 3f;
    [Range(0, 100)]
    public float startSize = 0.08f;
    [Range(0, 1000)]
    public float rateOverTime;
    [Range(0, 1000)]
    public int burstCount = 20;
    [Range(-10, 10)]
    public float gravityModifier = 1f;
    [Range(0, 180)]
    public float spreadAngle = 60f;
    public Material? material;
    /// <summary>When set, each particle takes one of these colours (confetti) instead of the material's.</summary>
    public Color[] colorPalette = Array.Empty<Color>();
    [Range(0, 10_000)]
    public int maxParticles = 300;
    /// <summary>
    /// Draws from a generator of its own instead of the game's seeded one: an effect that only decorates must not
    /// shift the dice of a seeded run or a replay.
    /// </summary>
    public bool ownDice;

    [NotCopied] Particle[] particles = new Particle[16];
    [NotCopied] int alive;
    [NotCopied] float emitAccumulator;
    [NotCopied] float playTime;
    [NotCopied] bool playing;
    [NotCopied] uint dice = 0x9E3779B9u;

    public bool isPlaying => playing;
    public int particleCount => alive;
    /// <summary>
    /// This is a view into the live array: take it afresh after Play, Emit or Update, which may
    /// reorder or replace the storage.
    /// </summary>
    public ReadOnlySpan<Particle> Particles => particles.AsSpan(0, alive);

    public Color color => material?.color ?? Color.white;

    protected internal override void OnCloned(Component source)
    {
        particles = new Particle[16];
        alive = 0;
        playing = false;
    }

    protected internal override void Awake()
    {
        if (playOnAwake) Play();
    }

    public void Play()
    {
        // Room for a burst and a lifetime of steady emission at once, so play does not grow the array step by step.
        var expected = Math.Min(maxParticles, burstCount * 2 + (int)MathF.Ceiling(Math.Max(0f, rateOverTime) * startLifetime * 1.5f) + 8);
        // With the default settings expected is min(300, 20 * 2 + 0 + 8) = 48, so the array grows
        // from 16 to 48 slots.
        if (expected > particles.Length) Array.Resize(ref particles, expected);
        playing = true;
        playTime = 0f;
        Emit(burstCount);
    }

    public void Stop() => playing = false;

    public void Clear() => alive = 0;

    public void Emit(int count) => Emit(count, transform.position);

    /// <summary>Emits from a point of the caller's rather than the object's own place.</summary>
    public void Emit(int count, Vector3 origin)
    {
        var forward = transform.up;
        for (var i = 0; i < count && alive < maxParticles; i++)
        {
            if (alive == particles.Length) Array.Resize(ref particles, particles.Length * 2);
            if (ownDice)
            {
                var dirOwn = Vec3.Normalized(forward + OwnInsideUnitSphere() * PortableMath.Sin(spreadAngle * Mathf.Deg2Rad));
                particles[alive++] = new Particle
                {
                    position = origin,
                    velocity = dirOwn * startSpeed * (0.6f + 0.4f * OwnNext()),
                    lifetime = startLifetime * (0.7f + 0.3f * OwnNext()),
                    size = startSize,
                    color = colorPalette.Length > 0 ? colorPalette[(int)(OwnNext() * 0.9999f * colorPalette.Length)] : color,
                };
                continue;
            }
            var dir = Vec3.Normalized(forward + GameRandom.insideUnitSphere * PortableMath.Sin(spreadAngle * Mathf.Deg2Rad));
            particles[alive++] = new Particle
            {
                position = origin,
                velocity = dir * startSpeed * GameRandom.Range(0.6f, 1f),
                lifetime = startLifetime * GameRandom.Range(0.7f, 1f),
                size = startSize,
                color = colorPalette.Length > 0 ? colorPalette[GameRandom.Range(0, colorPalette.Length)] : color,
            };
        }
    }

    float OwnNext()
    {
        dice ^= dice << 13;
        dice ^= dice >> 17;
        dice ^= dice << 5;
        return dice / (float)uint.MaxValue;
    }

    Vector3 OwnInsideUnitSphere()
    {
        while (true)
        {
            var v = new Vector3(OwnNext() * 2f - 1f, OwnNext() * 2f - 1f, OwnNext() * 2f - 1f);
            if (v.LengthSquared() <= 1f) return v;
        }
    }

    protected internal override void Update()
    {
        var dt = Time.deltaTime;
        if (playing && rateOverTime > 0f)
        {
            emitAccumulator += rateOverTime * dt;
            var n = (int)emitAccumulator;
            // Keeps the fraction for later frames: at 50 per second and steps of 0.016 s, 0.8
            // emits none, then 1.6 emits one and leaves 0.6.
            emitAccumulator -= n;
            if (n > 0) Emit(n);
        }
        if (playing && !loop)
        {
            playTime += dt;
            if (playTime >= duration) playing = false;
        }
        var g = Physics.gravity * gravityModifier;
        for (var i = 0; i < alive;)
        {
            ref var p = ref particles[i];
            p.age += dt;
            if (p.age >= p.lifetime)
            {
                // The last live particle fills the gap and i stays put, so that particle is still
                // updated this frame. Slot order is therefore not the order of emission.
                particles[i] = particles[--alive];
                continue;
            }
            p.velocity += g * dt;
            p.position += p.velocity * dt;
            i++;
        }
    }
}
