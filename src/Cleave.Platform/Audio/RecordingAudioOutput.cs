namespace Cleave.Platform.Audio;

public sealed class RecordingAudioOutput : IAudioOutput
{
    public List<(AudioClip clip, float volume, float pitch)> Played { get; } = new();
    public void Play(AudioClip clip, float volume, float pitch) => Played.Add((clip, volume, pitch));
}
