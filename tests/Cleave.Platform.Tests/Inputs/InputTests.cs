/*
 * Checks how mouse, Space, gamepad, key taps and window focus turn into the per-frame state that
 * the game reads. Each test boots an engine, feeds input through e.Input, calls Tick once per
 * frame and then reads the result, since fed input shows only after the tick. Two kinds of feed
 * are covered: SetPointer and SetKey give the state at the poll, while PointerTap and KeyTap
 * report a press and release that both fell between two frames. Rows and feeds run in order on one
 * engine, so each result depends on the frames before it.
 */
using System.Numerics;
using Cleave.Platform.Core;
using Cleave.Platform.Inputs;

namespace Cleave.Platform.Tests.Inputs;

[Collection("engine")]
public class InputTests
{
    // One frame of raw input (mouse button, pointer x, Space held) and what the game then reads.
    public record Frame(bool Mouse, float X, bool Space, int Touches, TouchPhase Phase, bool Pressed, bool Released);

    /// <summary>
    /// Order matters, as each phase comes from comparing a frame with the one before. The touch
    /// lasts one frame beyond the release, as Ended, at the pointer's last position. Pressed and
    /// released follow the joined state of mouse and Space, not either one alone.
    /// </summary>
    static readonly Frame[] Held =
    {
        new(false, 10, false, 0, default, false, false),
        new(true, 10, false, 1, TouchPhase.Began, true, false),
        new(true, 10, false, 1, TouchPhase.Stationary, false, false),
        new(true, 25, false, 1, TouchPhase.Moved, false, false),
        new(true, 25, false, 1, TouchPhase.Stationary, false, false),
        new(false, 25, false, 1, TouchPhase.Ended, false, true),
        new(false, 25, false, 0, default, false, false),
        // Space is a finger down too, and letting the mouse go while Space is held ends nothing.
        new(false, 25, true, 1, TouchPhase.Began, true, false),
        new(true, 25, true, 1, TouchPhase.Stationary, false, false),
        new(false, 25, true, 1, TouchPhase.Stationary, false, false),
        new(false, 25, false, 1, TouchPhase.Ended, false, true),
        new(false, 25, false, 0, default, false, false),
    };

    [Fact]
    public void Touch_phases_follow_the_mouse_and_the_space_key_frame_by_frame()
    {
        var e = Engine.Boot(new EngineOptions { ThrowExceptions = true });
        for (var i = 0; i < Held.Length; i++)
        {
            var f = Held[i];
            // Both inputs are fed on every frame, even when unchanged, as a host that polls would
            // do. Only x varies, so Moved can come from x alone.
            e.Input.SetPointer(f.Mouse, new Vector2(f.X, 40));
            e.Input.SetKey(Key.Space, f.Space);
            e.Tick(1f / 120f);
            Assert.True(f.Touches == Input.touchCount, $"frame {i}: {Input.touchCount} touches");
            Assert.True(f.Pressed == Input.GetMouseButtonDown(0), $"frame {i}: pressed");
            Assert.True(f.Released == Input.GetMouseButtonUp(0), $"frame {i}: released");
            if (f.Touches == 0) continue;
            var t = Input.GetTouch(0);
            Assert.True(f.Phase == t.phase, $"frame {i}: {t.phase}");
            Assert.Equal(new Vector2(f.X, 40), t.position);
        }
        // Relies on the last row of Held having no touch.
        Assert.Throws<ArgumentOutOfRangeException>(() => Input.GetTouch(0));
    }

    [Fact]
    public void A_cancelled_touch_is_reported_once_and_a_finger_still_down_begins_a_new_one()
    {
        var e = Engine.Boot(new EngineOptions { ThrowExceptions = true });
        e.Input.SetPointer(true, new Vector2(5, 5));
        e.Tick(1f / 120f);
        Assert.Equal(TouchPhase.Began, Input.GetTouch(0).phase);
        // Cancelling while the pointer is down gives one Canceled frame and then none, without
        // waiting for a release.
        e.Input.CancelTouch();
        e.Tick(1f / 120f);
        Assert.Equal(TouchPhase.Canceled, Input.GetTouch(0).phase);
        e.Tick(1f / 120f);
        Assert.Equal(0, Input.touchCount);
        // The pressed state has to be fed again before a new touch begins; the tick above, without
        // it, showed no touch.
        e.Input.SetPointer(true, new Vector2(5, 5));
        e.Tick(1f / 120f);
        Assert.Equal(TouchPhase.Began, Input.GetTouch(0).phase);
    }

