/*
 * Tests GuardedFolder, and the stores that write through it, with real links, pipes and folders
 * planted in a temporary data folder. A file of notes next to that folder is the witness: after
 * reads and writes through the planted names it must hold the same text. The tests then cover size
 * limits, sub-folders, plain names, a data folder swapped for a link while it is open, and the
 * folder lock. Cases that rely on Unix tools, links or locking return early on Windows.
 */
using System.Diagnostics;
using Cleave.Platform.HostServices;
using Cleave.Platform.Storage;

namespace Cleave.Platform.Tests.Storage;

/// <summary>
/// The one way the game opens its own files: whatever is planted under a name (a link, a hard link, a FIFO, a
/// device, a folder), nothing outside is read, written or made through it, and nothing blocks.
/// </summary>
public sealed class GuardedFolderTests : IDisposable
{
    /// <summary>
    /// The data folder sits one level below the root, so that what lies outside it is still within
    /// the test's own folder and goes away with it.
    /// </summary>
    readonly string root = Path.Combine(Path.GetTempPath(), "cleave-guarded-" + Guid.NewGuid().ToString("N"));
    string Dir => Path.Combine(root, "data");
    string Outside => Path.Combine(root, "notes.txt");
    const string Notes = "the player's own notes";

    public GuardedFolderTests()
    {
        Directory.CreateDirectory(Dir);
        File.WriteAllText(Outside, Notes);
    }

    public void Dispose() => Directory.Delete(root, recursive: true);

    static void Run(string file, params string[] args)
    {
        using var p = Process.Start(file, args);
        p.WaitForExit();
        // A tool that fails would leave nothing planted, and the test would then check an empty
        // name; the exit code rules that out.
        Assert.Equal(0, p.ExitCode);
    }

    /// <summary>Puts <paramref name="kind"/> at <paramref name="name"/> in the data folder.</summary>
    void Plant(string kind, string name)
    {
        var at = Path.Combine(Dir, name);
        switch (kind)
        {
            case "link": File.CreateSymbolicLink(at, Outside); break;
            // The target does not exist, so its appearance later proves that something was created
            // through the link.
            case "dangling link": File.CreateSymbolicLink(at, Path.Combine(root, "made-through-the-link")); break;
            case "hard link": Run("ln", Outside, at); break;
            case "fifo": Run("mkfifo", at); break;
            // This device yields bytes without end, so reading it up to the end of the file would
            // never finish.
            case "device link": File.CreateSymbolicLink(at, "/dev/zero"); break;
            case "folder": Directory.CreateDirectory(at); break;
            default: throw new ArgumentException(kind);
        }
    }

    void NothingOutsideChanged()
    {
        Assert.Equal(Notes, File.ReadAllText(Outside));
        Assert.False(File.Exists(Path.Combine(root, "made-through-the-link")));
    }

    public static TheoryData<string> Kinds => new() { "link", "dangling link", "hard link", "fifo", "device link", "folder" };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Nothing_planted_in_place_of_a_file_is_read_written_or_held_open(string kind)
    {
        if (OperatingSystem.IsWindows()) return;
        Plant(kind, "f");
        using var folder = GuardedFolder.Open(Dir);

        // Reading: a link, a FIFO, a device or a folder is refused without blocking; a hard link is a plain file to read.
        if (kind == "hard link") Assert.Equal(Notes, System.Text.Encoding.UTF8.GetString(folder.Read("f", 1000)!));
        else Assert.Throws<OddFileException>(() => folder.Read("f", 1000));

        // Writing in place (the lock, the analytics): only a plain file of this user with no second name.
        using (var held = folder.OpenOwnFile("f", out var found))
        {
            // A refusal here is a null stream with a description of what was found, not an
            // exception. The hard link is refused as well, though it could be read: writing in
            // place through it would change the notes.
            Assert.Null(held);
            Assert.NotNull(found);
        }

        // Exclusive creation never goes through what is there.
        Assert.ThrowsAny<IOException>(() => folder.CreateNew("f").Dispose());
        NothingOutsideChanged();

        // A replacing write replaces the name (a folder stays a folder) and leaves no temporary file.
        if (kind == "folder") Assert.ThrowsAny<IOException>(() => folder.WriteReplacing("f", "new"u8));
        else
        {
            // Replacing puts a new file under the name, so a link itself is replaced rather than
            // its target, and a hard link merely loses one of its two names.
            folder.WriteReplacing("f", "new"u8, durable: true);
            Assert.Equal("new", File.ReadAllText(Path.Combine(Dir, "f")));
        }
        NothingOutsideChanged();
        // The listing would show a leftover temporary file from either the successful or the
        // refused write.
        Assert.Equal(new[] { "f" }, Directory.GetFileSystemEntries(Dir).Select(Path.GetFileName));
    }

