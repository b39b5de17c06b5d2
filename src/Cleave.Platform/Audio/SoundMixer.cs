using Cleave.Platform.Mathx;

namespace Cleave.Platform.Audio;

/// <summary>
/// The game's mixer, in managed code so the window and an offline render share it: voices on an effects bus,
/// two music decks that crossfade, per-bus gains, music that sits lower under screens and ducks under a break,
/// and a look-ahead limiter that keeps every sample at or below -0.3 dBFS however many cuts sound at once.
/// The game's thread sends commands; whoever owns the output (the device's thread, or a test) calls
/// <see cref="Render"/>. Mono, at <see cref="SampleRate"/>.
/// </summary>
public sealed class SoundMixer : IAudioOutput
{
    public const int SampleRate = 44100;
    /// <summary>-0.3 dBFS.</summary>
    public const float Ceiling = 0.96605486f;
    public const int MaxVoices = 48;
    /// <summary>How far the limiter looks ahead: about 1.5 ms, enough to turn the gain down before a peak.</summary>
    public const int LookAhead = 64;

    struct Voice
    {
        public float[] data;
        public double pos;
        public double step;
        public float gain;
        public float fade;
        public float fadeStep;
        public bool loop;
        public bool overPause;
        public int id;
        public long order;
    }

    struct Deck
    {
        public AudioClip? clip;
        public float[] data;
        public int pos;
        public float mix;
        public float mixStep;
    }

    readonly object gate = new();
    readonly Voice[] voices = new Voice[MaxVoices];
    int voiceCount;
    long started;
    int nextLoop;
    Deck current = new() { data = Array.Empty<float>() };
    Deck previous = new() { data = Array.Empty<float>() };

    float master = 1f, music = 1f, effects = 1f;
    float masterNow = 1f, musicNow = 1f, effectsNow = 1f;
    float musicLevel = 1f, musicLevelNow = 1f;
    float duck;
    float duckRecover;
    bool paused;

    readonly float[] delay = new float[LookAhead];
    readonly float[] need = new float[LookAhead];
    int ring;
    float needMin = 1f;
    float limit = 1f;

    /// <summary>Voices playing now (loops included).</summary>
    public int Voices { get { lock (gate) return voiceCount; } }

    /// <summary>The clip on the music deck that is fading in or playing; null for none.</summary>
    public AudioClip? Music { get { lock (gate) return current.clip; } }

    /// <summary>The largest output sample so far, and the smallest gain the limiter used.</summary>
    public float PeakOut { get; private set; }
    /// <summary>Samples mixed so far (read from another thread: the device pulls them on its own).</summary>
    public long RenderedSamples => Interlocked.Read(ref rendered);
    long rendered;
    public float LeastLimiterGain { get; private set; } = 1f;

    public void Play(AudioClip clip, float volume, float pitch) => Add(clip, volume, pitch, loop: false);

    public void PlayOverPause(AudioClip clip, float volume, float pitch) => Add(clip, volume, pitch, loop: false, overPause: true);

    public int PlayLoop(AudioClip clip, float volume, float pitch) => Add(clip, volume, pitch, loop: true);

    int Add(AudioClip clip, float volume, float pitch, bool loop, bool overPause = false)
    {
        if (clip.samples.Length == 0 || clip.frequency <= 0 || !(volume > 0f)) return 0;
        lock (gate)
        {
            var slot = voiceCount;
            if (voiceCount == MaxVoices)
            {
                // Full: the one-shot that started longest ago gives way (a loop only if every voice is one).
                slot = -1;
                for (var i = 0; i < voiceCount; i++)
                    if (!voices[i].loop && (slot < 0 || voices[i].order < voices[slot].order)) slot = i;
                if (slot < 0) slot = 0;
            }
            else voiceCount++;
            var id = loop ? ++nextLoop : 0;
            voices[slot] = new Voice
            {
                data = clip.samples,
                step = Math.Clamp(pitch, 0.05f, 8f) * clip.frequency / (double)SampleRate,
                gain = Math.Min(volume, 1f),
                fade = 1f,
                loop = loop,
                overPause = overPause,
                id = id,
                order = ++started,
            };
            return id;
        }
    }

    public void StopLoop(int loop, float fadeSeconds)
    {
        if (loop == 0) return;
        lock (gate)
            for (var i = 0; i < voiceCount; i++)
                if (voices[i].id == loop) voices[i].fadeStep = 1f / MathF.Max(1f, fadeSeconds * SampleRate);
    }

    public void SetMusic(AudioClip? loop, float crossfadeSeconds)
    {
        lock (gate)
        {
            if (ReferenceEquals(loop, current.clip)) return;
            var samples = Math.Max(1f, crossfadeSeconds * SampleRate);
            previous = current;
            previous.mixStep = -1f / samples;
            current = new Deck
            {
                clip = loop,
                data = loop?.samples ?? Array.Empty<float>(),
                mixStep = 1f / samples,
            };
        }
    }

