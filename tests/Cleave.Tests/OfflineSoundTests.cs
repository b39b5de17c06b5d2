/*
 * Runs the game with no window and with its audio output replaced by a software mixer, then checks
 * the samples that come out. The first test plays autoplayed levels and a shop visit: engine ticks
 * are matched by equal spans of mixing, Tap notes the sounds on their way into the mixer, and the
 * notes, the samples, the run's statistics and SoundLog are then held against one another. The
 * second test moves the volume setting and measures how loud one clip becomes. Both reach the
 * running game through static state, so an engine must be booted before anything else is touched.
 */
using Cleave.Autoplay;
using Cleave.Game.Blades;
using Cleave.Game.Flow;
using Cleave.Game.Progress;
using Cleave.Game.Screens;
using Cleave.Game.Settings;
using Cleave.Game.Sound;
using Cleave.Platform.Audio;
using Cleave.Platform.Core;
using Cleave.Platform.Storage;
using Cleave.Tests.Autoplay;

namespace Cleave.Tests;

/// <summary>Levels of the real game heard through the game's own mixer offline, with no sound device.</summary>
[Collection("engine")]
public class OfflineSoundTests
{
    /// <summary>Passes everything on to the mixer and notes what each start was.</summary>
    sealed class Tap(SoundMixer mixer) : IAudioOutput
    {
        /// <summary>
        /// Takes play calls of all three kinds in order, so its count can be set against SoundLog's
        /// total, and the first entry for an event gives the volume and pitch the game really used.
        /// </summary>
        public List<(AudioClip clip, float volume, float pitch)> Started { get; } = new();
        public void Play(AudioClip clip, float volume, float pitch) { Started.Add((clip, volume, pitch)); mixer.Play(clip, volume, pitch); }
        public void PlayOverPause(AudioClip clip, float volume, float pitch) { Started.Add((clip, volume, pitch)); mixer.PlayOverPause(clip, volume, pitch); }
        /// <summary>
        /// The handle returned is the mixer's own, which is why StopLoop can pass it on unchanged.
        /// </summary>
        public int PlayLoop(AudioClip clip, float volume, float pitch) { Started.Add((clip, volume, pitch)); return mixer.PlayLoop(clip, volume, pitch); }
        public void StopLoop(int loop, float fadeSeconds) => mixer.StopLoop(loop, fadeSeconds);
        /// <summary>
        /// Repeats are kept and a null loop is noted as an empty name, so readers must take
        /// distinct names to count pieces.
        /// </summary>
        public List<string> Music { get; } = new();
        public void SetMusic(AudioClip? loop, float crossfadeSeconds) { Music.Add(loop?.name ?? ""); mixer.SetMusic(loop, crossfadeSeconds); }
        public void SetMusicLevel(float level) => mixer.SetMusicLevel(level);
        public void DuckMusic(float depth, float seconds) => mixer.DuckMusic(depth, seconds);
        public void SetListener(float master, float music, float effects, bool paused) => mixer.SetListener(master, music, effects, paused);
    }

    /// <summary>
    /// Root mean square of the samples in decibels: a steady 0.1 gives -20. The sum is kept in
    /// double so that long mixes don't lose small squares, and the divisor is at least 1, so an
    /// empty span counts as silence instead of dividing zero by zero.
    /// </summary>
    static float Db(ReadOnlySpan<float> s)
    {
        double sum = 0;
        foreach (var v in s) sum += v * (double)v;
        return LoudnessLaw.ToDecibels((float)Math.Sqrt(sum / Math.Max(1, s.Length)));
    }

