/*
 * Checks how raw mouse and Space input becomes the touches and button edges that the game reads.
 * Each test boots an engine, feeds state through e.Input, ticks one frame and then reads the
 * static Input, which shows the new state only after the tick. The rows of Held run in order on
 * one engine, so each row's expected phase depends on the row before it.
 */
using System.Numerics;

namespace Cleave.Platform.Tests;

[Collection("engine")]
public class InputTests
{
    // One frame of raw input (mouse button, pointer x, Space held) and what the game then reads.
    public record Frame(bool mouse, float x, bool space, int touches, TouchPhase phase, bool pressed, bool released);

    /// <summary>
    /// A release still counts as one touch for its frame, with phase Ended, and only the frame
    /// after shows none. Moved appears just where x changes, from 10 to 25.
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
            e.Input.SetPointer(f.mouse, new Vector2(f.x, 40));
            e.Input.SetKey(Key.Space, f.space);
            e.Tick(1f / 120f);
            Assert.True(f.touches == Input.touchCount, $"frame {i}: {Input.touchCount} touches");
            Assert.True(f.pressed == Input.GetMouseButtonDown(0), $"frame {i}: pressed");
            Assert.True(f.released == Input.GetMouseButtonUp(0), $"frame {i}: released");
            // With no touch there is no phase or position to compare, and GetTouch(0) would throw.
            if (f.touches == 0) continue;
            var t = Input.GetTouch(0);
            Assert.True(f.phase == t.phase, $"frame {i}: {t.phase}");
            Assert.Equal(new Vector2(f.x, 40), t.position);
        }
        // The last row leaves no touch, so index 0 is out of range.
        Assert.Throws<ArgumentOutOfRangeException>(() => Input.GetTouch(0));
    }

    [Fact]
    public void A_cancelled_touch_is_reported_once_and_a_finger_still_down_begins_a_new_one()
    {
        var e = Engine.Boot(new EngineOptions { ThrowExceptions = true });
        e.Input.SetPointer(true, new Vector2(5, 5));
        e.Tick(1f / 120f);
        Assert.Equal(TouchPhase.Began, Input.GetTouch(0).phase);
        // The pointer is still down here. The next frame reports Canceled, and the one after shows
        // no touch although no release was fed.
        e.Input.CancelTouch();
        e.Tick(1f / 120f);
        Assert.Equal(TouchPhase.Canceled, Input.GetTouch(0).phase);
        e.Tick(1f / 120f);
        Assert.Equal(0, Input.touchCount);
        // Feeding the pressed state again is what starts the new touch.
        e.Input.SetPointer(true, new Vector2(5, 5));
        e.Tick(1f / 120f);
        Assert.Equal(TouchPhase.Began, Input.GetTouch(0).phase);
    }
}
