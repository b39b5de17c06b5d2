/*
 * Checks DataFolderMove.MoveOld, which takes the new place, a list of old places and a writer for
 * messages, and returns the folder to play from. One case has free saves and expects the new place
 * back; the other has a running game holding the old folder and expects the old place back, with
 * nothing created at the new one.
 */
using Cleave.Tests.Autoplay;

namespace Cleave.Tests;

/// <summary>The saves of an earlier version move to the system's own place once, and are never lost on the way.</summary>
public class DataFolderMoveTests
{
    /// <summary>
    /// Only makes up a unique name; the tests create what they need below it, so the clean-up first
    /// checks that it exists.
    /// </summary>
    static string Temp() => Path.Combine(Path.GetTempPath(), $"cleave-move-{Guid.NewGuid():N}");

    [Fact]
    public void Old_saves_move_once_into_the_new_place_with_a_line_saying_so()
    {
        var root = Temp();
        try
        {
            var empty = Path.Combine(root, "empty-old");
            var old = Path.Combine(root, "old", "cleave");
            // Neither this folder nor its parent is created here, so the move has to make the
            // missing parent itself.
            var fresh = Path.Combine(root, "Application Support", "Cleave");
            Directory.CreateDirectory(empty);
            Directory.CreateDirectory(Path.Combine(old, "replays"));
            File.WriteAllText(Path.Combine(old, "prefs.json"), "{\"coins\":41}");
            File.WriteAllText(Path.Combine(old, "replays", "a.cleave-replay"), "r");
            var said = new StringWriter();

            // The missing and the empty folder come first in the list, so the move must pass over
            // both to reach the one with saves.
            Assert.Equal(fresh, DataFolderMove.MoveOld(fresh, new[] { Path.Combine(root, "missing"), empty, old }, said));
            Assert.Equal("{\"coins\":41}", File.ReadAllText(Path.Combine(fresh, "prefs.json")));
            Assert.True(File.Exists(Path.Combine(fresh, "replays", "a.cleave-replay")));
            Assert.False(Directory.Exists(old));
            Assert.Contains($"moved the saves from {old} to {fresh}", said.ToString());

            // Once there, a folder left at an old place (an old version started again) is not moved over it.
            Directory.CreateDirectory(old);
            File.WriteAllText(Path.Combine(old, "prefs.json"), "{\"coins\":1}");
            var again = new StringWriter();
            Assert.Equal(fresh, DataFolderMove.MoveOld(fresh, new[] { old }, again));
            // Still 41 and not 1: saves already at the new place win, and the empty message shows
            // that nothing was moved.
            Assert.Equal("{\"coins\":41}", File.ReadAllText(Path.Combine(fresh, "prefs.json")));
            Assert.Equal("", again.ToString());
        }
        finally
        {
            if (Directory.Exists(root)) Directory.Delete(root, true);
        }
    }

    [Fact]
    public void Saves_in_use_by_a_running_older_game_stay_where_they_are_and_are_played_from_there()
    {
        var root = Temp();
        try
        {
            var old = Path.Combine(root, "old");
            var fresh = Path.Combine(root, "new");
            Directory.CreateDirectory(old);
            File.WriteAllText(Path.Combine(old, "prefs.json"), "{}");
            using (var running = SoakTests.StartGame(old, "--headless", "--frames", "100000000", "--seed", "3"))
            {
                var sw = System.Diagnostics.Stopwatch.StartNew();
                while (!File.Exists(Path.Combine(old, DataFolderLock.FileName)) && sw.Elapsed < TimeSpan.FromSeconds(30)) Thread.Sleep(50);
                // The lock file has appeared by now; the pause gives the game time to settle
                // before the move is tried against it.
                Thread.Sleep(300);
                try
                {
                    Assert.Equal(old, DataFolderMove.MoveOld(fresh, new[] { old }, new StringWriter()));
                    Assert.False(Directory.Exists(fresh));
                }
                finally
                {
                    // The game must be gone before the outer clean-up deletes the folder it is
                    // using.
                    running.Kill();
                    running.WaitForExit();
                }
            }
        }
        finally
        {
            if (Directory.Exists(root)) Directory.Delete(root, true);
        }
    }
}
