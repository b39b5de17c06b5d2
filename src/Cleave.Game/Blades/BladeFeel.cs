using System.Numerics;
using Cleave.Game.Cameras;
using Cleave.Game.Settings;
using Cleave.Game.Sound;
using Cleave.Game.Towers;
using Cleave.Platform.Audio;
using Cleave.Platform.Core;
using Cleave.Platform.Dynamics;
using Cleave.Platform.Effects;
using Cleave.Platform.Mathx;
using Cleave.Platform.Rendering;

namespace Cleave.Game.Blades;

/// <summary>
/// The blade's extra feedback beside the cut's own: a clank and a flash of steel when steel costs power, a crunch
/// and a camera shake when the blade breaks, and in fire mode a glowing blade and a brighter slice sound.
/// </summary>
internal class BladeFeel : Component
{
    public AudioClip? clankSound;
    public AudioClip? crunchSound;
    public AudioClip? fireSliceSound;
    public float clankVolume = 0.9f;
    public float crunchVolume = 1f;
    /// <summary>Burst at the contact in the colour of the steel met.</summary>
    public ParticleSystem? steelFlash;
    /// <summary>The steel parts of the skin that flash and glow; the skin's child "Blade" when none are authored.</summary>
    public MeshRenderer[] glowRenderers = Array.Empty<MeshRenderer>();
    public Color fireColor = new(1f, 0.42f, 0.06f, 1f);
    public float fireGlow = 0.9f;
    public float flashTime = 0.2f;
    public float breakShakeTime = 0.35f;
    public float breakShakeAmplitude = 0.12f;
    /// <summary>The camera stays put this long after the break, past the pause before the result screen.</summary>
    public float breakHoldTime = 3.5f;
    /// <summary>How fast the broken skin's shards fly apart, world units per second.</summary>
    public float shardSpeed = 2.4f;
    /// <summary>The picture stands still this long when steel costs power, and longer when the blade breaks (none with reduced motion).</summary>
    public float steelHoldTime = 0.05f;
    public float breakHoldPicture = 0.12f;
    public float steelShakeTime = 0.15f;
    public float steelShakeAmplitude = 0.035f;
    /// <summary>Sparks thrown from the contact: this many at a steel hit, more at a break.</summary>
    public int steelSparks = 16;
    public int breakSparks = 48;
    /// <summary>Flames given off along the edge each second while fire mode burns.</summary>
    public float flameRate = 90f;

    [NotCopied] Blade? blade;
    [NotCopied] Material[] own = Array.Empty<Material>();
    [NotCopied] Material[] shared = Array.Empty<Material>();
    [NotCopied] float flash;
    [NotCopied] float glow;
    [NotCopied] Color flashColor = Color.white;
    [NotCopied] Material? flashMaterial;
    [NotCopied] readonly List<(Transform t, Vector3 v, Vector3 spin)> shards = new();
    [NotCopied] bool burning;
    [NotCopied] int burnLoop;
    [NotCopied] bool broke;
    [NotCopied] SteelMarker? marker;
    [NotCopied] ParticleSystem? sparks;
    [NotCopied] ParticleSystem? flames;
    [NotCopied] float sweep;
    [NotCopied] float flameDue;

    protected override void Start()
    {
        blade = GetComponent<Blade>();
        marker = new SteelMarker();
        // Both draw from dice of their own: decoration never shifts the game's seeded draws.
        sparks = Effect("Sparks", new Color(1f, 0.85f, 0.45f, 1f), p =>
        {
            (p.startSpeed, p.startLifetime, p.startSize, p.spreadAngle, p.gravityModifier) = (5.5f, 0.45f, 0.045f, 80f, 1.2f);
            p.maxParticles = 160;
        });
        flames = Effect("Flames", fireColor, p =>
        {
            (p.startSpeed, p.startLifetime, p.startSize, p.spreadAngle, p.gravityModifier) = (0.7f, 0.4f, 0.075f, 35f, -0.35f);
            p.maxParticles = 120;
        });
        if (glowRenderers.Length == 0 && blade?.normalSkin is { } skin)
        {
            var part = skin.transform.Find("Blade");
            var r = part?.GetComponent<MeshRenderer>();
            if (r is not null) glowRenderers = new[] { r };
        }
        // Own copies, so the glow never tints the shared blade material of the shop's other blades.
        shared = new Material[glowRenderers.Length];
        own = new Material[glowRenderers.Length];
        for (var i = 0; i < glowRenderers.Length; i++)
        {
            var m = glowRenderers[i].sharedMaterial;
            if (m is null) continue;
            shared[i] = m;
            own[i] = new Material(m);
            glowRenderers[i].sharedMaterial = own[i];
        }
    }

