/*
 * Packs the input calls and frame times of a recording into a byte stream and unpacks them again.
 * Writer.Add holds back frames equal to the last one as a pending count and writes that count
 * before the next differing frame or when ToArray is called. Reader.Next undoes this one frame at
 * a time, and Validate runs a whole stream through a Reader and then CheckEnd. Both sides carry
 * the last time, calls and pointer position forward, so they must update them at the same points.
 * The stream does not hold its own frame count, so the Reader has to be given it.
 */
using System.Buffers.Binary;
using System.Numerics;
using Cleave.Platform.Inputs;

namespace Cleave.Game.Replay;

/// <summary>
/// The frame stream of a replay. Per frame: its frame time and the feed calls made before its tick. A frame equal to
/// the one before (same time bits, same calls) is folded into a run; a time equal to the last one and a position equal
/// to the last one cost nothing. Floats are stored as their bits, so playback feeds exactly what was fed.
/// </summary>
internal static class ReplayFrames
{
    // A frame mark is OpRepeat or OpFrame with flags: the time is the last one, or a small step from its bits, or
    // written out; the calls are the last frame's, or listed.
    const byte OpRepeat = 0, OpFrame = 0x80, TimeSame = 1, TimeStep = 2, CallsSame = 4;
    /// <summary>
    /// These share a byte with the call kind, which takes the low four bits, so a kind value above
    /// 15 would run into the flags.
    /// </summary>
    const byte FlagDown = 0x10, FlagSameValue = 0x20;
    public const int MaxCallsPerFrame = 1024;
    /// <summary>Longer than any frame the window runs (it clamps stalls to a tenth of a second).</summary>
    public const float MaxFrameSeconds = 1f;
    /// <summary>
    /// Limits X and Y separately, in both directions, for pointer positions and scrolls.
    /// </summary>
    const float MaxCoordinate = 1e6f;

    public sealed class Writer
    {
        readonly MemoryStream ms = new();
        readonly List<FeedCall> previous = new();
        uint previousTime;
        Vector2 lastPosition;
        /// <summary>
        /// Frames already in FrameCount but not yet in the stream.
        /// </summary>
        int pendingRepeats;

        public int FrameCount { get; private set; }

        public void Add(float frameSeconds, IReadOnlyList<FeedCall> calls)
        {
            var time = BitConverter.SingleToUInt32Bits(frameSeconds);
            if (FrameCount > 0 && time == previousTime && Same(calls, previous))
            {
                pendingRepeats++;
                FrameCount++;
                return;
            }
            // The held run repeats the frame already written, so it must come before the new mark;
            // after it, the run would repeat the wrong frame.
            FlushRepeats();
            var op = OpFrame;
            // The difference is between the float bit patterns, widened to long so it can go
            // negative. Below 2^20 its zigzag form stays under 2^21 and takes at most three bytes,
            // against four for the full time.
            var step = (long)time - previousTime;
            if (FrameCount > 0 && time == previousTime) op |= TimeSame;
            else if (FrameCount > 0 && Math.Abs(step) < 1 << 20) op |= TimeStep;
            var sameCalls = FrameCount > 0 && Same(calls, previous);
            if (sameCalls) op |= CallsSame;
            ms.WriteByte(op);
            // Zigzag puts the sign in the lowest bit so small negative steps stay short: 3 becomes
            // 6 and -3 becomes 5.
            if ((op & TimeStep) != 0) VarInt((int)(step << 1 ^ step >> 63));
            else if ((op & TimeSame) == 0) U32(time);
            if (!sameCalls)
            {
                VarInt(calls.Count);
                foreach (var c in calls) Call(c);
            }
            // Copies the calls, so the caller may reuse its list for the next frame.
            previous.Clear();
            previous.AddRange(calls);
            previousTime = time;
            FrameCount++;
        }

