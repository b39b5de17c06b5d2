/*
 * Judges generated audio by arithmetic on its samples. The music test takes loops from WorldMusic
 * and checks length, loudness and seam; the event test runs the content generators into a fresh
 * store and loads clips from it; the last one calls the blade sounds' makers directly. None of
 * them boots the engine.
 */
using Cleave.Game.Blades;
using Cleave.Game.Sound;
using Cleave.Platform.Audio;
using Cleave.Platform.Content;

namespace Cleave.Game.Tests.Sound;

/// <summary>The game's music and event sounds, made in code.</summary>
public class SoundTests
{
    /// <summary>
    /// The empty case is answered first because Max throws on an empty sequence.
    /// </summary>
    static float Peak(float[] s) => s.Length == 0 ? 0f : s.Max(MathF.Abs);

    [Fact]
    public void Every_world_has_its_own_piece_an_exact_eight_bar_loop_at_one_loudness()
    {
        var pieces = WorldMusic.Pieces;
        Assert.True(pieces.Length >= 5);
        // Distinct to the ear: no two share key, tempo and lead instrument.
        Assert.Equal(pieces.Length, pieces.Select(p => (p.Root % 12, p.Bpm, p.Lead)).Distinct().Count());
        // Roots are compared modulo 12, so an octave apart counts as the same key: 45 and 57 both
        // give 9.
        Assert.Equal(pieces.Length, pieces.Select(p => p.Root % 12).Distinct().Count());
        foreach (var (p, k) in pieces.Select((p, k) => (p, k)))
        {
            var s = WorldMusic.LoopNow(k).samples;
            // Bars times four beats times seconds per beat times the sample rate; eight bars at
            // 120 beats a minute last 16 seconds.
            Assert.Equal((int)MathF.Round(WorldMusic.Bars * 4 * 60f / p.Bpm * Synth.Rate), s.Length);
            Assert.All(s, v => Assert.True(float.IsFinite(v)));
            Assert.True(Peak(s) <= 0.6f + 1e-4f, $"{p.Name} peaks at {Peak(s)}");
            // A narrow band of average level keeps one world's music from sounding louder than
            // another's, which the peak limit alone would allow.
            Assert.InRange(Synth.Rms(s), 0.07f, 0.105f);
            // The seam is no louder a jump than the music makes anywhere else.
            var step = 0f;
            for (var i = 1; i < s.Length; i++) step = MathF.Max(step, MathF.Abs(s[i] - s[i - 1]));
            Assert.True(MathF.Abs(s[0] - s[^1]) <= step, $"{p.Name} clicks where it loops");
        }
        // Worlds past the last piece cycle through them, and the loop is made once.
        Assert.Same(WorldMusic.LoopNow(1), WorldMusic.LoopNow(1 + pieces.Length));
    }

    [Theory]
    [InlineData(GameSounds.Button)]
    [InlineData(GameSounds.Purchase)]
    [InlineData(GameSounds.Coin)]
    [InlineData(GameSounds.Won)]
    [InlineData(GameSounds.Lost)]
    [InlineData(GameSounds.FireStart)]
    [InlineData(GameSounds.FireLoop)]
    [InlineData(GameSounds.FireEnd)]
    public void Each_event_sound_is_counted_under_its_event_and_neither_clips_nor_clicks(string soundEvent)
    {
        var store = new ResourceStore(null);
        ContentGeneratorAttribute.RunAll(store, new[] { typeof(GameSounds).Assembly });
        var clip = store.Load<AudioClip>(EventSounds.Prefix + soundEvent);
        Assert.Equal(soundEvent, clip.soundEvent);
        Assert.InRange(Peak(clip.samples), 0.3f, 0.85f);
        Assert.InRange(clip.length, 0.05f, 2.5f);
        // A loop is judged where its last sample meets its first. The other clips end in silence,
        // so their last sample must itself be near zero.
        var edge = soundEvent == GameSounds.FireLoop ? MathF.Abs(clip.samples[^1] - clip.samples[0]) : MathF.Abs(clip.samples[^1]);
        Assert.True(edge < 0.05f, $"the end jumps by {edge}");
    }

    [Fact]
    public void The_blades_sounds_are_counted_under_theirs()
    {
        Assert.Equal((GameSounds.Cut, GameSounds.Cut, GameSounds.Steel, GameSounds.Break, GameSounds.Refused),
            (SliceSound.Make().soundEvent, ImpactSounds.FireSlice().soundEvent, ImpactSounds.Clank().soundEvent,
                ImpactSounds.Crunch().soundEvent, ImpactSounds.Refuse().soundEvent));
    }
}
