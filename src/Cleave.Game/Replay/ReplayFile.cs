using System.Buffers.Binary;
using System.Text;
using Cleave.Platform.Storage;
using Cleave.Platform;

namespace Cleave.Game.Replay;

/// <summary>
/// A recorded run: what it was recorded on (format, game version, content, seed, screen, starting preferences), the
/// encoded frames (frame time and feed calls, see <see cref="ReplayFrames"/>), a state hash every
/// <see cref="CheckEvery"/> frames and one per ended level.
/// </summary>
public sealed class ReplayFile
{
    public const ushort FormatVersion = 1;
    public const int CheckEvery = 60;

    static ReadOnlySpan<byte> Magic => "CLEAVERP"u8;

    // Bounds on what a file may claim, so a damaged or hostile file cannot make the reader allocate or loop without end.
    public const long MaxFileBytes = 64L << 20;
    /// <summary>About 10 hours at 144 frames a second; playing the most a file may hold takes a minute headless, not hours.</summary>
    public const int MaxFrames = 5_000_000;
    /// <summary>The game time a replay may cover: long frames cost many physics steps each, so frames alone do not bound the work.</summary>
    public const double MaxGameSeconds = 12 * 3600;
    public const int MaxPrefsBytes = 1 << 20;
    public const int MaxTextBytes = 256;
    public const int MaxLevels = 100_000;

    public string GameVersion = "";
    public byte[] ContentHash = new byte[32];
    public int Seed;
    public int ScreenWidth = 540;
    public int ScreenHeight = 960;
    /// <summary>The window shows the replay from this frame on (a saved level starts where that level began).</summary>
    public int ShowFrom;
    /// <summary>How the run was made: "headless", "window", "autoplay"; for the report only.</summary>
    public string Origin = "";
    /// <summary>The preference file as it was when the run started; empty when there was none.</summary>
    public byte[] Prefs = Array.Empty<byte>();
    public int FrameCount;
    public byte[] Frames = Array.Empty<byte>();
    /// <summary>The frames' total game time (worked out when a file is read, not stored).</summary>
    public double GameSeconds;
    public List<ReplayCheck> Checks = new();
    public List<ReplayLevel> Levels = new();

    public byte[] ToBytes()
    {
        var w = new Writer();
        w.Bytes(Magic);
        w.U16(FormatVersion);
        var header = new Writer();
        header.Text(GameVersion);
        header.Bytes(ContentHash);
        header.I32(Seed);
        header.I32(ScreenWidth);
        header.I32(ScreenHeight);
        header.I32(ShowFrom);
        header.Text(Origin);
        header.Blob(Prefs);
        header.I32(FrameCount);
        w.Blob(header.ToArray());
        w.Blob(Frames);
        var checks = new Writer();
        checks.I32(Checks.Count);
        foreach (var c in Checks) { checks.I32(c.Frame); checks.U64(c.Hash); }
        checks.I32(Levels.Count);
        foreach (var l in Levels)
        {
            checks.I32(l.StartFrame); checks.I32(l.EndFrame); checks.U8(l.Won ? (byte)1 : (byte)0); checks.U64(l.Hash);
            checks.I32(l.Cuts); checks.I32(l.Pieces); checks.I32(l.Score); checks.I32(l.Money); checks.I32(l.Level); checks.I32(l.Best);
        }
        w.Blob(checks.ToArray());
        var body = w.ToArray();
        var all = new byte[body.Length + 4];
        body.CopyTo(all, 0);
        BinaryPrimitives.WriteUInt32LittleEndian(all.AsSpan(body.Length), Crc32.Of(body));
        return all;
    }

    /// <summary>Writes beside the target and renames over it, so a reader never finds half a replay; no link is followed.</summary>
    public void Save(string path)
    {
        var full = Path.GetFullPath(path);
        using var folder = GuardedFolder.Open(Path.GetDirectoryName(full)!, create: false);
        Save(folder, Path.GetFileName(full));
    }

    public void Save(GuardedFolder folder, string name) => folder.WriteReplacing(name, ToBytes(), durable: true);

