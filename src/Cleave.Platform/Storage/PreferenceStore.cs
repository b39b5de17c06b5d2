using System.Text.Json;

namespace Cleave.Platform;

/// <summary>
/// Integers, floats and strings under string keys, kept in one JSON file. Every set is durable when it
/// returns (temporary file, flush to disk, rename over the old file). A missing file is an empty store;
/// a corrupt one is moved aside as a dated backup and reported once, and the store starts empty.
/// </summary>
public sealed class PreferenceStore
{
    readonly string? path;
    readonly Dictionary<string, int> ints = new(StringComparer.Ordinal);
    readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);
    readonly Dictionary<string, string> strings = new(StringComparer.Ordinal);

    public const string FileName = "prefs.json";

    /// <summary>Path of the moved-aside corrupt file, if the last open found one.</summary>
    public string? CorruptBackupPath { get; private set; }

    /// <summary>An in-memory store (tests, headless runs without a data folder).</summary>
    public PreferenceStore() { }

    public PreferenceStore(string dataDir)
    {
        Directory.CreateDirectory(dataDir);
        path = Path.Combine(dataDir, FileName);
        Open();
    }

    public string? FilePath => path;

    void Open()
    {
        if (path is null || !File.Exists(path)) return;
        try
        {
            var text = File.ReadAllText(path);
            using var doc = JsonDocument.Parse(text);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new JsonException("top level is not an object");
            if (root.TryGetProperty("ints", out var i))
                foreach (var p in i.EnumerateObject()) ints[p.Name] = p.Value.GetInt32();
            if (root.TryGetProperty("floats", out var f))
                foreach (var p in f.EnumerateObject()) floats[p.Name] = ReadFloat(p.Value);
            if (root.TryGetProperty("strings", out var s))
                foreach (var p in s.EnumerateObject()) strings[p.Name] = p.Value.GetString() ?? "";
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or IOException or UnauthorizedAccessException)
        {
            ints.Clear(); floats.Clear(); strings.Clear();
            var backup = path + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMdd-HHmmss-fff");
            try { File.Move(path, backup); CorruptBackupPath = backup; }
            catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
            {
                try { File.Copy(path, backup); CorruptBackupPath = backup; }
                catch (Exception copyError) when (copyError is IOException or UnauthorizedAccessException)
                {
                    // The unreadable file is the only copy: keep it untouched and this session's values in memory.
                    saveBlocked = true;
                    backup = "(could not be kept aside: " + moveError.Message + "; it is left as it is and nothing is saved this session)";
                }
            }
            Console.Error.WriteLine($"preferences: {path} was unreadable ({e.Message}); kept as {backup}, starting empty");
        }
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

    static float ReadFloat(JsonElement e) =>
        e.ValueKind == JsonValueKind.String ? e.Deserialize(PlatformJson.Default.Single) : e.GetSingle();

    bool saveBlocked;

    void Save()
    {
        if (path is null || saveBlocked) return;
        var json = JsonSerializer.SerializeToUtf8Bytes(new PreferenceFile(ints, floats, strings), PlatformJson.Default.PreferenceFile);
        var tmp = path + ".tmp";
        try
        {
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(json);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, path, overwrite: true);
            if (LastSaveError is not null) Console.Error.WriteLine($"preferences: {path} is written again");
            LastSaveError = null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A full disk must not end the game: the values stay in memory and the next set writes them all.
            if (LastSaveError is null) Console.Error.WriteLine($"preferences: could not write {path} ({e.Message}); keeping the values in memory and trying again at the next change");
            LastSaveError = e.Message;
        }
    }

    /// <summary>Why the last write failed, or null when the file holds every value.</summary>
    public string? LastSaveError { get; private set; }
}

/// <summary>Static view of the running engine's preference store.</summary>
public static class Prefs
{
    static PreferenceStore S => Engine.Current.Services.Get<PreferenceStore>();
    public static bool HasKey(string key) => S.HasKey(key);
    public static int GetInt(string key, int defaultValue = 0) => S.GetInt(key, defaultValue);
    public static float GetFloat(string key, float defaultValue = 0f) => S.GetFloat(key, defaultValue);
    public static string GetString(string key, string defaultValue = "") => S.GetString(key, defaultValue);
    public static void SetInt(string key, int value) => S.SetInt(key, value);
    public static void SetFloat(string key, float value) => S.SetFloat(key, value);
    public static void SetString(string key, string value) => S.SetString(key, value);
    public static void DeleteKey(string key) => S.DeleteKey(key);
}