    [Fact]
    public void A_read_is_capped_before_it_starts()
    {
        File.WriteAllBytes(Path.Combine(Dir, "big"), new byte[5000]);
        using var folder = GuardedFolder.Open(Dir);
        // The limit is inclusive: 5000 bytes are refused at 4999 and read at 5000.
        Assert.Throws<OddFileException>(() => folder.Read("big", 4999));
        Assert.Equal(5000, folder.Read("big", 5000)!.Length);
        // A missing file is an ordinary answer, null, while a file that breaks the rules throws.
        Assert.Null(folder.Read("missing", 10));
    }

    [Theory]
    [InlineData("link")]
    [InlineData("file")]
    public void A_sub_folder_that_is_a_link_or_a_file_is_refused(string kind)
    {
        if (OperatingSystem.IsWindows()) return;
        var at = Path.Combine(Dir, "replays");
        // The link leads to the root, which holds the notes, so following it would open a real and
        // writable folder outside.
        if (kind == "link") Directory.CreateSymbolicLink(at, root);
        else File.WriteAllText(at, "x");
        using var folder = GuardedFolder.Open(Dir);
        Assert.Throws<OddFileException>(() => folder.OpenFolder("replays").Dispose());
        Assert.Equal(new[] { "data", "notes.txt" }, Directory.GetFileSystemEntries(root).Select(Path.GetFileName).Order());
    }

    [Fact]
    public void A_sub_folder_is_made_when_missing_and_names_must_be_plain()
    {
        using var folder = GuardedFolder.Open(Dir);
        using (var sub = folder.OpenFolder("replays")) sub.WriteReplacing("a", "1"u8);
        Assert.Equal("1", File.ReadAllText(Path.Combine(Dir, "replays", "a")));
        // These names are refused as bad arguments before the question of what the file is comes
        // up, so even an existing target such as the notes gives ArgumentException.
        foreach (var bad in new[] { "", ".", "..", "../notes.txt", "a/b" })
            Assert.Throws<ArgumentException>(() => folder.Read(bad, 10));
    }

    [Fact]
    public void Saves_through_the_folder_opened_once_stay_in_it_when_its_path_is_moved_and_replaced_by_a_link()
    {
        // The promise tested here depends on an open folder being held by descriptor instead of by
        // path, so it is checked only where that is so.
        if (!GuardedFolder.ByDescriptor) return;
        using var folder = GuardedFolder.Open(Dir);
        var store = new PreferenceStore(Dir, new FolderFiles(folder));
        var analytics = new FileAnalytics(Dir, new FolderFiles(folder));
        store.SetInt("money", 1);
        var moved = Path.Combine(root, "moved");
        // From here on the old path leads to another folder, while the open handle still belongs
        // to the moved one. Code that went back to the path would write into elsewhere.
        Directory.Move(Dir, moved);
        var elsewhere = Path.Combine(root, "elsewhere");
        Directory.CreateDirectory(elsewhere);
        Directory.CreateSymbolicLink(Dir, elsewhere);

        store.SetInt("money", 3718);
        analytics.ReportEvent("level_start");
        analytics.SendEventsBuffer();
        Assert.Empty(Directory.GetFileSystemEntries(elsewhere));
        Assert.Equal(3718, new PreferenceStore(moved).GetInt("money"));
        Assert.Contains("level_start", File.ReadAllText(Path.Combine(moved, FileAnalytics.FileName)));
        // FolderFiles takes full paths but serves its own folder only, so a path to a file outside
        // is refused although that file exists.
        Assert.Throws<IOException>(() => new FolderFiles(folder).Read(Path.Combine(root, "notes.txt"), 100));
    }

    [Fact]
    public void The_folder_lock_excludes_a_second_holder_until_the_first_lets_go()
    {
        if (OperatingSystem.IsWindows()) return;
        // This one has no using, because disposing it is the step that releases the lock.
        var first = GuardedFolder.Open(Dir);
        using var second = GuardedFolder.Open(Dir);
        Assert.True(first.TryLockFolder());
        // Both handles belong to one process, so the lock is held per opened folder and not per
        // process.
        Assert.False(second.TryLockFolder());
        first.Dispose();
        Assert.True(second.TryLockFolder());
    }
}
