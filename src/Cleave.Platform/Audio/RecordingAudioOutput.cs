/*
 * Appends one-shots and music changes to lists in call order and renders nothing; the interface's
 * defaults take the other calls, so PlayOverPause also lands in Played.
 */
namespace Cleave.Platform.Audio;

public sealed class RecordingAudioOutput : IAudioOutput
{
    public List<(AudioClip clip, float volume, float pitch)> Played { get; } = new();
    /// <summary>Each music change, by clip name ("" for none).</summary>
    public List<string> Music { get; } = new();
    public void Play(AudioClip clip, float volume, float pitch) => Played.Add((clip, volume, pitch));
    public void SetMusic(AudioClip? loop, float crossfadeSeconds) => Music.Add(loop?.name ?? "");
}
