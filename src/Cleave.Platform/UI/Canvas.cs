using Cleave.Platform.Core;

namespace Cleave.Platform.UI;

/// <summary>
/// A screen drawn over the 3D view. The root canvas spans the window (see <see cref="CanvasScaling"/>);
/// canvases are drawn and hit in <see cref="sortingOrder"/> (higher on top), ties by creation.
/// </summary>
public sealed class Canvas : Component
{
    public int sortingOrder;
    /// <summary>Whether pointer events may land on this canvas's graphics.</summary>
    public bool raycastEnabled = true;

    internal long sequence;
    static long nextSequence;
    static Engine? registryEngine;
    static readonly List<Canvas> live = new();

    static List<Canvas> Live
    {
        get
        {
            if (!Engine.HasCurrent || registryEngine != Engine.Current)
            {
                live.Clear();
                registryEngine = Engine.HasCurrent ? Engine.Current : null;
            }
            return live;
        }
    }

    protected internal override void Awake()
    {
        sequence = ++nextSequence;
        gameObject.GetOrAddComponent<RectTransform>();
    }

    protected internal override void OnEnable()
    {
        var l = Live;
        if (!l.Contains(this)) l.Add(this);
    }

    protected internal override void OnDisable() => Live.Remove(this);

    protected internal override void OnDestroy() => Live.Remove(this);

    /// <summary>True when no canvas above it: this one spans the window.</summary>
    public bool isRootCanvas
    {
        get
        {
            for (var t = transform.parent; t is not null; t = t.parent)
                if (t.gameObject.GetComponent<Canvas>() is not null) return false;
            return true;
        }
    }

    public float scaleFactor => CanvasScaling.Scale;
    public RectTransform rectTransform => gameObject.GetOrAddComponent<RectTransform>();

    /// <summary>Active root canvases, bottom first (draw order); the list is reused.</summary>
    public static ListView<Canvas> ActiveCanvases
    {
        get
        {
            var l = Live;
            for (var i = l.Count - 1; i >= 0; i--)
                if (!l[i].IsAlive() || !l[i].isActiveAndEnabled) l.RemoveAt(i);
            // Insertion sort: few canvases, no allocation.
            for (var i = 1; i < l.Count; i++)
            {
                var c = l[i];
                var j = i - 1;
                while (j >= 0 && Before(c, l[j])) { l[j + 1] = l[j]; j--; }
                l[j + 1] = c;
            }
            sorted.Clear();
            foreach (var c in l) if (c.isRootCanvas) sorted.Add(c);
            return new ListView<Canvas>(sorted);
        }
    }
    static readonly List<Canvas> sorted = new();

    static bool Before(Canvas a, Canvas b) =>
        a.sortingOrder != b.sortingOrder ? a.sortingOrder < b.sortingOrder : a.sequence < b.sequence;

    /// <summary>Lays out every active screen: sizes and anchored positions follow the window.</summary>
    public static void ForceUpdateCanvases()
    {
        var canvases = ActiveCanvases;
        for (var i = 0; i < canvases.Count; i++) canvases[i].Layout();
    }

    public void Layout()
    {
        var rt = rectTransform;
        rt.SyncNow();
        LayoutChildren(transform);
    }

    static void LayoutChildren(Transform t)
    {
        // Index loops: this runs every frame and must not allocate.
        for (var i = 0; i < t.childCount; i++)
        {
            var child = t.GetChild(i);
            if (!child.gameObject.activeInHierarchy) continue;
            child.gameObject.GetComponent<RectTransform>()?.SyncNow();
            LayoutChildren(child);
        }
    }

    /// <summary>Graphics of this canvas in draw order (parents before children, earlier siblings first).</summary>
    public void CollectGraphics(List<Graphic> into)
    {
        Collect(transform, into);
    }

    static void Collect(Transform t, List<Graphic> into)
    {
        var go = t.gameObject;
        if (!go.activeInHierarchy) return;
        var components = go.Components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is Graphic g && g.enabled && !g.IsDestroyed) into.Add(g);
        for (var i = 0; i < t.childCount; i++) Collect(t.GetChild(i), into);
    }
}
