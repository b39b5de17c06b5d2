using Cleave.Platform.Audio;
using Cleave.Platform.Content;
using Cleave.Platform.Core;
using static Cleave.Game.Sound.Synth;

namespace Cleave.Game.Sound;

/// <summary>
/// One music loop per world, composed here and synthesised on a worker thread the first time a world asks for it
/// (a few tenths of a second each), so no frame waits for it. Worlds past the last piece cycle through them.
/// Each loop is eight bars: a melody made of a two-bar motif that answers itself, chords, bass and drums.
/// </summary>
internal static class WorldMusic
{
    public enum Chords { Pad, Stabs, Arpeggio }

    /// <summary>
    /// A piece: its key (the root as a MIDI note and a mode), tempo, eight bars of chord roots as degrees of the
    /// mode, the instruments, and sixteen-step patterns per bar ('x' hit, '.' rest; for the bass 'x' root,
    /// 'o' octave, '5' fifth).
    /// </summary>
    public sealed record Piece(
        string Name, int Root, int[] Mode, float Bpm, int[] Progression, Voice Lead, Voice Harmony, Chords Style,
        string Kick, string Snare, string Hat, string Bass, string Rhythm, uint Seed, bool Sevenths = false, Voice Percussion = Voice.Hat);

    static readonly int[] Major = { 0, 2, 4, 5, 7, 9, 11 };
    static readonly int[] Minor = { 0, 2, 3, 5, 7, 8, 10 };
    static readonly int[] Dorian = { 0, 2, 3, 5, 7, 9, 10 };
    static readonly int[] Lydian = { 0, 2, 4, 6, 7, 9, 11 };
    static readonly int[] Mixolydian = { 0, 2, 4, 5, 7, 9, 10 };

    public static readonly Piece[] Pieces =
    {
        // Warm wood: a bright, easy marimba tune over electric piano on the off-beats.
        new("Workshop", 65, Major, 98f, new[] { 0, 4, 5, 3, 0, 4, 3, 4 }, Voice.Marimba, Voice.EPiano, Chords.Stabs,
            "x.......x.......", "....x.......x...", "..x...x...x...x.", "x..x..o.x..x..5.", "x.x.x..xx.x.x...", 11u),
        // Cool stone: slow bells over a pad in a modal minor, a shaker for a pulse.
        new("Stone", 62, Dorian, 84f, new[] { 0, 3, 0, 6, 0, 3, 5, 4 }, Voice.Bell, Voice.Pad, Chords.Pad,
            "x.........x.....", "............x...", "x.x.x.x.x.x.x.x.", "x.......x...o...", "x...x.x.....x...", 23u, Sevenths: true, Percussion: Voice.Shaker),
        // Candy and ice: quick, bouncy, a chip-like pluck and a rolling arpeggio.
        new("Candy", 69, Major, 124f, new[] { 0, 5, 3, 4, 0, 5, 3, 4 }, Voice.Pluck, Voice.EPiano, Chords.Arpeggio,
            "x...x...x...x...", "....x.......x...", "..x...x...x...xx", "x.o.x.o.x.o.x.o.", "x.xx.x.x..x.x.x.", 37u),
        // The forge: driving minor, brass over low toms and a pumping bass.
        new("Forge", 64, Minor, 108f, new[] { 0, 5, 2, 6, 0, 5, 3, 4 }, Voice.Brass, Voice.Pad, Chords.Pad,
            "x..x..x...x..x..", "....x.......x..x", "x.x.x.x.x.x.x.x.", "xx.xx.xox.xx.xo.", "x..x..x.x...x...", 41u, Percussion: Voice.Tom),
        // The glacier: wide and slow, bright lydian bells drifting over a pad.
        new("Glacier", 58, Lydian, 72f, new[] { 0, 1, 0, 1, 5, 4, 1, 0 }, Voice.EPiano, Voice.Bell, Chords.Arpeggio,
            "x...............", "................", "..x.......x.....", "x.......5.......", "x.....x.x.......", 53u, Sevenths: true, Percussion: Voice.Shaker),
        // The night market: a swinging mixolydian groove.
        new("Market", 60, Mixolydian, 92f, new[] { 0, 6, 3, 0, 0, 6, 4, 4 }, Voice.Marimba, Voice.Pad, Chords.Stabs,
            "x.....x.x.......", "....x.......x...", "x.xxx.xxx.xxx.xx", "x..5o..5x..5o.5.", "x..x.x..x.x..x..", 67u),
    };

    public const int Bars = 8;

    public static int PieceFor(int world) => ((world % Pieces.Length) + Pieces.Length) % Pieces.Length;

