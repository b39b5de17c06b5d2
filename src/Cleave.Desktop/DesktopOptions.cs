using System.Globalization;
using System.Numerics;

namespace Cleave.Desktop;

/// <summary>How the window runs.</summary>
public sealed class DesktopOptions
{
    public int Width = 540;
    public int Height = 960;
    public bool Resizable = true;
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

    /// <summary>"540x960" to a size.</summary>
    public static bool TryParseSize(string text, out int width, out int height)
    {
        width = height = 0;
        var parts = text.ToLowerInvariant().Split('x');
        return parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out width)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out height)
            && width is >= 64 and <= 16384 && height is >= 64 and <= 16384;
    }

    /// <summary>
    /// Takes the window options out of a command line (--window WxH, --fps, --frames N, --screenshot PATH,
    /// --debug-markers) and returns the other arguments; an error names the bad option.
    /// </summary>
    public static DesktopOptions Parse(IReadOnlyList<string> args, List<string> rest)
    {
        var o = new DesktopOptions();
        for (var i = 0; i < args.Count; i++)
        {
            string Next() => i + 1 < args.Count ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--window":
                    var size = Next();
                    if (!TryParseSize(size, out o.Width, out o.Height)) throw new ArgumentException($"--window {size}: expected WIDTHxHEIGHT, e.g. 540x960");
                    break;
                case "--fps": o.ShowFps = true; break;
                case "--frames":
                    var n = Next();
                    if (!int.TryParse(n, NumberStyles.None, CultureInfo.InvariantCulture, out o.Frames) || o.Frames < 1)
                        throw new ArgumentException($"--frames {n}: expected a positive number");
                    break;
                case "--screenshot": o.ScreenshotPath = Next(); break;
                case "--debug-markers": o.DebugMarkers = true; break;
                default: rest.Add(args[i]); break;
            }
        }
        return o;
    }
}
