/*
 * Checks that a replay survives writing and reading bit for bit, and that damaged or oversized
 * files are refused with ReplayFormatException. ReplayFrames.Writer folds frames into a compact
 * stream and Reader unfolds it; ReplayFile wraps that stream with a header, checks, levels and a
 * trailing checksum. Sample builds the valid file that the other helpers alter, either as an
 * object before ToBytes or as finished bytes. Altered bytes need Resealed when a check other than
 * the checksum is meant to refuse them.
 */
using System.Buffers.Binary;
using System.Numerics;
using Cleave.Game.Replay;
using Cleave.Platform.Inputs;

namespace Cleave.Game.Tests.Replay;

public class ReplayFileTests
{
    static FeedCall Ptr(bool down, float x, float y) => new(FeedKind.Pointer, down, 0, new Vector2(x, y));
    static FeedCall KeyCall(Key k, bool down) => new(FeedKind.Key, down, (int)k, default);

    /// <summary>Frames that exercise every way the stream folds or spells out a frame.</summary>
    static readonly (float dt, FeedCall[] calls)[] Frames =
    {
        (1f / 120, new[] { Ptr(false, 270, 595.2f) }),
        (1f / 120, new[] { Ptr(false, 270, 595.2f) }),                    // a run of equal frames
        (1f / 120, new[] { Ptr(false, 270, 595.2f) }),
        (0.0083412f, new[] { Ptr(false, 270, 595.2f) }),                  // same calls, time a small step away
        (0.0991f, new[] { Ptr(true, 270, 595.2f) }),                      // time written out
        (0.0991f, new[] { Ptr(true, -0f, 1e5f), new FeedCall(FeedKind.PointerPosition, false, 0, new Vector2(0f, 1e5f)) }),
        (0f, new[] { KeyCall(Key.Space, true), KeyCall(Key.Escape, false), new FeedCall(FeedKind.CancelTouch, false, 0, default) }),
        (0f, new[] { new FeedCall(FeedKind.Scroll, false, 0, new Vector2(0, -1.5f)), new FeedCall(FeedKind.ScreenSize, false, 0, new Vector2(1280, 720)) }),
        (1f / 60, Array.Empty<FeedCall>()),
        (1f / 60, Array.Empty<FeedCall>()),
        (float.Epsilon, new[] { Ptr(true, 270, 595.2f) }),
        (1f / 60, new[] { new FeedCall(FeedKind.Tap, false, 0, new Vector2(12, 34)), new FeedCall(FeedKind.Focus, true, 0, default), KeyCall(Key.PadRight, true) }),
        (1f / 60, new[] { new FeedCall(FeedKind.Focus, false, 0, default), new FeedCall(FeedKind.Tap, false, 0, new Vector2(12, 34)), new FeedCall(FeedKind.KeyTap, false, (int)Key.Escape, default) }),
    };

    /// <summary>
    /// The count is returned beside the bytes because Reader must be told how many frames to
    /// expect.
    /// </summary>
    static byte[] Encode(out int count)
    {
        var w = new ReplayFrames.Writer();
        foreach (var (dt, calls) in Frames) w.Add(dt, calls);
        count = w.FrameCount;
        return w.ToArray();
    }

    [Fact]
    public void Frames_come_back_to_the_bit_and_runs_of_equal_frames_cost_almost_nothing()
    {
        var data = Encode(out var count);
        Assert.Equal(Frames.Length, count);
        var r = new ReplayFrames.Reader(data, count);
        foreach (var (dt, calls) in Frames)
        {
            Assert.True(r.Next(out var got));
            // Bits are compared because float equality treats 0 and -0 as the same value.
            Assert.Equal(BitConverter.SingleToUInt32Bits(dt), BitConverter.SingleToUInt32Bits(got));
            Assert.Equal(calls.Length, r.Calls.Count);
            for (var i = 0; i < calls.Length; i++)
            {
                Assert.Equal(calls[i].Kind, r.Calls[i].Kind);
                Assert.Equal(calls[i].Down, r.Calls[i].Down);
                Assert.Equal(calls[i].Code, r.Calls[i].Code);
                Assert.Equal(BitConverter.SingleToUInt32Bits(calls[i].Value.X), BitConverter.SingleToUInt32Bits(r.Calls[i].Value.X)); // -0 stays -0
                Assert.Equal(BitConverter.SingleToUInt32Bits(calls[i].Value.Y), BitConverter.SingleToUInt32Bits(r.Calls[i].Value.Y));
            }
        }
        // Next reports the end once the count is used up, and CheckEnd then confirms that no bytes
        // remain.
        Assert.False(r.Next(out _));
        r.CheckEnd();

        var w = new ReplayFrames.Writer();
        // The pointer changes state every 2,500 frames, so 100,000 frames form 40 runs, and the
        // limit of 400 bytes allows ten bytes for each.
        for (var i = 0; i < 100_000; i++) w.Add(1f / 120, new[] { Ptr(i % 5000 < 2500, 270, 595.2f) });
        // 40 presses and releases: a few bytes each, nothing per unchanged frame.
        Assert.True(w.ToArray().Length < 400, $"{w.ToArray().Length} bytes for 100,000 frames with 40 changes");
    }

