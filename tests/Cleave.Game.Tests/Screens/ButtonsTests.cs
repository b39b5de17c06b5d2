/*
 * Checks how a CanvasButton turns pointer events into presses, and how it hands drags on to the
 * list it sits in. Most tests build one button by hand with Make and feed its EventTrigger a
 * string of event words with Run, then read a press counter on the button and a drag log on the
 * list. The last test uses a button of the real menu instead and drives it with pointer input
 * through the engine, so hit testing and frame order take part too.
 */
using Cleave.Game.Progress;
using Cleave.Game.Screens;
using Cleave.Platform.Content;
using Cleave.Platform.Core;
using Cleave.Platform.UI;

namespace Cleave.Game.Tests.Screens;

/// <summary>
/// The engine is reached through statics such as Engine.Current, so classes that boot it share one
/// xunit collection and do not run in parallel with each other.
/// </summary>
[Collection("engine")]
public class ButtonsTests
{
    /// <summary>
    /// Sits on the list object, not on the button, so it logs only the drag events that the button
    /// passes on.
    /// </summary>
    sealed class DragLog : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public readonly List<string> seen = new();
        public void OnBeginDrag(PointerEventData d) => seen.Add("begin");
        public void OnDrag(PointerEventData d) => seen.Add("drag");
        public void OnEndDrag(PointerEventData d) => seen.Add("end");
    }

    /// <summary>
    /// The authored call finds Press by component and method name, as a screen's data would, so the
    /// press path is tested along with that lookup.
    /// </summary>
    public sealed class Counter : Component
    {
        public int presses;
        public void Press() => presses++;
    }

    /// <summary>
    /// Builds a list with a scroll rect and a drag log, and beside it a button whose action is
    /// Counter.Press. The fields must be set before the frames are stepped, because the button
    /// reads them when it registers its listeners. With inList false the scroll rect is still
    /// assigned but the button is told not to use it.
    /// </summary>
    static (CanvasButton button, EventTrigger trigger, Counter counter, DragLog drags) Make(bool onPressClick, bool inList, bool blockFirst = false)
    {
        var e = Engine.Boot(new EngineOptions { ThrowExceptions = true, ResetStaticsOf = new[] { typeof(CanvasButton).Assembly } });
        var list = new GameObject("List");
        var scroll = list.AddComponent<ScrollRect>();
        var drags = list.AddComponent<DragLog>();
        var go = new GameObject("Button");
        go.AddComponent<Button>();
        var counter = go.AddComponent<Counter>();
        var b = go.AddComponent<CanvasButton>();
        b.OnPressClick = onPressClick;
        b.scrollRect = inList;
        b.content = scroll;
        b.buttonTrigger.calls.Add(new AuthoredCall { target = go, component = nameof(Counter), method = nameof(Counter.Press) });
        // Blocks before the first frame, when the button has not yet set up its listeners.
        if (blockFirst) b.BlockControl(true);
        e.StepFrames(2);
        return (b, go.GetComponent<EventTrigger>()!, counter, drags);
    }

    /// <summary>
    /// Calls the trigger's handlers directly, with no hit testing and no frames in between, so a
    /// row tests only the button's own state. Block and unblock act on the button itself.
    /// </summary>
    static void Run(string sequence, CanvasButton b, EventTrigger t)
    {
        var d = new PointerEventData();
        foreach (var step in sequence.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            switch (step)
            {
                case "down": t.OnPointerDown(d); break;
                case "up": t.OnPointerUp(d); break;
                case "exit": t.OnPointerExit(d); break;
                case "enter": t.OnPointerEnter(d); break;
                case "begin": t.OnBeginDrag(d); break;
                case "drag": t.OnDrag(d); break;
                case "end": t.OnEndDrag(d); break;
                case "block": b.BlockControl(true); break;
                case "unblock": b.BlockControl(false); break;
                // A mistyped word fails the test instead of being skipped and leaving a row that
                // proves nothing.
                default: throw new ArgumentException(step);
            }
        }
    }

    /// <summary>
    /// The columns are the event words, onPressClick, inList, the expected presses and the expected
    /// number of drag events reaching the list. For example, "down begin drag drag up end" passes
    /// begin, drag, drag and end, which makes 4, and the release inside the drag gives no press.
    /// </summary>
    [Theory]
    [InlineData("down up", false, false, 1, 0)]                   // the action runs once, at release
    [InlineData("down", false, false, 0, 0)]
    [InlineData("down exit up", false, false, 0, 0)]              // slid off
    [InlineData("down exit enter up", false, false, 0, 0)]        // coming back does not re-arm
    [InlineData("down up up", false, false, 2, 0)]                // a second release still counts (onButton stays)
    [InlineData("down", true, false, 1, 0)]                       // press-click fires at touch-down
    [InlineData("down up", true, false, 1, 0)]                    // ... and ignores its own release
    [InlineData("down up down up", true, false, 2, 0)]
    [InlineData("down begin drag drag up end", false, true, 0, 4)] // a drag in a list scrolls, no press
    [InlineData("down up", false, true, 1, 0)]                    // a plain tap in the list still presses
    [InlineData("down begin down up end", false, true, 0, 2)]     // a down while a drag is passed is ignored
    [InlineData("block down begin drag up end", false, true, 0, 3)] // blocked buttons still pass drags
    [InlineData("down block up", false, false, 0, 0)]                 // blocked between down and up
    [InlineData("down block up unblock down up", false, false, 1, 0)] // the next press works normally
    public void Press_table(string sequence, bool onPressClick, bool inList, int presses, int passedDrags)
    {
        var (b, t, counter, drags) = Make(onPressClick, inList);
        Run(sequence, b, t);
        Assert.Equal(presses, counter.presses);
        Assert.Equal(passedDrags, drags.seen.Count);
        // Once a drag has ended the button must stop passing events, or it would ignore the next
        // touch as part of the old drag.
        Assert.False(b.passingEvent && sequence.EndsWith("end"));
    }

    [Fact]
    public void Block_state_set_before_the_listeners_reaches_the_button_component()
    {
        // Make has stepped two frames since the block, so the state must have survived the set-up
        // and reached the Button component.
        var (b, _, _, _) = Make(false, false, blockFirst: true);
        Assert.False(b.GetComponent<Button>()!.interactable);
        b.BlockControl(false);
        Assert.True(b.GetComponent<Button>()!.interactable);
    }

    [Fact]
    public void A_press_from_inside_its_own_action_is_ignored()
    {
        var (b, t, counter, _) = Make(false, false);
        var nested = 0;
        // The listener plays a full press while the outer one is still running its actions. Were
        // the inner press accepted, it would run the listener again and recurse without end;
        // ignored, both counts stay at 1.
        b.buttonTrigger.AddListener(() => { nested++; Run("down up", b, t); });
        Run("down up", b, t);
        Assert.Equal(1, nested);
        Assert.Equal(1, counter.presses);
    }

    [Fact]
    public void Listeners_are_registered_once_per_object()
    {
        var (b, t, _, _) = Make(false, true);
        // Switching the object off and on gives the button a second chance to register. A doubled
        // set of triggers would make one release press twice.
        b.gameObject.SetActive(false);
        b.gameObject.SetActive(true);
        Engine.Current.StepFrames(2);
        Assert.Equal(6, t.triggers.Count);
        // The order is checked as well as the count, with the three pointer events ahead of the
        // three drag events.
        Assert.Equal(new[] { EventTriggerType.PointerDown, EventTriggerType.PointerExit, EventTriggerType.PointerUp,
            EventTriggerType.Drag, EventTriggerType.EndDrag, EventTriggerType.BeginDrag }, t.triggers.Select(x => x.eventID));
    }

    [Fact]
    public void Pointer_press_and_release_on_a_real_screen_button_fires_it_a_slide_off_does_not()
    {
        var e = ScreenDriver.BootToMenu();
        var add = ScreenDriver.Content("CanvasMenu").transform.Find("AddMoney")!.gameObject;
        // The balance is the visible effect of this button: each press adds 500.
        var before = Storage.current!.MoneyBalance();
        ScreenDriver.Tap(e, add);
        Assert.Equal(before + 500, Storage.current.MoneyBalance());

        var p = ScreenDriver.ScreenCentre(add);
        e.Input.SetPointer(true, p);
        e.Tick(ScreenDriver.Frame);
        // Proves that the touch landed on the button; otherwise the unchanged balance below would
        // say nothing about sliding off.
        Assert.True(add.GetComponent<Button>()!.isPressed);
        // Still held, the pointer moves 300 units away and gets a frame of its own, so the exit is
        // seen before the release.
        e.Input.SetPointer(true, p - new System.Numerics.Vector2(0, 300));
        e.Tick(ScreenDriver.Frame);
        e.Input.SetPointer(false, p - new System.Numerics.Vector2(0, 300));
        e.Tick(ScreenDriver.Frame);
        // Still only the 500 from the first tap.
        Assert.Equal(before + 500, Storage.current.MoneyBalance());
    }
}