    [Fact]
    public void Levels_mixed_offline_never_clip_and_every_event_is_heard()
    {
        var data = SoakTests.NewDataDir("offlinesound");
        try
        {
            var engine = GameBoot.Start(new GameBootOptions { ContentRoot = SoakTests.ContentDir, DataDir = data, Seed = 5, ThrowExceptions = true });
            var sound = new OfflineSound(engine);
            var tap = new Tap(sound.Mixer);
            engine.Services.Set<IAudioOutput>(tap);
            void Ticks(int n)
            {
                // Game and mixer advance by the same 1/120 s, so 120 ticks make one second of
                // samples. The autoplay run below keeps the same pairing through AfterTick;
                // without it the sound would fall behind the game.
                for (var i = 0; i < n; i++)
                {
                    engine.Tick(1f / 120);
                    sound.Advance(1f / 120);
                }
            }
            Ticks(60);
            // Most steel is met, so blades break and levels are lost as well as won.
            var run = AutoplayRunner.RunHeadless(engine, new AutoplayRunner.Settings
            {
                Seed = 5, Levels = 24, MissRate = 1, AfterTick = () => sound.Advance(1f / 120),
            });
            Assert.Equal(0, engine.ExceptionCount);
            Assert.True(run.Stats.Lost >= 1 && run.Stats.Won >= 1 && run.Stats.FireModes >= 1,
                $"the run needs a loss, a win and fire: {run.Stats.Lost} {run.Stats.Won} {run.Stats.FireModes}");
            // In the shop: the money for one blade buys it, and then a press on one the rest cannot pay.
            var inv = Inventory.current!;
            var cm = CanvasManager.current!;
            cm.OpenInventory(true);
            Ticks(10);
            var shop = GameObject.FindObjectOfType<CanvasInventory>()!;
            // Taken before the purchase, so the first index is the blade to buy and the second is
            // still locked when it is pressed.
            var locked = Enumerable.Range(0, inv.items.Length).Where(i => !inv.items[i].unlocked).ToArray();
            Assert.True(locked.Length >= 2, "the shop needs two blades not yet owned");
            // Exactly the price, so nothing is left over for the second press.
            Storage.current!.SetMoney(inv.items[locked[0]].price);
            shop.ButtonPress(locked[0]);
            Assert.True(inv.items[locked[0]].unlocked);
            shop.ButtonPress(locked[1]);
            cm.OpenInventory(false);
            Ticks(120);

            // One piece per world, changing with it; a jingle for every result.
            var worlds = run.Stats.LevelRecords.Select(l => l.Scene).Distinct().ToList();
            Assert.True(worlds.Count >= 2, "the run should reach a second world");
            // Two worlds must give exactly two names; a stop of the music, noted as an empty name,
            // would upset the count as well.
            Assert.Equal(worlds.Count, tap.Music.Distinct().Count());
            Assert.Same(WorldMusic.LoopNow(MusicPlayer.CurrentWorld()), sound.Mixer.Music);

            var mix = sound.Samples;
            Assert.True(sound.Mixer.PeakOut <= SoundMixer.Ceiling, $"peak {LoudnessLaw.ToDecibels(sound.Mixer.PeakOut):0.00} dBFS");
            // Averaged over the whole run, quiet stretches included, so the bound is low.
            Assert.True(Db(mix) > -30f, $"the mix is nearly silent: {Db(mix):0.0} dBFS");
            var counts = SoundLog.Counts(GameSounds.All);
            foreach (var e in GameSounds.All)
            {
                Assert.True(counts[e] > 0, $"no \"{e}\" in {string.Join(", ", counts)}");
                // Started is not enough: alone through a mixer, at the volume and pitch it was given, it is heard.
                var (clip, volume, pitch) = tap.Started.First(s => s.clip.soundEvent == e);
                // A new mixer holds no other sound, so what is measured is this clip and not
                // something that played beside it.
                var solo = new SoundMixer();
                solo.Play(clip, volume, pitch);
                var heard = new float[(int)(clip.length * SoundMixer.SampleRate)];
                solo.Render(heard);
                Assert.True(Db(heard) > -40f, $"\"{e}\" sounds at {Db(heard):0.0} dBFS");
            }
            Assert.Equal((run.Stats.Won, run.Stats.Lost), (counts[GameSounds.Won], counts[GameSounds.Lost]));
            // The report counts what the mixer was given, through the same calls.
            Assert.Equal(tap.Started.Count, counts.Values.Sum());
            // Music may lag the engine clock by up to 1.5 s: at 100 s, between 98.5 and 100
            // passes.
            Assert.InRange(SoundLog.MusicSeconds, engine.Time.timeAsDouble - 1.5, engine.Time.timeAsDouble);
            engine.Shutdown();
        }
        finally { Directory.Delete(data, true); }
    }

    [Fact]
    public void The_master_slider_is_heard_in_perceived_loudness()
    {
        var data = SoakTests.NewDataDir("offlinelaw");
        try
        {
            var engine = GameBoot.Start(new GameBootOptions { ContentRoot = SoakTests.ContentDir, DataDir = data, Seed = 5, ThrowExceptions = true });
            var mixer = new SoundMixer();
            engine.Services.Set<IAudioOutput>(mixer);
            var clip = ImpactSounds.Clank();
            float Level(int percent)
            {
                // Music is silenced so that the clip alone sets the level measured.
                GameSettings.MusicVolume = 0;
                GameSettings.Volume = percent;
                AudioListener.ApplyTo(mixer);
                mixer.Render(new float[SoundMixer.SampleRate / 10]); // the gains glide there
                // Started after the glide, or the clip's opening would be heard at the gain of the
                // previous setting.
                mixer.Play(clip, 0.5f, 1f);
                var heard = new float[(int)(clip.length * SoundMixer.SampleRate)];
                mixer.Render(heard);
                return Db(heard);
            }
            var full = Level(100);
            // Differences from full volume cancel the clip's own level: half the slider must be 10
            // dB down and a tenth 30 dB down, to the nearest decibel.
            Assert.Equal((-10f, -30f), (MathF.Round(Level(50) - full), MathF.Round(Level(10) - full)));
            // Negative infinity needs every rendered sample to be exactly zero, so a faint
            // remainder at 0 percent would fail.
            Assert.Equal(float.NegativeInfinity, Level(0));
            engine.Shutdown();
        }
        finally { Directory.Delete(data, true); }
    }
}
