using System.Numerics;
using Cleave.Platform.Core;
using Cleave.Platform.Mathx;

namespace Cleave.Platform.UI;

/// <summary>
/// The rectangle of a screen element inside its parent's rectangle: anchors (fractions of the parent),
/// pivot (fraction of its own size), <see cref="anchoredPosition"/> (pivot relative to the anchor point) and
/// <see cref="sizeDelta"/> (size beyond the anchors' span). Rotation and scale are the object's transform.
/// The object's transform position is kept in step by the layout: set either <see cref="anchoredPosition"/>
/// or the transform, the other follows at the next layout; a parent that changes size moves its children
/// with their anchors.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    public Vector2 anchoredPosition;
    public Vector2 sizeDelta = new(100, 100);

    bool synced;
    bool transformFirst;
    Vector2 lastAnchored;
    Vector2 lastRef;
    Vector3 lastLocal;
    Transform? lastParent;

    protected internal override void OnCloned(Component source)
    {
        synced = false;
        lastParent = null;
        // An instantiation at a given place: that place wins over the authored anchored position.
        transformFirst = transform.localPosition != source.transform.localPosition;
    }

    protected internal override void Awake()
    {
        if (!synced) SyncNow();
    }

    RectTransform? ParentRect => transform.parent?.gameObject.GetComponent<RectTransform>();

    bool IsRootCanvas
    {
        get
        {
            var c = gameObject.GetComponent<Canvas>();
            return c is not null && c.isRootCanvas;
        }
    }

    /// <summary>The rectangle in this object's own local units, relative to its pivot.</summary>
    public Rect rect
    {
        get
        {
            var size = Size;
            return new Rect(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
        }
    }

    Vector2 Size
    {
        get
        {
            if (IsRootCanvas) return CanvasScaling.CanvasSize;
            var p = ParentRect;
            if (p is null) return sizeDelta;
            return p.Size * (anchorMax - anchorMin) + sizeDelta;
        }
    }

    /// <summary>Where the anchors put the pivot when <see cref="anchoredPosition"/> is zero, in the parent's local units.</summary>
    Vector2 AnchorReference(RectTransform parent)
    {
        var pr = parent.rect;
        return pr.min + pr.size * (anchorMin + (anchorMax - anchorMin) * pivot);
    }

    /// <summary>Brings the transform and the anchored position into step (parents first).</summary>
    public void SyncNow()
    {
        if (IsRootCanvas)
        {
            var size = CanvasScaling.CanvasSize;
            anchorMin = anchorMax = Vector2.Zero;
            pivot = new Vector2(0.5f, 0.5f);
            sizeDelta = size;
            var t = transform;
            var want = new Vector3(size.X * 0.5f, size.Y * 0.5f, 0);
            if (t.position != want) t.position = want;
            if (t.localRotation != Quaternion.Identity) t.localRotation = Quaternion.Identity;
            if (t.localScale != Vector3.One) t.localScale = Vector3.One;
            anchoredPosition = new Vector2(want.X, want.Y);
            Record(new Vector2(want.X, want.Y));
            return;
        }
        var parent = ParentRect;
        if (parent is null)
        {
            anchoredPosition = transform.localPosition.XY();
            Record(Vector2.Zero);
            return;
        }
        if (!parent.synced) parent.SyncNow();
        var r = AnchorReference(parent);
        var lp = transform.localPosition;
        if (!synced)
        {
            if (transformFirst) anchoredPosition = lp.XY() - r;
            else Apply(r);
        }
        else if (anchoredPosition != lastAnchored) Apply(r);
        // Only a moved position counts: turning or scaling in code must not pin the element against its anchors.
        else if (lp != lastLocal || transform.parent != lastParent) anchoredPosition = lp.XY() - r;
        else if (r != lastRef) Apply(r);
        Record(r);
    }

    void Apply(Vector2 reference)
    {
        var lp = transform.localPosition;
        var want = new Vector3(reference + anchoredPosition, lp.Z);
        if (want != lp) transform.localPosition = want;
    }

    void Record(Vector2 reference)
    {
        synced = true;
        transformFirst = false;
        lastAnchored = anchoredPosition;
        lastRef = reference;
        lastLocal = transform.localPosition;
        lastParent = transform.parent;
    }

    /// <summary>Sets the anchored position and moves the transform at once.</summary>
    public void SetAnchoredPosition(Vector2 value)
    {
        anchoredPosition = value;
        SyncNow();
    }

    /// <summary>Corners in world (canvas) units: lower-left, upper-left, upper-right, lower-right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        var r = rect;
        var m = transform.localToWorldMatrix;
        corners[0] = PortableMath.Transform(new Vector3(r.xMin, r.yMin, 0), m);
        corners[1] = PortableMath.Transform(new Vector3(r.xMin, r.yMax, 0), m);
        corners[2] = PortableMath.Transform(new Vector3(r.xMax, r.yMax, 0), m);
        corners[3] = PortableMath.Transform(new Vector3(r.xMax, r.yMin, 0), m);
    }

    /// <summary>Corners in screen pixels (y down), in the order of <see cref="GetWorldCorners"/>.</summary>
    public void GetScreenCorners(Span<Vector2> corners)
    {
        Span<Vector3> w = stackalloc Vector3[4];
        GetWorldCorners(w);
        for (var i = 0; i < 4; i++) corners[i] = CanvasScaling.CanvasToScreen(w[i]);
    }

    /// <summary>A screen pixel in this rectangle's local units (rotation and scale undone).</summary>
    public Vector2 ScreenToLocal(Vector2 screen)
    {
        var c = CanvasScaling.ScreenToCanvas(screen);
        return transform.InverseTransformPoint(new Vector3(c, 0)).XY();
    }

    public bool ContainsScreenPoint(Vector2 screen) => rect.Contains(ScreenToLocal(screen));
}

internal static class VectorExt
{
    public static Vector2 XY(this Vector3 v) => new(v.X, v.Y);
}