        /// <summary>The frames so far; recording can go on after.</summary>
        public byte[] ToArray()
        {
            // Ends the open run. If equal frames follow, they start a second run, which the reader
            // takes as more of the same frame.
            FlushRepeats();
            return ms.ToArray();
        }

        /// <summary>
        /// An upper bound: a pending run costs one mark byte and at most five count bytes.
        /// </summary>
        public long Length => ms.Length + (pendingRepeats > 0 ? 6 : 0);

        void FlushRepeats()
        {
            if (pendingRepeats == 0) return;
            ms.WriteByte(OpRepeat);
            VarInt(pendingRepeats);
            pendingRepeats = 0;
        }

        void Call(FeedCall c)
        {
            var head = (byte)c.Kind;
            if (c.Down) head |= FlagDown;
            switch (c.Kind)
            {
                case FeedKind.Pointer:
                case FeedKind.PointerPosition:
                case FeedKind.Tap:
                    // All three pointer kinds share one last position. It starts at zero here and
                    // in the Reader, so a first call at (0, 0) already needs no coordinates.
                    var same = Bits(c.Value) == Bits(lastPosition);
                    if (same) head |= FlagSameValue;
                    ms.WriteByte(head);
                    if (!same) Vector(c.Value);
                    lastPosition = c.Value;
                    break;
                case FeedKind.Key:
                case FeedKind.KeyTap:
                    ms.WriteByte(head);
                    VarInt(c.Code);
                    break;
                case FeedKind.Scroll:
                    ms.WriteByte(head);
                    Vector(c.Value);
                    break;
                case FeedKind.ScreenSize:
                    ms.WriteByte(head);
                    // Sizes are stored as whole numbers; a fraction would be cut off.
                    VarInt((int)c.Value.X);
                    VarInt((int)c.Value.Y);
                    break;
                default:
                    ms.WriteByte(head);
                    break;
            }
        }

        void Vector(Vector2 v) { U32(BitConverter.SingleToUInt32Bits(v.X)); U32(BitConverter.SingleToUInt32Bits(v.Y)); }

        void U32(uint v)
        {
            Span<byte> b = stackalloc byte[4];
            BinaryPrimitives.WriteUInt32LittleEndian(b, v);
            ms.Write(b);
        }

        /// <summary>
        /// Seven bits per byte, lowest first, with the top bit set while more follow: 300 is
        /// written as AC 02. A negative value would take five bytes and be refused by the Reader.
        /// </summary>
        void VarInt(int v)
        {
            var u = (uint)v;
            while (u >= 0x80) { ms.WriteByte((byte)(u | 0x80)); u >>= 7; }
            ms.WriteByte((byte)u);
        }

        static bool Same(IReadOnlyList<FeedCall> a, List<FeedCall> b)
        {
            if (a.Count != b.Count) return false;
            for (var i = 0; i < a.Count; i++)
            {
                var x = a[i];
                var y = b[i];
                // Positions are compared by bits, so 0 and -0 count as different and a NaN equals
                // itself.
                if (x.Kind != y.Kind || x.Down != y.Down || x.Code != y.Code || Bits(x.Value) != Bits(y.Value)) return false;
            }
            return true;
        }
    }

    static ulong Bits(Vector2 v) => BitConverter.SingleToUInt32Bits(v.X) | (ulong)BitConverter.SingleToUInt32Bits(v.Y) << 32;

    /// <summary>Reads the frames back one at a time; every value is checked as it is read.</summary>
    public sealed class Reader
    {
        readonly byte[] data;
        readonly int frameCount;
        int pos;
        /// <summary>
        /// Frames of the current run still to be handed out; while it is above zero, Next reads no
        /// bytes and leaves time and calls as they are.
        /// </summary>
        int repeatsLeft;
        float time;
        Vector2 lastPosition;
        readonly List<FeedCall> calls = new();

        public Reader(byte[] data, int frameCount)
        {
            this.data = data;
            this.frameCount = frameCount;
        }

