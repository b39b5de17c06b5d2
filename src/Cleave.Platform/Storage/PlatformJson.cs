using System.Text.Json.Serialization;

namespace Cleave.Platform.Storage;

/// <summary>
/// Serialisation code made at build time for the files the platform writes (preferences, analytics lines), so a
/// native build needs no reflection for them. Analytics values are plain numbers, strings and flags; a value of any
/// other type is refused when it is written (and the tests that write events catch it).
/// </summary>
// NaN and infinities are written as "NaN", "Infinity": a preference set never fails on an odd value.
[JsonSourceGenerationOptions(WriteIndented = true, NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals)]
[JsonSerializable(typeof(PreferenceFile))]
[JsonSerializable(typeof(float))]
[JsonSerializable(typeof(Dictionary<string, object>), TypeInfoPropertyName = "AnalyticsLine")]
[JsonSerializable(typeof(IReadOnlyDictionary<string, object>))]
[JsonSerializable(typeof(string))]
[JsonSerializable(typeof(int))]
[JsonSerializable(typeof(long))]
[JsonSerializable(typeof(double))]
[JsonSerializable(typeof(bool))]
internal partial class PlatformJson : JsonSerializerContext
{
    /// <summary>One analytics line: no indentation, numbers as plain JSON numbers.</summary>
    internal static readonly PlatformJson Lines = new(new System.Text.Json.JsonSerializerOptions());
}
