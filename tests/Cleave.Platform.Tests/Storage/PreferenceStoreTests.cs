using System.Diagnostics;
using Cleave.Platform.Storage;

namespace Cleave.Platform.Tests.Storage;

// Shares the engine collection because it swaps the process's standard error.
[Collection("engine")]
public sealed class PreferenceStoreTests : IDisposable
{
    /// <summary>
    /// xunit builds a new instance per test case, so cases don't meet in one folder. The folder is
    /// not created here, because some tests check that the store does it.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "cleave-prefs-" + Guid.NewGuid().ToString("N"));
    string File_ => Path.Combine(dir, PreferenceStore.FileName);

    public void Dispose()
    {
        // Best effort: a missing or busy folder raises an IOException, which should not turn a
        // passed test into a failure.
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    static (PreferenceStore store, string stderr) OpenCapturing(string dir)
    {
        var old = Console.Error;
        var err = new StringWriter();
        Console.SetError(err);
        // The tuple is evaluated from left to right, so the text is taken after the constructor
        // has written its messages.
        try { return (new PreferenceStore(dir), err.ToString()); }
        finally { Console.SetError(old); }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // written on a worker: the reopen waits for the writes, the newest values last
    public void Values_survive_a_reopen(bool writesBehind)
    {
        var s = new PreferenceStore(dir) { WritesBehind = writesBehind };
        Assert.False(s.HasKey("money"));
        // Many quick sets of one key give a worker the chance to save in the wrong order; the
        // reopened store must see 300, the last of them.
        for (var i = 0; i <= 300; i++) s.SetInt("count", i);
        s.SetInt("money", 1500);
        s.SetFloat("volume", 0.25f);
        s.SetString("owned", "0|2|5");
        s.SetFloat("odd", float.NaN);
        s.SetInt("gone", 1);
        s.DeleteKey("gone");
        s.SetString("kind", "x");
        s.SetInt("kind", 3); // a key holds one value of one type

        // There is no FlushAll before this on purpose: opening a store on the same folder has to
        // wait for the pending writes by itself.
        var r = new PreferenceStore(dir);
        Assert.Equal(300, r.GetInt("count"));
        Assert.Equal(1500, r.GetInt("money"));
        Assert.Equal(0.25f, r.GetFloat("volume"));
        Assert.Equal("0|2|5", r.GetString("owned"));
        Assert.True(float.IsNaN(r.GetFloat("odd")));
        Assert.False(r.HasKey("gone"));
        Assert.Equal(3, r.GetInt("kind"));
        // SetInt replaced the string under this key, so a string read finds nothing and gives the
        // default.
        Assert.Equal("dflt", r.GetString("kind", "dflt"));
        Assert.Equal(7, r.GetInt("missing", 7));
        Assert.False(File.Exists(File_ + ".tmp"));
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2]")]
    [InlineData("\0\0\0\0")]
    [InlineData("{}{}")]
    public void A_corrupt_file_is_moved_aside_reported_once_and_the_store_starts_empty(string text)
    {
        Directory.CreateDirectory(dir);
        File.WriteAllText(File_, text);
        var (s, stderr) = OpenCapturing(dir);

        Assert.False(s.HasKey("money"));
        Assert.NotNull(s.CorruptBackupPath);
        Assert.Equal(text, File.ReadAllText(s.CorruptBackupPath!));
        Assert.Contains(s.CorruptBackupPath!, stderr);
        Assert.Single(stderr.Trim().Split('\n'));

        s.SetInt("money", 5);
        // The save after the corruption writes a new store file and must leave the backup alone.
        Assert.Equal(text, File.ReadAllText(s.CorruptBackupPath!)); // the only copy of the old data is never overwritten
        // This open reads the file just saved, so there is nothing to report and no second backup.
        var (again, stderr2) = OpenCapturing(dir);
        Assert.Equal(5, again.GetInt("money"));
        Assert.Null(again.CorruptBackupPath);
        Assert.Equal("", stderr2);
    }

    // One value of a wrong kind in each section, beside good values of every kind.
    [Theory]
    [InlineData("ints", "settings_volume", "50.5")]
    [InlineData("ints", "settings_volume", "\"50\"")]
    [InlineData("ints", "settings_volume", "true")]
    [InlineData("ints", "settings_volume", "null")]
    [InlineData("ints", "settings_volume", "[]")]
    [InlineData("ints", "settings_volume", "{}")]
    [InlineData("ints", "settings_volume", "1e10")]
    [InlineData("ints", "settings_volume", "2147483648")]
    [InlineData("floats", "v", "\"loud\"")]
    [InlineData("floats", "v", "1e40")]
    [InlineData("floats", "v", "false")]
    [InlineData("strings", "name", "5")]
    [InlineData("strings", "name", "null")]
    public void A_wrong_kind_of_value_reads_as_its_default_and_keeps_every_other_value(string section, string key, string bad)
    {
        Directory.CreateDirectory(dir);
        var good = new Dictionary<string, string>
        {
            ["ints"] = "\"money\": 3718, \"level\": 12",
            ["floats"] = "\"speed\": 0.5",
            ["strings"] = "\"blades\": \"0|2|5\"",
        };
        // Adds the bad entry to the end of a section that also holds good ones. For ints and 50.5
        // the section becomes "money": 3718, "level": 12, "settings_volume": 50.5. Numbers can be
        // bad by size as well: 2147483648 is one more than an int holds, and 1e40 is beyond the
        // range of a float.
        good[section] += $", \"{key}\": {bad}";
        var text = "{ " + string.Join(", ", good.Select(g => $"\"{g.Key}\": {{ {g.Value} }}")) + " }";
        File.WriteAllText(File_, text);
        var (s, stderr) = OpenCapturing(dir);

        // The file still parses as a whole, so it is not treated as corrupt and moved away; just
        // the one value is dropped.
        Assert.Null(s.CorruptBackupPath);
        Assert.False(s.HasKey(key));
        Assert.Equal(3718, s.GetInt("money"));
        Assert.Equal(12, s.GetInt("level"));
        Assert.Equal(0.5f, s.GetFloat("speed"));
        Assert.Equal("0|2|5", s.GetString("blades"));
        Assert.Contains($"\"{key}\"", stderr);
        Assert.Contains("every other value is kept", stderr);
        // The file as it was stays beside it, even after the next write leaves the bad value out.
        s.SetInt("money", 3719);
        // One copy, not one per save or per open, and it holds the exact text from before the
        // store wrote anything.
        var copy = Assert.Single(Directory.GetFiles(dir, "prefs.json.bad-values-*"));
        Assert.Equal(text, File.ReadAllText(copy));
        Assert.Equal(3719, new PreferenceStore(dir).GetInt("money"));
    }

    [Theory]
    [InlineData("""{ "ints": [], "strings": { "blades": "0|1" } }""")]
    [InlineData("""{ "ints": 5, "strings": { "blades": "0|1" } }""")]
    public void A_section_of_the_wrong_shape_is_left_out_and_the_others_are_kept(string text)
    {
        Directory.CreateDirectory(dir);
        File.WriteAllText(File_, text);
        var (s, stderr) = OpenCapturing(dir);
        // A section that is not an object costs its own values only, where broken JSON would cost
        // the whole file.
        Assert.Null(s.CorruptBackupPath);
        Assert.Equal("0|1", s.GetString("blades"));
        Assert.Contains("\"ints\"", stderr);
    }

    [Fact]
    public void A_half_written_temporary_file_beside_a_good_store_is_ignored_and_replaced()
    {
        var s = new PreferenceStore(dir);
        s.SetInt("money", 10);
        // What an interrupted save leaves behind (the interruption itself is stopped step by step below).
        File.WriteAllText(File_ + ".tmp", """{ "ints": { "money": 99""");

        var (r, stderr) = OpenCapturing(dir);
        Assert.Equal(10, r.GetInt("money"));
        Assert.Equal("", stderr);
        // The save has to clear away the stale temporary file before it can create its own.
        r.SetInt("money", 11);
        Assert.Equal(11, new PreferenceStore(dir).GetInt("money"));
        Assert.False(File.Exists(File_ + ".tmp"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_write_that_fails_keeps_the_values_says_so_once_and_the_next_write_saves_them_all(bool writesBehind)
    {
        var s = new PreferenceStore(dir) { WritesBehind = writesBehind };
        s.SetInt("money", 10);
        // Makes sure that 10 is on disk before the way is blocked; a write still pending on the
        // worker would otherwise fail too, and the check for 10 below would break.
        PreferenceStore.FlushAll();
        Directory.CreateDirectory(File_ + ".tmp"); // nothing can be written where the temporary file goes

        var old = Console.Error;
        var err = new StringWriter();
        Console.SetError(err);
        try
        {
            s.SetInt("money", 20);
            s.SetInt("best", 5);
            // The flush belongs inside the try: the worker reports its failure to standard error,
            // which has to be the StringWriter until the write has been tried.
            PreferenceStore.FlushAll();
        }
        finally { Console.SetError(old); }

        Assert.NotNull(s.LastSaveError);
        Assert.Equal(20, s.GetInt("money"));
        // One line for two failed sets, whether the writes ran at once or on the worker.
        Assert.Single(err.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        // The failure came before the rename, so the store file still holds the last good save.
        Assert.Equal(10, new PreferenceStore(dir).GetInt("money"));

        Directory.Delete(File_ + ".tmp");
        // Setting money also brings best to disk, since a save writes the store's whole contents
        // and not just the last change.
        s.SetInt("money", 21);
        PreferenceStore.FlushAll();
        Assert.Null(s.LastSaveError);
        var reopened = new PreferenceStore(dir);
        Assert.Equal(21, reopened.GetInt("money"));
        Assert.Equal(5, reopened.GetInt("best"));
    }

    [Fact]
    public void A_leftover_temporary_file_without_a_store_file_is_an_empty_store()
    {
        Directory.CreateDirectory(dir);
        File.WriteAllText(File_ + ".tmp", "{ \"ints\": ");
        var (s, stderr) = OpenCapturing(dir);
        Assert.False(s.HasKey("money"));
        Assert.Equal("", stderr);
        // The leftover must not block the first real save either.
        s.SetInt("money", 1);
        Assert.Equal(1, new PreferenceStore(dir).GetInt("money"));
    }

    [Fact]
    public void A_missing_data_folder_is_created_and_a_missing_file_is_an_empty_store()
    {
        var nested = Path.Combine(dir, "a", "b");
        var s = new PreferenceStore(nested);
        Assert.False(s.HasKey("x"));
        // Opening is free of side effects on disk; the first set creates the folders and the file.
        Assert.False(File.Exists(Path.Combine(nested, PreferenceStore.FileName)));
        s.SetString("x", "y");
        Assert.True(File.Exists(Path.Combine(nested, PreferenceStore.FileName)));
    }

    /// <summary>
    /// Runs a function with standard error captured. The out value is filled in the finally, after
    /// the function has returned, so it includes what was written during the run, and the console
    /// is restored even when the function throws.
    /// </summary>
    static T Quiet<T>(Func<T> run, out string stderr)
    {
        var old = Console.Error;
        var err = new StringWriter();
        Console.SetError(err);
        try { return run(); }
        finally { Console.SetError(old); stderr = err.ToString(); }
    }

    (int level, int money, int best) OnDisk()
    {
        // Reads through a new store, so the values come from the file. It also insists on a silent
        // open: a file that had to be repaired or moved aside would fail here before its values
        // were compared.
        var s = Quiet(() => new PreferenceStore(dir), out var stderr);
        Assert.Null(s.CorruptBackupPath);
        Assert.Equal("", stderr);
        return (s.GetInt("level"), s.GetInt("money"), s.GetInt("best"));
    }

    [Theory]
    [InlineData(true)]  // the process dies at the step
    [InlineData(false)] // the disk fails at the step and the game goes on
    public void A_save_stopped_at_any_step_leaves_the_values_before_or_after_it_never_a_mix(bool kill)
    {
        var before = (level: 3, money: 10, best: 5);
        var after = (level: 4, money: 17, best: 12);
        List<string>? fullSave = null;
        // Repeats the same save with the stop one step later each time, until a save gets through
        // without meeting it. The number of steps is not written down here, so a step added to the
        // save is covered by itself.
        for (var step = 0; fullSave is null; step++)
        {
            // Starts over from the same state, so that what an earlier stop left behind can't help
            // or spoil this round.
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
            var first = new PreferenceStore(dir);
            first.SetInt("level", before.level);
            first.SetInt("money", before.money);
            first.SetInt("best", before.best);
            // With a leftover in place, clearing it away becomes a step of the save that can be
            // stopped like the others.
            File.WriteAllText(File_ + ".tmp", "{ \"ints\": { \"money\": 99"); // left by an earlier crash

            var files = StepFiles.StopAtStep(step, kill);
            var s = new PreferenceStore(dir, files);
            Quiet(() =>
            {
                try
                {
                    // The batch turns three sets into one save. Without it each set would save by
                    // itself, and a stop between them would rightly leave a mix of old and new
                    // values.
                    using (s.Batch())
                    {
                        s.SetInt("level", after.level);
                        s.SetInt("money", after.money);
                        s.SetInt("best", after.best);
                    }
                }
                catch (Killed) { }
                return 0;
            }, out _);
            // A count no higher than the stop's number means the stop was never reached. The save
            // has six steps, so the stops at 0 to 5 take effect and the round with 6 runs through.
            if (files.Steps <= step)
            {
                fullSave = files.Log; // this time the save ran through without meeting the stop
                Assert.Equal(after, OnDisk());
                break;
            }

            var where = $"stopped at step {step} ({files.Log[^1]})";
            var got = OnDisk();
            // Both outcomes are right, because the rename decides: stopped before it the file has
            // the old values, stopped at the folder sync after it the new ones. Level 4 with money
            // 10 would be a torn save.
            Assert.True(got == before || got == after, $"{where}: the file holds {got}");
            if (!kill)
            {
                // The values stay in memory and the next change writes all of them.
                Assert.NotNull(s.LastSaveError);
                Assert.Equal(after.money, s.GetInt("money"));
                // Changes an unrelated key to trigger a save; the three values that failed to
                // reach the disk must go along with it.
                Quiet(() => { s.SetInt("other", 1); return 0; }, out _);
                Assert.Null(s.LastSaveError);
                Assert.Equal(after, OnDisk());
            }
            // Whatever the stop left behind, the next run saves over it.
            var next = new PreferenceStore(dir);
            // A new store on the real disk, as after a restart, has to save over whatever the stop
            // left and clean up the temporary file.
            next.SetInt("best", 50);
            Assert.Equal(50, new PreferenceStore(dir).GetInt("best"));
            Assert.False(File.Exists(File_ + ".tmp"), where);
            // An interrupted save must not look like damage to the next run, so nothing may have
            // been moved aside.
            Assert.Empty(Directory.GetFiles(dir, "*.corrupt-*"));
        }
        // The folder is flushed after the rename, so a power cut can't bring the old file back.
        Assert.Equal(new[] { "remove stale temp", "create temp", "write temp", "flush temp", "rename", "sync folder" }, fullSave);
    }

    [Fact]
    public void Sets_in_a_batch_reach_the_file_together_in_one_write()
    {
        var files = new StepFiles();
        var s = new PreferenceStore(dir, files);
        s.SetInt("money", 1);
        // A rename marks one finished save, so counting renames counts the writes. The number so
        // far is the baseline for the batch.
        var writes = files.Log.Count(n => n == "rename");
        using (s.Batch())
        {
            s.SetInt("money", 2);
            using (s.Batch()) s.SetString("owned", "0|1"); // an inner scope does not write
            // Closing the inner scope leaves the write to the outermost one. A second store shows
            // what is on disk, which still lacks the key.
            Assert.False(new PreferenceStore(dir).HasKey("owned"));
            s.SetInt("blade", 1);
            Assert.Equal(1, new PreferenceStore(dir).GetInt("money"));
            Assert.Equal(2, s.GetInt("money")); // memory has every change at once
        }
        // Three changes and two scopes came to a single rename.
        Assert.Equal(writes + 1, files.Log.Count(n => n == "rename"));
        var r = new PreferenceStore(dir);
        Assert.Equal((2, "0|1", 1), (r.GetInt("money"), r.GetString("owned"), r.GetInt("blade")));

        using (s.Batch()) { } // a scope without changes writes nothing
        Assert.Equal(writes + 1, files.Log.Count(n => n == "rename"));
    }

    [Theory]
    [InlineData("prefs.json.tmp", true)]
    [InlineData("prefs.json.tmp", false)] // a link to a file that does not exist yet must not create it
    [InlineData("prefs.json", true)]
    public void A_planted_link_never_lets_a_save_write_outside_the_data_folder(string name, bool targetExists)
    {
        // The target lies outside the store's folder, so any change to it, or its very existence,
        // shows that a save followed the link. It needs its own delete, since Dispose removes only
        // the store's folder.
        var outside = Path.Combine(Path.GetTempPath(), "cleave-victim-" + Guid.NewGuid().ToString("N"));
        try
        {
            if (targetExists) File.WriteAllText(outside, "precious");
            Directory.CreateDirectory(dir);
            File.CreateSymbolicLink(Path.Combine(dir, name), outside);

            var s = Quiet(() => new PreferenceStore(dir), out _);
            // Two sets, so that the count of messages below can tell one report from one per
            // attempt.
            Quiet(() => { s.SetInt("money", 5); s.SetInt("money", 6); return 0; }, out var stderr);

            // With no target to begin with, null is expected: the save must not have created the
            // file through the link.
            Assert.Equal(targetExists ? "precious" : null, File.Exists(outside) ? File.ReadAllText(outside) : null);
            if (name == "prefs.json")
            {
                // The link is moved aside as it is, and the store lives in a file of its own.
                Assert.Equal(outside, new FileInfo(s.CorruptBackupPath!).LinkTarget);
                // The name now belongs to a regular file, so later saves can't reach the old
                // target.
                Assert.Null(new FileInfo(File_).LinkTarget);
                Assert.Equal(6, new PreferenceStore(dir).GetInt("money"));
            }
            else
            {
                // Somebody else's name in the way: refused, said once, and the link left alone.
                Assert.NotNull(s.LastSaveError);
                Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
                Assert.NotNull(new FileInfo(File_ + ".tmp").LinkTarget);
            }
        }
        finally { File.Delete(outside); }
    }

    public static TheoryData<string> OddFiles => new() { "fifo", "huge", "folder" };

    [Theory]
    [MemberData(nameof(OddFiles))]
    public async Task An_odd_prefs_file_is_moved_aside_without_reading_it_and_the_store_starts_empty(string kind)
    {
        Directory.CreateDirectory(dir);
        switch (kind)
        {
            case "fifo":
                // Opening a pipe for reading normally blocks until somebody opens it for writing,
                // and nobody does here, so a plain open would hang.
                using (var p = Process.Start("mkfifo", File_)) p.WaitForExit();
                break;
            case "huge": // 3 GB, sparse: takes no disk, but reading it whole would exhaust the memory
                using (var f = new FileStream(File_, FileMode.CreateNew)) f.SetLength(3L << 30);
                break;
            case "folder":
                Directory.CreateDirectory(File_);
                break;
        }
        // Given a value here because the lambda below assigns it on another thread, and the
        // compiler can't see that as an assignment before use.
        string stderr = "";
        // The store is opened on a pool thread so that a hang can be noticed from here. After 60
        // seconds the other task wins and the test fails with a message.
        var open = Task.Run(() => Quiet(() => new PreferenceStore(dir), out stderr));
        if (await Task.WhenAny(open, Task.Delay(TimeSpan.FromSeconds(60))) != open)
        {
            // Release the blocked open before failing, so the test run itself goes on.
            using (new FileStream(File_, FileMode.Open, FileAccess.Write)) { }
            Assert.Fail("opening the store hung on the " + kind);
        }
        // The task has already finished at this point; awaiting it gives the store or throws what
        // the open threw.
        var s = await open;

        Assert.False(s.HasKey("money"));
        Assert.NotNull(s.CorruptBackupPath);
        Assert.Contains(s.CorruptBackupPath!, stderr);
        // The name must be free again whatever was there, or the save that follows could not put a
        // file in its place. Path.Exists also sees folders and pipes.
        Assert.False(Path.Exists(File_));
        s.SetInt("money", 5);
        Assert.Equal(5, new PreferenceStore(dir).GetInt("money"));
        if (kind == "huge") Assert.Equal(3L << 30, new FileInfo(s.CorruptBackupPath!).Length); // moved, not copied or cut
    }

    /// <summary>The real files, except that the store file may not be read.</summary>
    /// <summary>The disk, with every write held until the test lets it go (or ten seconds pass, so a store that waits fails rather than hangs).</summary>
    sealed class HeldWrites : IStoreFiles
    {
        readonly IStoreFiles disk = DiskFiles.Instance;
        /// <summary>
        /// The gate for WriteNew: closed from the start and, once set, open for good, so later
        /// writes pass without waiting.
        /// </summary>
        public readonly ManualResetEventSlim release = new();
        /// <summary>
        /// Raised by Interlocked because writes run on the worker thread while the test reads the
        /// count.
        /// </summary>
        public int writes;
        public byte[]? Read(string path, long limit) => disk.Read(path, limit);
        public void RemoveStale(string path) => disk.RemoveStale(path);
        /// <summary>
        /// The count goes up after the gate, not before it, so zero means that no write has got
        /// past the wait.
        /// </summary>
        public void WriteNew(string path, byte[] bytes) { release.Wait(TimeSpan.FromSeconds(10)); Interlocked.Increment(ref writes); disk.WriteNew(path, bytes); }
        public void Replace(string from, string to) => disk.Replace(from, to);
        public void SyncFolder(string dir) => disk.SyncFolder(dir);
        public void MoveAside(string from, string to) => disk.MoveAside(from, to);
        public Stream OpenAppend(string path) => disk.OpenAppend(path);
    }

    [Fact]
    public void Sets_written_behind_do_not_wait_for_the_disk_and_only_the_newest_values_queue_behind_a_write()
    {
        var files = new HeldWrites();
        var s = new PreferenceStore(dir, files) { WritesBehind = true };
        s.SetInt("money", 1); // its write starts and waits on the disk
        for (var i = 2; i <= 50; i++) s.SetInt("money", i);
        // If the sets waited for the disk, the first of them would have sat out the ten seconds
        // and been counted by now.
        Assert.Equal(0, files.writes);
        Assert.Equal(50, s.GetInt("money"));
        files.release.Set();
        PreferenceStore.FlushAll();
        Assert.Equal(50, new PreferenceStore(dir).GetInt("money"));
        // Fifty sets may cost two writes at most: the one held at the gate and one more with the
        // newest values. One is enough if the worker took up the values only after the last set.
        Assert.InRange(files.writes, 1, 2);
    }

    /// <summary>
    /// Forwards to the real disk except for Read, which is refused as by missing permission. The
    /// other calls work, so a store that tried to save or move the file aside would succeed and be
    /// found out.
    /// </summary>
    sealed class DeniedFiles : IStoreFiles
    {
        readonly IStoreFiles disk = DiskFiles.Instance;
        public byte[]? Read(string path, long limit) => throw new UnauthorizedAccessException($"{path}: Permission denied");
        public void RemoveStale(string path) => disk.RemoveStale(path);
        public void WriteNew(string path, byte[] bytes) => disk.WriteNew(path, bytes);
        public void Replace(string from, string to) => disk.Replace(from, to);
        public void SyncFolder(string dir) => disk.SyncFolder(dir);
        public void MoveAside(string from, string to) => disk.MoveAside(from, to);
        public Stream OpenAppend(string path) => disk.OpenAppend(path);
    }

    [Fact]
    public void A_file_that_may_not_be_read_is_not_corrupt_it_stays_as_it_is_and_play_goes_on_in_memory()
    {
        var first = new PreferenceStore(dir);
        first.SetInt("money", 900);
        var text = File.ReadAllText(File_);

        var s = Quiet(() => new PreferenceStore(dir, new DeniedFiles()), out var stderr);
        Assert.Contains("cannot be read", stderr);
        // Saving is blocked because the store doesn't know what the file holds, and a save would
        // put this session's values in place of the unseen ones.
        Assert.NotNull(s.SavesBlocked);
        Assert.Null(s.CorruptBackupPath);
        s.SetInt("money", 5);
        Assert.Equal(5, s.GetInt("money"));
        Assert.Equal(text, File.ReadAllText(File_)); // never replaced by this session's values
        // The folder holds the store file alone: no temporary file from an attempted save and no
        // copy moved aside.
        Assert.Equal(new[] { File_ }, Directory.GetFiles(dir));
    }

    [Fact]
    public void Permission_denied_on_the_real_file_reads_as_not_readable()
    {
        if (!OperatingSystem.IsLinux() || Environment.UserName == "root") return; // root reads every file: the mapping is checked as a user only
        new PreferenceStore(dir).SetInt("money", 900);
        // Takes away the rights of the owner too, which is what makes the read fail for the user
        // who created the file.
        File.SetUnixFileMode(File_, UnixFileMode.None);
        // The mode is restored even when the assertion fails. The read must throw
        // UnauthorizedAccessException itself, since that is how an unreadable file is told from a
        // corrupt one.
        try { Assert.Throws<UnauthorizedAccessException>(() => DiskFiles.Instance.Read(File_, PreferenceStore.MaxFileBytes)); }
        finally { File.SetUnixFileMode(File_, UnixFileMode.UserRead | UnixFileMode.UserWrite); }
    }
}
