using System.Globalization;
using Cleave.Game.Screens;
using Cleave.Game.Sound;
using Cleave.Platform.Audio;
using Cleave.Platform.Content;
using Cleave.Platform.Core;

namespace Cleave.Game.Flow;

/// <summary>
/// Plays the loop of the world on screen, crossfading when the world changes and sitting lower under the pause
/// and result screens; hands the listener's volumes to the mixer each frame and counts the seconds of music.
/// </summary>
internal class MusicPlayer : Component
{
    public float crossfadeSeconds = 2.5f;
    public float fadeInSeconds = 1.5f;
    /// <summary>The music's level under the pause and result screens (about -7 dB).</summary>
    public float underScreens = 0.45f;

    /// <summary>Rides on the flow controller's template, beside the pause and settings controls.</summary>
    public static void Attach(ResourceStore store)
    {
        if (store.TryLoad<GameObject>("Common/CanvasManager") is { } manager && manager.GetComponent<MusicPlayer>() is null)
            manager.AddComponent<MusicPlayer>();
    }

    [NotCopied] IAudioOutput? sentTo;
    [NotCopied] AudioClip? sent;

    /// <summary>The world shown now: the scene's name read as its number, else its place in the build.</summary>
    public static int CurrentWorld()
    {
        var scene = SceneManager.GetActiveScene();
        return int.TryParse(scene.name, NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : Math.Max(0, scene.buildIndex - 1);
    }

    /// <summary>True under the pause and the result screens.</summary>
    public static bool Quiet => PauseControl.IsPaused || (CanvasProgress.current.IsAlive() && CanvasProgress.current!.gameObject.activeInHierarchy);

    [NotCopied] bool warmed;

    protected override void Update()
    {
        var output = Engine.Current.Services.TryGet<IAudioOutput>();
        AudioListener.ApplyTo(output);
        // A new output (the replay's silent catching-up ends) hears the music from the start.
        if (!ReferenceEquals(output, sentTo))
        {
            sentTo = output;
            sent = null;
        }
        // The music runs its course and is counted either way; a loop is only made where something can play it
        // (headless runs have no output and skip the work), every world's on workers at once, so a change of world never waits.
        SoundLog.AddMusic(Time.unscaledDeltaTime);
        if (output is null) return;
        var loop = WorldMusic.Loop(CurrentWorld());
        if (!warmed)
        {
            warmed = true;
            WorldMusic.Warm();
        }
        if (loop is not null && !ReferenceEquals(loop, sent))
        {
            output.SetMusic(loop, sent is null ? fadeInSeconds : crossfadeSeconds);
            sent = loop;
        }
        output.SetMusicLevel(Quiet ? underScreens : 1f);
    }

    protected override void OnDestroy()
    {
        if (sent is not null) sentTo?.SetMusic(null, 0.5f);
    }
}
