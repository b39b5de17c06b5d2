/*
 * Plants a fault in a throwaway data folder, starts the game on it, then judges the run by its
 * exit code, its standard error and what is left on disk. The constructor lays down known saves
 * and, one level up, a notes file that the game has no business touching. Run plays the game
 * inside the test process; RunProcess and SoakTests.StartGame use a real process, for cases that
 * need shell limits, environment, signals or a rival holder of the lock. SavesKept then reads the
 * folder afresh and compares it with the constants, and Dispose lifts any write protection before
 * deleting.
 */
using System.Diagnostics;
using Cleave.Platform.Storage;
using Cleave.Tests.Autoplay;
using Xunit.Abstractions;

namespace Cleave.Tests;

/// <summary>
/// The data folder under attack: things planted in place of the lock, the saves and the temporary files, the lock
/// removed under a running game, a read-only folder, signals during a recording, an unusable temporary folder and
/// too few file descriptors. Every case keeps the player's saves and never writes outside the folder.
/// </summary>
[Collection("engine")]
public sealed class DataFolderFaultTests : IDisposable
{
    readonly ITestOutputHelper output;
    /// <summary>
    /// xUnit builds a new instance for each test case, so each theory row gets its own constructor
    /// and Dispose run and may damage its folder freely.
    /// </summary>
    readonly string root = SoakTests.NewDataDir("faults");
    string Data => Path.Combine(root, "data");
    string Prefs => Path.Combine(Data, PreferenceStore.FileName);
    string Lock => Path.Combine(Data, DataFolderLock.FileName);
    /// <summary>
    /// Beside Data, not in it: a write that follows a planted link out of the data folder shows up
    /// as a change here.
    /// </summary>
    string Notes => Path.Combine(root, "notes.txt");
    const string NotesText = "the player's own notes\n";
    /// <summary>
    /// SavesKept looks for money 3718 and blades "0|1" from this text, and the read-only case
    /// compares the whole of it, so a change here must be carried over to SavesKept.
    /// </summary>
    const string Saves = """{ "ints": { "money": 3718, "level": 5 }, "strings": { "blades": "0|1" } }""";

    public DataFolderFaultTests(ITestOutputHelper output)
    {
        this.output = output;
        Directory.CreateDirectory(Data);
        File.WriteAllText(Prefs, Saves);
        File.WriteAllText(Notes, NotesText);
    }

    public void Dispose()
    {
        // Has to come before the delete: entries cannot be removed from a folder that ReadOnly has
        // locked, and the test folder would stay behind.
        Writable(Data);
        Directory.Delete(root, recursive: true);
    }

    /// <summary>
    /// The Windows check comes first so that the user id is never asked for there.
    /// </summary>
    static bool Root => !OperatingSystem.IsWindows() && GuardedFolder.CurrentUser == 0;