        public int FramesRead { get; private set; }
        public bool AtEnd => FramesRead >= frameCount;
        /// <summary>
        /// The same list is refilled when a frame lists new calls, so copy it to keep a frame's
        /// calls past the next Next.
        /// </summary>
        public IReadOnlyList<FeedCall> Calls => calls;

        /// <summary>The next frame's time (its calls in <see cref="Calls"/>); false after the last frame.</summary>
        public bool Next(out float frameSeconds)
        {
            frameSeconds = 0;
            if (FramesRead >= frameCount) return false;
            if (repeatsLeft > 0)
            {
                repeatsLeft--;
            }
            else
            {
                var op = Byte("frame");
                if (op == OpRepeat)
                {
                    if (FramesRead == 0) throw new ReplayFormatException("the frames start with a repeat of nothing");
                    var n = VarInt("repeat count");
                    // A run may not pass the frames left: with 10 frames and 4 read, at most 6.
                    if (n < 1 || n > frameCount - FramesRead) throw new ReplayFormatException($"a run of {n} frames at frame {FramesRead} goes past the {frameCount} frames");
                    // This call hands out the first frame of the run itself.
                    repeatsLeft = n - 1;
                }
                else if ((op & ~(TimeSame | TimeStep | CallsSame)) == OpFrame && (op & (TimeSame | TimeStep)) != (TimeSame | TimeStep))
                {
                    // Nothing has been read yet, so the first frame must spell out both its time
                    // and its calls.
                    if (FramesRead == 0 && (op & (TimeSame | TimeStep | CallsSame)) != 0) throw new ReplayFormatException("the first frame refers to a frame before it");
                    var bits = BitConverter.SingleToUInt32Bits(time);
                    if ((op & TimeStep) != 0)
                    {
                        var z = (uint)VarInt("frame time step");
                        // Undoes the zigzag: 5 gives 2 with all bits flipped, which is -3. The sum
                        // may wrap around, so the range check below runs on the resulting float.
                        bits = (uint)(bits + (int)(z >> 1 ^ (uint)-(int)(z & 1)));
                    }
                    else if ((op & TimeSame) == 0) bits = U32("frame time");
                    var t = BitConverter.UInt32BitsToSingle(bits);
                    if (!float.IsFinite(t) || t < 0 || t > MaxFrameSeconds) throw new ReplayFormatException($"frame {FramesRead} lasts {t} s (0 to {MaxFrameSeconds} s)");
                    time = t;
                    if ((op & CallsSame) == 0) ReadCalls();
                }
                else throw new ReplayFormatException($"unknown frame mark {op} at byte {pos - 1} of the frames");
            }
            frameSeconds = time;
            FramesRead++;
            return true;
        }

        void ReadCalls()
        {
            var n = VarInt("call count");
            // Checked before any call is read, so a damaged count cannot grow the list without
            // bound.
            if (n > MaxCallsPerFrame) throw new ReplayFormatException($"frame {FramesRead} claims {n} input calls (at most {MaxCallsPerFrame})");
            calls.Clear();
            for (var i = 0; i < n; i++)
            {
                var head = Byte("input call");
                var kind = (FeedKind)(head & 0x0F);
                var down = (head & FlagDown) != 0;
                // The two top bits have no meaning, so a head that sets either is refused.
                if ((head & 0xC0) != 0) throw new ReplayFormatException($"unknown input call mark {head} in frame {FramesRead}");
                switch (kind)
                {
                    case FeedKind.Pointer:
                    case FeedKind.PointerPosition:
                    case FeedKind.Tap:
                        if ((head & FlagSameValue) == 0) lastPosition = Vector("pointer position");
                        calls.Add(new FeedCall(kind, down, 0, lastPosition));
                        break;
                    case FeedKind.Focus:
                        calls.Add(new FeedCall(kind, down, 0, default));
                        break;
                    case FeedKind.Key:
                    case FeedKind.KeyTap:
                        var code = VarInt("key");
                        // The number must be a defined Key before it can reach playback.
                        if (!Enum.IsDefined((Key)code)) throw new ReplayFormatException($"unknown key {code} in frame {FramesRead}");
                        calls.Add(new FeedCall(kind, down, code, default));
                        break;
                    case FeedKind.CancelTouch:
                        calls.Add(new FeedCall(kind, false, 0, default));
                        break;
                    case FeedKind.Scroll:
                        calls.Add(new FeedCall(kind, false, 0, Vector("scroll")));
                        break;
                    case FeedKind.ScreenSize:
                        var w = VarInt("screen width");
                        var h = VarInt("screen height");
                        if (w is < 1 or > 16384 || h is < 1 or > 16384) throw new ReplayFormatException($"screen size {w}x{h} in frame {FramesRead} is out of range");
                        calls.Add(new FeedCall(kind, false, 0, new Vector2(w, h)));
                        break;
                    default:
                        throw new ReplayFormatException($"unknown input call {(int)kind} in frame {FramesRead}");
                }
                // Pointer, Key and Focus are the kinds that have a down state; on any other kind
                // the flag means a damaged head.
                if (kind is not (FeedKind.Pointer or FeedKind.Key or FeedKind.Focus) && down) throw new ReplayFormatException($"unknown input call mark {head} in frame {FramesRead}");
            }
        }

