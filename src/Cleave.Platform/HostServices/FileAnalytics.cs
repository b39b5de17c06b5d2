using System.Text.Json;
using Cleave.Platform.Core;
using Cleave.Platform.Storage;

namespace Cleave.Platform.HostServices;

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
