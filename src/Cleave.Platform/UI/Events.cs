using System.Numerics;

namespace Cleave.Platform;

public class BaseEventData
{
}

/// <summary>The pointer as a screen element sees it. Positions are screen pixels (origin top left).</summary>
public sealed class PointerEventData : BaseEventData
{
    public Vector2 position;
    public Vector2 delta;
    public Vector2 pressPosition;
    /// <summary>The graphic under the pointer, if any.</summary>
    public GameObject? pointerCurrentRaycast;
    /// <summary>The graphic the press landed on.</summary>
    public GameObject? rawPointerPress;
    public GameObject? pointerEnter;
    public GameObject? pointerPress;
    public GameObject? pointerDrag;
    public bool eligibleForClick;
    public bool dragging;
    public bool useDragThreshold = true;
    public readonly List<GameObject> hovered = new();
}

public enum EventTriggerType
{
    PointerEnter = 0, PointerExit = 1, PointerDown = 2, PointerUp = 3, PointerClick = 4, Drag = 5, Drop = 6, Scroll = 7,
    InitializePotentialDrag = 12, BeginDrag = 13, EndDrag = 14,
}

internal interface IEventSystemHandler { }
internal interface IPointerEnterHandler : IEventSystemHandler { void OnPointerEnter(PointerEventData eventData); }
internal interface IPointerExitHandler : IEventSystemHandler { void OnPointerExit(PointerEventData eventData); }
internal interface IPointerDownHandler : IEventSystemHandler { void OnPointerDown(PointerEventData eventData); }
internal interface IPointerUpHandler : IEventSystemHandler { void OnPointerUp(PointerEventData eventData); }
internal interface IPointerClickHandler : IEventSystemHandler { void OnPointerClick(PointerEventData eventData); }
internal interface IInitializePotentialDragHandler : IEventSystemHandler { void OnInitializePotentialDrag(PointerEventData eventData); }
internal interface IBeginDragHandler : IEventSystemHandler { void OnBeginDrag(PointerEventData eventData); }
internal interface IDragHandler : IEventSystemHandler { void OnDrag(PointerEventData eventData); }
internal interface IEndDragHandler : IEventSystemHandler { void OnEndDrag(PointerEventData eventData); }
internal interface IScrollHandler : IEventSystemHandler { void OnScroll(PointerEventData eventData); }

/// <summary>Sends one kind of pointer event to the handlers on an object.</summary>
public static class ExecuteEvents
{
    static bool Handles(Component c, EventTriggerType type) => type switch
    {
        EventTriggerType.PointerEnter => c is IPointerEnterHandler,
        EventTriggerType.PointerExit => c is IPointerExitHandler,
        EventTriggerType.PointerDown => c is IPointerDownHandler,
        EventTriggerType.PointerUp => c is IPointerUpHandler,
        EventTriggerType.PointerClick => c is IPointerClickHandler,
        EventTriggerType.InitializePotentialDrag => c is IInitializePotentialDragHandler,
        EventTriggerType.BeginDrag => c is IBeginDragHandler,
        EventTriggerType.Drag => c is IDragHandler,
        EventTriggerType.EndDrag => c is IEndDragHandler,
        // An event trigger with no scroll entry lets the wheel through to the scroll view it sits in.
        EventTriggerType.Scroll => c is IScrollHandler && (c is not EventTrigger t || t.Has(EventTriggerType.Scroll)),
        _ => false,
    };

    static void Call(Component c, EventTriggerType type, PointerEventData d)
    {
        switch (type)
        {
            case EventTriggerType.PointerEnter: ((IPointerEnterHandler)c).OnPointerEnter(d); break;
            case EventTriggerType.PointerExit: ((IPointerExitHandler)c).OnPointerExit(d); break;
            case EventTriggerType.PointerDown: ((IPointerDownHandler)c).OnPointerDown(d); break;
            case EventTriggerType.PointerUp: ((IPointerUpHandler)c).OnPointerUp(d); break;
            case EventTriggerType.PointerClick: ((IPointerClickHandler)c).OnPointerClick(d); break;
            case EventTriggerType.InitializePotentialDrag: ((IInitializePotentialDragHandler)c).OnInitializePotentialDrag(d); break;
            case EventTriggerType.BeginDrag: ((IBeginDragHandler)c).OnBeginDrag(d); break;
            case EventTriggerType.Drag: ((IDragHandler)c).OnDrag(d); break;
            case EventTriggerType.EndDrag: ((IEndDragHandler)c).OnEndDrag(d); break;
            case EventTriggerType.Scroll: ((IScrollHandler)c).OnScroll(d); break;
        }
    }

