/*
 * Checks that the analytics file keeps whole lines and unrepeated events when writing fails, the
 * process dies, the file ends in a cut line, or something else stands at its path. The main test
 * stops a send at step 0, then 1, and so on, until a run finishes without reaching the chosen
 * step. Report queues events, SendEventsBuffer writes them, Quiet captures what goes to standard
 * error, and EventOf reads the lines back.
 */
using System.Text.Json;
using Cleave.Platform.HostServices;
using Cleave.Platform.Tests.Storage;

namespace Cleave.Platform.Tests.HostServices;

// Shares the engine collection because it swaps the process's standard error.
[Collection("engine")]
public sealed class AnalyticsFileTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each gets its own folder, which Dispose
    /// removes.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "cleave-analytics-" + Guid.NewGuid().ToString("N"));
    string File_ => Path.Combine(dir, FileAnalytics.FileName);

    public void Dispose()
    {
        // A test that never created the folder ends here too: DirectoryNotFoundException is an
        // IOException.
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Standard error belongs to the whole process, so the old writer is put back even when the
    /// action throws.
    /// </summary>
    static string Quiet(Action run)
    {
        var old = Console.Error;
        var err = new StringWriter();
        Console.SetError(err);
        try { run(); }
        finally { Console.SetError(old); }
        return err.ToString();
    }

    /// <summary>
    /// Null means the line is not valid JSON, as with one cut short. Valid JSON without an "event"
    /// property throws instead.
    /// </summary>
    static string? EventOf(string line)
    {
        try
        {
            using var doc = JsonDocument.Parse(line);
            return doc.RootElement.GetProperty("event").GetString();
        }
        catch (JsonException) { return null; }
    }

    static void Report(FileAnalytics a, params string[] names)
    {
        foreach (var n in names) a.ReportEvent(n, new Dictionary<string, object> { ["level_number"] = 3 });
    }

    [Theory]
    [InlineData(false)] // the disk fails at the step; the same run sends again
    [InlineData(true)]  // the process dies at the step; the next run sends
    public void A_send_stopped_at_any_step_leaves_whole_lines_and_each_event_at_most_once(bool kill)
    {
        for (var step = 0; ; step++)
        {
            // Every pass starts from an empty folder, so the events found belong to this step
            // alone.
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
            var earlier = new FileAnalytics(dir);
            Report(earlier, "earlier");
            earlier.SendEventsBuffer();

            var files = StepFiles.StopAtStep(step, kill);
            var a = new FileAnalytics(dir, files);
            Report(a, "first", "second");
            var stderr = Quiet(() =>
            {
                // Only the simulated death is caught. An ordinary disk failure must be dealt with
                // inside SendEventsBuffer, or it fails the test.
                try { a.SendEventsBuffer(); } catch (Killed) { }
                // A new instance stands for the next process: events held only in the old one's
                // memory are gone, which is why the kill case may lose some.
                if (kill) a = new FileAnalytics(dir);
                else a.SendEventsBuffer(); // the fault has passed
                Report(a, "third");
                a.SendEventsBuffer();
                a.SendEventsBuffer(); // in case the stop fell on the send before
            });
            // The fault was reached only if the files counted more steps than its index. Otherwise
            // this is the clean run that ends the loop, after passing the same checks.
            var stopped = files.Steps > step;
            var where = stopped ? $"stopped at step {step} ({files.Log[step]})" : "not stopped";

            var lines = File.ReadAllLines(File_);
            var events = lines.Select(EventOf).ToList();
            // A line cut off by a kill stays as it is, but what follows it starts on a line of its own.
            Assert.True(events.Count(e => e is null) <= (kill ? 1 : 0), $"{where}: {string.Join(" / ", lines)}");
            // The search starts at the second character, so a line's own opening does not count,
            // but a second event glued onto it does.
            Assert.DoesNotContain(lines, l => l.IndexOf("{\"event\"", 1, StringComparison.Ordinal) > 0);
            foreach (var name in new[] { "earlier", "first", "second", "third" })
                Assert.True(events.Count(e => e == name) <= 1, $"{where}: \"{name}\" is written {events.Count(e => e == name)} times");
            Assert.Equal("earlier", events[0]);
            Assert.True(events[^1] == "third", $"{where}: {string.Join(" / ", lines)}");
            // Only a kill, or a failure of the take-back itself, may lose an event.
            if (!kill && !(stopped && files.Log[step] == "truncate"))
                Assert.Equal(new[] { "earlier", "first", "second", "third" }, events);
            // The sends after the fault has passed must add no further messages.
            if (!kill) Assert.True(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length <= 1, stderr);
            if (!stopped) break;
        }
    }

    [Fact]
    public void A_file_ending_in_a_cut_line_gets_the_next_event_on_a_line_of_its_own()
    {
        Directory.CreateDirectory(dir);
        File.WriteAllText(File_, "{\"event\":\"level_start\",\"time\":\"2026-");
        var a = new FileAnalytics(dir);
        Report(a, "level_finish");
        a.SendEventsBuffer();
        var lines = File.ReadAllLines(File_);
        Assert.Equal(2, lines.Length);
        Assert.Equal("level_finish", EventOf(lines[1]));
    }

    [Theory]
    [InlineData("link")]
    [InlineData("fifo")]
    public void A_link_or_a_fifo_in_its_place_is_not_written_and_the_failure_is_said_once_for_the_run(string kind)
    {
        // Lies outside the test's folder, so Dispose would not remove it; the finally block does.
        var outside = Path.Combine(Path.GetTempPath(), "cleave-victim-" + Guid.NewGuid().ToString("N"));
        try
        {
            File.WriteAllText(outside, "precious\n");
            Directory.CreateDirectory(dir);
            if (kind == "link") File.CreateSymbolicLink(File_, outside);
            else using (var p = System.Diagnostics.Process.Start("mkfifo", File_)) p.WaitForExit();
            var a = new FileAnalytics(dir);
            var stderr = Quiet(() =>
            {
                // Each round adds one event and fails to send it, so 30 rounds must leave 30
                // pending and just one message.
                for (var i = 0; i < 30; i++)
                {
                    Report(a, "level_start");
                    a.SendEventsBuffer();
                }
            });
            Assert.Equal("precious\n", File.ReadAllText(outside));
            Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.Equal(30, a.Pending); // kept, not written anywhere
        }
        finally { File.Delete(outside); }
    }
}