    // One worker of low priority makes the loops, the one asked for last first, so the frames keep their cores.
    static readonly TaskCompletionSource<AudioClip>[] made = Pieces.Select(_ => new TaskCompletionSource<AudioClip>()).ToArray();
    static readonly List<int> wanted = new();
    static readonly bool[] asked = new bool[Pieces.Length];
    static readonly object gate = new();
    static Thread? worker;

    /// <summary>The loop of <paramref name="world"/> once made; until then null, and it is next for the worker.</summary>
    public static AudioClip? Loop(int world)
    {
        var k = PieceFor(world);
        var task = made[k].Task;
        if (task.IsCompletedSuccessfully) return task.Result;
        lock (gate) Ask(k, first: true);
        return null;
    }

    /// <summary>Queues every loop behind the ones asked for, so a change of world never waits.</summary>
    public static void Warm()
    {
        lock (gate)
            for (var k = 0; k < Pieces.Length; k++) Ask(k, first: false);
    }

    static void Ask(int k, bool first)
    {
        if (made[k].Task.IsCompleted) return;
        if (asked[k])
        {
            if (!first || wanted.IndexOf(k) is not (> 0 and var at)) return;
            wanted.RemoveAt(at);
            wanted.Insert(0, k);
            return;
        }
        asked[k] = true;
        if (first) wanted.Insert(0, k);
        else wanted.Add(k);
        if (worker is not null) return;
        worker = new Thread(Work) { IsBackground = true, Priority = ThreadPriority.BelowNormal, Name = "music" };
        worker.Start();
    }

    static void Work()
    {
        while (true)
        {
            int k;
            lock (gate)
            {
                if (wanted.Count == 0)
                {
                    worker = null;
                    return;
                }
                k = wanted[0];
                wanted.RemoveAt(0);
            }
            try { made[k].TrySetResult(Make(k)); }
            catch (Exception e) { made[k].TrySetException(e); }
        }
    }

    /// <summary>Makes every loop not made yet, side by side on all cores, and waits (an offline render, before its run).</summary>
    public static void MakeAllNow()
    {
        Parallel.For(0, Pieces.Length, k =>
        {
            if (!made[k].Task.IsCompleted) made[k].TrySetResult(Make(k));
        });
        foreach (var m in made) m.Task.GetAwaiter().GetResult();
    }

    /// <summary>Waits for the loop (tests and offline renders).</summary>
    public static AudioClip LoopNow(int world)
    {
        var k = PieceFor(world);
        lock (gate) Ask(k, first: true);
        return made[k].Task.GetAwaiter().GetResult();
    }

    static AudioClip Make(int k)
    {
        // How long this takes is measured by the sound benchmark, not here: the game keeps to frame time.
        return new AudioClip { name = "Music " + Pieces[k].Name, samples = Render(Pieces[k]), frequency = Rate };
    }