    public void SetMusicLevel(float level)
    {
        lock (gate) musicLevel = Math.Clamp(level, 0f, 1f);
    }

    public void DuckMusic(float depth, float seconds)
    {
        lock (gate)
        {
            duck = MathF.Max(duck, Math.Clamp(depth, 0f, 1f));
            duckRecover = 1f / MathF.Max(1f, seconds * SampleRate);
        }
    }

    public void SetListener(float master, float music, float effects, bool paused)
    {
        lock (gate)
        {
            this.master = Math.Clamp(master, 0f, 1f);
            this.music = Math.Clamp(music, 0f, 1f);
            this.effects = Math.Clamp(effects, 0f, 1f);
            this.paused = paused;
        }
    }

    /// <summary>Mixes the next <c>output.Length</c> samples. Allocates nothing, so it may run on the device's thread.</summary>
    public void Render(Span<float> output)
    {
        lock (gate)
        {
            // Gains glide over about 10 ms, so a slider or a screen change never clicks.
            const float glide = 1f / 441f;
            for (var n = 0; n < output.Length; n++)
            {
                Glide(ref masterNow, master, glide);
                Glide(ref musicNow, music, glide);
                Glide(ref effectsNow, effects, glide);
                Glide(ref musicLevelNow, musicLevel, glide * 0.05f);
                duck = MathF.Max(0f, duck - duckRecover);

                var fx = MixVoices();
                var tune = MixDeck(ref current) + MixDeck(ref previous);
                var x = masterNow * (fx * effectsNow + tune * musicNow * musicLevelNow * (1f - duck));
                output[n] = Limit(x);
            }
            if (previous.clip is not null && previous.mix <= 0f) previous = new Deck { data = Array.Empty<float>() };
            Interlocked.Add(ref rendered, output.Length);
        }
    }

    /// <summary>Eases toward the goal and lands on it, so a gain of 0 is silence, not nearly silence.</summary>
    static void Glide(ref float now, float goal, float rate)
    {
        now += (goal - now) * rate;
        if (MathF.Abs(goal - now) < 1e-5f) now = goal;
    }

    float MixVoices()
    {
        var sum = 0f;
        for (var i = 0; i < voiceCount; i++)
        {
            ref var v = ref voices[i];
            // The pause holds a voice where it is, unless it belongs to the pause screen itself.
            if (paused && !v.overPause) continue;
            var data = v.data;
            var at = (int)v.pos;
            if (at >= data.Length)
            {
                if (v.loop) { v.pos -= data.Length; at = (int)v.pos; }
                else { RemoveAt(i--); continue; }
            }
            var frac = (float)(v.pos - at);
            var next = at + 1 < data.Length ? data[at + 1] : v.loop ? data[0] : 0f;
            sum += (data[at] + (next - data[at]) * frac) * v.gain * v.fade;
            v.pos += v.step;
            if (v.fadeStep > 0f)
            {
                v.fade -= v.fadeStep;
                if (v.fade <= 0f) RemoveAt(i--);
            }
        }
        return sum;
    }

    void RemoveAt(int i)
    {
        voices[i] = voices[--voiceCount];
        voices[voiceCount] = default;
    }

    static float MixDeck(ref Deck d)
    {
        if (d.data.Length == 0) return 0f;
        d.mix = Math.Clamp(d.mix + d.mixStep, 0f, 1f);
        if (d.mix <= 0f) return 0f;
        var v = d.data[d.pos];
        if (++d.pos >= d.data.Length) d.pos = 0;
        // Equal power: the sum of two unrelated loops keeps its loudness through the crossfade.
        return v * PortableMath.Sin(d.mix * MathF.PI * 0.5f);
    }

    /// <summary>
    /// Delays the signal by <see cref="LookAhead"/> samples while the gain comes down to what the loudest sample in
    /// that window needs, so peaks are met by a smooth turn of the gain rather than a clip; the last clamp only
    /// guards the ceiling against rounding.
    /// </summary>
    float Limit(float x)
    {
        var a = MathF.Abs(x);
        var want = a > Ceiling ? Ceiling / a : 1f;
        var leaving = need[ring];
        var delayed = delay[ring];
        need[ring] = want;
        delay[ring] = x;
        ring = (ring + 1) % LookAhead;
        if (want <= needMin) needMin = want;
        else if (leaving <= needMin)
        {
            needMin = 1f;
            for (var i = 0; i < LookAhead; i++) needMin = MathF.Min(needMin, need[i]);
        }
        // Down within the window, back up over about 80 ms.
        limit += (needMin - limit) * (needMin < limit ? 0.12f : 0.0003f);
        var d = MathF.Abs(delayed);
        var g = d * limit > Ceiling ? Ceiling / d : limit;
        if (g < LeastLimiterGain) LeastLimiterGain = g;
        var y = Math.Clamp(delayed * g, -Ceiling, Ceiling);
        if (MathF.Abs(y) > PeakOut) PeakOut = MathF.Abs(y);
        return y;
    }
}
