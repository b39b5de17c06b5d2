using System.Numerics;
using Cleave.Game.Flow;
using Cleave.Platform.Content;
using Cleave.Platform.Core;
using Cleave.Platform.Inputs;
using Cleave.Platform.UI;
using static Cleave.Game.Screens.ScreenBlocks;

namespace Cleave.Game.Screens;

/// <summary>
/// Buttons without a pointer: the pad's stick or D-pad (or the arrow keys) move a visible focus between the press
/// buttons of the topmost screen that has any, and A (or Enter) presses the focused one as a tap would. The focus
/// shows only once it is used and hides again when the mouse moves; during play the pad's A cuts instead.
/// </summary>
internal class ScreenFocus : Component
{
    public const string FrameScreen = "CanvasFocus";

    public GameObject? focused;
    public bool visible;
    RectTransform? frame;
    Vector2 lastPointer;
    // Scratch lists of one Update, shared (the engine runs on one thread): the focus looks every frame.
    static readonly List<GameObject> candidates = new();
    static readonly List<Graphic> graphics = new();

    /// <summary>The focus frame's own screen, over every other (registered with the screens in ScreenTemplates).</summary>
    internal static GameObject FrameTemplate()
    {
        var root = Screen(FrameScreen, 100, out var content, out _);
        root.GetComponent<CanvasControl>()!.disableonInstantiate = false;
        var frame = Node(content, "Frame", Center, Center, Vector2.Zero, new Vector2(100, 100));
        const float w = 12;
        foreach (var (name, min, max, pos, size) in new[]
                 {
                     ("Top", new Vector2(0, 1), Vector2.One, new Vector2(0, w), new Vector2(2 * w, w)),
                     ("Bottom", Vector2.Zero, new Vector2(1, 0), new Vector2(0, -w), new Vector2(2 * w, w)),
                     ("Left", Vector2.Zero, new Vector2(0, 1), new Vector2(-w, 0), new Vector2(w, 0)),
                     ("Right", new Vector2(1, 0), Vector2.One, new Vector2(w, 0), new Vector2(w, 0)),
                 })
            Img(Node(frame, name, min, max, Center, pos * 0.5f, size), ScreenPalette.Gold);
        frame.SetActive(false);
        return root;
    }

    protected override void Start()
    {
        var screen = CanvasControl.Find(FrameScreen);
        frame = screen?.transform.Find("Content/Frame")?.gameObject.GetComponent<RectTransform>();
        lastPointer = Input.mousePosition;
    }

    /// <summary>The same into kept lists (cleared first): the focus looks every frame.</summary>
    public static void Candidates(List<GameObject> found, List<Graphic> graphics)
    {
        var canvases = Canvas.ActiveCanvases;
        found.Clear();
        for (var ci = canvases.Count - 1; ci >= 0 && found.Count == 0; ci--)
        {
            if (!canvases[ci].raycastEnabled) continue;
            graphics.Clear();
            canvases[ci].CollectGraphics(graphics);
            foreach (var g in graphics)
                if (g.raycastTarget && g.isActiveAndEnabled && g.gameObject.GetComponent<CanvasButton>() is { } b && b.isActiveAndEnabled && !b.block)
                    found.Add(g.gameObject);
        }
        graphics.Clear();
    }

