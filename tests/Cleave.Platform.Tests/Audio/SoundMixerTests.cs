/*
 * Checks SoundMixer without an audio device: sounds are started on a fresh mixer, Render pulls
 * samples from it, and their Peak or Rms is measured. Rendering is what moves the mixer's time, so
 * many calls discard their result just to get past a fade, a glide or the end of a clip. The last
 * two tests cover LoudnessLaw, which turns a slider position into a gain.
 */
using Cleave.Platform.Audio;

namespace Cleave.Platform.Tests.Audio;

public class SoundMixerTests
{
    const int Rate = SoundMixer.SampleRate;

    /// <summary>
    /// A sine has an RMS of its amplitude divided by the square root of 2, so 0.2 gives about 0.14
    /// and 0.3 about 0.21. The thresholds below rest on these values.
    /// </summary>
    static AudioClip Tone(float seconds, float amplitude = 0.9f, float hz = 440f)
    {
        var s = new float[(int)(seconds * Rate)];
        for (var i = 0; i < s.Length; i++) s[i] = amplitude * MathF.Sin(MathF.Tau * hz * i / Rate);
        return new AudioClip { name = "tone", samples = s, frequency = Rate };
    }

    /// <summary>
    /// Each call continues where the last one stopped, so the order and length of the calls are
    /// part of a test.
    /// </summary>
    static float[] Render(SoundMixer m, float seconds)
    {
        var buf = new float[(int)(seconds * Rate)];
        m.Render(buf);
        return buf;
    }

    static float Rms(ReadOnlySpan<float> s)
    {
        // Summed in double, as a float total would lose small squares over long buffers. An empty
        // span gives 0 instead of dividing by zero.
        double sum = 0;
        foreach (var v in s) sum += v * (double)v;
        return (float)Math.Sqrt(sum / Math.Max(1, s.Length));
    }

    static float Peak(ReadOnlySpan<float> s)
    {
        var p = 0f;
        foreach (var v in s) p = MathF.Max(p, MathF.Abs(v));
        return p;
    }

    [Theory]
    [InlineData(1, 0.5f)]
    [InlineData(12, 0.9f)]
    [InlineData(60, 1f)] // more than the voices there are: the oldest give way, the sum still stays under the ceiling
    public void However_many_sounds_start_at_once_no_sample_passes_the_ceiling(int sounds, float amplitude)
    {
        var m = new SoundMixer();
        var clip = Tone(0.3f, amplitude);
        // Twelve tones of 0.9 could add up to 10.8, so without the limiter the ceiling would be
        // far exceeded.
        for (var i = 0; i < sounds; i++) m.Play(clip, 1f, 1f + 0.01f * i);
        var out1 = Render(m, 0.4f);
        Assert.True(Peak(out1) <= SoundMixer.Ceiling + 1e-6f, $"peak {Peak(out1)}");
        Assert.True(m.Voices <= SoundMixer.MaxVoices);
        Assert.Equal(0, m.Voices); // all ended
    }

    [Fact]
    public void A_quiet_sound_passes_the_limiter_untouched_only_delayed_by_its_look_ahead()
    {
        var m = new SoundMixer();
        var clip = Tone(0.1f, 0.3f);
        m.Play(clip, 1f, 1f);
        var out1 = Render(m, 0.2f);
        // Rendering twice the clip's length leaves room for the delay. Below the ceiling the
        // limiter's gain must stay at exactly 1.
        for (var i = 0; i < clip.samples.Length; i++) Assert.Equal(clip.samples[i], out1[i + SoundMixer.LookAhead], 5);
        Assert.Equal(1f, m.LeastLimiterGain);
    }

    [Fact]
    public void Bus_gains_scale_effects_and_music_apart_and_the_pause_holds_effects_but_not_music()
    {
        var m = new SoundMixer();
        var fx = Tone(2f, 0.2f);
        var tune = Tone(2f, 0.2f, 220f);
        m.Play(fx, 1f, 1f);
        Render(m, 0.1f);
        var fxFull = Rms(Render(m, 0.1f));
        m.SetListener(0.5f, 1f, 0.5f, paused: false);
        Render(m, 0.1f); // the gains glide
        // The first and third gains multiply: 0.5 × 0.5 = 0.25.
        Assert.Equal(fxFull * 0.25f, Rms(Render(m, 0.1f)), 3);

        m.SetListener(1f, 1f, 1f, paused: true);
        Render(m, 0.05f);
        Assert.Equal(0f, Peak(Render(m, 0.1f)), 4);
        Assert.Equal(1, m.Voices); // held, not dropped
        m.PlayOverPause(Tone(0.2f, 0.2f, 880f), 1f, 1f); // the pause screen's own click is heard
        Assert.True(Rms(Render(m, 0.1f)) > 0.1f, "a sound over the pause is held too");
        // Together with the 0.1 s just measured this outlasts the 0.2 s click, so the one voice
        // left is the held effect.
        Render(m, 0.2f);
        Assert.Equal(1, m.Voices);
        m.SetMusic(tune, 0.01f);
        Render(m, 0.05f);
        Assert.True(Rms(Render(m, 0.1f)) > 0.1f, "music plays on under the pause");
    }

