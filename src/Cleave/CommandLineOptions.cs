using Cleave.Autoplay;

namespace Cleave;

/// <summary>Everything the command line can say; the parts a step does not use are passed on untouched.</summary>
public sealed class CommandLineOptions
{
    public string DataDir = "";
    public string ContentDir = "";
    public int? Seed;
    public bool CheckContent;
    public bool Help;
    public int WindowWidth = 540;
    public int WindowHeight = 960;
    public bool ShowFps;
    /// <summary>Stop after this many frames; 0 runs until the window closes (headless: a default length).</summary>
    public int Frames;
    public string? ScreenshotPath;
    public bool DebugMarkers;
    public bool Autoplay;
    /// <summary>How many levels an autoplay run plays; 0 is no limit.</summary>
    public int Levels;
    public bool Headless;
    public string? ReportPath;
    /// <summary>With --headless --autoplay: the run's sound, mixed offline, as a WAV file.</summary>
    public string? SoundOutPath;
    /// <summary>With --autoplay: the share of steel faces the player fails to dodge.</summary>
    public double MissRate = CommandLine.DefaultMissRate;
    /// <summary>With --autoplay in the window: save menu, play, result and shop screenshots here.</summary>
    public string? ShotsDir;
    /// <summary>Write a replay of the run here.</summary>
    public string? RecordPath;
    /// <summary>Play this replay instead of reading the real input.</summary>
    public string? ReplayPath;
    /// <summary>With --autoplay: play every level with this blade of the shop (its position; -1: buy as it goes).</summary>
    public int Blade = -1;
    /// <summary>With --autoplay: how the built-in player uses the button.</summary>
    public AutoPolicy Policy = AutoPolicy.Timed;
    /// <summary>With --autoplay: a lost level is passed over as if won, so a run plays each level once.</summary>
    public bool EachLevel;
    /// <summary>The options given on the command line, by their long name.</summary>
    public readonly HashSet<string> Given = new(StringComparer.Ordinal);
}