    /// <summary>
    /// Fails the test when the command fails, with the command as the message, so a fault that
    /// could not be planted is not mistaken for one survived. Callers put paths in single quotes,
    /// so a path holding such a quote would break the command.
    /// </summary>
    static void Shell(string line)
    {
        using var p = Process.Start("/bin/sh", new[] { "-c", line });
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, line);
    }

    /// <summary>No new file can be made in the folder, for root too (it passes over permissions, not over the immutable flag).</summary>
    static void ReadOnly(string dir) => Shell($"chmod 555 '{dir}'" + (Root ? $" && chattr +i '{dir}'" : ""));

    /// <summary>
    /// Undoes ReadOnly, and is also run on folders that were never locked. For root the immutable
    /// flag goes first, because chmod is refused while it is set; the commands are joined by a
    /// semicolon so that chmod runs even if chattr fails. The exit code is not checked.
    /// </summary>
    static void Writable(string dir)
    {
        if (OperatingSystem.IsWindows() || !Directory.Exists(dir)) return;
        using var p = Process.Start("/bin/sh", new[] { "-c", (Root ? $"chattr -i '{dir}' 2>/dev/null; " : "") + $"chmod 755 '{dir}'" });
        p.WaitForExit();
    }

    (int code, string stdout, string stderr) Run(params string[] args)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        // The game's own warnings (the store's, the settings') go to the process's standard error.
        var console = Console.Error;
        // Console.Error belongs to the whole process, so it is swapped only for the run and put
        // back in the finally even when the game throws. Sharing the writer with Program.Run puts
        // both kinds of message into one stderr text.
        Console.SetError(e);
        int code;
        try { code = Program.Run(new[] { "--data-dir", Data }.Concat(args).ToArray(), o, e); }
        finally { Console.SetError(console); }
        output.WriteLine($"cleave {string.Join(' ', args)} -> {code}\n{o}{e}");
        return (code, o.ToString(), e.ToString());
    }

    /// <summary>The executable in its own process under /bin/sh (for limits and environment), ended after a minute at most.</summary>
    (int code, string stdout, string stderr) RunProcess(string before, params string[] args)
    {
        // No .exe ending here, as the callers return early on Windows.
        var exe = Path.Combine(AppContext.BaseDirectory, "Cleave");
        // The text in before lands in front of exec: "TMPDIR=/proc/none" acts as an assignment for
        // that command, while "ulimit -n 64;" brings its own semicolon and is a command whose
        // limit the game inherits. Because exec replaces the shell, the exit code and process id
        // are the game's own.
        var line = $"{before} exec '{exe}' --data-dir '{Data}' " + string.Join(' ', args.Select(a => $"'{a}'"));
        var psi = new ProcessStartInfo("/bin/sh") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add("-c");
        psi.ArgumentList.Add(line);
        using var p = Process.Start(psi)!;
        // Both pipes are read from the start; if one were left until after the wait, a game that
        // filled it would block on writing and never exit.
        var err = p.StandardError.ReadToEndAsync();
        var outText = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(60_000))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail($"{line}: still running after a minute");
        }
        p.WaitForExit();
        output.WriteLine($"{line} -> {p.ExitCode}\n{outText.Result}{err.Result}");
        return (p.ExitCode, outText.Result, err.Result);
    }

    /// <summary>
    /// Opens a new store, so the values come from disk and not from the memory of the game that
    /// just ran. Call it only once that game has ended.
    /// </summary>
    void SavesKept()
    {
        var store = new PreferenceStore(Data);
        Assert.Equal(3718, store.GetInt("money"));
        Assert.Equal("0|1", store.GetString("blades"));
        Assert.Equal(NotesText, File.ReadAllText(Notes));
        // The target of the "dangling link" plant: opening that link to create the lock would
        // bring this file into being.
        Assert.False(File.Exists(Path.Combine(root, "made-through-the-link")));
    }

    // Every key the game stores, each given a value of the wrong kind in turn beside good ones.
    [Theory]
    [InlineData("ints", "money", "50.5")]
    [InlineData("ints", "best_score", "\"50\"")]
    [InlineData("ints", "current_blade", "true")]
    [InlineData("ints", "level", "null")]
    [InlineData("ints", "level_count", "[]")]
    [InlineData("ints", "currentLevel", "{}")]
    [InlineData("ints", "settings_volume", "1e10")]
    [InlineData("ints", "settings_mute", "\"yes\"")]
    [InlineData("ints", "settings_frame_rate", "120.0001")]
    [InlineData("strings", "owned_blades", "7")]
    public void A_wrong_kind_of_value_under_any_key_keeps_every_other_saved_value(string section, string key, string bad)
    {
        // The values are raw JSON text, so a bad one drops in unchanged: level_count with "[]" is
        // written as "level_count": []. The file stays well-formed JSON, with just one value of
        // the wrong kind.
        var good = new Dictionary<string, string>
        {
            ["money"] = "3718", ["level"] = "5", ["best_score"] = "40", ["current_blade"] = "1",
            ["level_count"] = "9", ["currentLevel"] = "1", ["settings_volume"] = "60", ["settings_mute"] = "0", ["settings_frame_rate"] = "144",
        };
        var blades = "\"0|1\"";
        if (section == "ints") good[key] = bad;
        else blades = bad;
        File.WriteAllText(Prefs, "{ \"ints\": { " + string.Join(", ", good.Select(g => $"\"{g.Key}\": {g.Value}")) + " }, \"strings\": { \"owned_blades\": " + blades + " } }");
        var (code, _, stderr) = Run("--headless", "--frames", "30");
        Assert.True(code == 0, stderr);
        Assert.Contains($"\"{key}\"", stderr);
        // A single bad value must not get the whole file set aside as corrupt, which would take
        // the good values with it.
        Assert.Empty(Directory.GetFiles(Data, "prefs.json.corrupt-*"));
        var store = new PreferenceStore(Data);
        // Without the owned list, blade 1 is no longer owned: the chosen blade is mended to the starter.
        var mended = key == "owned_blades" ? "current_blade" : null;
        // Eight of the nine numbers are compared in either case: a bad number leaves itself out,
        // and a bad owned_blades leaves out current_blade. When mended is null the second
        // condition excludes nothing.
        foreach (var (k, v) in good.Where(g => g.Key != key && g.Key != mended))
            Assert.True(store.GetInt(k).ToString() == v, $"{k}: {store.GetInt(k)}, saved {v}");
        if (key != "owned_blades") Assert.Equal("0|1", store.GetString("owned_blades"));
        else Assert.Equal(("0", 0), (store.GetString("owned_blades"), store.GetInt("current_blade"))); // the starter, granted again
    }

    public static TheoryData<string> LockPlants => new() { "link", "dangling link", "hard link", "link to the saves", "fifo", "another user's file" };

    [Theory]
    [MemberData(nameof(LockPlants))]
    public void Whatever_is_planted_as_the_lock_is_moved_aside_and_nothing_is_written_through_it(string kind)
    {
        if (OperatingSystem.IsWindows()) return;
        switch (kind)
        {
            case "link": File.CreateSymbolicLink(Lock, Notes); break;
            case "dangling link": File.CreateSymbolicLink(Lock, Path.Combine(root, "made-through-the-link")); break;
            // A hard link is the notes file under a second name, so it does not look like a link,
            // yet truncating or writing the lock in place would change the notes.
            case "hard link": Shell($"ln '{Notes}' '{Lock}'"); break;
            case "link to the saves": File.CreateSymbolicLink(Lock, Prefs); break;
            // Opening a fifo can block until something opens its other end, so a plain open of the
            // lock could hang the start.
            case "fifo": Shell($"mkfifo '{Lock}'"); break;
            case "another user's file":
                if (!Root) return; // only root can leave a file of another user behind
                File.WriteAllText(Lock, "1\n");
                Shell($"chown 12345:12345 '{Lock}' && chmod 600 '{Lock}'");
                break;
        }
        var (code, _, stderr) = Run("--headless", "--frames", "30");
        Assert.True(code == 0, stderr);
        Assert.Contains("moved aside", stderr);
        // Lines of a .NET stack trace begin with this text, so its absence means the player saw a
        // message and not a crash dump.
        Assert.DoesNotContain("   at ", stderr);
        SavesKept();
        // The next start finds its own lock file and says nothing about it.
        (code, _, stderr) = Run("--headless", "--frames", "5");
        Assert.Equal(0, code);
        Assert.DoesNotContain("moved aside", stderr);
    }

    [Theory]
    [InlineData("deleted")]
    [InlineData("replaced")]
    [InlineData("renamed")]
    public void A_lock_file_removed_under_a_running_game_still_keeps_a_second_one_out(string how)
    {
        if (OperatingSystem.IsWindows()) return; // there the open lock file cannot be removed at all
        // A hundred million frames keep the first game running for longer than the test, which
        // ends it in the finally.
        using var first = SoakTests.StartGame(Data, "--headless", "--frames", "100000000", "--seed", "3");
        try
        {
            // Waits up to 30 seconds for the lock file, stopping early if the game has died; the
            // assertion after the pause reports that case.
            var sw = Stopwatch.StartNew();
            while (!File.Exists(Lock) && sw.Elapsed < TimeSpan.FromSeconds(30) && !first.HasExited) Thread.Sleep(100);
            Thread.Sleep(500);
            Assert.False(first.HasExited, "the first game ended early");
            switch (how)
            {
                case "deleted": File.Delete(Lock); break;
                // The new file has the same name but is a different file, so a lock held on the
                // removed one does not cover it. The second start must be refused by some other
                // sign.
                case "replaced": File.Delete(Lock); File.WriteAllText(Lock, ""); break;
                case "renamed": File.Move(Lock, Lock + ".old"); break;
            }
            var (code, _, stderr) = RunProcess("", "--headless", "--frames", "30");
            Assert.Equal(DataFolderLock.InUseExitCode, code);
            Assert.Contains("in use by another running game", stderr);
        }
        finally
        {
            first.Kill();
            first.WaitForExit();
        }
        SavesKept();
    }

    [Theory]
    [InlineData("link to /dev/zero")]
    [InlineData("fifo")]
    public void Saves_that_are_a_device_or_a_fifo_neither_hang_nor_fill_a_recording(string kind)
    {
        if (OperatingSystem.IsWindows()) return;
        // Clears the name first, since neither mkfifo nor a new link can take one that exists.
        File.Delete(Prefs);
        if (kind == "fifo") Shell($"mkfifo '{Prefs}'");
        else File.CreateSymbolicLink(Prefs, "/dev/zero");
        var replay = Path.Combine(root, "run.cleave-replay");
        var (code, _, stderr) = RunProcess("", "--headless", "--frames", "90", "--record", replay);
        Assert.True(code == 0, stderr);
        // /dev/zero never reaches its end, so copying the saves into the recording without a bound
        // would go far past 65,536 bytes. A hang is caught by the one-minute limit in RunProcess.
        Assert.True(new FileInfo(replay).Length < 64 * 1024, $"{new FileInfo(replay).Length} bytes");
        Assert.DoesNotContain("   at ", stderr);
    }

    [Fact]
    public void A_read_only_data_folder_plays_on_with_the_saves_in_memory_and_says_so()
    {
        if (OperatingSystem.IsWindows()) return;
        ReadOnly(Data);
        var (code, stdout, stderr) = Run("--headless", "--frames", "60");
        Assert.True(code == 0, stderr);
        Assert.Contains("headless: 60 frames", stdout);
        Assert.Contains("kept in memory only", stderr);
        Assert.DoesNotContain("   at ", stderr);
        Assert.Equal(Saves, File.ReadAllText(Prefs));
        // The saves must be the sole entry: no lock, temporary file or corrupt copy got in.
        Assert.Equal(new[] { "prefs.json" }, Directory.GetFileSystemEntries(Data).Select(Path.GetFileName));
    }

    [Theory]
    [InlineData("TERM")]
    [InlineData("INT")]
    public void A_signal_during_a_recording_ends_the_run_and_writes_a_replay_that_matches(string signal)
    {
        if (OperatingSystem.IsWindows()) return;
        var replay = Path.Combine(root, "signalled.cleave-replay");
        using (var game = SoakTests.StartGame(Data, "--headless", "--frames", "100000000", "--seed", "5", "--record", replay))
        {
            // Well past the first state check (frame 60) before the signal.
            Thread.Sleep(4000);
            Assert.False(game.HasExited, "the game ended by itself");
            // Sent through the shell because Process.Kill sends SIGKILL, which would give the game
            // no chance to write the replay.
            Shell($"kill -{signal} {game.Id}");
            if (!game.WaitForExit(30_000))
            {
                game.Kill();
                Assert.Fail($"SIG{signal}: the game did not end within 30 s");
            }
            game.WaitForExit();
            Assert.Equal(0, game.ExitCode);
        }
        Assert.True(File.Exists(replay), $"SIG{signal}: no replay was written");
        // Plays the file back on the same data folder, which works only after the signalled game
        // has exited and let go of its lock.
        var (code, stdout, _) = Run("--replay", replay, "--headless");
        Assert.Equal(0, code);
        Assert.Contains("replay: matched", stdout);
    }

    [Fact]
    public void An_unusable_temporary_folder_is_a_clear_message_not_a_crash()
    {
        if (OperatingSystem.IsWindows()) return;
        // No folder can be created under /proc, even by root, so the temporary folder is unusable
        // whoever runs the test.
        var (code, _, stderr) = RunProcess("TMPDIR=/proc/none", "--replay", ReplayTests.Committed, "--headless", "--content", Path.Combine(AppContext.BaseDirectory, "content"));
        Assert.Equal(1, code);
        Assert.Contains("set TMPDIR", stderr);
        Assert.DoesNotContain("   at ", stderr);
    }

    [Fact]
    public void Too_few_file_descriptors_is_a_clear_message_and_exit_1()
    {
        if (!OperatingSystem.IsLinux()) return;
        var (code, _, stderr) = RunProcess("ulimit -n 64;", "--headless", "--frames", "30");
        Assert.Equal(1, code);
        Assert.Contains("ulimit -n", stderr);
        Assert.DoesNotContain("   at ", stderr);
        SavesKept();
    }
}
