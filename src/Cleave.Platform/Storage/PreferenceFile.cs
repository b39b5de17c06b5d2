namespace Cleave.Platform.Storage;

/// <summary>The preference file's shape: one object per value kind, keyed by preference name.</summary>
internal sealed record PreferenceFile(Dictionary<string, int> ints, Dictionary<string, float> floats, Dictionary<string, string> strings);
