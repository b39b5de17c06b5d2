using System.Globalization;
using Cleave.Desktop;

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
    /// <summary>With --autoplay: the share of steel faces the player fails to dodge.</summary>
    public double MissRate = CommandLine.DefaultMissRate;
    /// <summary>With --autoplay in the window: save menu, play, result and shop screenshots here.</summary>
    public string? ShotsDir;
    /// <summary>Write a replay of the run here.</summary>
    public string? RecordPath;
    /// <summary>Play this replay instead of reading the real input.</summary>
    public string? ReplayPath;
}

public sealed class CommandLineException : Exception
{
    public CommandLineException(string message) : base(message) { }
}

public static class CommandLine
{
    public const double DefaultMissRate = 0.1;

    public const string Usage = """
        Usage: cleave [options]

        Cut the turning tower with the blade: hold the left mouse button or Space.

          --data-dir DIR     where preferences and analytics go
                             (default: $XDG_DATA_HOME/cleave, else ~/.local/share/cleave)
          --content DIR      the content folder (default: content/ next to the program)
          --seed N           one seed for every random draw, so a run can be replayed
          --check-content    check every content file, print each problem; exit 1 if any
          --window WxH       window size in pixels (default 540x960)
          --fps              show the frame-time overlay from the start (F3 toggles it)
          --frames N         stop after N frames
          --screenshot PATH  save the last frame as PNG (with --frames)
          --debug-markers    draw the mesh tools' vertex markers as red boxes
          --autoplay         let the game play itself
          --levels N         with --autoplay: stop after N levels
          --headless         run without a window, frames as fast as possible
          --report PATH      write a JSON report of the run
          --miss-rate R      with --autoplay: share of steel faces not dodged (0 to 1, default 0.1)
          --shots DIR        with --autoplay in the window: save menu, play, result and shop PNGs
          --record FILE      write a replay of the run (frame times and input) to FILE
          --replay FILE      play a replay back (in the window, or with --headless) and say if it matched
          --help             show this text

        Exit codes: 0 success, 1 content problems, a failed run or a replay that did not match,
        2 bad command line, no display, or a replay file that cannot be played.

        """;

    /// <summary>Parses the arguments; <paramref name="env"/> reads environment variables (for the data folder default).</summary>
    public static CommandLineOptions Parse(IReadOnlyList<string> args, Func<string, string?>? env = null)
    {
        env ??= Environment.GetEnvironmentVariable;
        var o = new CommandLineOptions
        {
            DataDir = DefaultDataDir(env),
            ContentDir = Path.Combine(AppContext.BaseDirectory, "content"),
        };
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string? inline = null;
            if (arg.StartsWith("--", StringComparison.Ordinal) && arg.IndexOf('=') is var eq and > 2)
            {
                inline = arg[(eq + 1)..];
                arg = arg[..eq];
            }
            string Value()
            {
                if (inline is not null) return inline.Length > 0 ? inline : throw new CommandLineException($"{arg} needs a value");
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal)) throw new CommandLineException($"{arg} needs a value");
                return args[++i];
            }
            void NoValue()
            {
                if (inline is not null) throw new CommandLineException($"{arg} takes no value");
            }
            switch (arg)
            {
                case "--help": case "-h": NoValue(); o.Help = true; break;
                case "--data-dir": o.DataDir = Path.GetFullPath(Value()); break;
                case "--content": o.ContentDir = Path.GetFullPath(Value()); break;
                case "--seed": o.Seed = Int(arg, Value(), int.MinValue); break;
                case "--check-content": NoValue(); o.CheckContent = true; break;
                case "--window":
                    var size = Value();
                    if (!DesktopOptions.TryParseSize(size, out o.WindowWidth, out o.WindowHeight))
                        throw new CommandLineException($"--window {size}: expected WIDTHxHEIGHT from 64 to 16384, e.g. 540x960");
                    break;
                case "--fps": NoValue(); o.ShowFps = true; break;
                case "--frames": o.Frames = Int(arg, Value(), 1); break;
                case "--screenshot": o.ScreenshotPath = Path.GetFullPath(Value()); break;
                case "--debug-markers": NoValue(); o.DebugMarkers = true; break;
                case "--autoplay": NoValue(); o.Autoplay = true; break;
                case "--levels": o.Levels = Int(arg, Value(), 1); break;
                case "--headless": NoValue(); o.Headless = true; break;
                case "--report": o.ReportPath = Path.GetFullPath(Value()); break;
                case "--miss-rate":
                    var rate = Value();
                    if (!double.TryParse(rate, NumberStyles.Float, CultureInfo.InvariantCulture, out o.MissRate) || !(o.MissRate >= 0 && o.MissRate <= 1))
                        throw new CommandLineException($"--miss-rate {rate}: expected a number from 0 to 1");
                    break;
                case "--shots": o.ShotsDir = Path.GetFullPath(Value()); break;
                case "--record": o.RecordPath = Path.GetFullPath(Value()); break;
                case "--replay": o.ReplayPath = Path.GetFullPath(Value()); break;
                default:
                    throw new CommandLineException(arg.StartsWith('-') ? $"unknown option {arg}" : $"unexpected argument \"{arg}\"");
            }
        }
        return o;
    }

    static int Int(string option, string text, int min)
    {
        if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n))
            throw new CommandLineException($"{option} {text}: expected a whole number");
        if (n < min) throw new CommandLineException($"{option} {text}: must be at least {min}");
        return n;
    }

    /// <summary>$XDG_DATA_HOME/cleave when that is an absolute path (relative ones are ignored, as XDG says), else ~/.local/share/cleave.</summary>
    public static string DefaultDataDir(Func<string, string?> env)
    {
        var xdg = env("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "cleave");
        var home = env("HOME");
        if (string.IsNullOrEmpty(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".local", "share", "cleave");
    }
}
