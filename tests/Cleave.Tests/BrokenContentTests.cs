/*
 * Spoils one value in a private copy of the shipped content and runs the built executable on it
 * twice. The first run, with --check-content, must exit 1 and name the problem on standard output.
 * The second plays one level headless and must exit 0 in spite of the same problem. Run starts
 * both processes and turns a hang into an ordinary failed assertion, so one bad row cannot block
 * the test run.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;
using Cleave.Tests.Autoplay;

namespace Cleave.Tests;

/// <summary>
/// Shipped content with one authored value made unplayable: --check-content names the file, the field and the
/// range, and a level still plays to its end with the value clamped and the error said once (before, these hung,
/// spun or threw in every physics step).
/// </summary>
[Collection("engine")]
public class BrokenContentTests
{
    const string Tower = "Towers/0/1.json", Knife = "Blades/KitchenKnife.json", Box = "Blocks/0/box_wood.json";

    /// <summary>
    /// Each row gives a content file, the field to overwrite, the raw JSON to put there (so strings
    /// bring their own quotes) and the text the check must print. The value FIFO is a marker: that
    /// row edits nothing and adds a pipe as an extra file.
    /// </summary>
    [Theory]
    [InlineData(Tower, "margins", "1e30", "TowerManager.tower.margins\": is 1E+30, outside the range 0 to 1")]
    [InlineData(Tower, "margins", "-5", "TowerManager.tower.margins\": is -5, outside the range 0 to 1")]
    [InlineData(Tower, "count", "10000", "TowerManager.tower.sectors[0].count\": is 10000, outside the range 0 to 200")]
    [InlineData(Tower, "count", "2000000000", "TowerManager.tower.sectors[0].count\": is 2E+09, outside the range 0 to 200")]
    [InlineData(Tower, "speed", "-30", "TowerManager.speed\": is -30, outside the range 0 to 360")]
    [InlineData(Tower, "learpTime", "0", "TowerManager.learpTime\": is 0, outside the range 0.1 to 60")]
    [InlineData(Tower, "block", "\"@Towers/0/1\"", "\"@Towers/0/1\" makes a reference cycle: Towers/0/1 -> Towers/0/1")]
    [InlineData(Knife, "maxSpeed", "[0, 0, 0]", "Blade.maxSpeed\": y is 0, outside the range -50 to -0.5")]
    [InlineData(Knife, "maxSpeed", "[0, 5, 0]", "Blade.maxSpeed\": y is 5, outside the range -50 to -0.5")]
    [InlineData(Knife, "bladePower", "-3", "Blade.bladePower\": is -3, outside the range 0 to 100")]
    [InlineData(Knife, "mass", "-1", "Rigidbody.mass\": is -1, outside the range 0.01 to 1000")]
    [InlineData(Box, "size", "[1e30, 0.5, 1.0]", "BoxCollider.size\": x is 1E+30, outside the range 0.001 to 100")]
    [InlineData("Blocks/0/pipe.json", "", "FIFO", "Blocks/0/pipe.json: the file is not a regular file")]
    public async Task Unplayable_content_is_named_by_the_check_and_a_level_still_plays_to_its_end(string file, string field, string value, string problem)
    {
        // Content and data are siblings under one root, so a single recursive delete clears both.
        var root = Path.Combine(Path.GetTempPath(), "cleave-broken-content-" + Guid.NewGuid().ToString("N"));
        var data = Path.Combine(root, "data");
        var content = Path.Combine(root, "content");
        try
        {
            Directory.CreateDirectory(data);
            foreach (var f in Directory.EnumerateFiles(SoakTests.ContentDir, "*", SearchOption.AllDirectories))
            {
                var target = Path.Combine(content, Path.GetRelativePath(SoakTests.ContentDir, f));
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Copy(f, target);
            }
            var path = Path.Combine(content, file);
            // Opening a pipe that has no writer blocks the reader, so a loader that simply opened
            // this file would hang.
            if (value == "FIFO") Process.Start("mkfifo", path)!.WaitForExit();
            else
            {
                // The first value of the field, whatever the shipped one is now.
                var pattern = new Regex($"\"{field}\"\\s*:\\s*(\\[[^\\]]*\\]|\"[^\"]*\"|[-+0-9.eE]+)");
                var text = File.ReadAllText(path);
                // Without this guard a renamed field would leave the text unchanged, and the runs
                // below would test sound content.
                Assert.Matches(pattern, text);
                // The limit of 1 changes the first match and leaves later fields of that name
                // alone: with 10000, the first "count" of the tower file is replaced and further
                // sectors keep theirs.
                File.WriteAllText(path, pattern.Replace(text, $"\"{field}\": {value}", 1));
            }

            var check = await Run(120, "--check-content", "--content", content);
            Assert.True(check.code == 1, $"exit {check.code}: {check.stdout}");
            Assert.Contains(problem, check.stdout);

            var play = await Run(120, "--content", content, "--data-dir", data, "--autoplay", "--headless", "--levels", "1", "--seed", "3");
            Assert.True(play.code == 0, $"exit {play.code}: {play.stdout}\n{play.stderr}");
            Assert.Contains("autoplay: 1 levels", play.stdout);
            Assert.DoesNotContain("exception", play.stderr);
            // A value out of range must be reported exactly once while playing, not in every
            // physics step. The cycle and pipe rows skip this. The text is escaped because it
            // holds brackets and dots, as in sectors[0].
            if (problem.Contains("outside the range"))
                Assert.Single(Regex.Matches(play.stderr, Regex.Escape(problem)));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    static async Task<(int code, string stdout, string stderr)> Run(int seconds, params string[] args)
    {
        var psi = new ProcessStartInfo(Path.Combine(AppContext.BaseDirectory, "Cleave")) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both streams are read from the start; a child that fills an unread pipe would stall and
        // look like a hang.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(seconds));
        try { await p.WaitForExitAsync(timeout.Token); }
        catch (OperationCanceledException)
        {
            // Exit code -1 matches neither expected code, so the caller's assertion fails and
            // shows this message as the output.
            p.Kill(entireProcessTree: true);
            return (-1, "the game did not end: it hangs on this content", "");
        }
        return (p.ExitCode, await stdout, await stderr);
    }
}
