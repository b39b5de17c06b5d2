using System.Numerics;
using Cleave.Game.Flow;
using Cleave.Game.Replay;
using Cleave.Platform.Core;
using Cleave.Platform.Inputs;

namespace Cleave.Game.Tests.Replay;

/// <summary>A short real run recorded and played again: the same states, and a changed input found at the next check.</summary>
[Collection("engine")]
public class ReplayRecordPlayTests
{
    static readonly Vector2 Centre = new(270, 595);

    /// <summary>A window-like run: uneven frame times, a long press (cutting), a release, a wheel turn, a quick click, a lost focus, a resize.</summary>
    static ReplayFile Record()
    {
        var engine = GameFixture.Boot(seed: 11);
        var rec = new ReplayRecorder(engine, GameFixture.ContentRoot, 11, Array.Empty<byte>(), "test");
        engine.StepFrames(60); // the menu settles
        var menu = CanvasManager.current!;
        menu.PlayAction();
        for (var i = 0; i < 420; i++)
        {
            engine.Input.SetPointer(i is > 20 and < 300, Centre + new Vector2(i % 7, 0));
            if (i == 310) engine.Input.AddScroll(new Vector2(0, 1));
            if (i == 330) engine.Input.PointerTap(Centre); // a click that came and went between two frames
            if (i is >= 340 and < 350) engine.Input.SetFocused(i != 340);
            if (i == 360) (engine.ScreenWidth, engine.ScreenHeight) = (720, 900); // the window resized
            if (i == 370) engine.Input.KeyTap(Key.P); // a key pressed and let go between two frames
            engine.Tick(i % 3 == 0 ? 0.0081f : 0.0087f);
        }
        return rec.Snapshot();
    }

    [Fact]
    public void A_recorded_run_plays_back_state_for_state_and_a_changed_frame_is_caught_at_the_next_check()
    {
        var file = Record();
        Assert.True(file.Checks.Count >= 7);

        var again = new ReplayPlayer(GameFixture.Boot(seed: 11), file);
        // The menu's play press was a direct call, not input: make it again at the same frame.
        while (!again.Done)
        {
            if (again.FramesPlayed == 60) CanvasManager.current!.PlayAction();
            again.Step();
        }
        Assert.True(again.Matched, again.Divergence);
        Assert.Equal((720, 900), (Engine.Current.ScreenWidth, Engine.Current.ScreenHeight));

        // One frame 1 ms longer, after the third check: the fourth check tells.
        var w = new ReplayFrames.Writer();
        var r = new ReplayFrames.Reader(file.Frames, file.FrameCount);
        var changedAt = file.Checks[2].Frame + 5;
        while (r.Next(out var dt)) w.Add(r.FramesRead - 1 == changedAt ? dt + 0.001f : dt, r.Calls.ToArray());
        file.Frames = w.ToArray();
        var changed = new ReplayPlayer(GameFixture.Boot(seed: 11), file);
        while (!changed.Done)
        {
            if (changed.FramesPlayed == 60) CanvasManager.current!.PlayAction();
            changed.Step();
        }
        Assert.False(changed.Matched);
        Assert.Equal(file.Checks[3].Frame, changed.DivergedFrame);
    }

    [Fact]
    public void A_recording_that_reaches_its_limit_stops_and_what_it_holds_still_plays()
    {
        var engine = GameFixture.Boot(seed: 12);
        var rec = new ReplayRecorder(engine, GameFixture.ContentRoot, 12, Array.Empty<byte>(), "test") { FrameLimit = 150 };
        for (var i = 0; i < 400; i++)
        {
            engine.Input.SetPointer(i % 50 < 25, Centre);
            engine.Tick(1f / 120);
        }
        Assert.True(rec.Full);
        var file = ReplayFile.Parse(rec.Snapshot().ToBytes());
        Assert.Equal(150, file.FrameCount);
        Assert.Equal(new[] { 59, 119 }, file.Checks.Select(c => c.Frame));
        var again = new ReplayPlayer(GameFixture.Boot(seed: 12), file);
        again.Run();
        Assert.True(again.Matched, again.Divergence);
    }
}
