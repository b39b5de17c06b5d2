using System.Globalization;
using System.Numerics;
using Cleave.Platform.Core;

namespace Cleave.Desktop;

/// <summary>How the window runs.</summary>
public sealed class DesktopOptions
{
    public int Width = 540;
    public int Height = 960;
    public bool Resizable = true;
    /// <summary>
    /// Open at the size and place the window had last time (kept in the preferences), or at most of the screen's
    /// height the first time, within the screen either way; <see cref="Width"/> and <see cref="Height"/> are then only
    /// a first guess. Off: exactly that size, and nothing remembered (a size given on the command line, tests).
    /// </summary>
    public bool FitToScreen;
    /// <summary>Start with the frame-time overlay on (F3 toggles it).</summary>
    public bool ShowFps;
    /// <summary>Stop after this many frames (0: run until the window closes).</summary>
    public int Frames;
    /// <summary>Save the last frame here as PNG (with <see cref="Frames"/>).</summary>
    public string? ScreenshotPath;
    public bool DebugMarkers;
    /// <summary>Where F12 saves screenshots; the preference store's folder when not set.</summary>
    public string? DataDir;
    /// <summary>Draw as fast as possible instead of at the target frame rate (benchmarks).</summary>
    public bool Uncapped;
    /// <summary>Open the window hidden (tests); it still renders and reads back.</summary>
    public bool Hidden;
    /// <summary>
    /// Where the scene cannot multisample a buffer of its own (not Linux), ask the window for 4× multisampled edges
    /// when it opens; off when graphics are set low.
    /// </summary>
    public bool Multisample = true;
    /// <summary>Open the audio device (off for tests that do not need it).</summary>
    public bool Audio = true;
    /// <summary>Fixed frame time instead of the measured one, so a scripted run is the same every time.</summary>
    public float FixedFrameSeconds;
    /// <summary>Scripted pointer for tests: per frame index, the pointer (down, window pixels) or null for the real one.</summary>
    public Func<int, (bool down, Vector2 position)?>? ScriptedPointer;
    /// <summary>Called before each frame is shown, with the frame index; a path saves the frame there as PNG.</summary>
    public Func<int, string?>? ShotPath;
    /// <summary>Called after each frame's tick and drawing, with the frame index.</summary>
    public Action<int, DesktopHost>? AfterFrame;
    /// <summary>A replay in place of the real input and frame times; the window shows it with a skip control.</summary>
    public IFramePlayback? Playback;
    /// <summary>F9: saves a replay and returns what to tell the player (shown for a moment).</summary>
    public Func<string>? SaveReplay;
    /// <summary>Shown for a moment when the next engine's frames start (what the replay before it found).</summary>
    public string? Notice;
    /// <summary>
    /// Work on the engine that runs on another thread while the window opens; the host touches the engine only once
    /// it is done. Taken by the first window only.
    /// </summary>
    public Action? WhileWindowOpens;
    /// <summary>When the game ends its loop with the window still open: the engine to show next in it, or null to close.</summary>
    public Func<Engine?>? NextEngine;

    /// <summary>"540x960" to a size; each side 64 to 16384 pixels, so a typo cannot ask for a huge window.</summary>
    public static bool TryParseSize(string text, out int width, out int height)
    {
        width = height = 0;
        var parts = text.ToLowerInvariant().Split('x');
        return parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out width)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out height)
            && width is >= 64 and <= 16384 && height is >= 64 and <= 16384;
    }
}
