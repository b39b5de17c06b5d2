using Cleave.Platform.Core;

namespace Cleave.Platform.Storage;

/// <summary>Static view of the running engine's preference store.</summary>
public static class Prefs
{
    static PreferenceStore S => Engine.Current.Services.Get<PreferenceStore>();
    public static bool HasKey(string key) => S.HasKey(key);
    public static int GetInt(string key, int defaultValue = 0) => S.GetInt(key, defaultValue);
    public static string GetString(string key, string defaultValue = "") => S.GetString(key, defaultValue);
    public static void SetInt(string key, int value) => S.SetInt(key, value);
    public static void SetString(string key, string value) => S.SetString(key, value);
    public static void DeleteKey(string key) => S.DeleteKey(key);
    /// <summary>The sets until the scope ends reach the file in one write.</summary>
    public static PreferenceStore.BatchScope Batch() => S.Batch();
}
