using System.Numerics;

namespace Cleave.Platform;

/// <summary>An axis-aligned rectangle: x, y is the lower-left corner (y up).</summary>
public struct Rect : IEquatable<Rect>
{
    public float x, y, width, height;
    public Rect(float x, float y, float width, float height) { this.x = x; this.y = y; this.width = width; this.height = height; }
    public Vector2 min => new(x, y);
    public Vector2 size => new(width, height);
    public Vector2 center => new(x + width * 0.5f, y + height * 0.5f);
    public float xMin => x;
    public float yMin => y;
    public float xMax => x + width;
    public float yMax => y + height;
    public bool Contains(Vector2 p) => p.X >= x && p.X <= x + width && p.Y >= y && p.Y <= y + height;
    public bool Equals(Rect o) => x == o.x && y == o.y && width == o.width && height == o.height;
    public override bool Equals(object? obj) => obj is Rect r && Equals(r);
    public override int GetHashCode() => HashCode.Combine(x, y, width, height);
    public override string ToString() => $"Rect({x:0.##}, {y:0.##}, {width:0.##}, {height:0.##})";
}

/// <summary>
/// Screen scaling of the screens: laid out for a 1080×1920 reference and scaled uniformly so the reference fits
/// the window; the canvas grows along the longer side, so anchored edges stay on the window's edges.
/// Canvas units have y up with the origin at the window's lower-left corner; screen pixels have y down.
/// </summary>
public static class CanvasScaling
{
    public static readonly Vector2 ReferenceResolution = new(1080, 1920);

    public static float ScaleFor(int screenWidth, int screenHeight)
    {
        if (screenWidth <= 0 || screenHeight <= 0) return 1f;
        return MathF.Min(screenWidth / ReferenceResolution.X, screenHeight / ReferenceResolution.Y);
    }

    public static Vector2 CanvasSizeFor(int screenWidth, int screenHeight)
    {
        var s = ScaleFor(screenWidth, screenHeight);
        return new Vector2(screenWidth / s, screenHeight / s);
    }

    public static float Scale => Engine.HasCurrent ? ScaleFor(Engine.Current.ScreenWidth, Engine.Current.ScreenHeight) : 1f;
    public static Vector2 CanvasSize => Engine.HasCurrent ? CanvasSizeFor(Engine.Current.ScreenWidth, Engine.Current.ScreenHeight) : ReferenceResolution;

    /// <summary>Screen pixel (origin top left) to canvas units (origin bottom left).</summary>
    public static Vector2 ScreenToCanvas(Vector2 screen)
    {
        var s = Scale;
        var h = Engine.HasCurrent ? Engine.Current.ScreenHeight : ReferenceResolution.Y;
        return new Vector2(screen.X / s, (h - screen.Y) / s);
    }

    public static Vector2 CanvasToScreen(Vector2 canvas)
    {
        var s = Scale;
        var h = Engine.HasCurrent ? Engine.Current.ScreenHeight : ReferenceResolution.Y;
        return new Vector2(canvas.X * s, h - canvas.Y * s);
    }

    public static Vector2 CanvasToScreen(Vector3 canvas) => CanvasToScreen(new Vector2(canvas.X, canvas.Y));
}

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
