using System.Text.Json;
using Cleave.Platform.Core;

namespace Cleave.Platform.Storage;

/// <summary>
/// Integers, floats and strings under string keys, kept in one JSON file. Every set is durable when it
/// returns (a new temporary file, flushed to disk, renamed over the old file, the folder flushed); the sets
/// made inside a <see cref="Batch"/> reach the file together, in one such write. A missing file is an empty
/// store; a corrupt or odd one (not a regular file, or over <see cref="MaxFileBytes"/>) is moved aside as a
/// dated backup and reported once, and the store starts empty. A file that may not be read is left where it
/// is and never overwritten: the values of that run live in memory only.
/// With <see cref="WritesBehind"/> the same writes happen on a worker thread instead, in order, the newest values
/// replacing any not yet written; a store opened on the file, and <see cref="FlushAll"/>, wait for them.
/// </summary>
public sealed class PreferenceStore
{
    readonly string? path;
    readonly IStoreFiles files;
    readonly Dictionary<string, int> ints = new(StringComparer.Ordinal);
    readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);
    readonly Dictionary<string, string> strings = new(StringComparer.Ordinal);

    public const string FileName = "prefs.json";

    /// <summary>A store of five values is a few hundred bytes; anything this big is not one.</summary>
    public const long MaxFileBytes = 4 << 20;

    /// <summary>Path of the moved-aside corrupt file, if the last open found one.</summary>
    public string? CorruptBackupPath { get; private set; }

    /// <summary>Why nothing is written this run (the file could not be read and is kept as it is), or null.</summary>
    public string? SavesBlocked { get; private set; }

    /// <summary>An in-memory store (tests, headless runs without a data folder).</summary>
    public PreferenceStore() => files = DiskFiles.Instance;

    public PreferenceStore(string dataDir) : this(dataDir, DiskFiles.Instance) { }

    /// <summary>A store whose file steps go through <paramref name="files"/> (tests stop or fail them).</summary>
    public PreferenceStore(string dataDir, IStoreFiles files)
    {
        this.files = files;
        Directory.CreateDirectory(dataDir);
        path = Path.Combine(dataDir, FileName);
        Open();
    }

    public string? FilePath => path;

    /// <summary>
    /// Write on a worker thread, so that a set costs its caller no disk flush (a frame of play would wait for it).
    /// A set is then durable moments later rather than when it returns.
    /// </summary>
    public bool WritesBehind
    {
        get => writesBehind;
        set
        {
            writesBehind = value;
            // A process ended by a signal runs no finally blocks, but it does raise ProcessExit.
            if (value && Interlocked.Exchange(ref flushAtExit, 1) == 0) AppDomain.CurrentDomain.ProcessExit += (_, _) => FlushAll();
        }
    }

    bool writesBehind;
    static int flushAtExit;

    // Per file: the newest bytes not yet written, and the write in progress.
    sealed class Pending
    {
        public byte[]? bytes;
        public Task writing = Task.CompletedTask;
    }

    static readonly Dictionary<string, Pending> pending = new(StringComparer.Ordinal);

    /// <summary>Waits until every store's writes made so far are on disk (the game calls it before it lets go of its data folder).</summary>
    public static void FlushAll()
    {
        Task[] all;
        lock (pending) all = pending.Values.Select(p => p.writing).ToArray();
        Task.WaitAll(all);
    }

    static void WaitForWrites(string file)
    {
        Task? writing;
        lock (pending) writing = pending.TryGetValue(file, out var p) ? p.writing : null;
        writing?.Wait();
    }

    void Open()
    {
        if (path is null) return;
        WaitForWrites(path);
        byte[]? bytes;
        try
        {
            bytes = files.Read(path, MaxFileBytes);
        }
        catch (UnauthorizedAccessException e)
        {
            // Not corrupt, only out of reach: the player's progress is in there, so nothing may replace it.
            SavesBlocked = e.Message;
            Log.Warning($"preferences: {path} cannot be read ({e.Message}); it is left as it is, and this session's progress is kept in memory only");
            return;
        }
        catch (IOException e)
        {
            MoveAside(e.Message, copyAllowed: e is not OddFileException);
            return;
        }
        if (bytes is null) return;
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(bytes);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                doc.Dispose();
                throw new JsonException("top level is not an object");
            }
        }
        catch (JsonException e)
        {
            MoveAside(e.Message, copyAllowed: true);
            return;
        }
        using (doc)
        {
            var dropped = new List<string>();
            var root = doc.RootElement;
            ReadSection(root, "ints", dropped, (name, v) =>
            {
                if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var n)) { ints[name] = n; return true; }
                return false;
            });
            ReadSection(root, "floats", dropped, (name, v) =>
            {
                if (TryReadFloat(v, out var x)) { floats[name] = x; return true; }
                return false;
            });
            ReadSection(root, "strings", dropped, (name, v) =>
            {
                if (v.ValueKind != JsonValueKind.String) return false;
                strings[name] = v.GetString()!;
                return true;
            });
            if (dropped.Count > 0) KeepCopy(bytes, dropped);
        }
        OpenedBytes = ints.Count + floats.Count + strings.Count == 0 ? Array.Empty<byte>() : Serialize();
    }

    /// <summary>
    /// One value of the wrong kind (a fraction or text among the whole numbers, a number too big for one) is one bad
    /// value: it reads as its default, said on standard error, and every other value stands.
    /// </summary>
    void ReadSection(JsonElement root, string section, List<string> dropped, Func<string, JsonElement, bool> take)
    {
        if (!root.TryGetProperty(section, out var values)) return;
        if (values.ValueKind != JsonValueKind.Object)
        {
            dropped.Add(section);
            Log.Warning($"preferences: {path}: \"{section}\" is not a list of values ({Shown(values)}); it is left out and those settings read as their defaults");
            return;
        }
        foreach (var p in values.EnumerateObject())
        {
            if (take(p.Name, p.Value)) continue;
            dropped.Add(p.Name);
            Log.Warning($"preferences: {path}: \"{p.Name}\" holds {Shown(p.Value)}, which is not a valid value among the {section}; it reads as its default, every other value is kept");
        }
    }

    static string Shown(JsonElement v)
    {
        var text = v.GetRawText();
        return text.Length > 40 ? text[..40] + "..." : text;
    }

    /// <summary>The file as it was, beside it, before the next write leaves the bad values out.</summary>
    void KeepCopy(byte[] bytes, List<string> dropped)
    {
        var copy = path + ".bad-values-" + DateTime.UtcNow.ToString("yyyyMMdd-HHmmss-fff", System.Globalization.CultureInfo.InvariantCulture);
        try
        {
            files.WriteNew(copy, bytes);
            Log.Warning($"preferences: the file as it was is kept as {copy} ({dropped.Count} value{(dropped.Count == 1 ? "" : "s")} left out)");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>The values as the store opened them (empty when it opened none): what a replay of this run starts from.</summary>
    public byte[] OpenedBytes { get; private set; } = Array.Empty<byte>();

    byte[] Serialize() => JsonSerializer.SerializeToUtf8Bytes(new PreferenceFile(ints, floats, strings), PlatformJson.Default.PreferenceFile);

    void MoveAside(string why, bool copyAllowed)
    {
        ints.Clear(); floats.Clear(); strings.Clear();
        var p = path!;
        var backup = p + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMdd-HHmmss-fff", System.Globalization.CultureInfo.InvariantCulture);
        try { files.MoveAside(p, backup); CorruptBackupPath = backup; }
        catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
        {
            // A copy only of a plain file of store size: never gigabytes, never a FIFO.
            if (copyAllowed && TryCopy(p, backup)) CorruptBackupPath = backup;
            else
            {
                // The unreadable file is the only copy: keep it untouched and this session's values in memory.
                SavesBlocked = moveError.Message;
                backup = "(could not be kept aside: " + moveError.Message + "; it is left as it is and nothing is saved this session)";
            }
        }
        Log.Warning($"preferences: {p} was unreadable ({why}); kept as {backup}, starting empty");
    }

    static bool TryCopy(string from, string to)
    {
        try { File.Copy(from, to); return true; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    public bool HasKey(string key) => ints.ContainsKey(key) || floats.ContainsKey(key) || strings.ContainsKey(key);

    public int GetInt(string key, int defaultValue = 0) => ints.TryGetValue(key, out var v) ? v : defaultValue;
    public float GetFloat(string key, float defaultValue = 0f) => floats.TryGetValue(key, out var v) ? v : defaultValue;
    public string GetString(string key, string defaultValue = "") => strings.TryGetValue(key, out var v) ? v : defaultValue;

    public void SetInt(string key, int value) { Forget(key); ints[key] = value; Save(); }
    public void SetFloat(string key, float value) { Forget(key); floats[key] = value; Save(); }
    public void SetString(string key, string value) { Forget(key); strings[key] = value ?? ""; Save(); }

    public void DeleteKey(string key) { Forget(key); Save(); }

    void Forget(string key) { ints.Remove(key); floats.Remove(key); strings.Remove(key); }

    int batchDepth;
    bool batchDirty;

    /// <summary>
    /// Until the returned scope is disposed, sets change only the values in memory; then the file is written
    /// once with all of them, so a crash leaves either every change of the scope or none. Scopes nest; the
    /// outermost one writes.
    /// </summary>
    public BatchScope Batch()
    {
        batchDepth++;
        return new BatchScope(this);
    }

    void EndBatch()
    {
        if (batchDepth == 0) return;
        if (--batchDepth > 0 || !batchDirty) return;
        batchDirty = false;
        Save();
    }

    /// <summary>The scope of <see cref="Batch"/>; disposing it a second time does nothing.</summary>
    public sealed class BatchScope : IDisposable
    {
        PreferenceStore? store;
        internal BatchScope(PreferenceStore store) => this.store = store;
        public void Dispose()
        {
            var s = store;
            store = null;
            s?.EndBatch();
        }
    }

    static bool TryReadFloat(JsonElement e, out float value)
    {
        value = 0;
        // A number too big for a float would read as an infinity, which a set writes as text, never as a number.
        if (e.ValueKind == JsonValueKind.Number) return e.TryGetSingle(out value) && float.IsFinite(value);
        if (e.ValueKind != JsonValueKind.String) return false;
        // "NaN" and the infinities are how a set of such a value was written.
        try { value = e.Deserialize(PlatformJson.Default.Single); return true; }
        catch (JsonException) { return false; }
    }

    void Save()
    {
        if (path is null || SavesBlocked is not null) return;
        if (batchDepth > 0) { batchDirty = true; return; }
        var json = Serialize();
        if (!WritesBehind) { Write(json); return; }
        lock (pending)
        {
            if (!pending.TryGetValue(path, out var p)) pending[path] = p = new Pending();
            var queued = p.bytes is not null;
            p.bytes = json;
            // A write already queued takes the newest bytes when it starts.
            if (!queued) p.writing = p.writing.ContinueWith(_ => WriteNewest(p), TaskScheduler.Default);
        }
    }

    void WriteNewest(Pending p)
    {
        byte[]? json;
        lock (pending)
        {
            json = p.bytes;
            p.bytes = null;
        }
        if (json is null) return;
        try { Write(json); }
        catch (Exception e)
        {
            // Nobody waits on this thread to hear of it: the values stay in memory and the next set writes them all.
            LastSaveError = e.Message;
            Log.Warning($"preferences: could not write {path} ({e.Message}); keeping the values in memory and trying again at the next change");
        }
    }

    void Write(byte[] json)
    {
        var path = this.path!;
        var tmp = path + ".tmp";
        try
        {
            files.RemoveStale(tmp);
            files.WriteNew(tmp, json);
            files.Replace(tmp, path);
            files.SyncFolder(Path.GetDirectoryName(path)!);
            if (LastSaveError is not null) Log.Warning($"preferences: {path} is written again");
            LastSaveError = null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A full disk must not end the game: the values stay in memory and the next set writes them all.
            if (LastSaveError is null) Log.Warning($"preferences: could not write {path} ({e.Message}); keeping the values in memory and trying again at the next change");
            LastSaveError = e.Message;
        }
    }

    /// <summary>Why the last write failed, or null when the file holds every value.</summary>
    public string? LastSaveError { get => lastSaveError; private set => lastSaveError = value; }
    volatile string? lastSaveError;
}
