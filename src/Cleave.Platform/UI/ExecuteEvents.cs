using Cleave.Platform.Core;

namespace Cleave.Platform.UI;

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
