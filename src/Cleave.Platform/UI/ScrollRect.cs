/*
 * Turns drag and wheel events into moves of the content's anchored position. OnBeginDrag records
 * where pointer and content stand, OnDrag places the content relative to that record, and OnScroll
 * adds a step to the present position. Both moves go through SetContent, which applies the target,
 * measures the content in the view's local units and corrects any overrun. Distances measured in
 * the view pass through ViewToContentParent before they reach the content.
 */
using System.Numerics;
using Cleave.Platform.Core;

namespace Cleave.Platform.UI;

/// <summary>
/// A scroll view: its content moves with a drag (and the wheel) and stops at its ends; vertical by default.
/// </summary>
public sealed class ScrollRect : Component, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public RectTransform? content;
    /// <summary>The visible window; null means this object's own rectangle.</summary>
    public RectTransform? viewport;
    public bool horizontal;
    public bool vertical = true;
    /// <summary>Canvas units per wheel notch.</summary>
    public float scrollSensitivity = 120f;

    Vector2 pointerStartLocal;
    Vector2 contentStart;
    bool dragging;

    public RectTransform viewRect => viewport ?? gameObject.GetOrAddComponent<RectTransform>();
    public bool isDragging => dragging;

    public void OnInitializePotentialDrag(PointerEventData d) { }

    public void OnBeginDrag(PointerEventData d)
    {
        if (content is null || !isActiveAndEnabled) return;
        Canvas.ForceUpdateCanvases();
        // Measured against the view rather than the content, whose own motion would otherwise feed
        // back into the reading.
        pointerStartLocal = viewRect.ScreenToLocal(d.position);
        contentStart = content.anchoredPosition;
        dragging = true;
    }

    public void OnDrag(PointerEventData d)
    {
        if (content is null || !dragging || !isActiveAndEnabled) return;
        var local = viewRect.ScreenToLocal(d.position);
        var delta = ViewToContentParent(local - pointerStartLocal);
        // Counted from the start of the drag, not from the last event, so a pointer pulled past an
        // end must come back by that overrun before the content follows.
        var target = contentStart + delta;
        SetContent(target);
    }

    public void OnEndDrag(PointerEventData d) => dragging = false;

    public void OnScroll(PointerEventData d)
    {
        if (content is null || !isActiveAndEnabled) return;
        // Wheel up shows what lies above: content moves down.
        var delta = ViewToContentParent(new Vector2(-d.delta.X, -d.delta.Y) * scrollSensitivity);
        SetContent(content.anchoredPosition + delta);
        // Rebases the drag so that the next OnDrag with the pointer in the same place finds the
        // content where the wheel left it, clamping included.
        if (dragging) contentStart = content.anchoredPosition - ViewToContentParent(viewRect.ScreenToLocal(d.position) - pointerStartLocal);
    }

    /// <summary>
    /// Goes through world space because the view and the content's parent may differ in rotation or
    /// scale; callers must have checked that content is set.
    /// </summary>
    Vector2 ViewToContentParent(Vector2 v)
    {
        var world = viewRect.transform.TransformVector(new Vector3(v, 0));
        var p = content!.transform.parent;
        var local = p is null ? world : p.InverseTransformVector(world);
        return new Vector2(local.X, local.Y);
    }

    void SetContent(Vector2 target)
    {
        var c = content!;
        var now = c.anchoredPosition;
        if (!horizontal) target.X = now.X;
        if (!vertical) target.Y = now.Y;
        // The move comes first because ClampOffset reads the content's actual corners.
        c.SetAnchoredPosition(target);
        var offset = ClampOffset();
        if (offset != Vector2.Zero) c.SetAnchoredPosition(c.anchoredPosition + ViewToContentParent(offset));
    }

    /// <summary>The move, in viewport units, that puts the content back between its ends.</summary>
    Vector2 ClampOffset()
    {
        var (cmin, cmax) = ContentBoundsInView();
        var v = viewRect.rect;
        var o = Vector2.Zero;
        if (vertical) o.Y = Axis(cmin.Y, cmax.Y, v.yMin, v.yMax, topFirst: true);
        if (horizontal) o.X = Axis(cmin.X, cmax.X, v.xMin, v.xMax, topFirst: false);
        return o;
    }

    /// <summary>
    /// With a view from -50 to 50 and content from -160 to 40, the content is longer but its top
    /// falls short by 10, so the result is 10. Content that covers the view at both ends gives 0.
    /// </summary>
    static float Axis(float cmin, float cmax, float vmin, float vmax, bool topFirst)
    {
        if (cmax - cmin <= vmax - vmin)
            return topFirst ? vmax - cmax : vmin - cmin; // short content sits at its start
        if (cmax < vmax) return vmax - cmax;
        if (cmin > vmin) return vmin - cmin;
        return 0f;
    }

    (Vector2 min, Vector2 max) ContentBoundsInView()
    {
        Span<Vector3> w = stackalloc Vector3[4];
        content!.GetWorldCorners(w);
        var vt = viewRect.transform;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        // Rotated content has no fixed lowest or highest corner, so the extremes are taken over
        // all four.
        for (var i = 0; i < 4; i++)
        {
            var p = vt.InverseTransformPoint(w[i]);
            min = Vector2.Min(min, new Vector2(p.X, p.Y));
            max = Vector2.Max(max, new Vector2(p.X, p.Y));
        }
        return (min, max);
    }

    /// <summary>1 with the content's top at the view's top, 0 with its bottom at the view's bottom.</summary>
    public float verticalNormalizedPosition
    {
        get
        {
            if (content is null) return 1f;
            var (cmin, cmax) = ContentBoundsInView();
            var v = viewRect.rect;
            var range = (cmax.Y - cmin.Y) - v.height;
            if (range <= 0) return 1f;
            // Content 300 high in a view of 100 has a range of 200; with its top 50 above the
            // view's, the result is 1 - 50/200 = 0.75.
            return Math.Clamp(1f - (cmax.Y - v.yMax) / range, 0f, 1f);
        }
        set
        {
            if (content is null) return;
            var (cmin, cmax) = ContentBoundsInView();
            var v = viewRect.rect;
            var range = (cmax.Y - cmin.Y) - v.height;
            if (range <= 0) return;
            // Clamping the value keeps the target between the two ends, so this path needs no
            // ClampOffset.
            var wantTop = v.yMax + (1f - Math.Clamp(value, 0f, 1f)) * range;
            content.SetAnchoredPosition(content.anchoredPosition + ViewToContentParent(new Vector2(0, wantTop - cmax.Y)));
        }
    }
}