    public static bool CanHandle(GameObject go, EventTriggerType type)
    {
        if (!go.IsAlive() || !go.activeInHierarchy) return false;
        var components = go.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.isActiveAndEnabled && !c.IsDestroyed && Handles(c, type)) return true;
        }
        return false;
    }

    static string HandlerName(EventTriggerType type) => type switch
    {
        EventTriggerType.PointerDown => "OnPointerDown",
        EventTriggerType.PointerUp => "OnPointerUp",
        EventTriggerType.PointerClick => "OnPointerClick",
        EventTriggerType.PointerEnter => "OnPointerEnter",
        EventTriggerType.PointerExit => "OnPointerExit",
        _ => "event",
    };

    /// <summary>Calls every active handler of that kind on the object; true when there was one.</summary>
    public static bool Execute(GameObject? go, PointerEventData data, EventTriggerType type)
    {
        if (go is null || !CanHandle(go, type)) return false;
        // Handlers may add or remove components: walk a copy, from lists kept between calls (a handler's own
        // events take another).
        var list = lists.Count > 0 ? lists.Pop() : new List<Component>();
        list.AddRange(go.components); // the list itself: through the view AddRange would box it
        var any = false;
        try
        {
            foreach (var c in list)
            {
                if (!c.isActiveAndEnabled || c.IsDestroyed || !Handles(c, type)) continue;
                any = true;
                Engine.Current.Invoke(c, HandlerName(type), (type, data), static (x, a) => Call(x, a.type, a.data));
            }
        }
        finally
        {
            list.Clear();
            lists.Push(list);
        }
        return any;
    }

    static readonly Stack<List<Component>> lists = new();

    /// <summary>The object itself or its nearest parent that handles that kind of event.</summary>
    public static GameObject? GetEventHandler(GameObject? go, EventTriggerType type)
    {
        for (var t = go?.transform; t is not null; t = t.parent)
            if (CanHandle(t.gameObject, type)) return t.gameObject;
        return null;
    }

    /// <summary>Sends to the nearest handler up from the object; returns it.</summary>
    public static GameObject? ExecuteHierarchy(GameObject? go, PointerEventData data, EventTriggerType type)
    {
        var h = GetEventHandler(go, type);
        if (h is not null) Execute(h, data, type);
        return h;
    }
}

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

        public void AddListener(Action<BaseEventData> a) => listeners += a;

        public void Invoke(BaseEventData data)
        {
            callback.Invoke();
            listeners?.Invoke(data);
        }
    }

    public List<Entry> triggers = new();

    public bool Has(EventTriggerType type) => triggers.Exists(e => e.eventID == type);

    void Run(EventTriggerType type, BaseEventData data)
    {
        // Entries added while running wait for the next event.
        var n = triggers.Count;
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

/// <summary>
/// The scene's event system: each frame its input module reads the pointer and sends pointer events to the
/// topmost screen element under it. One is expected per scene (the game finds or creates it).
/// </summary>
public sealed class EventSystem : Component
{
    public static EventSystem? current;
    /// <summary>How far, in screen pixels, a press must move before it becomes a drag.</summary>
    public int pixelDragThreshold = 10;

    protected internal override void OnEnable() { current = this; }
    protected internal override void OnDisable() { if (current == this) current = null; }

    protected internal override void Update()
    {
        var module = GetComponent<StandaloneInputModule>();
        if (module is not null && module.isActiveAndEnabled) module.Process();
    }

    static readonly List<Graphic> graphics = new();

    /// <summary>The topmost graphic hit at a screen point (higher canvases first, later-drawn first), or null.</summary>
    public static Graphic? RaycastTop(Vector2 screen)
    {
        var canvases = Canvas.ActiveCanvases;
        for (var ci = canvases.Count - 1; ci >= 0; ci--)
        {
            var canvas = canvases[ci];
            if (!canvas.raycastEnabled) continue;
            graphics.Clear();
            canvas.CollectGraphics(graphics);
            for (var i = graphics.Count - 1; i >= 0; i--)
            {
                var g = graphics[i];
                if (g.raycastTarget && g.isActiveAndEnabled && g.Raycast(screen))
                {
                    graphics.Clear();
                    return g;
                }
            }
        }
        graphics.Clear();
        return null;
    }
}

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

        var down = input.touchCount > 0 && input.touch0.phase is TouchPhase.Began or TouchPhase.Moved or TouchPhase.Stationary;
        var began = input.touchCount > 0 && input.touch0.phase == TouchPhase.Began;
        var canceled = input.touchCount > 0 && input.touch0.phase == TouchPhase.Canceled;

        if (began && !pressed) Press(hit);
        SetHover(hit);
        if (pressed && down) Move();
        if (pressed && !down) Release(canceled ? null : hit);

        if (input.scrollDelta != Vector2.Zero && hit is not null)
        {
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
        SetHover(hit);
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
        pressed = false;
        var press = data.pointerPress;
        if (press is not null) ExecuteEvents.Execute(press, data, EventTriggerType.PointerUp);
        var click = ExecuteEvents.GetEventHandler(hit, EventTriggerType.PointerClick);
        if (press is not null && press == click && data.eligibleForClick)
            ExecuteEvents.Execute(click, data, EventTriggerType.PointerClick);
        if (data.pointerDrag is not null && data.dragging)
            ExecuteEvents.Execute(data.pointerDrag, data, EventTriggerType.EndDrag);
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
        for (var t = target?.transform; t is not null; t = t.parent) keep.Add(t.gameObject);
        for (var i = data.hovered.Count - 1; i >= 0; i--)
        {
            var go = data.hovered[i];
            if (keep.Contains(go)) continue;
            data.hovered.RemoveAt(i);
            if (go.IsAlive()) ExecuteEvents.Execute(go, data, EventTriggerType.PointerExit);
        }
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
