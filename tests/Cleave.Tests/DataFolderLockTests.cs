/*
 * Starts real game processes against one data folder to show that the lock holds between processes
 * and dies with its owner. A first game is left running, RunToEnd tries a second and returns its
 * exit code and errors, and the folder is compared before and after. The first game is then killed
 * and the same start is tried again, this time to succeed.
 */
using System.Diagnostics;
using Cleave.Tests.Autoplay;

namespace Cleave.Tests;

/// <summary>One running game per data folder: a second start is refused with exit 3; a killed game blocks nothing.</summary>
public class DataFolderLockTests
{
    /// <summary>
    /// Both pipes are read while waiting, so a talkative game cannot block on a full one; standard
    /// output is thrown away.
    /// </summary>
    static (int code, string stderr) RunToEnd(string data, params string[] args)
    {
        var exe = Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "Cleave.exe" : "Cleave");
        var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "--data-dir", data }.Concat(args)) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        _ = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(60_000))
        {
            p.Kill();
            Assert.Fail("the game did not end within a minute");
        }
        p.WaitForExit();
        return (p.ExitCode, err.Result);
    }

    [Fact]
    public void A_second_game_on_a_folder_in_use_exits_3_naming_the_first_and_a_killed_first_blocks_nothing()
    {
        var data = SoakTests.NewDataDir("lock");
        try
        {
            // The first sits on the menu (headless, more frames than the test lasts) after writing its first saves.
            using var first = SoakTests.StartGame(data, "--headless", "--frames", "100000000", "--seed", "3");
            var prefs = Path.Combine(data, "prefs.json");
            var sw = Stopwatch.StartNew();
            while (!File.Exists(prefs) && sw.Elapsed < TimeSpan.FromSeconds(30) && !first.HasExited) Thread.Sleep(100);
            Assert.True(File.Exists(prefs), "the first game wrote no preferences");
            // Lets the first game finish its opening writes, so that the snapshot taken next is
            // not overtaken by them.
            Thread.Sleep(500);
            var before = File.ReadAllBytes(prefs);
            // Sorted, because the order of a folder listing is not guaranteed and the two lists
            // are compared item by item.
            var files = Directory.GetFiles(data).Order().ToArray();

            var (code, stderr) = RunToEnd(data, "--headless", "--frames", "30");
            Assert.Equal(3, code);
            Assert.Contains("in use by another running game", stderr);
            // The refusal must name the holder's process id, so the player can tell which game to
            // close.
            Assert.Contains($"process {first.Id}", stderr);
            Assert.Equal(before, File.ReadAllBytes(prefs));
            Assert.Equal(files, Directory.GetFiles(data).Order().ToArray());
            Assert.False(first.HasExited, "the refused start ended the first game");

            first.Kill(); // SIGKILL: no clean-up runs in the first game
            first.WaitForExit();
            (code, stderr) = RunToEnd(data, "--headless", "--frames", "30");
            Assert.True(code == 0, $"a start after the first was killed: exit {code}\n{stderr}");
        }
        finally
        {
            Directory.Delete(data, true);
        }
    }
}
