/*
 * Turns the program's arguments into a CommandLineOptions and judges them before a run starts. One
 * table, Options, drives the work: Parse looks an argument up there and runs its Apply, the help
 * text is built from it, and Check reads its Needs and Path entries. Check must come after Parse,
 * because it looks at the options Parse recorded in Given. Bad input at either stage throws
 * CommandLineException. The folder methods at the end derive the data folder from an environment
 * reader, a home lookup and a host system that callers can pass in, so one system can ask what
 * another would answer.
 */
using System.Globalization;
using System.Text;
using Cleave.Autoplay;
using Cleave.Desktop;
using Cleave.Platform.Content;
using Cleave.Platform.Storage;

namespace Cleave;

public static class CommandLine
{
    /// <summary>
    /// The --miss-rate help text below spells this number out by hand, so change both together.
    /// </summary>
    public const double DefaultMissRate = 0.1;

    /// <summary>
    /// The order here is the order of the help text, and also decides which complaint comes first
    /// when several given options have unmet needs. Apply runs in command-line order, so a repeated
    /// option overwrites its earlier value. Needs runs only after the whole line is read, so it may
    /// look at other options wherever they stood.
    /// </summary>
    public static readonly IReadOnlyList<CommandLineOption> Options = new CommandLineOption[]
    {
        new("--data-dir", "DIR", "where preferences and analytics go (default: Linux $XDG_DATA_HOME/cleave,\nelse ~/.local/share/cleave; Windows %APPDATA%\\Cleave;\nmacOS ~/Library/Application Support/Cleave)",
            (o, v) => o.DataDir = v) { Path = PathUse.OutputFolder, PathValue = o => o.DataDir },
        new("--content", "DIR", "the content folder (default: content/ next to the program)",
            (o, v) => o.ContentDir = v) { Path = PathUse.ExistingFolder, PathValue = o => o.ContentDir },
        new("--seed", "N", "one seed for every random draw, so a run can be replayed",
            (o, v) => o.Seed = Int("--seed", v, int.MinValue)),
        new("--check-content", null, "check every content file, print each problem; exit 1 if any",
            (o, _) => o.CheckContent = true),
        new("--window", "WxH", "window size in pixels, this start only (default: as last closed,\nor 90% of the screen's height; 540x960 with --autoplay)", (o, v) =>
        {
            // The out arguments write straight into the options object, so the width and height
            // must stay fields: a property cannot be passed as out.
            if (!DesktopOptions.TryParseSize(v, out o.WindowWidth, out o.WindowHeight))
                throw new CommandLineException($"--window {v}: expected WIDTHxHEIGHT from 64 to 16384, e.g. 540x960");
        }),
        new("--fps", null, "show the frame-time overlay from the start (F3 toggles it)", (o, _) => o.ShowFps = true),
        new("--frames", "N", "stop after N frames", (o, v) => o.Frames = Int("--frames", v, 1)),
        new("--screenshot", "PATH", "save the last frame as PNG (with --frames)", (o, v) => o.ScreenshotPath = v)
        {
            Path = PathUse.OutputFile,
            PathValue = o => o.ScreenshotPath,
            Needs = o => o.Headless ? "--screenshot needs the window; leave out --headless"
                : o.Frames == 0 ? "--screenshot needs --frames N: it saves frame N" : null,
        },
        new("--debug-markers", null, "draw each cut's plane and contact point, and the mesh tools' vertex markers", (o, _) => o.DebugMarkers = true),
        new("--autoplay", null, "let the game play itself", (o, _) => o.Autoplay = true),
        new("--levels", "N", "with --autoplay: stop after N levels", (o, v) => o.Levels = Int("--levels", v, 1))
        {
            Needs = o => o.Autoplay ? null : "--levels needs --autoplay",
        },
        new("--headless", null, "run without a window, frames as fast as possible", (o, _) => o.Headless = true),
        new("--report", "PATH", "write a JSON report of the run", (o, v) => o.ReportPath = v) { Path = PathUse.OutputFile, PathValue = o => o.ReportPath },
        new("--sound-out", "FILE", "with --headless --autoplay: mix the run's sound offline into a WAV file", (o, v) => o.SoundOutPath = v)
        {
            Path = PathUse.OutputFile,
            PathValue = o => o.SoundOutPath,
            Needs = o => o.Headless && o.Autoplay ? null : "--sound-out needs --headless --autoplay",
        },
        new("--miss-rate", "R", "with --autoplay: share of steel faces not dodged (0 to 1, default 0.1)", (o, v) =>
        {
            // The range test is negated as a whole because TryParse accepts "NaN", for which both
            // comparisons are false; testing for < 0 or > 1 instead would let it through. The
            // invariant culture makes 0.25 mean the same on a machine that writes decimals with a
            // comma.
            if (!double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out o.MissRate) || !(o.MissRate >= 0 && o.MissRate <= 1))
                throw new CommandLineException($"--miss-rate {v}: expected a number from 0 to 1");
        })
        {
            Needs = o => o.Autoplay ? null : "--miss-rate needs --autoplay",
        },
        new("--shots", "DIR", "with --autoplay in the window: save menu, play, result and shop PNGs\n(and fire, steel, break, complete, won, lost as they happen)", (o, v) => o.ShotsDir = v)
        {
            Path = PathUse.OutputFolder,
            PathValue = o => o.ShotsDir,
            Needs = o => o.Headless ? "--shots needs the window; leave out --headless" : o.Autoplay ? null : "--shots needs --autoplay",
        },
        new("--record", "FILE", "write a replay of the run (frame times and input) to FILE", (o, v) => o.RecordPath = v)
        {
            Path = PathUse.OutputFile,
            PathValue = o => o.RecordPath,
            // The autoplayer hands a forced blade over directly, not through input, so a replay could not do the same.
            Needs = o => o.Blade >= 0 ? "--record cannot keep --blade (the blade is handed over outside the input); leave one out" : null,
        },
        new("--replay", "FILE", "play a replay back, in the window or with --headless, and say whether\nit matched the recording", (o, v) => o.ReplayPath = v)
        {
            Path = PathUse.InputFile,
            PathValue = o => o.ReplayPath,
            Needs = o => o.Autoplay || o.RecordPath is not null || o.Seed is not null
                ? "--replay plays the recorded input with the recorded seed; leave out --autoplay, --record and --seed" : null,
        },
        new("--blade", "N", "with --autoplay: play with the shop's blade N (0 is the starter), buy nothing",
            (o, v) => o.Blade = Int("--blade", v, 0))
        {
            Needs = o => o.Autoplay ? null : "--blade needs --autoplay",
        },
        new("--policy", "P", "with --autoplay: timed (lets go before steel, missing --miss-rate of it),\nhold (holds each level through) or tap (0.3 s taps, 0.3 s apart); default timed",
            (o, v) => o.Policy = AutoPolicies.Parse(v) ?? throw new CommandLineException($"--policy {v}: expected timed, hold or tap"))
        {
            Needs = o => o.Autoplay ? null : "--policy needs --autoplay",
        },
        new("--each-level", null, "with --autoplay: go on to the next level after a lost one, so each level\nis played once (for measuring the levels)", (o, _) => o.EachLevel = true)
        {
            Needs = o => o.Autoplay ? null : "--each-level needs --autoplay",
        },
        new("--help", null, "show this text", (o, _) => o.Help = true) { Alias = "-h" },
    };

    /// <summary>The --help text, made from <see cref="Options"/>.</summary>
    public static string Usage { get; } = MakeUsage();

    /// <summary>
    /// Runs while the class is being initialised, through Usage. Static initialisers run in textual
    /// order, so Options must stay declared above Usage or the loop here would meet null.
    /// </summary>
    static string MakeUsage()
    {
        // Help text starts after 21 characters. "  --data-dir DIR" is 16 long, is padded to 20 and
        // gets one space. The longest left part, "  --screenshot PATH", is 19; one longer than 20
        // would not be cut but would push its own first line out of the column.
        const int column = 21;
        var b = new StringBuilder();
        b.Append("Usage: cleave [options]\n\nCut the turning tower with the blade: hold the left mouse button or Space.\n\n");
        foreach (var opt in Options)
        {
            // A line break inside Help starts a continuation line, which the loop below indents to
            // the same column.
            var lines = opt.Help.Split('\n');
            var left = "  " + opt.Name + (opt.ValueName is null ? "" : " " + opt.ValueName);
            b.Append(left.PadRight(column - 1)).Append(' ').Append(lines[0]).Append('\n');
            foreach (var more in lines.Skip(1)) b.Append(new string(' ', column)).Append(more).Append('\n');
        }
        // Written by hand and tied to no constant here, so a change to what the program returns
        // must be repeated in this text.
        b.Append("\nExit codes: 0 success, 1 content problems, a failed run or a replay that did not match,\n"
            + "2 bad command line, no display, or a replay file that cannot be played,\n"
            + "3 another game is using the data folder.\n\n");
        return b.ToString();
    }

    /// <summary>
    /// Matches the whole name, case included: "--Seed" and "--see" both find nothing. Null means
    /// unknown, which Parse turns into an error.
    /// </summary>
    static CommandLineOption? Find(string arg)
    {
        foreach (var opt in Options)
            if (opt.Name == arg || opt.Alias == arg) return opt;
        return null;
    }

    /// <summary>Parses the arguments; <paramref name="env"/> reads environment variables (for the data folder default).</summary>
    public static CommandLineOptions Parse(IReadOnlyList<string> args, Func<string, string?>? env = null)
    {
        env ??= Environment.GetEnvironmentVariable;
        // Defaults go in before the loop so that --data-dir and --content simply replace them.
        // DataDir can be empty here, when no home folder is known.
        var o = new CommandLineOptions
        {
            DataDir = DefaultDataDir(env),
            ContentDir = AppFolders.Find("content"),
        };
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string? inline = null;
            // Splits "--seed=5" at index 6 into "--seed" and "5". Only the first equals sign
            // counts, so "--report=a=b.json" keeps "a=b.json" as its value. Requiring an index
            // above 2 leaves "--=x" whole, to be reported as an unknown option.
            if (arg.StartsWith("--", StringComparison.Ordinal) && arg.IndexOf('=') is var eq and > 2)
            {
                inline = arg[(eq + 1)..];
                arg = arg[..eq];
            }
            var opt = Find(arg) ?? throw new CommandLineException(arg.StartsWith('-') ? $"unknown option {arg}" : $"unexpected argument \"{arg}\"");
            string value;
            // A switch refuses a value instead of dropping it, so "--headless=0" cannot pass for
            // "off". An option with a value takes the inline one first, then the next argument. A
            // next argument starting with "--" counts as another option, so "--report --headless"
            // complains of a missing value, while "--seed -5" works. A value that does start with
            // two dashes needs the equals form.
            if (opt.ValueName is null)
            {
                if (inline is not null) throw new CommandLineException($"{arg} takes no value");
                value = "";
            }
            else if (inline is not null) value = inline;
            else if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal)) throw new CommandLineException($"{arg} needs a value");
            else value = args[++i];
            // Catches both "--report=" and a quoted empty argument.
            if (opt.ValueName is not null && value.Length == 0) throw new CommandLineException($"{arg} needs a value, not an empty one");
            // Made absolute before it is stored, so Check and later users see the same place even
            // if the working folder changes.
            if (opt.Path != PathUse.None) value = FullPath(opt.Name, value);
            opt.Apply(o, value);
            // Records the table's name and not what was typed, so "-h" is kept as "--help" and
            // Check can look options up by Name.
            o.Given.Add(opt.Name);
        }
        return o;
    }

    /// <summary>
    /// What can only be judged once the whole line is read, before anything runs: each given option's needs,
    /// and that each path names something usable.
    /// </summary>
    public static void Check(CommandLineOptions o)
    {
        // Needs are judged for the whole table before the path checks, so a contradictory line is
        // refused before a probe file is created.
        foreach (var opt in Options)
        {
            if (!o.Given.Contains(opt.Name)) continue;
            if (opt.Needs?.Invoke(o) is { } why) throw new CommandLineException(why);
        }
        // With --check-content the output paths are not looked at; only a content folder the user
        // named is checked.
        if (o.CheckContent)
        {
            if (o.Given.Contains("--content")) CheckPath("--content", o.ContentDir, PathUse.ExistingFolder);
            return;
        }
        // Only paths that were given are checked, so a default data or content folder passes
        // through here unexamined.
        foreach (var opt in Options)
            if (opt.Path != PathUse.None && o.Given.Contains(opt.Name) && opt.PathValue?.Invoke(o) is { } path)
            {
                CheckPath(opt.Name, path, opt.Path);
                if (opt.Name == "--data-dir") continue;
                // An empty data folder must be skipped, as GetFullPath throws on an empty string.
                // CheckPath has to run before these two checks: it makes sure that the folder to
                // hold the output exists.
                if (opt.Path == PathUse.OutputFile && o.DataDir.Length > 0) CheckNotOwned(opt.Name, path, o.DataDir);
                if (opt.Path is PathUse.OutputFile or PathUse.OutputFolder) CheckWritable(opt.Name, path, opt.Path == PathUse.OutputFolder);
            }
    }

    /// <summary>The files of the data folder that are the game's own: an output written over one would destroy it.</summary>
    public static bool IsOwnedName(string name) =>
        name is "prefs.json" or "cleave.lock" or "analytics.jsonl"
        || name.StartsWith("prefs.json.", StringComparison.Ordinal) || name.StartsWith("cleave.lock.", StringComparison.Ordinal)
        || name.StartsWith("analytics.jsonl.", StringComparison.Ordinal);

    /// <summary>Refuses an output file that is, or is another name of, one of the data folder's own files.</summary>
    static void CheckNotOwned(string option, string path, string dataDir)
    {
        // Both sides are resolved, so an output reached through a linked folder still compares
        // equal to the data folder.
        var real = RealPath(path);
        var dataReal = RealPath(System.IO.Path.GetFullPath(dataDir));
        var name = System.IO.Path.GetFileName(real);
        // Linux file names differ by case; on the other systems two spellings of the folder are
        // taken as one.
        var inData = string.Equals(System.IO.Path.GetDirectoryName(real), dataReal, OperatingSystem.IsLinux() ? StringComparison.Ordinal : StringComparison.OrdinalIgnoreCase);
        if (inData && IsOwnedName(name))
            throw new CommandLineException($"{option} {path}: is the game's own {name} in the data folder {dataDir}; writing there would destroy it, so name another file");
        // A second name (a hard link) of one of them is the same file.
        if (!Directory.Exists(dataDir) || !GuardedFolder.KnowsOwners) return;
        // An I/O or access error ends the hard-link check without refusing the path; Check then
        // goes on to CheckWritable, which reports a folder that takes no new file.
        try
        {
            using var target = GuardedFolder.Open(System.IO.Path.GetDirectoryName(real)!, create: false);
            // A target that does not exist yet, or is no plain file, cannot be a second name of a
            // saved file.
            if (target.Stat(name) is not { Kind: GuardedKind.File } t) return;
            using var data = GuardedFolder.Open(dataDir, create: false);
            // Inode numbers are unique only within one device, so both must match.
            foreach (var own in new[] { "prefs.json", "cleave.lock", "analytics.jsonl" })
                if (data.Stat(own) is { } e && e.Device == t.Device && e.Inode == t.Inode)
                    throw new CommandLineException($"{option} {path}: is another name of the game's own {own} in the data folder {dataDir}; writing there would destroy it, so name another file");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>Refuses, before the run, an output whose folder takes no new file: better now than after an hour of play.</summary>
    static void CheckWritable(string option, string path, bool isFolder)
    {
        // The probe goes where the first new entry would appear: inside an output folder that
        // exists, else in the parent. For --shots /a/b with b missing, that is /a.
        var dir = isFolder && Directory.Exists(path) ? path : System.IO.Path.GetDirectoryName(path);
        if (string.IsNullOrEmpty(dir) || !Directory.Exists(dir)) return;
        var probe = GuardedFolder.TempName("write-check");
        try
        {
            // Creating a real file is the test, since permission bits do not show a read-only
            // mount or a full disk. The handle is closed before the delete because Windows may
            // refuse to delete an open file.
            using var folder = GuardedFolder.Open(dir, create: false);
            folder.CreateNew(probe).Dispose();
            folder.TryDelete(probe);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new CommandLineException($"{option} {path}: cannot be written: the folder {dir} takes no new file ({e.Message})");
        }
    }

    /// <summary>The full path; a relative one needs the working folder, which may have been deleted.</summary>
    static string FullPath(string option, string value)
    {
        // Must come before GetFullPath, which throws ArgumentException for a NUL; the catch below
        // would then blame the working folder.
        if (value.Contains('\0')) throw new CommandLineException($"{option}: the path holds a NUL character");
        try { return System.IO.Path.GetFullPath(value); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            throw new CommandLineException($"{option} {value}: a relative path needs the working folder, which is gone or cannot be read; give a full path");
        }
    }

    // Kernel and device trees: nothing the game writes or reads as content belongs there.
    static readonly string[] systemTrees = { "/proc", "/sys", "/dev" };

    /// <summary>Refuses a path that cannot be used as <paramref name="use"/> says, naming the option and the reason.</summary>
    public static void CheckPath(string option, string path, PathUse use)
    {
        // Returns the exception instead of throwing it, so callers write "throw Bad(...)" and
        // CheckParent can take it as a delegate. The length loop below counts UTF-8 bytes: 100
        // characters of 3 bytes make 300 and are refused. A UTF-16 unit takes at most 3 bytes, so
        // a part over 255 bytes has at least 86 units and the cut at 24 stays in range.
        CommandLineException Bad(string why) => new($"{option} {path}: {why}");
        // No file system takes a longer name; said here rather than by the first file made there.
        foreach (var part in path.Split(System.IO.Path.DirectorySeparatorChar, System.IO.Path.AltDirectorySeparatorChar))
            if (Encoding.UTF8.GetByteCount(part) > 255) throw Bad($"the name \"{part[..24]}...\" is longer than 255 bytes, more than a file system takes");
        var real = RealPath(path);
        // The added slash keeps the match to whole names: /dev and /dev/x are refused,
        // /development is not.
        foreach (var tree in systemTrees)
            if (real == tree || real.StartsWith(tree + "/", StringComparison.Ordinal))
                throw Bad($"is under {tree}, which holds no files of the game");
        // When both are false, nothing usable exists at the path, and the cases below treat it as
        // missing.
        var isDir = Directory.Exists(path);
        var isFile = !isDir && File.Exists(path);
        switch (use)
        {
            case PathUse.ExistingFolder:
                if (isFile) throw Bad("is a file; name a folder");
                if (!isDir) throw Bad(MissingWhy(path, "no such folder"));
                return;
            case PathUse.InputFile:
                if (isDir) throw Bad("is a folder; name a file");
                if (!isFile) throw Bad(MissingWhy(path, "no such file"));
                // File.Exists is also true for things such as named pipes, where a read could wait
                // forever.
                if (!IsRegularFile(path)) throw Bad("is not a regular file");
                return;
            case PathUse.OutputFolder:
                if (isFile) throw Bad("is a file; name a folder");
                // The last folder may be missing, but not its parent: /a/b/c passes when /a/b
                // exists and is refused when only /a does.
                if (!isDir) CheckParent(path, Bad);
                return;
            case PathUse.OutputFile:
                if (isDir) throw Bad("is a folder; name a file");
                if (isFile && !IsRegularFile(path)) throw Bad("is not a regular file");
                // An existing file needs no parent check, as its folder must exist too.
                if (!isFile) CheckParent(path, Bad);
                return;
        }
    }

    static void CheckParent(string path, Func<string, CommandLineException> bad)
    {
        var parent = System.IO.Path.GetDirectoryName(path);
        // A root has no parent to check.
        if (string.IsNullOrEmpty(parent) || Directory.Exists(parent)) return;
        throw bad(MissingWhy(path, $"the folder {parent} does not exist (none is made)"));
    }

    /// <summary>Why a missing path is missing: a file on the way says more than "does not exist".</summary>
    static string MissingWhy(string path, string otherwise)
    {
        // Climbs from the parent to the nearest thing that exists. For /a/b.txt/c/d, with b.txt a
        // file, c is missing and b.txt gives the reason; reaching a real folder first leaves the
        // caller's own wording.
        for (var dir = System.IO.Path.GetDirectoryName(path); !string.IsNullOrEmpty(dir); dir = System.IO.Path.GetDirectoryName(dir))
        {
            if (Directory.Exists(dir)) break;
            if (File.Exists(dir)) return $"{dir} is a file, so nothing can be under it";
        }
        return otherwise;
    }

    static bool IsRegularFile(string path) => FileTypes.IsRegularFile(path);

    /// <summary>The path with links resolved as far as it exists, so a link into /proc is seen as such.</summary>
    static string RealPath(string path)
    {
        var rest = "";
        var dir = path;
        // Moves missing names from the end of dir into rest until something exists. With /l a link
        // to /proc, /l/x/y leaves dir as /l and rest as x/y, and comes back as /proc/x/y, which
        // CheckPath refuses.
        while (!Directory.Exists(dir) && !File.Exists(dir))
        {
            var up = System.IO.Path.GetDirectoryName(dir);
            if (string.IsNullOrEmpty(up)) return path;
            rest = System.IO.Path.Combine(System.IO.Path.GetFileName(dir), rest);
            dir = up;
        }
        string real;
        // If the links cannot be resolved, the path is returned as given, so callers then compare
        // the unresolved name.
        try { real = FileTypes.RealPath(dir); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ResourceException) { return path; }
        return rest.Length == 0 ? real : System.IO.Path.Combine(real, rest).TrimEnd('/');
    }

    /// <summary>
    /// Only digits with an optional leading sign pass: "1,000", " 5" and 3000000000, which
    /// overflows an int, all get the "whole number" message. --frames 0 parses but falls below its
    /// minimum of 1. --seed passes int.MinValue, so no int is too small for it.
    /// </summary>
    static int Int(string option, string text, int min)
    {
        if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n))
            throw new CommandLineException($"{option} {text}: expected a whole number");
        if (n < min) throw new CommandLineException($"{option} {text}: must be at least {min}");
        return n;
    }

    /// <summary>
    /// Where each system keeps an application's data: on Linux $XDG_DATA_HOME/cleave when that is an absolute path
    /// (relative ones are ignored, as XDG says), else ~/.local/share/cleave; on Windows %APPDATA%\Cleave, whatever
    /// HOME says (Git Bash and others set one); on macOS ~/Library/Application Support/Cleave. Empty when no absolute
    /// folder is known (the run then needs --data-dir).
    /// </summary>
    public static string DefaultDataDir(Func<string, string?> env, Func<string>? userHome = null, HostSystem? system = null)
    {
        switch (system ?? HostSystems.Current)
        {
            case HostSystem.Windows:
            {
                // A missing or relative APPDATA falls back to the folder Windows reports, and that
                // answer is tested again before use.
                var appData = env("APPDATA");
                if (string.IsNullOrEmpty(appData) || !System.IO.Path.IsPathRooted(appData))
                    appData = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData);
                return string.IsNullOrEmpty(appData) || !System.IO.Path.IsPathRooted(appData) ? "" : System.IO.Path.Combine(appData, "Cleave");
            }
            case HostSystem.MacOS:
            {
                var home = Home(env, userHome);
                return home.Length == 0 ? "" : System.IO.Path.Combine(home, "Library", "Application Support", "Cleave");
            }
            // Also serves a host that is neither Windows nor macOS.
            default:
            {
                var xdg = env("XDG_DATA_HOME");
                if (!string.IsNullOrEmpty(xdg) && System.IO.Path.IsPathRooted(xdg)) return System.IO.Path.Combine(xdg, "cleave");
                var home = Home(env, userHome);
                return home.Length == 0 ? "" : System.IO.Path.Combine(home, ".local", "share", "cleave");
            }
        }
    }

    /// <summary>
    /// The folders earlier versions kept the saves in on this system, where they differ from today's: the Linux
    /// place, which the game used everywhere (on Windows under HOME when set, else the user's profile).
    /// </summary>
    public static IReadOnlyList<string> OldDataDirs(Func<string, string?> env, Func<string>? userHome = null, HostSystem? system = null)
    {
        var sys = system ?? HostSystems.Current;
        // On Linux the old place is still the current one, so there is nothing to look for.
        if (sys == HostSystem.Linux) return Array.Empty<string>();
        var found = new List<string>();
        // Drops empty, relative and repeated folders, keeping the order XDG, HOME, profile.
        // Whether a folder exists is not tested.
        void Add(string? dir)
        {
            if (!string.IsNullOrEmpty(dir) && System.IO.Path.IsPathRooted(dir) && !found.Contains(dir)) found.Add(dir);
        }
        var xdg = env("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && System.IO.Path.IsPathRooted(xdg)) Add(System.IO.Path.Combine(xdg, "cleave"));
        var home = Home(env, userHome);
        if (home.Length > 0) Add(System.IO.Path.Combine(home, ".local", "share", "cleave"));
        if (sys == HostSystem.Windows)
        {
            var profile = env("USERPROFILE");
            if (string.IsNullOrEmpty(profile)) profile = (userHome ?? (() => Environment.GetFolderPath(Environment.SpecialFolder.UserProfile)))();
            if (!string.IsNullOrEmpty(profile)) Add(System.IO.Path.Combine(profile, ".local", "share", "cleave"));
        }
        return found;
    }

    /// <summary>HOME, else the user's home folder; empty when neither is an absolute path.</summary>
    static string Home(Func<string, string?> env, Func<string>? userHome)
    {
        var home = env("HOME");
        // The lookup runs only when HOME is unset or empty. A relative HOME such as "me" does not
        // fall back to it but gives an empty result, while HOME set to "/" is kept.
        if (string.IsNullOrEmpty(home))
        {
            home = (userHome ?? (() => Environment.GetFolderPath(Environment.SpecialFolder.UserProfile)))();
            // What .NET answers for a user without an entry in the user database: no home of its own.
            if (home == "/") return "";
        }
        // A relative home would put the saves under whatever folder the game was started in.
        return string.IsNullOrEmpty(home) || !System.IO.Path.IsPathRooted(home) ? "" : home;
    }

    public const string NoHomeMessage = "no home folder to keep the saves in (HOME is not set and the user has none): set HOME or XDG_DATA_HOME, or give --data-dir DIR";
}
