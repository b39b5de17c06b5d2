/*
 * Checks the level events the game reports, by booting it without a window and playing through its
 * real managers. BootToMenu puts a RecordingAnalytics in place of the analytics service and steps
 * to the menu; PlayAction then starts a level and FinishEventLevel ends it. The tests read the
 * recorded names and parameters afterwards. Passing the same data directory to two boots stands
 * for two runs by one player.
 */
using Cleave.Game.Analytics;
using Cleave.Game.Flow;
using Cleave.Game.Towers;
using Cleave.Game.Util;
using Cleave.Platform.Core;
using Cleave.Platform.HostServices;

namespace Cleave.Game.Tests.Analytics;

/// <summary>
/// The shared collection keeps xUnit from running these tests alongside others of it; they work on
/// static instances such as CanvasManager.current.
/// </summary>
[Collection("engine")]
public class AnalyticsTests
{
    static (Engine engine, RecordingAnalytics sent, AMLevel level) BootToMenu(string? dataDir = null)
    {
        var engine = GameFixture.Boot(dataDir);
        var analytics = new RecordingAnalytics();
        engine.Services.Set<IAnalytics>(analytics);
        // The recorder is registered before the first step taken here. Waiting for both the tower
        // and the tracker matters, since the tests start a level at once; 600 frames without them
        // fail the test.
        Assert.True(engine.StepUntil(() => TowerManager.current.IsAlive() && AppmetricaTracker.metrica is not null, 600));
        var level = GameObject.FindObjectOfType<AMLevel>()!;
        return (engine, analytics, level);
    }

    [Theory]
    [InlineData(10f + 3f, true, 13f, "lose")]
    [InlineData(2.5f, false, 2f, "win")]
    [InlineData(3.5f, true, 4f, "lose")]
    public void Finish_event_reports_whole_seconds_rounded_half_to_even(float playSeconds, bool lost, float expectedTime, string expectedResult)
    {
        var (engine, sent, level) = BootToMenu();
        CanvasManager.current!.PlayAction();
        level.timer = 0f;
        // Plays for about the right time, 2.5 / 0.02 = 125 frames for instance, before the timer
        // is set to the exact value.
        engine.StepFrames((int)MathF.Round(playSeconds / 0.02f), 0.02f);
        level.timer = playSeconds; // frame steps accumulate float error; the rounding is what is under test
        level.FinishEventLevel(lost);

        var finish = Assert.Single(sent.Sent, e => e.name == "level_finish");
        // Half to even sends 2.5 to 2 and 3.5 to 4; rounding halves up would give 3 for the first.
        Assert.Equal(expectedTime, (float)finish.parameters["time"]);
        Assert.Equal(expectedResult, finish.parameters["result"]);
        Assert.Equal(0, finish.parameters["progress"]);
        // The order of the keys is part of the check, not just their presence.
        Assert.Equal(new[] { "level_number", "level_name", "level_count", "level_random", "block_type", "result", "time", "progress" },
            finish.parameters.Keys);
    }

    [Fact]
    public void The_timer_runs_from_the_start_event_to_the_collection()
    {
        var (engine, sent, level) = BootToMenu();
        CanvasManager.current!.PlayAction();
        engine.StepFrames(500, 0.02f); // 10 s of play
        engine.StepFrames(150, 0.02f); // the 3 s pause before the collection
        level.FinishEventLevel(true);
        // 500 + 150 frames of 0.02 s make 13 s, so the pause counts as play time.
        Assert.Equal(13f, (float)sent.Sent.Single(e => e.name == "level_finish").parameters["time"]);
    }

    [Fact]
    public void Start_event_names_the_level_and_counts_levels_across_runs()
    {
        var dir = GameFixture.TempDir();
        var (_, sent, _) = BootToMenu(dir);
        CanvasManager.current!.PlayAction();
        var start = Assert.Single(sent.Sent, e => e.name == "level_start");
        Assert.Equal(1, start.parameters["level_number"]);
        Assert.Equal("world_0_level_1", start.parameters["level_name"]);
        Assert.Equal(1, start.parameters["level_count"]);
        Assert.Equal(0, start.parameters["level_random"]);
        Assert.Equal("", start.parameters["block_type"]);

        // A fresh boot on the same directory must read the saved count, so its first start is
        // number 2.
        var (_, again, _) = BootToMenu(dir);
        CanvasManager.current!.PlayAction();
        Assert.Equal(2, again.Sent.Single(e => e.name == "level_start").parameters["level_count"]);
    }

    [Fact]
    public void A_second_end_report_only_stops_the_timer()
    {
        var (_, sent, level) = BootToMenu();
        CanvasManager.current!.PlayAction();
        level.FinishEventLevel(false);
        // Switched back on by hand so that the second report has a running timer to stop. The
        // single event still says "win", the result of the first report.
        level.countTimer = true;
        level.FinishEventLevel(true);
        Assert.False(level.countTimer);
        Assert.Equal("win", Assert.Single(sent.Sent, e => e.name == "level_finish").parameters["result"]);
    }

    [Fact]
    public void Without_a_tracker_no_event_is_sent_but_levels_are_still_counted()
    {
        var (engine, sent, level) = BootToMenu();
        // Destroyed after the boot, because BootToMenu waits for the tracker, and at once, so that
        // it is gone before the level starts.
        EngineObject.DestroyImmediate(AppmetricaTracker.current);
        CanvasManager.current!.PlayAction();
        level.FinishEventLevel(true);
        Assert.Empty(sent.Sent);
        Assert.Equal(1, level.level_count);
    }

    [Fact]
    public void Soft_currency_identifier()
    {
        Assert.Equal("shop/menu/Level_3", Helper.GetSoftCurrencyEventIdString("shop", "menu", 3));
    }

    [Fact]
    public void The_social_service_starts_once_and_the_activation_is_reported()
    {
        var engine = GameFixture.Boot();
        var social = (RecordingSocialService)engine.Services.Get<ISocialService>();
        engine.StepFrames(10);
        Assert.Equal(1, social.InitCalls);
        Assert.Equal(1, social.Activations);
    }
}
