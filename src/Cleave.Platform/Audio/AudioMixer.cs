using Cleave.Platform.Core;

namespace Cleave.Platform.Audio;

/// <summary>Exposed parameters shared by every source routed through it ("MasterPitch" scales every pitch).</summary>
public sealed class AudioMixer : EngineObject
{
    readonly Dictionary<string, float> values = new() { ["MasterPitch"] = 1f };
    public AudioMixer() { name = "Master"; }
    public bool SetFloat(string name, float value) { values[name] = value; return true; }
    public bool GetFloat(string name, out float value) => values.TryGetValue(name, out value);
}
