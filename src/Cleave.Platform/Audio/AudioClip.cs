using Cleave.Platform.Core;

namespace Cleave.Platform.Audio;

/// <summary>Mono samples in [-1, 1].</summary>
public sealed class AudioClip : EngineObject
{
    public float[] samples = Array.Empty<float>();
    public int frequency = 44100;
    /// <summary>The game event this clip sounds ("cut", "coin", ...): each start is counted under it.</summary>
    public string? soundEvent;
    public float length => frequency > 0 ? samples.Length / (float)frequency : 0f;
    public AudioClip() { name = "AudioClip"; }
}