    static ReplayFile Sample()
    {
        // ShowFrom 3 and the check at frame 5 must lie inside the 13 encoded frames, or the sample
        // itself would be refused.
        var f = new ReplayFile { Seed = -7, GameVersion = "1.0.0+test", Origin = "test", Prefs = "{\"ints\":{}}"u8.ToArray(), ShowFrom = 3 };
        f.ContentHash[0] = 0xAB;
        f.Frames = Encode(out f.FrameCount);
        f.Checks.Add(new ReplayCheck(5, 0x1234_5678_9abc_def0));
        f.Levels.Add(new ReplayLevel(1, 8, true, 42, 3, 9, 3, 3, 2, 3));
        return f;
    }

    [Fact]
    public void A_file_reads_back_as_written()
    {
        var f = Sample();
        var g = ReplayFile.Parse(f.ToBytes());
        Assert.Equal((f.Seed, f.GameVersion, f.Origin, f.ShowFrom, f.FrameCount, f.ScreenWidth, f.ScreenHeight),
            (g.Seed, g.GameVersion, g.Origin, g.ShowFrom, g.FrameCount, g.ScreenWidth, g.ScreenHeight));
        Assert.Equal(f.Prefs, g.Prefs);
        Assert.Equal(f.ContentHash, g.ContentHash);
        Assert.Equal(f.Frames, g.Frames);
        Assert.Equal(f.Checks, g.Checks);
        Assert.Equal(f.Levels, g.Levels);
    }

