using Cleave.Platform.Storage;

namespace Cleave.Platform.Tests.Storage;

/// <summary>
/// The real files, with every step of a write counted, so a test can stop a save at each of them in turn.
/// At step <see cref="StopAt"/> the process dies (<see cref="Kill"/> true: a <see cref="Killed"/> is thrown
/// and every later call throws it too) or the disk fails (an IOException, as when it is full). Writing a
/// new file is three steps, so a stop can leave it missing, empty or half written.
/// </summary>
public sealed class StepFiles : IStoreFiles
{
    readonly IStoreFiles disk = DiskFiles.Instance;

    public int StopAt = -1;
    public bool Kill = true;
    public int Steps { get; private set; }
    public bool Dead { get; private set; }
    /// <summary>Names of the steps taken, in order.</summary>
    public readonly List<string> Log = new();

    public static StepFiles StopAtStep(int step, bool kill) => new() { StopAt = step, Kill = kill };

    /// <summary>Counts a step; when it is the one to stop at, does <paramref name="partly"/> (what got done before the stop) and stops.</summary>
    void Step(string name, Action? partly = null)
    {
        if (Dead) throw new Killed();
        var n = Steps++;
        Log.Add(name);
        if (n != StopAt) return;
        partly?.Invoke();
        if (Kill)
        {
            Dead = true;
            throw new Killed();
        }
        throw new IOException($"No space left on device (step {n}: {name})");
    }

    public byte[]? Read(string path, long limit)
    {
        if (Dead) throw new Killed();
        return disk.Read(path, limit);
    }

    public void RemoveStale(string path)
    {
        Step("remove stale temp");
        disk.RemoveStale(path);
    }

    public void WriteNew(string path, byte[] bytes)
    {
        Step("create temp");
        Step("write temp", () => disk.WriteNew(path, Array.Empty<byte>()));
        Step("flush temp", () => disk.WriteNew(path, bytes[..(bytes.Length / 2)]));
        disk.WriteNew(path, bytes);
    }

    public void Replace(string from, string to)
    {
        Step("rename");
        disk.Replace(from, to);
    }

    public void SyncFolder(string dir)
    {
        Step("sync folder");
        disk.SyncFolder(dir);
    }

    public void MoveAside(string from, string to)
    {
        if (Dead) throw new Killed();
        disk.MoveAside(from, to);
    }

    public Stream OpenAppend(string path)
    {
        Step("open append");
        return new StepStream(this, disk.OpenAppend(path));
    }

    /// <summary>A write stops after half its bytes; a flush stops after all of them are in the file.</summary>
    sealed class StepStream : Stream
    {
        readonly StepFiles owner;
        readonly Stream inner;
        public StepStream(StepFiles owner, Stream inner) { this.owner = owner; this.inner = inner; }

        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

        public override void Write(ReadOnlySpan<byte> buffer)
        {
            var bytes = buffer.ToArray();
            owner.Step("append", () => inner.Write(bytes, 0, bytes.Length / 2));
            inner.Write(bytes);
        }

        public override void WriteByte(byte value) => Write(new[] { value });

        public override void Flush()
        {
            owner.Step("flush append");
            inner.Flush();
        }

        public override void SetLength(long value)
        {
            owner.Step("truncate");
            inner.SetLength(value);
        }

        public override int Read(byte[] buffer, int offset, int count) => inner.Read(buffer, offset, count);
        public override long Seek(long offset, SeekOrigin origin) => inner.Seek(offset, origin);
        public override bool CanRead => inner.CanRead;
        public override bool CanSeek => inner.CanSeek;
        public override bool CanWrite => inner.CanWrite;
        public override long Length => inner.Length;
        public override long Position { get => inner.Position; set => inner.Position = value; }

        protected override void Dispose(bool disposing)
        {
            if (disposing) inner.Dispose();
            base.Dispose(disposing);
        }
    }
}

/// <summary>Thrown where the process would have died: the files stay as they are at that instant, and nothing of the store runs after it.</summary>
public sealed class Killed : Exception
{
    public Killed() : base("killed") { }
}
