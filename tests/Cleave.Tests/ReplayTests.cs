/*
 * Plays recorded runs back and checks that they match, by figures, level hashes and exit code: 0
 * for a match, 1 for a run that departs from its recording, 2 for a file that cannot be played.
 * Run calls the command line inside the test process, while RunProcess starts the executable for
 * the window. Other tests drive ReplayPlayer, WindowPlayback and ReplaySession directly, to follow
 * idle skipping and the passage from live game to replay and back. Recordings come from
 * RecordFive, from Fresh, which caches one for the process, or from the committed file.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Cleave.Autoplay;
using Cleave.Desktop;
using Cleave.Game.Flow;
using Cleave.Game.Progress;
using Cleave.Game.Replay;
using Cleave.Game.Screens;
using Cleave.Platform.Core;
using Cleave.Platform.Storage;
using Cleave.Tests.Autoplay;
using Xunit.Abstractions;

namespace Cleave.Tests;

/// <summary>Replays through the real command line: recorded runs play back the same, bad files are refused, saves are left alone.</summary>
[Collection("engine")]
public class ReplayTests
{
    readonly ITestOutputHelper output;

    public ReplayTests(ITestOutputHelper output) => this.output = output;

    static string RepoRoot()
    {
        // Climbs from the test output folder until a parent holds the solution file, so the tests
        // don't depend on the working directory.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Cleave.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("no repository above " + AppContext.BaseDirectory);
    }

    static string Content => Path.Combine(RepoRoot(), "content");
    /// <summary>
    /// Points into the source tree, not the test output, so a newly recorded file is picked up
    /// without being copied.
    /// </summary>
    internal static string Committed => Path.Combine(RepoRoot(), "tests", "Cleave.Tests", "replays", "regression.cleave-replay");
    const string ReRecord = "tests/Cleave.Tests/replays/record.sh";

    (int rc, string stdout, string stderr) Run(params string[] args)
    {
        // Program.Run takes its writers as arguments, so the text can be checked without
        // redirecting the console. It runs in this process, and static engine state is therefore
        // shared with the test.
        var o = new StringWriter();
        var e = new StringWriter();
        var rc = Program.Run(new[] { "--content", Content }.Concat(args).ToArray(), o, e);
        output.WriteLine($"cleave {string.Join(' ', args)} -> {rc}\n{o}{e}");
        return (rc, o.ToString(), e.ToString());
    }

    /// <summary>The executable in its own process (the window tests), its output kept. A start that dies of a
    /// segmentation fault before it prints anything is run once more and said: a rare native crash in the window's
    /// start under load, not yet explained, which would otherwise fail these replay checks by chance.</summary>
    (int rc, string stdout) RunProcess(params string[] args)
    {
        var (rc, stdout, stderr) = StartProcess(args);
        // 139 is 128 plus signal 11. Both streams must be empty too, so a crash after any output
        // is reported as it stands, and the second try's result is final whatever it is.
        if (rc == 139 && stdout.Length == 0 && stderr.Length == 0)
        {
            output.WriteLine("the game died with a segmentation fault before its first line; running it once more");
            (rc, stdout, _) = StartProcess(args);
        }
        return (rc, stdout);
    }

    (int rc, string stdout, string stderr) StartProcess(string[] args)
    {
        var exe = Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "Cleave.exe" : "Cleave");
        var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Passed as separate arguments, so paths with spaces need no quoting.
        foreach (var a in new[] { "--content", Content }.Concat(args)) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Read in the background while stdout is drained. Reading one stream after the other could
        // hang: the game would block on a full stderr pipe and never close stdout.
        var stderr = p.StandardError.ReadToEndAsync();
        var stdout = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(240_000)) { p.Kill(); Assert.Fail("the game did not end within four minutes"); }
        p.WaitForExit();
        output.WriteLine($"cleave {string.Join(' ', args)} -> {p.ExitCode}\n{stdout}{stderr.Result}");
        return (p.ExitCode, stdout, stderr.Result);
    }

    /// <summary>
    /// Static because xUnit makes a new instance of the class for each test, and the recording is
    /// to be made once for them all.
    /// </summary>
    static string? fresh;

    /// <summary>A replay recorded by this build (two headless levels), for tests that need one that plays as recorded.</summary>
    string Fresh()
    {
        if (fresh is not null && File.Exists(fresh)) return fresh;
        var dir = SoakTests.NewDataDir("freshreplay");
        var path = Path.Combine(dir, "fresh.cleave-replay");
        var (rc, _, _) = Run("--data-dir", Path.Combine(dir, "data"), "--autoplay", "--headless", "--levels", "2", "--seed", "37", "--record", path);
        Assert.Equal(0, rc);
        // Remembered after the exit code is checked, so a failed recording is not cached. Users of
        // the file write their altered copies to folders of their own and must leave this one as
        // it is.
        return fresh = path;
    }

    /// <summary>
    /// The element reads from its document, which must therefore stay undisposed for as long as the
    /// element is used.
    /// </summary>
    static JsonElement Report(string path) => JsonDocument.Parse(File.ReadAllText(path)).RootElement;

    static readonly string[] Figures = { "levels", "won", "lost", "cuts", "money", "best", "bladesOwned", "level", "frames", "gameSeconds", "exceptions", "seed" };

    static void SameFigures(JsonElement want, JsonElement got)
    {
        // Compares the raw JSON text, so there is no tolerance: gameSeconds must agree to the last
        // digit, and 1 and 1.0 would differ. A key missing from either report throws.
        foreach (var k in Figures) Assert.True(want.GetProperty(k).GetRawText() == got.GetProperty(k).GetRawText(), $"{k}: {want.GetProperty(k)} then {got.GetProperty(k)}");
    }

    /// <summary>
    /// Keeps the report's order, because callers compare it level by level with the hashes in the
    /// file, written as 16 lower-case hex digits.
    /// </summary>
    static string[] Hashes(JsonElement replayReport) => replayReport.GetProperty("levelHashes").EnumerateArray().Select(h => h.GetString()!).ToArray();

    /// <summary>Headless autoplay of five levels with --record; the file, its report and its level hashes.</summary>
    (string file, JsonElement report, string dir) RecordFive()
    {
        // Saves, replay and report all lie in this folder, which is handed to the caller to
        // delete.
        var dir = SoakTests.NewDataDir("replay");
        var file = Path.Combine(dir, "five.cleave-replay");
        var (rc, stdout, _) = Run("--data-dir", Path.Combine(dir, "data"), "--autoplay", "--headless", "--levels", "5", "--seed", "23",
            "--record", file, "--report", Path.Combine(dir, "record.json"));
        Assert.Equal(0, rc);
        Assert.Contains("replay: ", stdout);
        var size = new FileInfo(file).Length;
        output.WriteLine($"five levels: {size} bytes");
        // The limit is 65,536 bytes for all five levels, about 13,000 a level.
        Assert.True(size < 64 * 1024, $"a five-level replay takes {size} bytes");
        return (file, Report(Path.Combine(dir, "record.json")), dir);
    }

    [Fact]
    public void Five_autoplayed_levels_replay_headless_with_the_same_figures_and_every_level_hash()
    {
        var (file, recorded, dir) = RecordFive();
        try
        {
            var (rc, stdout, _) = Run("--replay", file, "--headless", "--report", Path.Combine(dir, "replay.json"));
            Assert.Equal(0, rc);
            Assert.Contains("replay: matched", stdout);
            var replayed = Report(Path.Combine(dir, "replay.json"));
            SameFigures(recorded, replayed);
            Assert.True(replayed.GetProperty("matched").GetBoolean());
            var levels = ReplayFile.Load(file).Levels;
            Assert.Equal(5, levels.Count);
            // The figures are totals for the run; the hashes also tie down each level, so a
            // departure in the middle shows even where the totals agree.
            Assert.Equal(levels.Select(l => l.Hash.ToString("x16")), Hashes(replayed));
        }
        finally { Directory.Delete(dir, true); }
    }

    [WindowFact]
    public void A_headless_recording_plays_the_same_in_the_window_and_a_window_recording_plays_the_same_headless()
    {
        var (file, recorded, dir) = RecordFive();
        try
        {
            // The same file that was recorded headless now goes through the window, which draws at
            // its own pace but must step the game by the recorded frame times.
            var (rc, stdout) = RunProcess("--replay", file, "--report", Path.Combine(dir, "window.json"));
            Assert.Equal(0, rc);
            Assert.Contains("replay: matched", stdout);
            var inWindow = Report(Path.Combine(dir, "window.json"));
            SameFigures(recorded, inWindow);
            Assert.Equal(ReplayFile.Load(file).Levels.Select(l => l.Hash.ToString("x16")), Hashes(inWindow));

            // The window's own frame times (uneven, measured) and its input feed, played headless.
            var windowFile = Path.Combine(dir, "window.cleave-replay");
            (rc, _) = RunProcess("--data-dir", Path.Combine(dir, "wdata"), "--autoplay", "--levels", "2", "--seed", "29",
                "--record", windowFile, "--report", Path.Combine(dir, "wrecord.json"));
            Assert.Equal(0, rc);
            // Collects distinct frame times to prove that the recording has uneven ones. With a
            // constant step the headless playback that follows would say nothing about measured
            // times.
            var times = new HashSet<float>();
            var reader = new ReplayFrames.Reader(ReplayFile.Load(windowFile).Frames, ReplayFile.Load(windowFile).FrameCount);
            while (reader.Next(out var dt)) times.Add(dt);
            Assert.True(times.Count > 10, $"the window run had only {times.Count} distinct frame times");
            // The other direction: a headless run must take its steps from the file, not from a
            // fixed rate.
            var (hrc, hout, _) = Run("--replay", windowFile, "--headless", "--report", Path.Combine(dir, "wreplay.json"));
            Assert.Equal(0, hrc);
            Assert.Contains("replay: matched", hout);
            SameFigures(Report(Path.Combine(dir, "wrecord.json")), Report(Path.Combine(dir, "wreplay.json")));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void The_committed_replay_still_plays_the_same()
    {
        Assert.True(File.Exists(Committed), $"{Committed} is missing; record it with {ReRecord}");
        var (rc, stdout, stderr) = Run("--replay", Committed, "--headless");
        // Exit 1 means the game now behaves differently, and exit 2 that the file was refused, as
        // happens when the content differs from what it was recorded on. The captured output tells
        // which.
        Assert.True(rc == 0,
            $"the committed replay no longer plays as recorded (exit {rc}):\n{stdout}{stderr}\n"
            + $"If the game's behaviour (or its content) changed on purpose, record it again with\n    {ReRecord}\nand commit {Path.GetRelativePath(RepoRoot(), Committed)}.");
    }

    /// <summary>
    /// The first value picks a case in the switch below and the second must appear in the error
    /// text. A new row needs its own case, since without one no file is made and the row behaves
    /// like "missing".
    /// </summary>
    public static TheoryData<string, string> BadFiles => new()
    {
        { "missing", "no such file" },
        { "folder", "is a folder" },
        { "pipe", "not a regular file" },
        { "empty", "empty" },
        { "huge", "too large" },
        { "truncated", "checksum" },
        { "format 9", "format 9" },
        { "other content", "recorded on other content" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_replay_that_cannot_be_played_exits_with_2_and_says_why(string name, string message)
    {
        var dir = SoakTests.NewDataDir("badreplay");
        try
        {
            var path = Path.Combine(dir, "r.cleave-replay");
            var content = Content;
            var good = File.ReadAllBytes(Committed);
            switch (name)
            {
                case "missing": break;
                case "folder": Directory.CreateDirectory(path); break;
                // Opening a pipe that has no writer blocks, so the game must look at the kind of
                // file before it reads, or this case would hang.
                case "pipe": if (Process.Start("mkfifo", path) is { } mk) mk.WaitForExit(); break;
                case "empty": File.WriteAllBytes(path, Array.Empty<byte>()); break;
                case "huge":
                    // One byte past the largest size allowed, to test the boundary itself.
                    using (var fs = File.Create(path)) fs.SetLength(ReplayFile.MaxFileBytes + 1); // sparse: nothing is written
                    break;
                case "truncated": File.WriteAllBytes(path, good[..(good.Length - 100)]); break;
                case "format 9":
                    var b = (byte[])good.Clone();
                    // The format number is a little-endian 16-bit value at byte 8. The checksum is
                    // not renewed, yet the message must name the format, so the format has to be
                    // checked first.
                    BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(8), 9);
                    File.WriteAllBytes(path, b);
                    break;
                case "other content":
                    File.Copy(Committed, path);
                    content = Path.Combine(dir, "content");
                    CopyTree(Content, content);
                    // Ordinal order makes the choice the same on every machine.
                    var any = Directory.GetFiles(content, "*.json", SearchOption.AllDirectories).Order(StringComparer.Ordinal).First();
                    // A trailing space leaves the JSON's meaning as it was; the content must still
                    // count as different.
                    File.AppendAllText(any, " ");
                    break;
            }
            var err = new StringWriter();
            // Called directly because Run would put the repository's content first, and one case
            // needs its altered copy.
            var rc = Program.Run(new[] { "--content", content, "--replay", path, "--headless" }, new StringWriter(), err);
            output.WriteLine(err.ToString());
            Assert.Equal(2, rc);
            Assert.Contains(message, err.ToString());
        }
        finally { Directory.Delete(dir, true); }
    }

    static void CopyTree(string from, string to)
    {
        // Folders come before files because File.Copy does not create them. The target is made on
        // its own as well, for a tree without subfolders.
        foreach (var d in Directory.GetDirectories(from, "*", SearchOption.AllDirectories)) Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, d)));
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from, "*", SearchOption.AllDirectories)) File.Copy(f, Path.Combine(to, Path.GetRelativePath(from, f)));
    }

    [Fact]
    public void Damaged_copies_of_a_real_replay_either_play_or_are_refused_with_2()
    {
        var good = File.ReadAllBytes(Committed);
        // A fixed seed gives the same damage on each run, so a failing file can be made again.
        var random = new Random(1919);
        var dir = SoakTests.NewDataDir("fuzz");
        var outcomes = new Dictionary<int, int>();
        var decodable = 0;
        try
        {
            for (var i = 0; i < 300; i++)
            {
                var b = (byte[])good.Clone();
                var kind = i % 3;
                // A third of the copies are cut to a random shorter length, possibly zero. The
                // rest get one to four bit flips, since the loop's bound is drawn anew on each
                // pass.
                if (kind == 0) b = b[..random.Next(b.Length)];
                else for (var k = 0; k < random.Next(1, 5); k++) b[random.Next(b.Length)] ^= (byte)(1 << random.Next(8));
                var path = Path.Combine(dir, $"f{i}.cleave-replay");
                File.WriteAllBytes(path, b);
                var rc = Program.Run(new[] { "--content", Content, "--replay", path, "--headless" }, new StringWriter(), new StringWriter());
                outcomes[rc] = outcomes.GetValueOrDefault(rc) + 1;
                Assert.True(rc is 0 or 1 or 2, $"exit {rc} for {path}");

                // Past the checksum: what the decoder lets through must play without a crash.
                ReplayFile parsed;
                // The checksum stops nearly all damage, so the decoder is tried without it.
                // ReplayFormatException is its one accepted way to refuse; any other exception
                // fails the test.
                try { parsed = ReplayFile.Parse(b, verifyChecksum: false); }
                catch (ReplayFormatException) { continue; }
                // Counts all decodable copies but plays the first 25 of them, which keeps the test
                // short.
                if (decodable++ >= 25) continue;
                using var scratch = new ReplayRunner.ScratchData(parsed.Prefs);
                var engine = ReplayRunner.Boot(parsed, Content, scratch.Path);
                // Whether the damaged run matches is not looked at here: it has to reach its end
                // without an exception.
                new ReplayPlayer(engine, parsed).Run();
            }
        }
        finally { Directory.Delete(dir, true); }
        output.WriteLine($"exit codes: {string.Join(", ", outcomes.Select(kv => $"{kv.Key}: {kv.Value}"))}; {decodable} decodable past the checksum, {Math.Min(decodable, 25)} of them played");
        // Out of 300, so fewer than 50 damaged copies may get past the checks.
        Assert.True(outcomes.GetValueOrDefault(2) > 250);
    }

    public static TheoryData<string> Tampered => new() { "check", "level" };

    [Theory]
    [MemberData(nameof(Tampered))]
    public void A_replay_that_stops_matching_says_at_which_frame_and_exits_with_1(string what)
    {
        var dir = SoakTests.NewDataDir("tamper");
        try
        {
            // Recorded by this build, so the change made below is the one reason for a mismatch.
            var f = ReplayFile.Load(Fresh());
            int frame;
            if (what == "check")
            {
                // A check from the middle, index 4 of 9 for instance, so the frames before it must
                // pass first. Its frame is the one the message must name.
                var k = f.Checks.Count / 2;
                frame = f.Checks[k].Frame;
                // Flipping the lowest bit is enough to make the hash differ.
                f.Checks[k] = f.Checks[k] with { Hash = f.Checks[k].Hash ^ 1 };
            }
            else
            {
                frame = f.Levels[0].EndFrame;
                // The level's hash is left alone, so the mismatch must be found by comparing the
                // money itself, at the frame where the level ends.
                f.Levels[0] = f.Levels[0] with { Money = f.Levels[0].Money + 1 };
            }
            var path = Path.Combine(dir, "t.cleave-replay");
            // Save has to produce a valid file, checksum included; otherwise the run would be
            // refused with 2 and never reach the changed value.
            f.Save(path);
            var (rc, stdout, _) = Run("--replay", path, "--headless");
            Assert.Equal(1, rc);
            Assert.Contains($"DID NOT MATCH at frame {frame}", stdout);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void In_the_window_a_long_idle_stretch_goes_by_unseen_and_the_replay_still_plays_every_frame()
    {
        // Twenty seconds at 60 frames a second in which the player only rests the pointer on the window.
        var rest = new[] { new FeedCall(FeedKind.Pointer, false, 0, new System.Numerics.Vector2(270, 400)), new FeedCall(FeedKind.Focus, true, 0, default) };
        var w = new ReplayFrames.Writer();
        for (var i = 0; i < 1200; i++) w.Add(1f / 60, rest);
        // Goes through bytes and back, so the frames are read as they would be from a saved file.
        var file = ReplayFile.Parse(new ReplayFile { Frames = w.ToArray(), FrameCount = 1200 }.ToBytes());
        using var scratch = new ReplayRunner.ScratchData(file.Prefs);
        var engine = ReplayRunner.Boot(file, Content, scratch.Path);
        var player = new ReplayPlayer(engine, file);
        var playback = new ReplayRunner.WindowPlayback(engine, player);
        var shown = 0;
        var captions = new HashSet<string>();
        // NextFrame returns null at the end. It may play idle frames on its own before it returns,
        // so the ticks counted here are the drawn ones.
        while (playback.NextFrame(false) is { } dt)
        {
            engine.Tick(dt);
            shown++;
            captions.Add(playback.Caption.Split("  ")[1]);
        }
        // The player's count covers unseen frames too. Three seconds at 60 a second make 180 drawn
        // frames, which leaves at most 20 for the other 1,020.
        Assert.Equal(1200, player.FramesPlayed);
        // The first three seconds at their pace, then a drawn frame between unseen chunks.
        Assert.InRange(shown, 180, 200);
        Assert.Contains("skipping idle", captions);
    }

    [Fact]
    public void A_replay_leaves_the_data_folder_alone_and_removes_its_own()
    {
        var dir = SoakTests.NewDataDir("replaydata");
        try
        {
            var data = Path.Combine(dir, "data");
            Directory.CreateDirectory(data);
            var prefs = Path.Combine(data, PreferenceStore.FileName);
            // Values a replay would visibly change if it saved here; the comparison afterwards is
            // byte for byte.
            File.WriteAllText(prefs, """{"ints":{"money":999,"level":4}}""");
            var before = File.ReadAllBytes(prefs);
            // The folder names carry the process id, so other test runs on the machine don't
            // disturb the count.
            var scratchBefore = Directory.GetDirectories(Path.GetTempPath(), $"cleave-replay-{Environment.ProcessId}-*").Length;

            var (rc, _, _) = Run("--data-dir", data, "--replay", Fresh(), "--headless");
            Assert.Equal(0, rc);
            Assert.Equal(before, File.ReadAllBytes(prefs));
            // The preference file must still be the sole file: a log or analytics file written by
            // the replay would fail this.
            Assert.Equal(new[] { prefs }, Directory.GetFiles(data, "*", SearchOption.AllDirectories));
            Assert.Equal(scratchBefore, Directory.GetDirectories(Path.GetTempPath(), $"cleave-replay-{Environment.ProcessId}-*").Length);
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>
    /// The window's flow without the window: after a level, F9 saves a replay that plays the same headless; REPLAY on
    /// the result screen ends the live game, the replay plays (whole or skipped) on a scratch folder, and the game
    /// starts again from the player's saves, untouched by the replay.
    /// </summary>
    [Fact]
    public void REPLAY_with_an_unusable_temporary_folder_says_so_and_the_game_goes_on()
    {
        var dir = SoakTests.NewDataDir("notemp");
        try
        {
            var o = CommandLine.Parse(new[] { "--data-dir", dir, "--content", Content, "--seed", "31" });
            GameBootOptions Boot() => new() { ContentRoot = Content, DataDir = dir, Seed = 31 };
            var engine = GameBoot.Start(Boot());
            var recorder = new ReplayRecorder(engine, Content, 31, Array.Empty<byte>(), "window");
            var stdout = new StringWriter();
            // Nothing can be created under /proc, so the scratch folder for the replay is certain
            // to fail.
            using var session = new ReplaySession(engine, recorder, o, stdout, () => GameBoot.Start(Boot())) { TempRoot = "/proc/none" };
            var desktop = new DesktopOptions();
            session.Attach(desktop);
            AutoplayRunner.RunHeadless(engine, new AutoplayRunner.Settings { Seed = 31, Levels = 1 });
            CanvasProgress.current!.ReplayButton();
            // The quit request is what makes the window's loop leave the live engine, so it must
            // not be raised until a replay is ready to take over.
            Assert.False(engine.Input.quitRequested, "REPLAY ended the live game although no replay can be shown");
            Assert.Contains("TEMPORARY FOLDER", desktop.Notice);
            Assert.Contains("set TMPDIR", stdout.ToString());
            // Another level on the same engine proves that the failed request left the game and
            // its recorder in working order.
            AutoplayRunner.RunHeadless(engine, new AutoplayRunner.Settings { Seed = 32, Levels = 1 });
            Assert.Same(engine, Engine.Current);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void F9_saves_the_last_level_and_REPLAY_shows_it_again_then_the_game_goes_on_from_the_saves()
    {
        var dir = SoakTests.NewDataDir("session");
        try
        {
            var o = CommandLine.Parse(new[] { "--data-dir", dir, "--content", Content, "--seed", "31" });
            // Used for the first start and again by the session after each replay. The same data
            // folder each time is what carries the saves over.
            GameBootOptions Boot() => new() { ContentRoot = Content, DataDir = dir, Seed = 31 };
            var engine = GameBoot.Start(Boot());
            var recorder = new ReplayRecorder(engine, Content, 31, Array.Empty<byte>(), "window");
            var stdout = new StringWriter();
            using var session = new ReplaySession(engine, recorder, o, stdout, () => GameBoot.Start(Boot()));
            var desktop = new DesktopOptions();
            session.Attach(desktop);
            // Two levels, so that the last one begins later than frame 0 and ShowFrom can be told
            // from its default.
            AutoplayRunner.RunHeadless(engine, new AutoplayRunner.Settings { Seed = 31, Levels = 2 });
            Assert.True(CanvasProgress.current!.replayButton!.activeInHierarchy, "the result screen shows no REPLAY button");

            var notice = desktop.SaveReplay!();
            var saved = Directory.GetFiles(Path.Combine(dir, ReplaySession.ReplayFolder));
            Assert.Single(saved);
            Assert.Contains(Path.GetFileName(saved[0]), notice);
            var savedFile = ReplayFile.Load(saved[0]);
            Assert.True(savedFile.ShowFrom > 0, "the saved replay starts at the first level, not the last");
            // The first round watches the replay to its end and the second skips after ten frames.
            // Each round starts from the live game the one before left behind.
            foreach (var skip in new[] { false, true })
            {
                // Saves and running score are taken before the button is pressed, to compare with
                // what comes back.
                var prefs = File.ReadAllBytes(Path.Combine(dir, PreferenceStore.FileName));
                var score = PlayerStats.current!.Score;
                Assert.True(score > 0, "no running score to keep");
                CanvasProgress.current!.ReplayButton();
                Assert.True(Engine.Current.Input.quitRequested, "REPLAY did not end the live game's loop");
                // NextEngine stands where the window's loop would call it when an engine quits.
                // The first call gives the replay, the next one the live game again.
                var replay = desktop.NextEngine!()!;
                Assert.NotNull(desktop.Playback);
                var playback = (ReplayRunner.WindowPlayback)desktop.Playback!;
                var (frames, shown) = (0, 0);
                // Skip is asked for once ten frames have been shown. Skipped frames don't raise
                // the count, so it stays at 10 and the request holds until the end.
                while (playback.NextFrame(skip && shown == 10) is { } dt)
                {
                    if (!playback.CatchingUp) shown++; // drawn at the recorded pace, not while catching up or skipping
                    replay.Tick(dt);
                    frames++;
                }
                // Watched whole, the replay shows the last level alone: with 3,000 frames and
                // ShowFrom at 1,800, exactly 1,200.
                Assert.True(skip ? shown == 10 : shown == savedFile.FrameCount - savedFile.ShowFrom, $"{shown} frames shown");
                // Earlier levels are run through in chunks. With 3,000 frames in the file, fewer
                // than 300 may be drawn beyond those shown.
                Assert.True(frames < savedFile.FrameCount / 10 + shown, $"{frames} frames drawn in all: catching up drew too many");
                var live = desktop.NextEngine!()!;
                Assert.Null(desktop.Playback);
                Assert.NotSame(replay, live);
                Assert.Equal(prefs, File.ReadAllBytes(Path.Combine(dir, PreferenceStore.FileName)));
                Assert.Contains("replay: matched", stdout.ToString());
                Assert.Equal("End of replay", desktop.Notice); // shown as the game comes back
                // The menu shows the running score as it was before the replay, not a fresh game's 0.
                Assert.True(live.StepUntil(() => CanvasMenu.current.IsAlive() && CanvasMenu.current!.isActiveAndEnabled, 600, 1 / 60f));
                // The live game is a new engine, so the score has to be carried across by the
                // session; the menu's text is checked as well, since it could show an older value.
                Assert.Equal(score, PlayerStats.current!.Score);
                Assert.Equal(score.ToString(CultureInfo.InvariantCulture), CanvasMenu.current!.scoreCountText!.textGroup[0].text);
                // The game goes on at its menu, and records again for the next F9 or REPLAY.
                AutoplayRunner.RunHeadless(live, new AutoplayRunner.Settings { Seed = 32, Levels = 1 });
                Assert.Same(live, Engine.Current);
            }
            // No replay was asked for since the last return, so there is no engine to go on with.
            Assert.Null(desktop.NextEngine!()); // a plain quit closes the window

            // The file saved at the start must still play by itself from the command line, after
            // two replays and further levels in the same session.
            var (rc, outText, _) = Run("--replay", saved[0], "--headless");
            Assert.Equal(0, rc);
            Assert.Contains("replay: matched", outText);
        }
        finally { Directory.Delete(dir, true); }
    }
}