        byte Byte(string what)
        {
            if (pos >= data.Length) throw new ReplayFormatException($"the frames end early (inside the {what} of frame {FramesRead})");
            return data[pos++];
        }

        uint U32(string what)
        {
            // Compares the bytes left instead of adding to pos, which cannot overflow.
            if (data.Length - pos < 4) throw new ReplayFormatException($"the frames end early (inside the {what} of frame {FramesRead})");
            var v = BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan(pos));
            pos += 4;
            return v;
        }

        Vector2 Vector(string what)
        {
            var v = new Vector2(BitConverter.UInt32BitsToSingle(U32(what)), BitConverter.UInt32BitsToSingle(U32(what)));
            // The finite test is needed as well, because a NaN passes every greater-than
            // comparison.
            if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || MathF.Abs(v.X) > MaxCoordinate || MathF.Abs(v.Y) > MaxCoordinate)
                throw new ReplayFormatException($"the {what} {v} in frame {FramesRead} is out of range");
            return v;
        }

        int VarInt(string what)
        {
            uint v = 0;
            // Allows five bytes, at shifts 0 to 28. A fifth byte that still asks for more, or a
            // value above int.MaxValue, falls through to the throw, so callers never get a
            // negative number.
            for (var shift = 0; shift < 35; shift += 7)
            {
                var b = Byte(what);
                v |= (uint)(b & 0x7F) << shift;
                if ((b & 0x80) == 0)
                {
                    if (v > int.MaxValue) break;
                    return (int)v;
                }
            }
            throw new ReplayFormatException($"the {what} in frame {FramesRead} is out of range");
        }

        /// <summary>Throws unless the frames hold exactly the frame count and nothing after.</summary>
        public void CheckEnd()
        {
            // Meant for after Next has returned false. A negative frame count fails here too,
            // since Next then stops with 0 frames read.
            if (FramesRead != frameCount || repeatsLeft != 0) throw new ReplayFormatException($"the frames hold {FramesRead} frames, the header says {frameCount}");
            if (pos != data.Length) throw new ReplayFormatException($"{data.Length - pos} stray bytes after the last frame");
        }
    }

    /// <summary>Decodes every frame once, so a damaged stream is refused before anything plays.</summary>
    /// <summary>Decodes every frame, throwing at the first fault; returns the frames' total game time in seconds.</summary>
    public static double Validate(byte[] data, int frameCount)
    {
        var r = new Reader(data, frameCount);
        var seconds = 0.0;
        while (r.Next(out var dt)) seconds += dt;
        // Next stops at the frame count without looking at what follows, so leftover bytes are
        // found here.
        r.CheckEnd();
        return seconds;
    }
}