    static Rect ScreenRect(GameObject go)
    {
        Span<Vector2> c = stackalloc Vector2[4];
        var rt = go.GetComponent<RectTransform>()!;
        rt.GetScreenCorners(c);
        var e = Engine.Current;
        // A button as large as the screen (the menu's play area) is framed by what it shows: its first child.
        if (MathF.Abs(c[2].X - c[0].X) > e.ScreenWidth * 0.8f && MathF.Abs(c[2].Y - c[0].Y) > e.ScreenHeight * 0.8f && go.transform.childCount > 0
            && go.transform.GetChild(0).gameObject.GetComponent<RectTransform>() is { } inner)
            inner.GetScreenCorners(c);
        var min = Vector2.Min(Vector2.Min(c[0], c[1]), Vector2.Min(c[2], c[3]));
        var max = Vector2.Max(Vector2.Max(c[0], c[1]), Vector2.Max(c[2], c[3]));
        return new Rect(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }

    /// <summary>The candidate nearest in that direction (screen pixels, y down), or null.</summary>
    public static GameObject? Next(GameObject from, Vector2 direction, List<GameObject> candidates)
    {
        var at = ScreenRect(from).center;
        GameObject? best = null;
        var bestScore = float.MaxValue;
        foreach (var c in candidates)
        {
            if (c == from) continue;
            var d = ScreenRect(c).center - at;
            var along = Vector2.Dot(d, direction);
            if (along <= 1f) continue;
            var across = MathF.Abs(d.X * direction.Y - d.Y * direction.X);
            if (across > along) continue; // within 45 degrees of the push
            var score = along + 2f * across;
            if (score < bestScore) { bestScore = score; best = c; }
        }
        return best;
    }

    protected override void Update()
    {
        var input = Engine.Current.Input;
        if (Input.mousePosition != lastPointer || Input.GetMouseButtonDown(0)) visible = false;
        lastPointer = Input.mousePosition;

        if (input.padHoldsTouch) candidates.Clear();
        else Candidates(candidates, graphics);
        if (focused is not null && !candidates.Contains(focused)) focused = null;
        var dir = Vector2.Zero;
        if (Input.GetKeyDown(Key.PadUp) || Input.GetKeyDown(Key.Up)) dir = new Vector2(0, -1);
        else if (Input.GetKeyDown(Key.PadDown) || Input.GetKeyDown(Key.Down)) dir = new Vector2(0, 1);
        else if (Input.GetKeyDown(Key.PadLeft) || Input.GetKeyDown(Key.Left)) dir = new Vector2(-1, 0);
        else if (Input.GetKeyDown(Key.PadRight) || Input.GetKeyDown(Key.Right)) dir = new Vector2(1, 0);
        var press = !input.padHoldsTouch && (Input.GetKeyDown(Key.PadA) || (Input.GetKeyDown(Key.Enter) && !Input.GetKey(Key.Alt)));

        if ((dir != Vector2.Zero || press) && candidates.Count > 0)
        {
            if (focused is null || !visible)
            {
                // The first use shows the focus where it is (or on the middle button) without moving it.
                focused ??= Nearest(candidates, new Vector2(Engine.Current.ScreenWidth, Engine.Current.ScreenHeight) * 0.5f);
                visible = true;
            }
            else if (dir != Vector2.Zero)
            {
                focused = Next(focused, dir, candidates) ?? focused;
            }
            if (focused is not null) BringIntoView(focused);
            if (press && focused is not null) Press(focused);
        }
        candidates.Clear();
        ShowFrame();
    }

    /// <summary>A focused card of a scrolling list is scrolled into the list's view.</summary>
    static void BringIntoView(GameObject button)
    {
        if (button.GetComponentInParent<ScrollRect>() is not { content: { } content } list) return;
        var view = ScreenRect(list.gameObject);
        var item = ScreenRect(button);
        var scale = CanvasScaling.Scale;
        if (scale <= 0) return;
        // Screen y grows downwards, the content's position upwards.
        var move = item.yMax > view.yMax ? (item.yMax - view.yMax) / scale : item.yMin < view.yMin ? -(view.yMin - item.yMin) / scale : 0f;
        if (move != 0f) content.SetAnchoredPosition(content.anchoredPosition + new Vector2(0, move));
    }

    static GameObject Nearest(List<GameObject> candidates, Vector2 point)
    {
        var best = candidates[0];
        var bestD = float.MaxValue;
        foreach (var c in candidates)
        {
            var d = Vector2.DistanceSquared(ScreenRect(c).center, point);
            if (d < bestD) { bestD = d; best = c; }
        }
        return best;
    }

    /// <summary>A tap on the button: down, up and click, as the pointer would send them.</summary>
    public static void Press(GameObject button)
    {
        var data = new PointerEventData { position = ScreenRect(button).center, eligibleForClick = true };
        data.pressPosition = data.position;
        data.pointerPress = button;
        ExecuteEvents.Execute(button, data, EventTriggerType.PointerDown);
        ExecuteEvents.Execute(button, data, EventTriggerType.PointerUp);
        ExecuteEvents.Execute(button, data, EventTriggerType.PointerClick);
    }

    void ShowFrame()
    {
        if (frame is null || !frame.IsAlive()) return;
        var on = visible && focused is not null && focused.activeInHierarchy;
        if (frame.gameObject.ActiveSelf != on) frame.gameObject.SetActive(on);
        if (!on) return;
        var r = ScreenRect(focused!);
        var parent = frame.transform.parent!.gameObject.GetComponent<RectTransform>()!;
        var a = parent.ScreenToLocal(new Vector2(r.xMin, r.yMax));
        var b = parent.ScreenToLocal(new Vector2(r.xMax, r.yMin));
        frame.sizeDelta = new Vector2(MathF.Abs(b.X - a.X) + 16, MathF.Abs(b.Y - a.Y) + 16);
        frame.SetAnchoredPosition((a + b) * 0.5f);
    }
}
