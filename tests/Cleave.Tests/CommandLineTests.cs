/*
 * Pins down how the command line is parsed, which runs are refused with exit code 2, and where
 * saves go by default. Most tests call Program.Run inside the test process with string writers for
 * the two streams. The closed-stream cases need a real process and start the built executable
 * through a shell. Parsing and default folders are tested directly on CommandLine, with the
 * environment passed in as a function so the machine's own variables play no part. Scratch
 * supplies the files, folders and pipe that the path tests aim at, and removes them afterwards.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Cleave.Tests;

/// <summary>
/// xunit runs the classes of one collection one after another. That matters here because some of
/// these tests run the game inside the test process.
/// </summary>
[Collection("engine")]
public class CommandLineTests
{
    /// <summary>
    /// Runs the program in this process and returns what it wrote, leaving the real console
    /// untouched.
    /// </summary>
    static (int code, string stdout, string stderr) Run(params string[] args)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        var code = Program.Run(args, o, e);
        return (code, o.ToString(), e.ToString());
    }

    [Theory]
    [InlineData("--bogus", "unknown option --bogus")]
    [InlineData("play", "unexpected argument \"play\"")]
    [InlineData("--seed", "--seed needs a value")]
    [InlineData("--seed x", "--seed x: expected a whole number")]
    [InlineData("--frames 0", "--frames 0: must be at least 1")]
    [InlineData("--window 540", "--window 540: expected WIDTHxHEIGHT")]
    [InlineData("--window 10x10", "--window 10x10")]
    [InlineData("--levels -1", "--levels -1: must be at least 1")]
    [InlineData("--data-dir --seed 3", "--data-dir needs a value")]
    [InlineData("--fps=1", "--fps takes no value")]
    [InlineData("--headless --screenshot a.png", "--screenshot needs the window")]
    [InlineData("--screenshot a.png", "--screenshot needs --frames")]
    [InlineData("--levels 3", "--levels needs --autoplay")]
    [InlineData("--miss-rate 0.5", "--miss-rate needs --autoplay")]
    [InlineData("--data-dir=", "--data-dir needs a value")]
    [InlineData("--content=", "--content needs a value")]
    [InlineData("--report=", "--report needs a value")]
    [InlineData("--frames=1 --screenshot=", "--screenshot needs a value")]
    [InlineData("--autoplay --shots=", "--shots needs a value")]
    public void Bad_command_lines_exit_2_with_a_clear_message(string line, string message)
    {
        // The row is split at single spaces, so no value in it can contain one. A row ending in
        // "=" passes an empty value, which must be refused like a missing one.
        var (code, stdout, stderr) = Run(line.Split(' '));
        Assert.Equal(2, code);
        Assert.Contains(message, stderr);
        Assert.Contains("--help", stderr);
        Assert.Equal("", stdout);
    }

    [Fact]
    public void Help_lists_exactly_the_options_the_parser_takes()
    {
        var (code, stdout, _) = Run("--help");
        Assert.Equal(0, code);
        // Takes the names from lines that start with exactly two spaces and a long option, so
        // options mentioned inside a description are not counted.
        var listed = Regex.Matches(stdout, @"^  (--[a-z-]+)", RegexOptions.Multiline).Select(m => m.Groups[1].Value).ToList();
        // Compares order and count as well as names, so help must follow the sequence of
        // CommandLine.Options.
        Assert.Equal(CommandLine.Options.Select(o => o.Name), listed);
        // An option dropped from CommandLine.Options could vanish from help and the comparison
        // above would still hold; spelling these names out catches that.
        foreach (var option in new[] { "--data-dir", "--seed", "--check-content", "--help", "--window", "--fps", "--frames", "--screenshot",
                     "--debug-markers", "--autoplay", "--levels", "--headless", "--report", "--content", "--miss-rate", "--shots" })
            Assert.Contains(option, listed);
        // Every listed option is known to the parser, with a value where help shows one.
        foreach (var o in CommandLine.Options)
        {
            // A flag is passed alone, a path option gets /tmp and other options get 1.
            var args = o.ValueName is null ? new[] { o.Name } : new[] { o.Name, o.Path == PathUse.None ? "1" : "/tmp" };
            // The parse may still fail for another reason, such as a value of the wrong form. Just
            // the two messages tested below would show that help and parser disagree.
            var e = Record.Exception(() => CommandLine.Parse(args, _ => null));
            Assert.False(e is CommandLineException { Message: var m } && (m.StartsWith("unknown option") || m.Contains("takes no value")), o.Name + ": " + e?.Message);
        }
    }

    /// <summary>A scratch folder holding a file, a FIFO and a folder, for the path checks.</summary>
    sealed class Scratch : IDisposable
    {
        /// <summary>
        /// The random name keeps tests and repeated runs from meeting each other's files.
        /// </summary>
        public readonly string Root = Path.Combine(Path.GetTempPath(), "cleave-cli-" + Guid.NewGuid().ToString("N"));
        public Scratch()
        {
            // Creates "dir", "data", "file" and, except on Windows, "fifo". The name "gone" is
            // left out on purpose: rows use it as a folder that does not exist.
            Directory.CreateDirectory(Path.Combine(Root, "dir"));
            Directory.CreateDirectory(Path.Combine(Root, "data"));
            File.WriteAllText(Path.Combine(Root, "file"), "x");
            if (!OperatingSystem.IsWindows()) Process.Start("mkfifo", Path.Combine(Root, "fifo"))!.WaitForExit();
        }
        /// <summary>
        /// The folder is filled in before the split, so this relies on a temporary path without
        /// spaces.
        /// </summary>
        public string[] Args(string line) => line.Replace("{tmp}", Root).Split(' ');
        public void Dispose() => Directory.Delete(Root, recursive: true);
    }

    [Theory]
    [InlineData("--report {tmp}/dir", "is a folder; name a file")]
    [InlineData("--report {tmp}/file/r.json", "{tmp}/file is a file, so nothing can be under it")]
    [InlineData("--report /proc/self/r.json", "is under /proc")]
    [InlineData("--report /proc/self/status", "is under /proc")]
    [InlineData("--report {tmp}/gone/deeper/r.json", "the folder {tmp}/gone/deeper does not exist")]
    [InlineData("--report {tmp}/fifo", "is not a regular file")]
    [InlineData("--frames 5 --screenshot {tmp}/dir", "is a folder; name a file")]
    [InlineData("--frames 5 --screenshot /dev/null", "is under /dev")]
    [InlineData("--autoplay --shots {tmp}/file", "is a file; name a folder")]
    [InlineData("--autoplay --shots {tmp}/gone/shots", "the folder {tmp}/gone does not exist")]
    [InlineData("--data-dir {tmp}/file", "is a file; name a folder")]
    [InlineData("--data-dir {tmp}/file/sub", "{tmp}/file is a file")]
    [InlineData("--data-dir /proc/cleave", "is under /proc")]
    [InlineData("--content {tmp}/file", "is a file; name a folder")]
    [InlineData("--content {tmp}/nothing", "no such folder")]
    [InlineData("--check-content --content {tmp}/nothing", "no such folder")]
    public void Unusable_paths_are_refused_before_the_run_with_exit_2(string line, string message)
    {
        using var scratch = new Scratch();
        // The row comes last, so a row with its own --data-dir gives that option twice and expects
        // the complaint about its own value.
        var args = scratch.Args("--headless --data-dir {tmp}/data " + line);
        // A screenshot without a window is refused for that reason alone, which would hide the
        // message about the path. The --shots rows drop --headless too.
        if (line.Contains("--screenshot") || line.Contains("--shots")) args = args.Where(a => a != "--headless").ToArray();
        var (code, stdout, stderr) = Run(args);
        Assert.Equal(2, code);
        Assert.Contains(message.Replace("{tmp}", scratch.Root), stderr);
        Assert.Equal("", stdout); // nothing ran
        Assert.False(Directory.Exists(Path.Combine(scratch.Root, "gone")), "a folder was made for the report");
    }

    [Fact]
    public void A_report_that_cannot_be_written_at_the_end_says_so_and_leaves_nothing_behind()
    {
        using var scratch = new Scratch();
        // The folder was there when the run began and is gone when it ends.
        var folder = Path.Combine(scratch.Root, "out");
        var stderr = new StringWriter();
        // Calls the writer directly, as the checks before a run would already refuse a missing
        // folder. Failure is reported by the return value and a message, not by an exception.
        Assert.False(RunReport.Write(Path.Combine(folder, "r.json"), new Dictionary<string, object?> { ["frames"] = 3 }, stderr));
        Assert.Contains($"cannot write the report {Path.Combine(folder, "r.json")}", stderr.ToString());
        // Lines of a .NET stack trace begin this way; the user should get a plain message instead.
        Assert.DoesNotContain("   at ", stderr.ToString());
        Assert.False(Directory.Exists(folder));
        // A temporary file left by the failed write would show up here.
        Assert.Empty(Directory.GetFiles(scratch.Root, "*.tmp", SearchOption.AllDirectories));
    }

    // Each names the data folder's own saves, lock or analytics, directly or by another name.
    [Theory]
    [InlineData("--headless --frames 3 --report {data}/prefs.json", "own prefs.json")]
    [InlineData("--headless --frames 3 --record {data}/prefs.json", "own prefs.json")]
    [InlineData("--headless --frames 3 --report {data}/cleave.lock", "own cleave.lock")]
    [InlineData("--headless --frames 3 --record {data}/analytics.jsonl", "own analytics.jsonl")]
    [InlineData("--frames 3 --screenshot {data}/prefs.json", "own prefs.json")]
    [InlineData("--headless --frames 3 --report {tmp}/linked", "own prefs.json")]
    [InlineData("--headless --frames 3 --record {tmp}/hard", "another name of the game's own prefs.json")]
    [InlineData("--replay {tmp}/file --headless --report {data}/prefs.json", "own prefs.json")]
    public void An_output_aimed_at_the_data_folders_own_files_is_refused_before_the_run(string line, string message)
    {
        using var scratch = new Scratch();
        var data = Path.Combine(scratch.Root, "data");
        // Compared with the file again at the end, to prove the refused run did not touch the
        // saves.
        var saves = """{ "ints": { "money": 3718 } }""";
        File.WriteAllText(Path.Combine(data, "prefs.json"), saves);
        // Two other names for the same saves: a symbolic link here and a hard link below. A hard
        // link has no target path to resolve, so comparing paths cannot reveal it.
        File.CreateSymbolicLink(Path.Combine(scratch.Root, "linked"), Path.Combine(data, "prefs.json"));
        if (!OperatingSystem.IsWindows()) Process.Start("ln", new[] { Path.Combine(data, "prefs.json"), Path.Combine(scratch.Root, "hard") })!.WaitForExit();
        else if (line.Contains("hard")) return;
        // Filled in twice: {data} becomes {tmp}/data, then Args puts in the real folder.
        var (code, stdout, stderr) = Run(scratch.Args("--data-dir {tmp}/data " + line.Replace("{data}", "{tmp}/data")));
        Assert.Equal(2, code);
        Assert.Contains(message, stderr);
        Assert.Equal("", stdout); // nothing ran
        Assert.Equal(saves, File.ReadAllText(Path.Combine(data, "prefs.json")));
    }

    [Fact]
    public void A_data_folder_name_too_long_for_any_file_system_is_a_bad_command_line()
    {
        // The letter d takes one byte, so this name is 256 bytes long, one over the limit in the
        // expected message. The arguments are passed separately, without Args.
        var (code, _, stderr) = Run("--data-dir", Path.Combine(Path.GetTempPath(), new string('d', 256)), "--headless", "--frames", "1");
        Assert.Equal(2, code);
        Assert.Contains("longer than 255 bytes", stderr);
    }

    [Theory]
    [InlineData("--report {ro}/r.json")]
    [InlineData("--record {ro}/r.cleave-replay")]
    public void An_output_that_cannot_be_written_is_refused_before_the_run(string option)
    {
        if (OperatingSystem.IsWindows()) return;
        using var scratch = new Scratch();
        var ro = Path.Combine(scratch.Root, "ro");
        Directory.CreateDirectory(ro);
        // Root can write to a folder despite mode 555, so for root the folder is also made
        // immutable with chattr. The finally block lifts that before the chmod, which would fail
        // on an immutable folder, and so lets Scratch delete it.
        var root = Environment.UserName == "root";
        void Sh(string cmd) { using var p = Process.Start("/bin/sh", new[] { "-c", cmd })!; p.WaitForExit(); }
        Sh($"chmod 555 '{ro}'" + (root ? $" && chattr +i '{ro}'" : ""));
        try
        {
            // The empty standard output checked below shows that the refusal came before the 600
            // frames, not when the output was due.
            var (code, stdout, stderr) = Run(scratch.Args("--data-dir {tmp}/data --headless --frames 600 " + option.Replace("{ro}", ro)));
            Assert.Equal(2, code);
            Assert.Contains("cannot be written", stderr);
            Assert.Equal("", stdout);
        }
        finally { Sh((root ? $"chattr -i '{ro}'; " : "") + $"chmod 755 '{ro}'"); }
    }

    [Fact]
    public void A_planted_temporary_name_beside_the_report_is_left_alone_and_the_report_is_written()
    {
        using var scratch = new Scratch();
        var report = Path.Combine(scratch.Root, "r.json");
        var victim = Path.Combine(scratch.Root, "victim.txt");
        File.WriteAllText(victim, "mine");
        // A writer that opened the report's name plus ".tmp" would follow this link and overwrite
        // victim.txt. The text "mine" must survive while the report itself is still written.
        File.CreateSymbolicLink(report + ".tmp", victim);
        // The doubled braces leave a literal {tmp} for Args to fill in; the report path is already
        // complete.
        var (code, stdout, stderr) = Run(scratch.Args($"--headless --frames 3 --data-dir {{tmp}}/data --report {report}"));
        Assert.True(code == 0, stderr);
        Assert.Contains("headless: 3 frames", stdout);
        Assert.Equal("mine", File.ReadAllText(victim));
        Assert.StartsWith("{", File.ReadAllText(report));
        // No temporary file of the report's own may remain beside it.
        Assert.Empty(Directory.GetFiles(scratch.Root, ".r.json.*"));
    }

    /// <summary>The built executable under a shell, so its standard streams and working folder can be taken away.</summary>
    [Theory]
    [InlineData("--headless --frames 20 >&-", 0)]
    [InlineData("--headless --frames 20 >/dev/full", 0)]
    [InlineData("--headless --frames 20 >&- 2>&-", 0)]
    [InlineData("--help >/dev/full", 0)]
    [InlineData("--bogus 2>/dev/full", 2)]
    [InlineData("--headless --frames 20 --report {tmp}/r.json >&-", 0)]
    [InlineData("--headless --frames 20 --report r.json", 2)]
    [InlineData("--headless --frames 20", 0)]
    public async Task Closed_or_full_standard_streams_and_a_deleted_working_folder_do_not_crash(string line, int expected)
    {
        if (OperatingSystem.IsWindows()) return;
        using var scratch = new Scratch();
        var exe = Path.Combine(AppContext.BaseDirectory, "Cleave");
        var gone = Path.Combine(scratch.Root, "gone");
        Directory.CreateDirectory(gone);
        // Every case starts in a folder that is removed before the game runs.
        var script = $"cd '{gone}' && rmdir '{gone}' && exec '{exe}' --data-dir '{scratch.Root}/data' {line.Replace("{tmp}", scratch.Root)} 2>>'{scratch.Root}/err'";
        // The shell applies redirections from left to right, so the appended one would undo a
        // row's own, such as 2>&-. Rows that redirect standard error therefore run without it.
        if (line.Contains("2>")) script = script.Replace($" 2>>'{scratch.Root}/err'", "");
        var psi = new ProcessStartInfo("/bin/sh") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add("-c");
        psi.ArgumentList.Add(script);
        using var p = Process.Start(psi)!;
        // Started before standard output is drained, so that a full error pipe cannot stall the
        // game.
        var stderr = p.StandardError.ReadToEndAsync();
        await p.StandardOutput.ReadToEndAsync();
        Assert.True(p.WaitForExit(60_000), "the game did not end");
        // Error text arrives in the err file or through the pipe, depending on the row, so both
        // are joined.
        var err = await stderr + (File.Exists(scratch.Root + "/err") ? File.ReadAllText(scratch.Root + "/err") : "");
        Assert.True(expected == p.ExitCode, $"exit {p.ExitCode}: {err}");
        // The .NET runtime prints this when a process crashes.
        Assert.DoesNotContain("Unhandled exception", err);
        // Losing standard output must not cost the user the report.
        if (line.Contains("--report {tmp}")) Assert.True(File.Exists(Path.Combine(scratch.Root, "r.json")));
        // The working folder is gone, so a relative report path cannot be resolved and the run is
        // refused with exit code 2.
        if (line.Contains("--report r.json")) Assert.Contains("a relative path needs the working folder", err);
    }

    [Fact]
    public void Options_are_read_in_both_spellings_and_passed_on()
    {
        // Covers "--seed=-7" beside the spelling with a space. Parse is expected to accept
        // --headless together with --screenshot, a mix that Program.Run has to refuse, so this
        // tests reading alone.
        var o = CommandLine.Parse(new[] { "--seed=-7", "--window", "800x600", "--fps", "--frames", "12", "--screenshot", "s.png",
            "--debug-markers", "--autoplay", "--levels", "3", "--headless", "--report", "r.json", "--data-dir", "/tmp/d", "--content", "/tmp/c" },
            _ => null);
        Assert.Equal(-7, o.Seed);
        Assert.Equal((800, 600), (o.WindowWidth, o.WindowHeight));
        Assert.True(o.ShowFps && o.DebugMarkers && o.Autoplay && o.Headless);
        Assert.Equal((12, 3), (o.Frames, o.Levels));
        // Relative paths come back absolute, resolved against the working folder at parse time.
        Assert.Equal(Path.GetFullPath("s.png"), o.ScreenshotPath);
        Assert.Equal(Path.GetFullPath("r.json"), o.ReportPath);
        Assert.Equal(("/tmp/d", "/tmp/c"), (o.DataDir, o.ContentDir));
    }

    [Theory]
    [InlineData("/xdg", "/home/u", "/xdg/cleave")]
    [InlineData(null, "/home/u", "/home/u/.local/share/cleave")]
    [InlineData("", "/home/u", "/home/u/.local/share/cleave")]
    [InlineData("relative/xdg", "/home/u", "/home/u/.local/share/cleave")]
    public void The_data_folder_defaults_to_the_xdg_data_home(string? xdg, string home, string expected)
    {
        // An unset, empty or relative XDG_DATA_HOME falls back to .local/share under HOME; an
        // absolute one wins.
        var o = CommandLine.Parse(Array.Empty<string>(), name => name switch { "XDG_DATA_HOME" => xdg, "HOME" => home, _ => null });
        Assert.Equal(expected, o.DataDir);
        Assert.Equal(Path.Combine(AppContext.BaseDirectory, "content"), o.ContentDir);
    }

    [Theory]
    [InlineData("")]         // HOME unset and the user has no home folder
    [InlineData("relative")] // a home that is no absolute path
    [InlineData("/")]        // what a user without an entry in the user database gets
    public void Without_a_home_folder_there_is_no_default_data_folder_rather_than_one_under_the_working_folder(string userHome)
    {
        // The empty string means there is no default. A relative home would otherwise put the
        // saves under whatever folder the game was started from.
        Assert.Equal("", CommandLine.DefaultDataDir(_ => null, () => userHome));
        // An absolute XDG_DATA_HOME is enough by itself, whatever the home folder is.
        Assert.Equal("/xdg/cleave", CommandLine.DefaultDataDir(n => n == "XDG_DATA_HOME" ? "/xdg" : null, () => userHome));
    }

    // Each system's own place; on Windows HOME (Git Bash sets one) and XDG say nothing about it.
    [Theory]
    [InlineData(HostSystem.Windows, "/xdg", "/home/u", "/roaming", "/roaming/Cleave")]
    [InlineData(HostSystem.Windows, null, null, "/roaming", "/roaming/Cleave")]
    [InlineData(HostSystem.MacOS, "/xdg", "/Users/u", null, "/Users/u/Library/Application Support/Cleave")]
    [InlineData(HostSystem.MacOS, null, "", null, "")]
    [InlineData(HostSystem.Linux, null, "/home/u", "/roaming", "/home/u/.local/share/cleave")]
    public void Each_system_keeps_the_saves_in_its_own_place(HostSystem system, string? xdg, string? home, string? appData, string expected)
    {
        // The system is passed in, so the rules of all three are tested on any machine. The
        // user-home function returns nothing, which leaves HOME as the sole source of a home
        // folder.
        string? Env(string name) => name switch { "XDG_DATA_HOME" => xdg, "HOME" => home, "APPDATA" => appData, _ => null };
        Assert.Equal(expected, CommandLine.DefaultDataDir(Env, () => "", system));
    }

    [Fact]
    public void The_old_places_are_where_every_system_kept_the_saves_before()
    {
        string? Env(string name) => name switch { "XDG_DATA_HOME" => "/xdg", "HOME" => "/gitbash/home", "USERPROFILE" => "/users/u", _ => null };
        // The order is XDG, then HOME, then the user profile. The profile is offered by both
        // USERPROFILE and the function but must be listed once.
        Assert.Equal(new[] { "/xdg/cleave", "/gitbash/home/.local/share/cleave", "/users/u/.local/share/cleave" },
            CommandLine.OldDataDirs(Env, () => "/users/u", HostSystem.Windows));
        Assert.Equal(new[] { "/Users/u/.local/share/cleave" }, CommandLine.OldDataDirs(n => n == "HOME" ? "/Users/u" : null, null, HostSystem.MacOS));
        // Linux still uses these places as its default, so it has no old ones to list.
        Assert.Empty(CommandLine.OldDataDirs(Env, null, HostSystem.Linux));
    }
}
