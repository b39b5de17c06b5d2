/*
 * Turns pointer events on a button's object into at most one run of buttonTrigger per press. Start
 * finds or adds the EventTrigger, and its coroutine registers the handlers there. Down, exit and
 * up share onButton and firedOnPress to decide whether PressUp runs the action. In a list, drags
 * are forwarded to content, and passingEvent holds presses back until the drag ends.
 */
using System.Collections;
using Cleave.Game.Flow;
using Cleave.Game.Sound;
using Cleave.Platform.Content;
using Cleave.Platform.Core;
using Cleave.Platform.Effects;
using Cleave.Platform.UI;

namespace Cleave.Game.Screens;

internal static class ExtensionMethods
{
    /// <summary>Appends one entry for the event type whose call hands the pointer data to the listener.</summary>
    public static void AddListener(this EventTrigger trigger, EventTriggerType eventType, Action<PointerEventData> listener)
    {
        var entry = new EventTrigger.Entry { eventID = eventType };
        // The cast throws for event data of another type, so register only pointer event types
        // through this method.
        entry.AddListener(data => listener((PointerEventData)data));
        trigger.triggers.Add(entry);
    }
}

/// <summary>
/// Press behaviour of the game's buttons: the action runs when the finger lifts on the button (or at touch-down
/// with <see cref="OnPressClick"/>), a finger that leaves cancels, a button in a list passes drags to the list.
/// </summary>
internal class CanvasButton : Component
{
    public Animator? anim;
    public AuthoredEvent buttonTrigger = new();
    public bool scrollRect;
    public bool OnPressClick;
    public CanvasControl? ctrl;
    public Button? _button;
    public bool endInProgress;
    public Animator? buttonAnim;
    public EventTrigger? myEventTrigger;
    public bool onButton;
    public bool block;
    /// <summary>
    /// Required when scrollRect is set, because the drag handlers use it without a null check.
    /// </summary>
    public ScrollRect? content;
    public bool passingEvent;

    // The release after a press that already fired must not fire again (a second purchase or restart).
    bool firedOnPress;

    protected override void Start()
    {
        anim = GetComponent<Animator>();
        _button = GetComponent<Button>();
        buttonAnim = GetComponent<Animator>();
        ctrl = GetComponentInParent<CanvasControl>();
        myEventTrigger = GetComponent<EventTrigger>();
        if (myEventTrigger is null) myEventTrigger = gameObject.AddComponent<EventTrigger>();
        StartCoroutine(Wait());
    }

    IEnumerator Wait()
    {
        while (myEventTrigger is null) yield return null;
        myEventTrigger.AddListener(EventTriggerType.PointerDown, onPointerDownListener);
        myEventTrigger.AddListener(EventTriggerType.PointerExit, onPointerExitListener);
        myEventTrigger.AddListener(EventTriggerType.PointerUp, onPointerUpListener);
        // Read once, at registration: changing scrollRect later neither adds nor removes drag
        // forwarding.
        if (scrollRect)
        {
            myEventTrigger.AddListener(EventTriggerType.Drag, OnDrag);
            myEventTrigger.AddListener(EventTriggerType.EndDrag, OnEndDrag);
            myEventTrigger.AddListener(EventTriggerType.BeginDrag, OnBeginDrag);
        }
        // A block set before Start found _button still null, so it is applied again to reach the
        // Button.
        BlockControl(block);
    }

    /// <summary>
    /// An action that threw would leave the guard set and the button dead; enabling it again clears
    /// that.
    /// </summary>
    protected override void OnEnable() => endInProgress = false;

    void onPointerDownListener(PointerEventData data)
    {
        if (block || passingEvent) return;
        onButton = true;
        firedOnPress = false;
        if (OnPressClick)
        {
            firedOnPress = true;
            PressUp();
        }
    }

    void onPointerExitListener(PointerEventData data)
    {
        // Only a new press sets onButton again, so sliding back before lifting does not revive the
        // press.
        if (!block) onButton = false;
    }

    void onPointerUpListener(PointerEventData data)
    {
        // Copied and cleared before the checks, so even an ignored release ends the press. With
        // OnPressClick, down fires and sets the flag, then up sees already as true and returns.
        var already = firedOnPress;
        firedOnPress = false;
        if (block || passingEvent || !onButton || already) return;
        PressUp();
    }

    public void OnBeginDrag(PointerEventData data)
    {
        ExecuteEvents.Execute(content!.gameObject, data, EventTriggerType.BeginDrag);
        passingEvent = true;
    }

    public void OnDrag(PointerEventData data)
    {
        if (passingEvent) ExecuteEvents.Execute(content!.gameObject, data, EventTriggerType.Drag);
    }

    public void OnEndDrag(PointerEventData data)
    {
        ExecuteEvents.Execute(content!.gameObject, data, EventTriggerType.EndDrag);
        passingEvent = false;
    }

    void PressUp()
    {
        // Ignores a call that comes back here while this button's own action is still running.
        if (endInProgress) return;
        endInProgress = true;
        GameSounds.PlayOverPause(GameSounds.Button, 0.8f);
        buttonTrigger.Invoke();
        endInProgress = false;
    }

    public void BlockControl(bool b)
    {
        block = b;
        if (_button is not null) _button.interactable = !b;
    }
}
