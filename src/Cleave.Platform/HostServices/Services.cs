using System.Text.Json;

namespace Cleave.Platform;

/// <summary>Short vibration patterns. With no vibrator it does nothing and never fails.</summary>
public interface IHaptics
{
    /// <summary>Plays once: alternating off/on durations in milliseconds.</summary>
    void Vibrate(long[] pattern);
}

/// <summary>Event reporting with buffered sending.</summary>
public interface IAnalytics
{
    void ReportEvent(string name, IReadOnlyDictionary<string, object> parameters);
    void ReportEvent(string name);
    void SendEventsBuffer();
}

/// <summary>The social SDK: initialised once at start; activation reported. Nothing leaves the machine here.</summary>
public interface ISocialService
{
    bool IsInitialized { get; }
    void Init();
    void ActivateApp();
}

/// <summary>Services by interface; each boot starts with silent defaults that a back end or a test replaces.</summary>
public sealed class ServiceRegistry
{
    readonly Dictionary<Type, object> map = new();

    public ServiceRegistry()
    {
        Set<IHaptics>(new RecordingHaptics());
        Set<IAnalytics>(new RecordingAnalytics());
        Set<ISocialService>(new RecordingSocialService());
        Set(new PreferenceStore());
    }

    public void Set<T>(T service) where T : class => map[typeof(T)] = service;
    public T Get<T>() where T : class => (T)map[typeof(T)];
    public T? TryGet<T>() where T : class => map.TryGetValue(typeof(T), out var s) ? (T)s : null;

    /// <summary>The registered <typeparamref name="T"/>, made and registered on first use (per-engine state of a static facade).</summary>
    public T GetOrAdd<T>() where T : class, new()
    {
        if (TryGet<T>() is { } s) return s;
        s = new T();
        Set(s);
        return s;
    }
}

/// <summary>Static view of the running engine's services.</summary>
public static class Services
{
    public static IHaptics Haptics => Engine.Current.Services.Get<IHaptics>();
    public static IAnalytics Analytics => Engine.Current.Services.Get<IAnalytics>();
    public static ISocialService Social => Engine.Current.Services.Get<ISocialService>();
}

internal sealed class RecordingHaptics : IHaptics
{
    public readonly List<long[]> Played = new();
    public void Vibrate(long[] pattern) => Played.Add((long[])pattern.Clone());
}

internal sealed class RecordingAnalytics : IAnalytics
{
    public readonly List<(string name, Dictionary<string, object> parameters)> Buffered = new();
    public readonly List<(string name, Dictionary<string, object> parameters)> Sent = new();
    public int SendCalls { get; private set; }

    public void ReportEvent(string name, IReadOnlyDictionary<string, object> parameters) =>
        Buffered.Add((name, new Dictionary<string, object>(parameters)));

    public void ReportEvent(string name) => Buffered.Add((name, new Dictionary<string, object>()));

    public void SendEventsBuffer()
    {
        SendCalls++;
        Sent.AddRange(Buffered);
        Buffered.Clear();
    }
}

internal sealed class RecordingSocialService : ISocialService
{
    public bool IsInitialized { get; private set; }
    public int InitCalls { get; private set; }
    public int Activations { get; private set; }
    public void Init() { InitCalls++; IsInitialized = true; }
    public void ActivateApp() => Activations++;
}

/// <summary>
/// Appends one JSON line per event to analytics.jsonl in the data folder when the buffer is sent. Each line
/// starts on a line boundary (a line cut off by a crash is ended first), each event reaches the file at most
/// once, and a failure is reported once per run; the file is never written through a link.
/// </summary>
public sealed class FileAnalytics : IAnalytics
{
    readonly string path;
    readonly IStoreFiles files;
    readonly List<byte[]> buffer = new();
    bool errorSaid;

    public const string FileName = "analytics.jsonl";

    public FileAnalytics(string dataDir) : this(dataDir, DiskFiles.Instance) { }

    public FileAnalytics(string dataDir, IStoreFiles files)
    {
        this.files = files;
        Directory.CreateDirectory(dataDir);
        path = Path.Combine(dataDir, FileName);
    }

    public string FilePath => path;

    /// <summary>Events that could not be written yet; they go with the next send.</summary>
    public int Pending => buffer.Count;

    public void ReportEvent(string name, IReadOnlyDictionary<string, object> parameters)
    {
        var line = JsonSerializer.Serialize(new Dictionary<string, object>
        {
            ["event"] = name,
            ["time"] = DateTime.UtcNow.ToString("o"),
            ["parameters"] = parameters,
        }, PlatformJson.Lines.AnalyticsLine);
        buffer.Add(System.Text.Encoding.UTF8.GetBytes(line + "\n"));
    }

    public void ReportEvent(string name) => ReportEvent(name, new Dictionary<string, object>());

    public void SendEventsBuffer()
    {
        if (buffer.Count == 0) return;
        try
        {
            using var file = files.OpenAppend(path);
            EndCutLine(file);
            while (buffer.Count > 0)
            {
                var line = buffer[0];
                var start = file.Length;
                try
                {
                    file.Position = start;
                    file.Write(line);
                    file.Flush();
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    // Whatever part of the line got in must not stay: either the whole line is there, or none.
                    if (!Written(file, start, line.Length)) TakeBack(file, start);
                    throw;
                }
                buffer.RemoveAt(0);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Kept in the buffer for the next send; losing analytics must not stop the game.
            if (!errorSaid) Log.Warning($"analytics: could not write {path}: {e.Message}; events are kept and written when it works again (said once)");
            errorSaid = true;
        }
    }

    static void EndCutLine(Stream file)
    {
        if (file.Length == 0) return;
        file.Position = file.Length - 1;
        if (file.ReadByte() == '\n') return;
        file.Position = file.Length;
        file.WriteByte((byte)'\n');
        file.Flush();
    }

    /// <summary>True when the whole line is in the file after a failed write: it counts as sent and is not written again.</summary>
    bool Written(Stream file, long start, int length)
    {
        try
        {
            if (file.Length != start + length) return false;
            buffer.RemoveAt(0);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    void TakeBack(Stream file, long start)
    {
        try { file.SetLength(start); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The line's start may be in the file: a second copy would be a duplicate, so the event is dropped.
            buffer.RemoveAt(0);
        }
    }
}

/// <summary>A desktop has no vibrator.</summary>
public sealed class SilentHaptics : IHaptics
{
    public void Vibrate(long[] pattern) { }
}

/// <summary>The desktop stand-in for the social SDK: it records that it was started, nothing is sent.</summary>
public sealed class LocalSocialService : ISocialService
{
    public bool IsInitialized { get; private set; }
    public void Init() => IsInitialized = true;
    public void ActivateApp() { }
}