    /// <summary>
    /// An effect on the blade's own object, emitting where it is told: no object of its own, so the scene holds as
    /// many objects as it did without the effects.
    /// </summary>
    ParticleSystem Effect(string name, Color color, Action<ParticleSystem> set)
    {
        var p = gameObject.AddComponent<ParticleSystem>();
        (p.ownDice, p.loop, p.burstCount, p.material) = (true, false, 0, new Material(name, color) { emission = 1f });
        set(p);
        return p;
    }

    /// <summary>The sparks thrown at a hit and the flames of fire mode (tests).</summary>
    public ParticleSystem? Sparks => sparks;
    public ParticleSystem? Fire => flames;
    /// <summary>Where the last flame left the edge.</summary>
    public Vector3 FlamePoint { get; private set; }

    /// <summary>Where the blade's cutting edge is, in the world: the lowest face of its steel parts' box.</summary>
    bool Edge(out Vector3 from, out Vector3 to)
    {
        from = to = transform.position;
        if (glowRenderers.Length == 0 || glowRenderers[0] is not { } r) return false;
        var b = r.bounds;
        from = new Vector3(b.min.X, b.min.Y, b.center.Z);
        to = new Vector3(b.max.X, b.min.Y, b.center.Z);
        return true;
    }

    void ThrowSparks(Vector3 at, int count)
    {
        if (sparks is null || count <= 0) return;
        sparks.Emit(count, at);
    }

    bool FireOn => blade is not null && !blade.bladeBreak && blade.bladeFire is { } f && f.state == 1;

    /// <summary>The clip for one cut: the brighter one while fire mode is on.</summary>
    public AudioClip? SliceClip(AudioClip? normal) => FireOn && fireSliceSound is not null ? fireSliceSound : normal;

    /// <summary>Steel met with power left. In fire mode steel is cut like anything else, so it stays quiet.</summary>
    public void SteelHit(Sliceable victim, Vector3 at)
    {
        if (FireOn) return;
        blade?.audioSource?.PlayOneShot(clankSound, clankVolume, GameSounds.Vary());
        var steel = victim.steelMaterial ?? victim.currentMaterial;
        flashColor = steel is null ? Color.white : Color.Lerp(steel.color, Color.white, 0.7f);
        flash = 1f;
        if (steelFlash is not null)
        {
            flashMaterial ??= new Material("Steel Flash", flashColor) { emission = 1f };
            flashMaterial.color = flashColor;
            steelFlash.material = flashMaterial;
            steelFlash.transform.position = at;
            steelFlash.Play();
        }
        ThrowSparks(at, steelSparks);
        if (!GameSettings.ReducedMotion) PictureHold.Request(steelHoldTime);
        var cam = CameraControl.current;
        if (cam.IsAlive()) cam!.Shake(steelShakeTime, steelShakeAmplitude);
    }

    /// <summary>The camera eases back from the finished blade over the pause before the result.</summary>
    public float completeEaseTime = 1.4f;
    public float completeEaseBack = 2.5f;

    public void Completed()
    {
        var cam = CameraControl.current;
        if (cam.IsAlive()) cam!.EaseBack(completeEaseTime, completeEaseBack);
    }

    /// <summary>Fire mode's start, its burning loop and its end; a break only silences the loop (the crunch says enough).</summary>
    void FireSound()
    {
        // A finished level stops the meter with fire still on: that is its end too.
        var on = FireOn && !blade!.bladeFire!.stop;
        if (on == burning) return;
        burning = on;
        if (on)
        {
            GameSounds.Play(GameSounds.FireStart);
            burnLoop = GameSounds.StartLoop(GameSounds.FireLoop, 0.55f);
            return;
        }
        GameSounds.StopLoop(burnLoop);
        burnLoop = 0;
        if (!broke) GameSounds.Play(GameSounds.FireEnd);
    }

