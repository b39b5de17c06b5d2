/*
 * Tests PreferenceStore against real files in a temporary folder: what survives a reopen, and what
 * happens when the file is corrupt, missing, half written or can't be saved. The usual pattern is
 * to change values through one store and then open a second one on the same folder, so that the
 * answer comes from disk and not from the first store's memory. Messages are checked by swapping
 * standard error for a StringWriter, which affects the whole process and must be undone in a
 * finally.
 */
namespace Cleave.Platform.Tests;

// Shares the engine collection because it swaps the process's standard error.
[Collection("engine")]
public sealed class PreferenceStoreTests : IDisposable
{
    /// <summary>
    /// xunit builds a new instance for each test case, so the random name gives each case a folder
    /// of its own. It is not created here, which leaves that to the store or to the test.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "cleave-prefs-" + Guid.NewGuid().ToString("N"));
    string File_ => Path.Combine(dir, PreferenceStore.FileName);

    public void Dispose()
    {
        // Cleanup is best effort: a folder that is missing or still in use raises an IOException,
        // which must not fail a test that has passed.
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    static (PreferenceStore store, string stderr) OpenCapturing(string dir)
    {
        var old = Console.Error;
        var err = new StringWriter();
        Console.SetError(err);
        // The tuple is evaluated from left to right, so the constructor has finished reporting
        // before the captured text is read.
        try { return (new PreferenceStore(dir), err.ToString()); }
        finally { Console.SetError(old); }
    }

    [Fact]
    public void Values_survive_a_reopen()
    {
        var s = new PreferenceStore(dir);
        Assert.False(s.HasKey("money"));
        s.SetInt("money", 1500);
        s.SetFloat("volume", 0.25f);
        s.SetString("owned", "0|2|5");
        // JSON has no number for NaN, so this value shows that the store can write and read back
        // what a plain number can't express.
        s.SetFloat("odd", float.NaN);
        s.SetInt("gone", 1);
        s.DeleteKey("gone");
        s.SetString("kind", "x");
        s.SetInt("kind", 3); // a key holds one value of one type

        var r = new PreferenceStore(dir);
        Assert.Equal(1500, r.GetInt("money"));
        Assert.Equal(0.25f, r.GetFloat("volume"));
        Assert.Equal("0|2|5", r.GetString("owned"));
        Assert.True(float.IsNaN(r.GetFloat("odd")));
        Assert.False(r.HasKey("gone"));
        Assert.Equal(3, r.GetInt("kind"));
        // The later SetInt took the key over, so the string read finds nothing of its type and
        // gives the default.
        Assert.Equal("dflt", r.GetString("kind", "dflt"));
        Assert.Equal(7, r.GetInt("missing", 7));
        Assert.False(File.Exists(File_ + ".tmp"));
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2]")]
    [InlineData("""{ "ints": { "money": "lots" } }""")]
    [InlineData("""{ "ints": [] }""")]
    [InlineData("""{ "floats": { "v": "loud" } }""")]
    [InlineData("\0\0\0\0")]
    public void A_corrupt_file_is_moved_aside_reported_once_and_the_store_starts_empty(string text)
    {
        Directory.CreateDirectory(dir);
        File.WriteAllText(File_, text);
        var (s, stderr) = OpenCapturing(dir);

        Assert.False(s.HasKey("money"));
        Assert.NotNull(s.CorruptBackupPath);
        Assert.Equal(text, File.ReadAllText(s.CorruptBackupPath!));
        Assert.Contains(s.CorruptBackupPath!, stderr);
        // A message of one line is the whole report, whatever the kind of damage.
        Assert.Single(stderr.Trim().Split('\n'));

        s.SetInt("money", 5);
        Assert.Equal(text, File.ReadAllText(s.CorruptBackupPath!)); // the only copy of the old data is never overwritten
        // The second open finds a sound file, so it neither reports again nor makes another
        // backup.
        var (again, stderr2) = OpenCapturing(dir);
        Assert.Equal(5, again.GetInt("money"));
        Assert.Null(again.CorruptBackupPath);
        Assert.Equal("", stderr2);
    }

    [Fact]
    public void A_crash_between_writing_and_renaming_leaves_the_last_good_values()
    {
        var s = new PreferenceStore(dir);
        s.SetInt("money", 10);
        // What a crash after writing the temporary file, before the rename, leaves behind: a half-written .tmp.
        File.WriteAllText(File_ + ".tmp", """{ "ints": { "money": 99""");

        var (r, stderr) = OpenCapturing(dir);
        Assert.Equal(10, r.GetInt("money"));
        Assert.Equal("", stderr);
        // The next save has to get past the stale temporary file, and must not leave it behind.
        r.SetInt("money", 11);
        Assert.Equal(11, new PreferenceStore(dir).GetInt("money"));
        Assert.False(File.Exists(File_ + ".tmp"));
    }

    [Fact]
    public void A_write_that_fails_keeps_the_values_says_so_once_and_the_next_write_saves_them_all()
    {
        var s = new PreferenceStore(dir);
        s.SetInt("money", 10);
        Directory.CreateDirectory(File_ + ".tmp"); // nothing can be written where the temporary file goes

        var old = Console.Error;
        var err = new StringWriter();
        Console.SetError(err);
        try
        {
            s.SetInt("money", 20);
            s.SetInt("best", 5);
        }
        finally { Console.SetError(old); }

        Assert.NotNull(s.LastSaveError);
        Assert.Equal(20, s.GetInt("money"));
        // Two sets failed but one line was written: a failure that goes on is not repeated.
        Assert.Single(err.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        // The failed saves never touched the store file, so a new store still reads the last good
        // value.
        Assert.Equal(10, new PreferenceStore(dir).GetInt("money"));

        Directory.Delete(File_ + ".tmp");
        // This set changes money alone, yet best comes back too, because a save writes the whole
        // store and not just the changed key.
        s.SetInt("money", 21);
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
        s.SetInt("money", 1);
        Assert.Equal(1, new PreferenceStore(dir).GetInt("money"));
    }

    [Fact]
    public void A_missing_data_folder_is_created_and_a_missing_file_is_an_empty_store()
    {
        var nested = Path.Combine(dir, "a", "b");
        var s = new PreferenceStore(nested);
        Assert.False(s.HasKey("x"));
        // Opening writes nothing; the first set creates the folders and the file.
        Assert.False(File.Exists(Path.Combine(nested, PreferenceStore.FileName)));
        s.SetString("x", "y");
        Assert.True(File.Exists(Path.Combine(nested, PreferenceStore.FileName)));
    }
}