    /// <summary>Rewrites the checksum after a change, so the check behind it is the one that must refuse.</summary>
    static byte[] Resealed(byte[] b)
    {
        // The last four bytes hold the CRC-32 of everything before them, little-endian. The array
        // is changed in place.
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(b.Length - 4), Crc32.Of(b.AsSpan(0, b.Length - 4)));
        return b;
    }

    /// <summary>
    /// The change is made before ToBytes computes the checksum, so the file is sealed correctly and
    /// only its content is wrong.
    /// </summary>
    static byte[] WithFrames(Action<ReplayFile> change)
    {
        var f = Sample();
        change(f);
        return f.ToBytes();
    }

    /// <summary>
    /// The first string picks the damage in Make; the second must appear in the error message.
    /// </summary>
    public static TheoryData<string, string> BadFiles => new()
    {
        { "empty", "not a Cleave replay" },
        { "other mark", "not a Cleave replay" },
        { "format 2", "format 2" },
        { "cut short", "checksum" },
        { "one bit flipped", "checksum" },
        { "header claims 2 GB", "claims" },
        { "frame count too large", "frame count" },
        { "frames end early", "end early" },
        { "stray frame bytes", "stray bytes" },
        { "unknown frame mark", "unknown frame mark" },
        { "frame time NaN", "lasts" },
        { "unknown key", "unknown key" },
        { "check past the end", "past the end" },
        { "screen 0 wide", "screen size" },
    };

    static byte[] Make(string name)
    {
        var good = Sample().ToBytes();
        switch (name)
        {
            case "empty": return Array.Empty<byte>();
            // Not resealed, yet the expected message is about the mark, so the mark has to be
            // checked before the checksum.
            case "other mark": { var b = (byte[])good.Clone(); b[0] = (byte)'X'; return b; }
            case "format 2": { var b = (byte[])good.Clone(); b[8] = 2; return Resealed(b); }
            case "cut short": return good[..(good.Length / 2)];
            case "one bit flipped": { var b = (byte[])good.Clone(); b[40] ^= 4; return b; }
            // The length at offset 10 claims int.MaxValue bytes, far more than the file holds.
            case "header claims 2 GB": { var b = (byte[])good.Clone(); BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(10), int.MaxValue); return Resealed(b); }
            case "frame count too large": return WithFrames(f => f.FrameCount = ReplayFile.MaxFrames + 1);
            // The header promises 18 frames while the stream holds 13.
            case "frames end early": return WithFrames(f => f.FrameCount += 5);
            case "stray frame bytes": return WithFrames(f => f.Frames = f.Frames.Concat(new byte[] { 0x80, 0 }).ToArray());
            case "unknown frame mark": return WithFrames(f => f.Frames = new byte[] { 0x40 }.Concat(f.Frames[1..]).ToArray());
            // The first frame spells out its time in the four bytes after its mark; 0x7FC00000 is
            // a NaN.
            case "frame time NaN": return WithFrames(f => { f.Frames = (byte[])f.Frames.Clone(); BinaryPrimitives.WriteUInt32LittleEndian(f.Frames.AsSpan(1), 0x7FC00000); });
            // With a single frame left, the sample's ShowFrom, checks and levels would point past
            // the end, so they are cleared to leave the key code 999 as the only fault.
            case "unknown key": return WithFrames(f => { var w = new ReplayFrames.Writer(); w.Add(0.01f, new[] { new FeedCall(FeedKind.Key, true, 999, default) }); f.Frames = w.ToArray(); f.FrameCount = 1; f.ShowFrom = 0; f.Checks.Clear(); f.Levels.Clear(); });
            // Frames count from 0, so an index equal to FrameCount is one past the last.
            case "check past the end": return WithFrames(f => f.Checks[0] = new ReplayCheck(f.FrameCount, 1));
            case "screen 0 wide": return WithFrames(f => f.ScreenWidth = 0);
            default: throw new ArgumentException(name);
        }
    }

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_file_is_refused_with_what_is_wrong(string name, string fragment)
    {
        // Throws accepts this exact exception type only, so a misspelt case name, which raises
        // ArgumentException in Make, fails the test.
        var e = Assert.Throws<ReplayFormatException>(() => ReplayFile.Parse(Make(name)));
        Assert.Contains(fragment, e.Message);
    }

    /// <summary>A file of nothing but <paramref name="frames"/> idle frames of <paramref name="seconds"/> each: a few bytes, a long run.</summary>
    static byte[] Idle(int frames, float seconds)
    {
        var w = new ReplayFrames.Writer();
        for (var i = 0; i < frames; i++) w.Add(seconds, Array.Empty<FeedCall>());
        var f = Sample();
        f.Frames = w.ToArray();
        f.FrameCount = frames;
        // The sample's positions are cleared so that they cannot cause a refusal of their own.
        f.ShowFrom = 0;
        f.Checks.Clear();
        f.Levels.Clear();
        return f.ToBytes();
    }

    // The work a file may ask for is bounded before anything plays: by its frames, and by the game time they cover.
    [Theory]
    [InlineData(20_000_000, 1f / 60, "frame count 20000000 is out of range")]
    [InlineData(20_000_000, 1f, "frame count 20000000 is out of range")]
    [InlineData(ReplayFile.MaxFrames, 1f / 60, "hours of game time")]
    [InlineData(50_000, 1f, "hours of game time")]
    public void A_file_asking_for_unbounded_work_is_refused_before_it_plays(int frames, float seconds, string fragment)
    {
        var bytes = Idle(frames, seconds);
        // The tiny size shows that file length says nothing about the work asked for. 50,000
        // frames of 1 s are nearly 14 hours, refused for time although the frame count is allowed.
        Assert.True(bytes.Length < 400, $"{bytes.Length} bytes");
        var e = Assert.Throws<ReplayFormatException>(() => ReplayFile.Parse(bytes));
        Assert.Contains(fragment, e.Message);
    }

    [Fact]
    public void Random_damage_is_always_refused_or_read_never_a_crash()
    {
        var good = Sample().ToBytes();
        // The fixed seed repeats the same damage on each run, so a failure can be reproduced.
        var random = new Random(19);
        var refused = 0;
        for (var i = 0; i < 2000; i++)
        {
            var b = (byte[])good.Clone();
            var edits = random.Next(1, 4);
            for (var k = 0; k < edits; k++) b[random.Next(b.Length)] = (byte)random.Next(256);
            // About a quarter of the files are also cut short, possibly to nothing.
            if (random.Next(4) == 0) b = b[..random.Next(b.Length)];
            // Past the checksum too, so the decoder's own bounds meet the damage.
            foreach (var verify in new[] { true, false })
            {
                // Any other exception type escapes the catch and fails the test.
                try { ReplayFile.Parse(b, verify); }
                catch (ReplayFormatException) { refused++; }
            }
        }
        // Refusing all 2,000 verified reads is not enough to pass; some reads with the checksum
        // skipped must be refused too.
        Assert.True(refused > 2000, $"only {refused} of 4000 damaged reads were refused");
    }
}
