/*
 * Compares the pointer's present state with the last one seen and sends events for the difference.
 * Process raycasts at the pointer, then runs Press, SetHover, Move and Release in that order, each
 * only when its condition holds or, for the hover, when the target changed. One PointerEventData
 * is reused for the events and, with the pressed flag, carries press, drag and hover state from
 * call to call; handlers receive that same object.
 */
using System.Numerics;
using Cleave.Platform.Core;
using Cleave.Platform.Inputs;

namespace Cleave.Platform.UI;

/// <summary>Turns the engine's pointer (mouse or touch) into pointer events: down, up, click, enter, exit and drags.</summary>
internal sealed class StandaloneInputModule : Component
{
    readonly PointerEventData data = new();
    bool pressed;

    protected internal override void OnDisable()
    {
        // A module switched off mid-press must not leave a press or drag hanging.
        if (pressed) Release(null);
        SetHover(null);
    }

    public void Process()
    {
        Canvas.ForceUpdateCanvases();
        var input = Engine.Current.Input;
        var pos = input.mousePosition;
        data.delta = pos - data.position;
        data.position = pos;
        var hit = EventSystem.RaycastTop(pos)?.gameObject;
        data.pointerCurrentRaycast = hit;

        // Ended, Canceled and a touch that is gone all count as not down, so any of them ends a
        // press below.
        var down = input.touchCount > 0 && input.touch0.phase is TouchPhase.Began or TouchPhase.Moved or TouchPhase.Stationary;
        var began = input.touchCount > 0 && input.touch0.phase == TouchPhase.Began;
        var canceled = input.touchCount > 0 && input.touch0.phase == TouchPhase.Canceled;

        if (began && !pressed) Press(hit);
        SetHover(hit);
        if (pressed && down) Move();
        if (pressed && !down) Release(canceled ? null : hit);

        if (input.scrollDelta != Vector2.Zero && hit is not null)
        {
            // Scroll handlers read the wheel from delta, which held the pointer's motion until
            // here; zeroing it afterwards keeps the wheel amount from lingering.
            data.delta = input.scrollDelta;
            ExecuteEvents.ExecuteHierarchy(hit, data, EventTriggerType.Scroll);
            data.delta = Vector2.Zero;
        }
    }

    void Press(GameObject? hit)
    {
        pressed = true;
        data.pressPosition = data.position;
        data.delta = Vector2.Zero;
        data.eligibleForClick = true;
        data.dragging = false;
        data.rawPointerPress = hit;
        // Enter events go out before PointerDown; the SetHover call that follows in Process then
        // returns early.
        SetHover(hit);
        // An object that handles only clicks still becomes the pressed one through the fallback,
        // which Release needs to match the click.
        var press = ExecuteEvents.ExecuteHierarchy(hit, data, EventTriggerType.PointerDown)
                    ?? ExecuteEvents.GetEventHandler(hit, EventTriggerType.PointerClick);
        data.pointerPress = press;
        data.pointerDrag = ExecuteEvents.GetEventHandler(hit, EventTriggerType.Drag);
        if (data.pointerDrag is not null)
            ExecuteEvents.Execute(data.pointerDrag, data, EventTriggerType.InitializePotentialDrag);
    }

    void Move()
    {
        if (data.pointerDrag is null) return;
        if (!data.dragging)
        {
            var threshold = EventSystem.current?.pixelDragThreshold ?? 10;
            // Squared lengths are compared: at a threshold of 10, a move of (6, 7) gives 85 and
            // waits, while (6, 8) gives 100 and starts the drag.
            if (data.useDragThreshold && (data.position - data.pressPosition).LengthSquared() < threshold * threshold) return;
            ExecuteEvents.Execute(data.pointerDrag, data, EventTriggerType.BeginDrag);
            data.dragging = true;
        }
        // A drag taken by another object ends the press on the pressed one.
        if (data.pointerPress is not null && data.pointerPress != data.pointerDrag)
        {
            ExecuteEvents.Execute(data.pointerPress, data, EventTriggerType.PointerUp);
            data.eligibleForClick = false;
            data.pointerPress = null;
        }
        if (data.delta != Vector2.Zero) ExecuteEvents.Execute(data.pointerDrag, data, EventTriggerType.Drag);
    }

    void Release(GameObject? hit)
    {
        // Cleared before the handlers run, so if one of them disables this module, OnDisable does
        // not release a second time.
        pressed = false;
        var press = data.pointerPress;
        if (press is not null) ExecuteEvents.Execute(press, data, EventTriggerType.PointerUp);
        var click = ExecuteEvents.GetEventHandler(hit, EventTriggerType.PointerClick);
        if (press is not null && press == click && data.eligibleForClick)
            ExecuteEvents.Execute(click, data, EventTriggerType.PointerClick);
        if (data.pointerDrag is not null && data.dragging)
            ExecuteEvents.Execute(data.pointerDrag, data, EventTriggerType.EndDrag);
        // Wiped only after the events, whose handlers may still read the press and drag state.
        data.pointerPress = null;
        data.rawPointerPress = null;
        data.pointerDrag = null;
        data.dragging = false;
        data.eligibleForClick = false;
    }

    /// <summary>Exit for what the pointer left (innermost first), enter for what it reached (innermost first).</summary>
    void SetHover(GameObject? target)
    {
        if (target == data.pointerEnter) return;
        // Kept between calls: the hover changes on many frames of play.
        var keep = hoverKeep;
        keep.Clear();
        // With Canvas, Panel and A hovered and B inside Panel as the target, keep holds B, Panel
        // and Canvas: A gets the exit, B the enter, and the shared parents hear nothing.
        for (var t = target?.transform; t is not null; t = t.parent) keep.Add(t.gameObject);
        for (var i = data.hovered.Count - 1; i >= 0; i--)
        {
            var go = data.hovered[i];
            if (keep.Contains(go)) continue;
            data.hovered.RemoveAt(i);
            // A destroyed object leaves the list without an exit event.
            if (go.IsAlive()) ExecuteEvents.Execute(go, data, EventTriggerType.PointerExit);
        }
        // Set between the two passes: exit handlers still see the old target, enter handlers the
        // new one.
        data.pointerEnter = target;
        var entered = hoverEntered;
        entered.Clear();
        for (var t = target?.transform; t is not null; t = t.parent)
            if (!data.hovered.Contains(t.gameObject)) entered.Add(t.gameObject);
        // hovered is kept outermost first so exits run innermost first.
        for (var i = entered.Count - 1; i >= 0; i--) data.hovered.Add(entered[i]);
        for (var i = 0; i < entered.Count; i++) ExecuteEvents.Execute(entered[i], data, EventTriggerType.PointerEnter);
        keep.Clear();
    }

    readonly HashSet<GameObject> hoverKeep = new();
    readonly List<GameObject> hoverEntered = new();
}