    // Per frame: what was fed before it ("tap" = a press and its release both since the last frame, "down"/"up" =
    // the pointer's state at the poll) and the touch the frame then shows ("-" for none).
    [Theory]
    [InlineData("tap", "B E -")]
    [InlineData("tap,tap", "B E B E -")]
    [InlineData("tap down", "B S S")]
    [InlineData("down tap up", "B S E -")]
    [InlineData("down,tap up", "B E -")]
    [InlineData("tap cancel", "B C -")]
    public void A_press_and_release_between_two_frames_is_never_lost(string feeds, string phases)
    {
        var e = Engine.Boot(new EngineOptions { ThrowExceptions = true });
        var seen = new List<string>();
        var steps = feeds.Split(' ');
        var expected = phases.Split(' ');
        // The expected phases set the number of frames. "tap,tap" is one feed group with five
        // phases, so four more frames run with nothing fed, and the second tap must still come out
        // as its own B and E.
        for (var i = 0; i < expected.Length; i++)
        {
            // Spaces separate frames and commas separate feeds within one frame, so "down,tap up"
            // feeds two things before the first tick and the release before the second.
            foreach (var f in i < steps.Length ? steps[i].Split(',') : Array.Empty<string>())
            {
                switch (f)
                {
                    case "tap": e.Input.PointerTap(new Vector2(30, 40)); break;
                    case "down": e.Input.SetPointer(true, new Vector2(30, 40)); break;
                    case "up": e.Input.SetPointer(false, new Vector2(30, 40)); break;
                    case "cancel": e.Input.CancelTouch(); break;
                }
            }
            e.Tick(1f / 120f);
            // The first letter is enough, because Began, Moved, Stationary, Ended and Canceled all
            // start differently.
            seen.Add(Input.touchCount == 0 ? "-" : Input.GetTouch(0).phase.ToString()[..1]);
            if (Input.touchCount > 0) Assert.Equal(new Vector2(30, 40), Input.GetTouch(0).position);
        }
        Assert.Equal(phases, string.Join(' ', seen));
    }

    [Theory]
    [InlineData(Key.PadA, true, true)]
    [InlineData(Key.PadTrigger, true, true)]
    [InlineData(Key.PadA, false, false)]
    [InlineData(Key.PadStart, true, false)]
    public void The_pad_holds_the_touch_only_while_the_game_hands_it_the_blade(Key key, bool padHolds, bool touches)
    {
        var e = Engine.Boot(new EngineOptions { ThrowExceptions = true });
        // Set before the key goes down, so the first tick already decides whether the press makes
        // a touch. PadStart makes none even with the flag on.
        e.Input.padHoldsTouch = padHolds;
        e.Input.SetKey(key, true);
        e.Tick(1f / 120f);
        Assert.Equal(touches ? 1 : 0, Input.touchCount);
        // The key itself is reported in every case; the flag governs only the touch.
        Assert.True(Input.GetKeyDown(key));
        e.Tick(1f / 120f);
        // Where no touch is expected both sides are default, which avoids calling GetTouch(0) with
        // nothing there. The touch count was already checked above.
        Assert.Equal(touches ? TouchPhase.Stationary : default, touches ? Input.GetTouch(0).phase : default);
        e.Input.SetKey(key, false);
        e.Tick(1f / 120f);
        Assert.Equal(touches ? TouchPhase.Ended : default, touches ? Input.GetTouch(0).phase : default);
    }

    [Fact]
    public void Losing_the_window_focus_is_reported_for_one_frame()
    {
        var e = Engine.Boot(new EngineOptions { ThrowExceptions = true });
        var lost = new List<bool>();
        // Covers each change of focus: staying without it for a second frame is not reported
        // again, and neither is getting it back.
        foreach (var focused in new[] { true, false, false, true, false })
        {
            e.Input.SetFocused(focused);
            e.Tick(1f / 120f);
            lost.Add(e.Input.focusLostThisFrame);
        }
        Assert.Equal(new[] { false, true, false, false, true }, lost);
    }

    [Fact]
    public void A_key_tapped_between_two_frames_is_pressed_for_one_frame_and_a_held_key_is_not_pressed_again()
    {
        var e = Engine.Boot(new EngineOptions { ThrowExceptions = true });
        var seen = new List<string>();
        // Runs one frame and notes the Escape key as D for pressed, H for held and U for released,
        // closed by a bar so that an empty frame still shows.
        void Frame(Action feed)
        {
            feed();
            e.Tick(1f / 120f);
            seen.Add((Input.GetKeyDown(Key.Escape) ? "D" : "") + (Input.GetKey(Key.Escape) ? "H" : "") + (e.Input.GetKeyUp(Key.Escape) ? "U" : "") + "|");
        }
        // A tap spans two frames: "DH|" on the first, then "U|" on the next although nothing more
        // is fed.
        Frame(() => e.Input.KeyTap(Key.Escape));
        Frame(() => { });
        Frame(() => e.Input.SetKey(Key.Escape, true));
        Frame(() => e.Input.KeyTap(Key.Escape)); // held already: the tap adds nothing
        Frame(() => e.Input.SetKey(Key.Escape, false));
        // Frame by frame: tap DH, nothing fed U, key down DH, tap while held H, key up U.
        Assert.Equal("DH|U|DH|H|U|", string.Concat(seen));
        // Space is a finger too: a tapped Space is the shortest hold.
        e.Input.KeyTap(Key.Space);
        // The tap needs two ticks to play out, Began and then Ended, just as the pointer tap does.
        e.Tick(1f / 120f);
        Assert.Equal(TouchPhase.Began, Input.GetTouch(0).phase);
        e.Tick(1f / 120f);
        Assert.Equal(TouchPhase.Ended, Input.GetTouch(0).phase);
    }
}
