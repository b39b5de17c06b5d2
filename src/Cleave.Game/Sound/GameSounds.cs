using Cleave.Platform.Audio;
using Cleave.Platform.Content;
using Cleave.Platform.Core;

namespace Cleave.Game.Sound;

/// <summary>
/// The game's events that sound, by the names the run report counts them under, and the one place that starts
/// them: each plays at a slightly different pitch so repeats do not tire. The variation has its own generator,
/// never the game's seeded one, so replays and balance do not hear it.
/// </summary>
internal static class GameSounds
{
    public const string Button = "button";
    public const string Purchase = "purchase";
    public const string Refused = "refused";
    public const string Coin = "coin";
    public const string Won = "won";
    public const string Lost = "lost";
    public const string Steel = "steel";
    public const string Break = "break";
    public const string FireStart = "fire_start";
    public const string FireLoop = "fire_loop";
    public const string FireEnd = "fire_end";
    public const string Cut = "cut";

    public static readonly string[] All = { Button, Purchase, Refused, Coin, Won, Lost, Steel, Break, FireStart, FireLoop, FireEnd, Cut };

    /// <summary>Makes every world's music now and waits for it (offline renders, which must not depend on the machine's speed).</summary>
    public static void PrepareMusic()
    {
        WorldMusic.MakeAllNow();
    }

    static readonly Synth.Noise dice = new(0xC0FFEEu);

    /// <summary>A pitch within a semitone's third either way of 1.</summary>
    public static float Vary(float spread = 0.035f) => 1f + dice.Next() * spread;

    static IAudioOutput? Output => Engine.HasCurrent ? Engine.Current.Services.TryGet<IAudioOutput>() : null;

    /// <summary>Each event's clip, looked up once per boot, so sounding one in play allocates nothing.</summary>
    sealed class Clips
    {
        public readonly Dictionary<string, AudioClip?> byEvent = new(StringComparer.Ordinal);
    }

    static AudioClip? Clip(string soundEvent)
    {
        if (!Engine.HasCurrent) return null;
        var clips = Engine.Current.Services.GetOrAdd<Clips>().byEvent;
        if (!clips.TryGetValue(soundEvent, out var clip))
            clips[soundEvent] = clip = Resources.TryLoad<AudioClip>(EventSounds.Prefix + soundEvent);
        return clip;
    }

    public static void Play(string soundEvent, float volume = 1f) => AudioSource.Start(Clip(soundEvent), volume, Vary());

    /// <summary>A button's click, heard on the pause screen too.</summary>
    public static void PlayOverPause(string soundEvent, float volume = 1f) => AudioSource.StartOverPause(Clip(soundEvent), volume, Vary());

    /// <summary>Starts the burning loop (0 when nothing plays it); <see cref="StopLoop"/> ends it.</summary>
    public static int StartLoop(string soundEvent, float volume = 1f)
    {
        if (AudioListener.pause || Clip(soundEvent) is not { } clip) return 0;
        SoundLog.Count(clip.soundEvent);
        return Output?.PlayLoop(clip, volume, 1f) ?? 0;
    }

    public static void StopLoop(int loop, float fadeSeconds = 0.25f)
    {
        if (loop != 0) Output?.StopLoop(loop, fadeSeconds);
    }

    /// <summary>The music makes room for a break: most of it gone at once, back over a second and a half.</summary>
    public static void DuckMusic() => Output?.DuckMusic(0.75f, 1.5f);
}
