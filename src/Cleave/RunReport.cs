using System.Text.Json;
using System.Text.Json.Serialization;

namespace Cleave;

/// <summary>The --report file of a run, as indented JSON.</summary>
static class RunReport
{
    /// <summary>Written beside the target and renamed over it, so a reader never sees half a report.</summary>
    public static void Write(string path, Dictionary<string, object?> report)
    {
        var dir = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var json = JsonSerializer.Serialize(report, ReportJson.Default.DictionaryStringObject);
        var tmp = path + ".tmp";
        File.WriteAllText(tmp, json + "\n");
        File.Move(tmp, path, true);
    }
}

/// <summary>
/// Serialisation code made at build time for the report, so the native build needs no reflection for it. A report
/// value is a number, a string or a flag; one of any other type is refused when the report is written.
/// </summary>
[JsonSourceGenerationOptions(WriteIndented = true)]
[JsonSerializable(typeof(Dictionary<string, object?>))]
[JsonSerializable(typeof(int))]
[JsonSerializable(typeof(long))]
[JsonSerializable(typeof(float))]
[JsonSerializable(typeof(double))]
[JsonSerializable(typeof(string))]
[JsonSerializable(typeof(bool))]
partial class ReportJson : JsonSerializerContext { }