    protected override void OnDisable()
    {
        if (burning && !broke) GameSounds.Play(GameSounds.FireEnd);
        GameSounds.StopLoop(burnLoop, 0.1f);
        burnLoop = 0;
        burning = false;
    }

    /// <summary>The steel block the blade is about to break on: it stays marked for the rest of the level.</summary>
    public void BreaksOn(Sliceable victim)
    {
        if (marker is not null) marker.BrokeOn = victim.obj ?? victim.gameObject;
    }

    protected override void OnDestroy() => marker?.Destroy();

    /// <summary>In fire mode flames leave the edge at a point that sweeps along it, so as the blade moves they trail behind the whole edge.</summary>
    void Flames(float dt)
    {
        if (flames is null) return;
        var on = FireOn && !blade!.bladeFire!.stop;
        if (!on || !Edge(out var from, out var to))
        {
            flameDue = 0f;
            return;
        }
        flameDue += flameRate * dt;
        for (; flameDue >= 1f; flameDue -= 1f)
        {
            sweep += 12f / MathF.Max(1f, flameRate);
            FlamePoint = PortableMath.Lerp(from, to, 0.5f + 0.5f * PortableMath.Sin(sweep));
            flames.Emit(1, FlamePoint);
        }
    }

    public void Broke()
    {
        broke = true;
        blade?.audioSource?.PlayOneShot(crunchSound, crunchVolume, GameSounds.Vary());
        GameSounds.DuckMusic();
        flash = 0f;
        var cam = CameraControl.current;
        if (cam.IsAlive())
        {
            cam!.Hold(breakHoldTime);
            cam.Shake(breakShakeTime, breakShakeAmplitude);
        }
        if (!GameSettings.ReducedMotion) PictureHold.Request(breakHoldPicture);
        ThrowSparks(Edge(out var from, out var to) ? (from + to) * 0.5f : transform.position, breakSparks);
        shards.Clear();
        if (blade?.brokenSkin is not { } skin || !skin.ActiveSelf) return;
        var i = 0;
        foreach (var child in skin.transform.Children)
        {
            if (!child.gameObject.name.StartsWith("Shard", StringComparison.Ordinal)) continue;
            // Alternate sides and rising spins by index: a break must not draw from the seeded dice.
            var side = i % 2 == 0 ? 1f : -1f;
            var right = blade.transform.right;
            var forward = blade.transform.forward;
            var v = right * side * shardSpeed * (0.6f + 0.2f * i) + Vector3.UnitY * shardSpeed * 0.8f + forward * shardSpeed * 0.25f * (i - 1);
            var spin = new Vector3(side * 240f, 60f * (i - 1), -side * (180f + 90f * i));
            shards.Add((child, v, spin));
            i++;
        }
    }

    protected override void Update()
    {
        var dt = Time.deltaTime;
        marker?.Update(blade, Time.time);
        for (var i = 0; i < shards.Count; i++)
        {
            var (t, v, spin) = shards[i];
            if (!t.IsAlive()) continue;
            v += Physics.gravity * dt;
            t.position += v * dt;
            t.Rotate(spin * dt, Space.Self);
            shards[i] = (t, v, spin);
        }
        flash = MathF.Max(0f, flash - dt / MathF.Max(0.01f, flashTime));
        FireSound();
        Flames(dt);
        // The glow comes up and goes down over a fifth of a second rather than switching.
        var goal = FireOn ? 1f : 0f;
        glow = goal > glow ? MathF.Min(goal, glow + dt * 5f) : MathF.Max(goal, glow - dt * 5f);
        var pulse = 0.85f + 0.15f * PortableMath.Sin(Time.time * 14f);
        for (var i = 0; i < own.Length; i++)
        {
            var m = own[i];
            var s = shared[i];
            if (m is null || s is null) continue;
            var c = Color.Lerp(s.color, fireColor, glow * 0.9f * pulse);
            m.color = Color.Lerp(c, flashColor, flash);
            m.emission = MathF.Max(s.emission, MathF.Max(glow * fireGlow * pulse, flash));
        }
    }
}
