namespace Cleave.Platform.Audio;

/// <summary>Where sounds go: a back end plays them; headless they are only counted.</summary>
public interface IAudioOutput
{
    void Play(AudioClip clip, float volume, float pitch);
}
