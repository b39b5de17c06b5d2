using System.Text.Json;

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
        var tmp = path + ".tmp";
        try
        {
            var json = JsonSerializer.Serialize(report, new JsonSerializerOptions { WriteIndented = true });
            File.WriteAllText(tmp, json + "\n");
            File.Move(tmp, path, true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            stderr.WriteLine($"cleave: cannot write the report {path}: {e.Message}");
            try { File.Delete(tmp); }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException) { }
            return false;
        }
    }
}
