using System.Text.Json.Serialization;
using System.Text.Json;
using Cleave.Platform.Storage;
using Cleave.Platform;

namespace Cleave;

/// <summary>The --report file of a run, as indented JSON.</summary>
static class RunReport
{
    /// <summary>
    /// Written beside the target and renamed over it, so a reader never sees half a report. No folder is made:
    /// the command line checked that the folder exists. False, with the reason on <paramref name="stderr"/>, if it cannot be written.
    /// </summary>
    public static bool Write(string path, object report, TextWriter stderr)
    {
        try
        {
            var json = JsonSerializer.Serialize(report, report.GetType(), ReportJson.Default);
            var full = Path.GetFullPath(path);
            using var folder = GuardedFolder.Open(Path.GetDirectoryName(full)!, create: false);
            folder.WriteReplacing(Path.GetFileName(full), System.Text.Encoding.UTF8.GetBytes(json + "\n"));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            stderr.WriteLine($"cleave: cannot write the report {path}: {e.Message}");
            return false;
        }
    }
}

/// <summary>
/// Serialisation code made at build time for the reports, so the native build needs no reflection for them. A report
/// is a string-keyed dictionary of numbers, strings, flags and the shapes below; any other type is refused when the
/// report is written (NotSupportedException, reported as a failed write).
/// </summary>
[JsonSourceGenerationOptions(WriteIndented = true)]
[JsonSerializable(typeof(Dictionary<string, object?>))]
[JsonSerializable(typeof(Dictionary<string, int>))]
[JsonSerializable(typeof(Dictionary<string, float[]>))]
[JsonSerializable(typeof(Dictionary<string, string>))]
[JsonSerializable(typeof(Dictionary<string, double>))]
[JsonSerializable(typeof(Dictionary<string, long>))]
[JsonSerializable(typeof(float[]))]
[JsonSerializable(typeof(double[]))]
[JsonSerializable(typeof(int[]))]
[JsonSerializable(typeof(long[]))]
[JsonSerializable(typeof(string[]))]
[JsonSerializable(typeof(List<string>))]
[JsonSerializable(typeof(List<int>))]
[JsonSerializable(typeof(List<double>))]
[JsonSerializable(typeof(uint))]
[JsonSerializable(typeof(ulong))]
[JsonSerializable(typeof(int))]
[JsonSerializable(typeof(long))]
[JsonSerializable(typeof(float))]
[JsonSerializable(typeof(double))]
[JsonSerializable(typeof(string))]
[JsonSerializable(typeof(bool))]
partial class ReportJson : JsonSerializerContext { }
