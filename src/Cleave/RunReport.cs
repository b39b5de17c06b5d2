using System.Text.Json;

namespace Cleave;

/// <summary>The --report file of a run, as indented JSON.</summary>
static class RunReport
{
    /// <summary>Written beside the target and renamed over it, so a reader never sees half a report.</summary>
    public static void Write(string path, object report)
    {
        var dir = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var json = JsonSerializer.Serialize(report, new JsonSerializerOptions { WriteIndented = true });
        var tmp = path + ".tmp";
        File.WriteAllText(tmp, json + "\n");
        File.Move(tmp, path, true);
    }
}
