/*
 * Checks the file-backed analytics in ordinary use and after a failed write, and the services that
 * a booted engine installs. The file tests use FileAnalytics directly in a temporary folder, where
 * reporting only queues an event and sending writes the queue. The last test goes through the
 * static Services and Prefs, which each boot sets up afresh.
 */
using System.Text.Json;
using Cleave.Platform.Core;
using Cleave.Platform.HostServices;
using Cleave.Platform.Storage;

namespace Cleave.Platform.Tests.HostServices;

[Collection("engine")]
public class ServicesTests
{
    [Fact]
    public void File_analytics_appends_one_json_line_per_event_only_when_the_buffer_is_sent()
    {
        var dir = Path.Combine(Path.GetTempPath(), "cleave-analytics-" + Guid.NewGuid().ToString("N"));
        try
        {
            var a = new FileAnalytics(dir);
            a.ReportEvent("level_start", new Dictionary<string, object> { ["level"] = 3, ["name"] = "0-2" });
            a.ReportEvent("level_finish");
            // Reporting alone must not touch the disk.
            Assert.False(File.Exists(a.FilePath));
            a.SendEventsBuffer();
            a.SendEventsBuffer(); // nothing new: nothing written twice
            a.ReportEvent("level_start", new Dictionary<string, object> { ["level"] = 4 });
            a.SendEventsBuffer();

            var lines = File.ReadAllLines(a.FilePath);
            // Three events over three sends: the first send writes two, the second none, the third
            // one. The third send must also append, not replace the file.
            Assert.Equal(3, lines.Length);
            using var first = JsonDocument.Parse(lines[0]);
            Assert.Equal("level_start", first.RootElement.GetProperty("event").GetString());
            // Parameters keep their JSON type: the level reads back as a number and the name as a
            // string.
            Assert.Equal(3, first.RootElement.GetProperty("parameters").GetProperty("level").GetInt32());
            Assert.Equal("0-2", first.RootElement.GetProperty("parameters").GetProperty("name").GetString());
            using var second = JsonDocument.Parse(lines[1]);
            Assert.Equal("level_finish", second.RootElement.GetProperty("event").GetString());
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void Events_that_cannot_be_written_are_kept_for_the_next_send()
    {
        var dir = Path.Combine(Path.GetTempPath(), "cleave-analytics-" + Guid.NewGuid().ToString("N"));
        try
        {
            var a = new FileAnalytics(dir);
            // A directory at the file's path makes the write fail without any special permissions,
            // and creates the parent folder as well.
            Directory.CreateDirectory(a.FilePath); // something that is not a file stands in its place
            a.ReportEvent("level_start");
            a.SendEventsBuffer();
            // Frees the name so that the next send can create the file. That send has to write the
            // kept event and the new one, oldest first.
            Directory.Delete(a.FilePath);
            a.ReportEvent("level_finish");
            a.SendEventsBuffer();
            var lines = File.ReadAllLines(a.FilePath);
            Assert.Equal(2, lines.Length);
            Assert.Contains("level_start", lines[0]);
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void A_booted_engine_has_recording_services_and_a_memory_preference_store()
    {
        Engine.Boot(new EngineOptions { ThrowExceptions = true });
        Services.Haptics.Vibrate(new long[] { 0, 40 });
        Services.Analytics.ReportEvent("e");
        Services.Analytics.SendEventsBuffer();
        Prefs.SetInt("k", 2);
        // The cast checks which implementation the boot installed, and Assert.Single that exactly
        // one pattern was recorded.
        Assert.Equal(new long[] { 0, 40 }, Assert.Single(((RecordingHaptics)Services.Haptics).Played));
        // Sent holds the event only because SendEventsBuffer was called above.
        Assert.Equal("e", Assert.Single(((RecordingAnalytics)Services.Analytics).Sent).name);
        Assert.Equal(2, Prefs.GetInt("k"));
        // There is nothing to read back here; the call only has to return without throwing.
        new SilentHaptics().Vibrate(new long[] { 10, 20 });

        Engine.Boot(new EngineOptions { ThrowExceptions = true });
        Assert.False(Prefs.HasKey("k")); // each boot starts clean
    }
}
