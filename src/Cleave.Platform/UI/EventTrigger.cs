/*
 * Forwards the pointer events an object receives to the entries listed for that kind. Each handler
 * method passes its own event type to Run, which walks triggers in list order and invokes the
 * entries whose eventID matches. An entry runs its authored callback first, without the event
 * data, then the listeners added in code, with it.
 */
using Cleave.Platform.Content;
using Cleave.Platform.Core;

namespace Cleave.Platform.UI;

/// <summary>Per-object entries: for each kind of pointer event, the authored calls and the handlers added in code.</summary>
public sealed class EventTrigger : Component,
    IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    [DataRecord]
    public sealed class Entry
    {
        public EventTriggerType eventID;
        public AuthoredEvent callback = new();
        /// <summary>Handlers added in code that receive the event data.</summary>
        public Action<BaseEventData>? listeners;

        /// <summary>
        /// Adding the same delegate twice makes it run twice per event.
        /// </summary>
        public void AddListener(Action<BaseEventData> a) => listeners += a;

        public void Invoke(BaseEventData data)
        {
            callback.Invoke();
            listeners?.Invoke(data);
        }
    }

    public List<Entry> triggers = new();

    /// <summary>
    /// ExecuteEvents asks this for Scroll only; other kinds count as handled here even with no
    /// matching entry.
    /// </summary>
    public bool Has(EventTriggerType type) => triggers.Exists(e => e.eventID == type);

    void Run(EventTriggerType type, BaseEventData data)
    {
        // Entries added while running wait for the next event.
        var n = triggers.Count;
        // The live Count check covers removals: with 3 entries and one removed during the first
        // call, the loop ends after index 1.
        for (var i = 0; i < n && i < triggers.Count; i++)
            if (triggers[i].eventID == type) triggers[i].Invoke(data);
    }

    public void OnPointerEnter(PointerEventData d) => Run(EventTriggerType.PointerEnter, d);
    public void OnPointerExit(PointerEventData d) => Run(EventTriggerType.PointerExit, d);
    public void OnPointerDown(PointerEventData d) => Run(EventTriggerType.PointerDown, d);
    public void OnPointerUp(PointerEventData d) => Run(EventTriggerType.PointerUp, d);
    public void OnPointerClick(PointerEventData d) => Run(EventTriggerType.PointerClick, d);
    public void OnInitializePotentialDrag(PointerEventData d) => Run(EventTriggerType.InitializePotentialDrag, d);
    public void OnBeginDrag(PointerEventData d) => Run(EventTriggerType.BeginDrag, d);
    public void OnDrag(PointerEventData d) => Run(EventTriggerType.Drag, d);
    public void OnEndDrag(PointerEventData d) => Run(EventTriggerType.EndDrag, d);
    public void OnScroll(PointerEventData d) => Run(EventTriggerType.Scroll, d);
}