    [Fact]
    public void Music_crossfades_keeps_its_loudness_and_loops_without_end()
    {
        var m = new SoundMixer();
        var a = Tone(0.5f, 0.3f, 220f);
        var b = Tone(0.7f, 0.3f, 330f);
        m.SetMusic(a, 0.001f);
        Render(m, 0.1f);
        var alone = Rms(Render(m, 0.2f));
        // The fade is longer than either clip, so both must loop during it.
        m.SetMusic(b, 1f);
        var during = Render(m, 1f);
        // Equal power through the fade: never a hole or a bump of more than about 1.5 dB.
        for (var w = 0; w + 4410 <= during.Length; w += 4410)
        {
            var r = Rms(during.AsSpan(w, 4410));
            // Halfway through an equal-power fade both tunes play at about 0.707, and their powers
            // add up to the full level. A linear fade at 0.5 each would fall to about 0.71 and
            // fail here.
            Assert.InRange(r / alone, 0.8f, 1.2f);
        }
        Assert.Same(b, m.Music);
        // Well past both clips' length, only b sounds: compare against b alone.
        var after = Render(m, 3f);
        var solo = new SoundMixer();
        solo.SetMusic(b, 0.001f);
        Render(solo, 0.1f);
        // Only the last half second is compared, long after the fade. RMS ignores phase, so the
        // two mixers need not be at the same place in the clip.
        Assert.Equal(Rms(Render(solo, 0.5f)), Rms(after.AsSpan(after.Length - Rate / 2)), 2);
    }

    [Fact]
    public void A_break_ducks_the_music_at_once_and_it_comes_back()
    {
        var m = new SoundMixer();
        m.SetMusic(Tone(1f, 0.3f), 0.001f);
        Render(m, 0.2f);
        var full = Rms(Render(m, 0.1f));
        m.DuckMusic(0.75f, 1f);
        Render(m, 0.003f); // past the limiter's look-ahead
        // Ducking by 0.75 leaves a quarter of the level; the upper bound leaves room for a
        // recovery that is already under way.
        Assert.InRange(Rms(Render(m, 0.02f)) / full, 0.24f, 0.28f);
        Render(m, 1.2f);
        Assert.Equal(full, Rms(Render(m, 0.1f)), 2);
        // Under a screen the music sits lower, gliding there.
        m.SetMusicLevel(0.45f);
        Render(m, 1.5f);
        Assert.Equal(full * 0.45f, Rms(Render(m, 0.1f)), 2);
    }

    [Fact]
    public void A_loop_repeats_until_stopped_and_then_fades_out_and_frees_its_voice()
    {
        var m = new SoundMixer();
        var loop = m.PlayLoop(Tone(0.1f, 0.3f), 1f, 1f);
        // 0 is not a usable loop handle, and StopLoop needs the one returned here.
        Assert.NotEqual(0, loop);
        Render(m, 0.05f);
        Assert.True(Rms(Render(m, 0.5f)) > 0.15f, "still sounding five times past its length");
        m.StopLoop(loop, 0.1f);
        // Slightly longer than the 0.1 s fade, after which the voice must be released, not merely
        // silent.
        Render(m, 0.15f);
        Assert.Equal(0, m.Voices);
        Assert.Equal(0f, Peak(Render(m, 0.1f)), 4);
    }

    /// <summary>
    /// As amplitude factors, -10 dB is about 0.316 and -30 dB about 0.032. The second assertion
    /// takes the gain back to decibels, so Gain and Decibels cannot drift apart.
    /// </summary>
    [Theory]
    [InlineData(1.0f, 0f)]
    [InlineData(0.5f, -10f)]
    [InlineData(0.1f, -30f)]
    public void Sliders_follow_perceived_loudness(float fraction, float decibels)
    {
        Assert.Equal(decibels, LoudnessLaw.Decibels(fraction), 1);
        Assert.Equal(decibels, LoudnessLaw.ToDecibels(LoudnessLaw.Gain(fraction)), 1);
    }

    [Fact]
    public void Zero_is_silent_and_every_step_down_is_quieter()
    {
        // Zero has no finite decibel value, so it must be exactly silent, while 1 % still has to
        // be audible in principle: above zero.
        Assert.Equal(0f, LoudnessLaw.Gain(0f));
        var before = LoudnessLaw.Gain(1f);
        for (var p = 99; p >= 1; p--)
        {
            var g = LoudnessLaw.Gain(p / 100f);
            Assert.True(g < before && g > 0f, $"{p} %");
            before = g;
        }
    }
}