    /// <summary>Reads and checks a replay file: anything wrong with it is a <see cref="ReplayFormatException"/> saying what.</summary>
    public static ReplayFile Load(string path)
    {
        byte[] bytes;
        try
        {
            var info = new FileInfo(path);
            if (Directory.Exists(path)) throw new ReplayFormatException($"{path}: not a regular file (a folder)");
            if (!info.Exists) throw new ReplayFormatException($"{path}: no such file");
            // A pipe or device shows no length: refused before an open that could wait for a writer for ever.
            if ((info.Attributes & FileAttributes.Device) != 0 || info.Length == 0) throw new ReplayFormatException($"{path}: empty, or not a regular file");
            if (info.Length > MaxFileBytes) throw new ReplayFormatException($"{path}: {info.Length} bytes is too large for a replay (at most {MaxFileBytes >> 20} MB)");
            using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16, FileOptions.SequentialScan);
            // Read at most one byte past the limit: a file that grows while it is read is still bounded.
            using var ms = new MemoryStream();
            var buf = new byte[1 << 16];
            int n;
            while ((n = fs.Read(buf, 0, buf.Length)) > 0)
            {
                ms.Write(buf, 0, n);
                if (ms.Length > MaxFileBytes) throw new ReplayFormatException($"{path}: too large for a replay (at most {MaxFileBytes >> 20} MB)");
            }
            bytes = ms.ToArray();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ReplayFormatException($"{path}: cannot be read ({e.Message})");
        }
        try
        {
            return Parse(bytes);
        }
        catch (ReplayFormatException e)
        {
            throw new ReplayFormatException($"{path}: {e.Message}");
        }
    }

    /// <summary>Decodes and checks every part, the frames included; <paramref name="verifyChecksum"/> off lets tests reach the decoder with damaged data.</summary>
    public static ReplayFile Parse(ReadOnlySpan<byte> bytes, bool verifyChecksum = true)
    {
        if (bytes.Length < Magic.Length + 2 || !bytes[..Magic.Length].SequenceEqual(Magic))
            throw new ReplayFormatException("not a Cleave replay (the file does not start with the replay mark)");
        var version = BinaryPrimitives.ReadUInt16LittleEndian(bytes[Magic.Length..]);
        if (version != FormatVersion)
            throw new ReplayFormatException($"replay format {version}; this game plays format {FormatVersion} only (record it again with this game)");
        if (bytes.Length < Magic.Length + 2 + 4) throw new ReplayFormatException("truncated (ends inside the header)");
        if (verifyChecksum)
        {
            var body = bytes[..^4];
            if (Crc32.Of(body) != BinaryPrimitives.ReadUInt32LittleEndian(bytes[^4..]))
                throw new ReplayFormatException("damaged or truncated (the checksum does not match)");
        }
        var r = new Reader(bytes[(Magic.Length + 2)..^4]);
        var f = new ReplayFile();
        var header = new Reader(r.Blob(1 << 21, "header"));
        f.GameVersion = header.Text("game version");
        f.ContentHash = header.Bytes(32, "content hash").ToArray();
        f.Seed = header.I32("seed");
        f.ScreenWidth = header.I32("screen width");
        f.ScreenHeight = header.I32("screen height");
        if (f.ScreenWidth is < 1 or > 16384 || f.ScreenHeight is < 1 or > 16384) throw new ReplayFormatException($"screen size {f.ScreenWidth}x{f.ScreenHeight} is out of range");
        f.ShowFrom = header.I32("show-from frame");
        f.Origin = header.Text("origin");
        f.Prefs = header.Blob(MaxPrefsBytes, "starting preferences").ToArray();
        f.FrameCount = header.I32("frame count");
        if (f.FrameCount is < 0 or > MaxFrames) throw new ReplayFormatException($"frame count {f.FrameCount} is out of range (0 to {MaxFrames}, about 10 hours of play)");
        if (f.ShowFrom < 0 || f.ShowFrom > f.FrameCount) throw new ReplayFormatException($"show-from frame {f.ShowFrom} is outside the {f.FrameCount} frames");
        header.End("header");
        f.Frames = r.Blob((int)Math.Min(int.MaxValue, MaxFileBytes), "frames").ToArray();
        f.GameSeconds = ReplayFrames.Validate(f.Frames, f.FrameCount);
        if (f.GameSeconds > MaxGameSeconds)
            throw new ReplayFormatException($"its {f.FrameCount} frames cover {f.GameSeconds / 3600:0.#} hours of game time, more than a replay may ({MaxGameSeconds / 3600:0} hours)");

        var checks = new Reader(r.Blob((int)Math.Min(int.MaxValue, MaxFileBytes), "checks"));
        var nChecks = checks.I32("check count");
        if (nChecks < 0 || nChecks > f.FrameCount / CheckEvery + 1) throw new ReplayFormatException($"check count {nChecks} does not fit {f.FrameCount} frames");
        var last = -1;
        for (var i = 0; i < nChecks; i++)
        {
            var c = new ReplayCheck(checks.I32("check frame"), checks.U64("check hash"));
            if (c.Frame <= last || c.Frame >= f.FrameCount) throw new ReplayFormatException($"check {i} at frame {c.Frame} is out of order or past the end");
            last = c.Frame;
            f.Checks.Add(c);
        }
        var nLevels = checks.I32("level count");
        if (nLevels < 0 || nLevels > MaxLevels || nLevels > f.FrameCount) throw new ReplayFormatException($"level count {nLevels} is out of range");
        last = -1;
        for (var i = 0; i < nLevels; i++)
        {
            var start = checks.I32("level start");
            var end = checks.I32("level end");
            var won = checks.U8("level result");
            var l = new ReplayLevel(start, end, won == 1, checks.U64("level hash"), checks.I32("cuts"), checks.I32("pieces"),
                checks.I32("score"), checks.I32("money"), checks.I32("level"), checks.I32("best"));
            if (won > 1 || l.EndFrame <= last || l.EndFrame >= f.FrameCount || l.StartFrame < 0 || l.StartFrame > l.EndFrame)
                throw new ReplayFormatException($"level {i + 1} (frames {start} to {end}) is out of order or past the end");
            last = l.EndFrame;
            f.Levels.Add(l);
        }
        checks.End("checks");
        r.End("file");
        return f;
    }

    sealed class Writer
    {
        readonly MemoryStream ms = new();
        public void U8(byte v) => ms.WriteByte(v);
        public void U16(ushort v) { Span<byte> b = stackalloc byte[2]; BinaryPrimitives.WriteUInt16LittleEndian(b, v); ms.Write(b); }
        public void I32(int v) { Span<byte> b = stackalloc byte[4]; BinaryPrimitives.WriteInt32LittleEndian(b, v); ms.Write(b); }
        public void U64(ulong v) { Span<byte> b = stackalloc byte[8]; BinaryPrimitives.WriteUInt64LittleEndian(b, v); ms.Write(b); }
        public void Bytes(ReadOnlySpan<byte> b) => ms.Write(b);
        public void Blob(ReadOnlySpan<byte> b) { I32(b.Length); ms.Write(b); }
        public void Text(string s)
        {
            var b = Encoding.UTF8.GetBytes(s);
            Blob(b.AsSpan(0, Math.Min(b.Length, MaxTextBytes)));
        }
        public byte[] ToArray() => ms.ToArray();
    }

    ref struct Reader
    {
        readonly ReadOnlySpan<byte> data;
        int pos;

        public Reader(ReadOnlySpan<byte> data) { this.data = data; pos = 0; }

        ReadOnlySpan<byte> Take(int n, string what)
        {
            if (n < 0 || n > data.Length - pos) throw new ReplayFormatException($"truncated (ends inside the {what})");
            var s = data.Slice(pos, n);
            pos += n;
            return s;
        }

        public byte U8(string what) => Take(1, what)[0];
        public int I32(string what) => BinaryPrimitives.ReadInt32LittleEndian(Take(4, what));
        public ulong U64(string what) => BinaryPrimitives.ReadUInt64LittleEndian(Take(8, what));
        public ReadOnlySpan<byte> Bytes(int n, string what) => Take(n, what);

        public ReadOnlySpan<byte> Blob(int max, string what)
        {
            var n = I32(what + " length");
            if (n < 0 || n > max) throw new ReplayFormatException($"the {what} claims {n} bytes (at most {max})");
            return Take(n, what);
        }

        public string Text(string what)
        {
            var b = Blob(MaxTextBytes, what);
            try { return new UTF8Encoding(false, true).GetString(b); }
            catch (ArgumentException) { throw new ReplayFormatException($"the {what} is not text"); }
        }

        public void End(string what)
        {
            if (pos != data.Length) throw new ReplayFormatException($"{data.Length - pos} stray bytes after the {what}");
        }
    }
}