    /// <summary>The loop's samples: exactly eight bars, with what rings past the end folded back onto the start.</summary>
    public static float[] Render(Piece p)
    {
        var step = 60f / p.Bpm / 4f;
        var loop = (int)MathF.Round(Bars * 16 * step * Rate);
        var tail = 3 * Rate;
        var buf = new float[loop + tail];
        var drums = new float[loop + tail];
        var noise = new Noise(p.Seed * 2654435761u);
        int At(int s) => (int)MathF.Round(s * step * Rate);
        // A touch of swing on the off sixteenths for the slower, rounder pieces.
        var swing = p.Bpm < 100f ? 0.12f : 0.04f;
        int AtSwung(int s) => At(s) + (s % 2 == 1 ? (int)(swing * step * Rate) : 0);

        int Pitch(int degree, int octave)
        {
            var o = (int)Math.Floor(degree / 7.0);
            var d = degree - o * 7;
            return p.Root + 12 * (octave + o) + p.Mode[d];
        }

        for (var bar = 0; bar < Bars; bar++)
        {
            var chord = p.Progression[bar % p.Progression.Length];
            var first = bar * 16;
            // Chords, voiced around the middle of the keyboard.
            var tones = p.Sevenths ? new[] { 0, 2, 4, 6 } : new[] { 0, 2, 4 };
            switch (p.Style)
            {
                case Chords.Pad:
                    foreach (var t in tones) Note(buf, At(first), 16 * step, Pitch(chord + t, -1), p.Harmony, 0.11f, noise);
                    break;
                case Chords.Stabs:
                    for (var s = 2; s < 16; s += 4)
                        foreach (var t in tones) Note(buf, AtSwung(first + s), 1.5f * step, Pitch(chord + t, 0), p.Harmony, 0.07f, noise);
                    break;
                case Chords.Arpeggio:
                    var order = new[] { 0, 1, 2, 3, 2, 1, 0, 2 };
                    for (var s = 0; s < 16; s += 2)
                    {
                        var t = tones[order[s / 2] % tones.Length] + (order[s / 2] == 3 && tones.Length == 3 ? 7 : 0);
                        Note(buf, AtSwung(first + s), 2.5f * step, Pitch(chord + t, 0), p.Harmony, 0.09f, noise);
                    }
                    break;
            }
            // Bass.
            for (var s = 0; s < 16; s++)
            {
                var c = p.Bass[s];
                if (c == '.') continue;
                var len = 1;
                while (s + len < 16 && p.Bass[s + len] == '.' && len < 4) len++;
                var m = Pitch(chord, -2) + (c == 'o' ? 12 : c == '5' ? 7 : 0);
                Note(buf, AtSwung(first + s), len * step * 0.9f, m, Voice.Bass, 0.3f, noise);
            }
            // Drums, a fill of extra snares on the last bar.
            for (var s = 0; s < 16; s++)
            {
                if (p.Kick[s] == 'x') Note(drums, At(first + s), step, 36, Voice.Kick, 0.55f, noise);
                var snare = p.Snare[s] == 'x' || (bar == Bars - 1 && s >= 12 && p.Snare.Contains('x') && s % 2 == 0);
                if (snare) Note(drums, At(first + s), step, 38, Voice.Snare, 0.3f, noise);
                if (p.Hat[s] == 'x')
                {
                    var accent = s % 4 == 2 ? 1f : 0.6f;
                    var perc = p.Percussion == Voice.Tom ? (s % 4 == 0 ? Voice.Tom : Voice.Hat) : p.Percussion;
                    Note(drums, AtSwung(first + s), step, perc == Voice.Tom ? 45 : 80, perc, (perc == Voice.Tom ? 0.3f : 0.16f) * accent, noise);
                }
            }
        }
        Melody(p, buf, At, AtSwung, Pitch, step, noise);

        Echo(buf, step * 3f, 0.35f, 0.25f);
        for (var i = 0; i < buf.Length; i++) buf[i] += drums[i];
        var samples = new float[loop];
        Array.Copy(buf, samples, loop);
        for (var i = 0; i < tail && i < loop; i++) samples[i] += buf[loop + i];
        // Every world at the same loudness, under the effects.
        var rms = Rms(samples);
        if (rms > 0f)
        {
            var k = 0.1f / rms;
            for (var i = 0; i < loop; i++) samples[i] *= k;
        }
        var peak = 0f;
        foreach (var v in samples) peak = MathF.Max(peak, MathF.Abs(v));
        if (peak > 0.6f) Normalize(samples, 0.6f);
        return samples;
    }

    /// <summary>
    /// A two-bar motif (rhythm from the piece, pitches walking by steps and landing on chord tones on the beats),
    /// answered: A A' B A'' where each repeat fits the bar's chord and the last ends on the key's root.
    /// </summary>
    static void Melody(Piece p, float[] buf, Func<int, int> at, Func<int, int> atSwung, Func<int, int, int> pitch, float step, Noise noise)
    {
        var dice = new Noise(p.Seed);
        int[] Motif()
        {
            var degrees = new int[32];
            var d = 4;
            for (var s = 0; s < 32; s++)
            {
                var move = dice.Below(6) switch { 0 => -2, 1 or 2 => -1, 3 or 4 => 1, _ => 2 };
                d = Math.Clamp(d + move, 0, 9);
                degrees[s] = d;
            }
            return degrees;
        }
        var a = Motif();
        var b = Motif();
        var rhythm = p.Rhythm;
        for (var phrase = 0; phrase < 4; phrase++)
        {
            var motif = phrase == 2 ? b : a;
            for (var s = 0; s < 32; s++)
            {
                if (rhythm[s % 16] != 'x') continue;
                var bar = phrase * 2 + s / 16;
                // The very end rests, so the loop breathes before it begins again.
                if (phrase == 3 && s >= 24) continue;
                var chord = p.Progression[bar % p.Progression.Length];
                var d = motif[s];
                if (s % 4 == 0) d = NearestChordTone(d, chord);
                if (phrase == 3 && s == 16) d = 7;
                var len = 1;
                while (len < 4 && rhythm[(s + len) % 16] != 'x') len++;
                if (phrase == 3 && s == 16) len = 6;
                var abs = phrase * 32 + s;
                Note(buf, atSwung(abs), len * step * 0.85f, pitch(d, 1), p.Lead, s % 4 == 0 ? 0.26f : 0.2f, noise);
            }
        }
    }

    static int NearestChordTone(int degree, int chord)
    {
        var best = degree;
        var bestDist = int.MaxValue;
        for (var d = degree - 3; d <= degree + 3; d++)
        {
            var rel = ((d - chord) % 7 + 7) % 7;
            if (rel is not (0 or 2 or 4)) continue;
            var dist = Math.Abs(d - degree);
            if (dist < bestDist) { best = d; bestDist = dist; }
        }
        return best;
    }
}
