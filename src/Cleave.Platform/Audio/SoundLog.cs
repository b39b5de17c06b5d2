using Cleave.Platform.Core;

namespace Cleave.Platform.Audio;

/// <summary>How often each event's sound started, and how many seconds of music played, in this run.</summary>
public static class SoundLog
{
    sealed class State
    {
        public readonly Dictionary<string, int> counts = new(StringComparer.Ordinal);
        public double musicSeconds;
    }

    static State S => Engine.Current.Services.GetOrAdd<State>();

    public static void Count(string? soundEvent)
    {
        if (soundEvent is null || !Engine.HasCurrent) return;
        var c = S.counts;
        c[soundEvent] = c.GetValueOrDefault(soundEvent) + 1;
    }

    public static int CountOf(string soundEvent) => Engine.HasCurrent ? S.counts.GetValueOrDefault(soundEvent) : 0;

    /// <summary>Every event named in <paramref name="known"/> (0 when it never sounded) and any other that did.</summary>
    public static Dictionary<string, int> Counts(IEnumerable<string> known)
    {
        var all = new SortedDictionary<string, int>(StringComparer.Ordinal);
        foreach (var k in known) all[k] = 0;
        if (Engine.HasCurrent)
            foreach (var (k, n) in S.counts) all[k] = n;
        return new Dictionary<string, int>(all, StringComparer.Ordinal);
    }

    public static void AddMusic(double seconds)
    {
        if (Engine.HasCurrent && seconds > 0) S.musicSeconds += seconds;
    }

    public static double MusicSeconds => Engine.HasCurrent ? S.musicSeconds : 0;
}
