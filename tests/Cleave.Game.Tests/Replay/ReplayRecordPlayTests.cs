/*
 * Records a run of a booted game through ReplayRecorder, plays the resulting ReplayFile back in a
 * fresh engine through ReplayPlayer, and checks what the player reports. Record drives the engine
 * with scripted input and odd frame times; the tests then leave the file alone, empty it, make it
 * claim too much or change one frame, and compare Matched, Compared and Divergence. Playback only
 * lines up if the second engine is booted with the recording's seed and gets the menu's play press
 * at the same frame. The idle counter and the recorder's frame limit are tested with runs of their
 * own.
 */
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
    /// <summary>
    /// One fixed point for presses, clicks and feed calls, so a frame counts as moved only where a
    /// test adds an offset.
    /// </summary>
    static readonly Vector2 Centre = new(270, 595);

    /// <summary>A window-like run: uneven frame times, a long press (cutting), a release, a wheel turn, a quick click, a lost focus, a resize.</summary>
    static ReplayFile Record()
    {
        // The same seed goes to the engine and the recorder; tests that replay this file must boot
        // with 11 too, or the states part at once.
        var engine = GameFixture.Boot(seed: 11);
        var rec = new ReplayRecorder(engine, GameFixture.ContentRoot, 11, Array.Empty<byte>(), "test");
        engine.StepFrames(60); // the menu settles
        var menu = CanvasManager.current!;
        // This is a direct call, so it leaves no input in the recording. Playback has to repeat it
        // once 60 frames have been played, which is the length of the settling run above.
        menu.PlayAction();
        for (var i = 0; i < 420; i++)
        {
            // The pointer is held for frames 21 to 299 and sways 0 to 6 units sideways, so nearly
            // every frame carries a new position.
            engine.Input.SetPointer(i is > 20 and < 300, Centre + new Vector2(i % 7, 0));
            if (i == 310) engine.Input.AddScroll(new Vector2(0, 1));
            if (i == 330) engine.Input.PointerTap(Centre); // a click that came and went between two frames
            // Focus is lost at frame 340 alone; frames 341 to 349 report it as back.
            if (i is >= 340 and < 350) engine.Input.SetFocused(i != 340);
            if (i == 360) (engine.ScreenWidth, engine.ScreenHeight) = (720, 900); // the window resized
            if (i == 370) engine.Input.KeyTap(Key.P); // a key pressed and let go between two frames
            // Two frame lengths in a 1:2 pattern, so a player that assumed a constant step would
            // drift from the recording.
            engine.Tick(i % 3 == 0 ? 0.0081f : 0.0087f);
        }
        return rec.Snapshot();
    }

    [Fact]
    public void Idle_counts_frames_with_nothing_new_and_nothing_held()
    {
        var p = Centre;
        // These arrays are the whole input of one frame. Up, down and moved carry the focus call
        // as well, so an unchanged focus has to count as nothing new.
        var up = new[] { new FeedCall(FeedKind.Pointer, false, 0, p), new FeedCall(FeedKind.Focus, true, 0, default) };
        var down = new[] { new FeedCall(FeedKind.Pointer, true, 0, p), new FeedCall(FeedKind.Focus, true, 0, default) };
        var moved = new[] { new FeedCall(FeedKind.Pointer, false, 0, p + Vector2.One), new FeedCall(FeedKind.Focus, true, 0, default) };
        var space = new[] { new FeedCall(FeedKind.Key, true, (int)Key.Space, default) };
        var spaceUp = new[] { new FeedCall(FeedKind.Key, false, (int)Key.Space, default) };
        var tap = new[] { new FeedCall(FeedKind.Tap, false, 0, p) };
        // Each frame's calls, and the idle count after it.
        var script = new (FeedCall[] calls, int idle)[]
        {
            (up, 0), (up, 1), (up, 2), (down, 0), (down, 0), (up, 0), (up, 1), (moved, 0), (moved, 1),
            (space, 0), (Array.Empty<FeedCall>(), 0), (spaceUp, 0), (Array.Empty<FeedCall>(), 1), (tap, 0), (Array.Empty<FeedCall>(), 1),
        };
        // The script goes through the writer, the file's bytes and the parser before it is played,
        // so the idle count is taken from stored calls. Frame by frame: the first up is new (0),
        // its repeats count 1 and 2, a held pointer keeps the count at 0 though nothing changes,
        // and the empty frame after space stays at 0 because the key is still down. A tap resets
        // the count but holds nothing, so the next empty frame gives 1.
        var w = new ReplayFrames.Writer();
        foreach (var (calls, _) in script) w.Add(0.01f, calls);
        var file = new ReplayFile { Frames = w.ToArray(), FrameCount = script.Length };
        var player = new ReplayPlayer(GameFixture.Boot(seed: 3), ReplayFile.Parse(file.ToBytes()));
        for (var i = 0; i < script.Length; i++)
        {
            var idle = script[i].idle;
            Assert.True(player.Step());
            Assert.True(idle == player.IdleFrames, $"frame {i}: idle {player.IdleFrames}, not {idle}");
            // Every scripted frame lasts 0.01 s, so the idle seconds are the idle count times
            // 0.01.
            Assert.Equal(idle * 0.01, player.IdleSeconds, 5);
        }
    }

    // "Matched" needs something compared and every level the file claims played.
    [Theory]
    [InlineData("no frames")]
    [InlineData("frames but no checks")]
    [InlineData("a level more than was played")]
    public void A_replay_that_shows_nothing_or_claims_more_than_it_plays_is_not_matched(string what)
    {
        var file = Record();
        switch (what)
        {
            case "no frames":
                // Levels and checks refer to frames, so they are emptied together with the frames
                // they would point into.
                file.Frames = Array.Empty<byte>(); file.FrameCount = 0; file.ShowFrom = 0; file.Checks.Clear(); file.Levels.Clear();
                break;
            case "frames but no checks":
                file.Checks.Clear(); file.Levels.Clear();
                break;
            case "a level more than was played":
                // The added level spans the whole file, from frame 0 to the last one, but the
                // playback never completes it. The mismatch must show up as a claim in Divergence
                // rather than as a differing state.
                file.Levels.Add(new ReplayLevel(0, file.FrameCount - 1, true, 1, 3, 4, 5, 6, 2, 5));
                break;
        }
        file = ReplayFile.Parse(file.ToBytes());
        var again = new ReplayPlayer(GameFixture.Boot(seed: 11), file);
        while (!again.Done)
        {
            // Repeats the play press that Record made by a direct call. FramesPlayed is read
            // before Step, so the press comes ahead of the 61st frame, as it did in the recording.
            if (again.FramesPlayed == 60) CanvasManager.current!.PlayAction();
            again.Step();
        }
        Assert.False(again.Matched);
        // In the other two cases there are no checks left, so Matched must be false because
        // nothing was compared, not because something differed.
        if (what == "a level more than was played") Assert.Contains("claims", again.Divergence);
        else Assert.Equal(0, again.Compared);
    }

    [Fact]
    public void A_recorded_run_plays_back_state_for_state_and_a_changed_frame_is_caught_at_the_next_check()
    {
        var file = Record();
        // The run is 60 + 420 = 480 frames long. The second half of this test indexes Checks[2]
        // and Checks[3], so it needs at least four.
        Assert.True(file.Checks.Count >= 7);

        var again = new ReplayPlayer(GameFixture.Boot(seed: 11), file);
        // The menu's play press was a direct call, not input: make it again at the same frame.
        while (!again.Done)
        {
            if (again.FramesPlayed == 60) CanvasManager.current!.PlayAction();
            again.Step();
        }
        Assert.True(again.Matched, again.Divergence);
        // Record changed the size on its own engine; this engine can only have got it from the
        // replay.
        Assert.Equal((720, 900), (Engine.Current.ScreenWidth, Engine.Current.ScreenHeight));

        // One frame 1 ms longer, after the third check: the fourth check tells.
        var w = new ReplayFrames.Writer();
        // The reader and the writer walk the frames side by side, so each frame's calls are copied
        // untouched. Next has already counted the frame it returns, hence FramesRead - 1 as the
        // zero-based index.
        var r = new ReplayFrames.Reader(file.Frames, file.FrameCount);
        // Five frames past the third check, so that check still passes. With checks 60 frames
        // apart, as in the limit test below, they fall at 179 and 239 and the changed frame is
        // 184.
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
        // The reported frame is that of the check that noticed the difference, not the frame that
        // was changed.
        Assert.Equal(file.Checks[3].Frame, changed.DivergedFrame);
    }

    [Fact]
    public void A_recording_that_reaches_its_limit_stops_and_what_it_holds_still_plays()
    {
        var engine = GameFixture.Boot(seed: 12);
        // The engine is ticked 400 times, well past the limit of 150, so the recorder has to stop
        // by itself while the game goes on.
        var rec = new ReplayRecorder(engine, GameFixture.ContentRoot, 12, Array.Empty<byte>(), "test") { FrameLimit = 150 };
        for (var i = 0; i < 400; i++)
        {
            engine.Input.SetPointer(i % 50 < 25, Centre);
            engine.Tick(1f / 120);
        }
        Assert.True(rec.Full);
        var file = ReplayFile.Parse(rec.Snapshot().ToBytes());
        Assert.Equal(150, file.FrameCount);
        // Checks come at the end of each 60 frames, counted from zero. The third would be at 179,
        // beyond the 150 frames kept.
        Assert.Equal(new[] { 59, 119 }, file.Checks.Select(c => c.Frame));
        var again = new ReplayPlayer(GameFixture.Boot(seed: 12), file);
        // Run needs no help here, because this recording made no direct call to the menu;
        // everything that happened came in as input.
        again.Run();
        Assert.True(again.Matched, again.Divergence);
    }
}
