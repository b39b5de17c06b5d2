/*
 * Tests the UI layer on a booted engine: layout, hit tests, pointer events, scrolling, text width
 * and image fills. Every test boots its own engine and builds a canvas with the helpers below.
 * Layout tests then force a canvas update and check positions, while event tests feed the pointer
 * frame by frame and check what was logged. Canvas y grows upwards and screen y downwards; in
 * these windows the canvas is 1920 units high, so the scale is window height / 1920. Event tests
 * use 1080×1920, where a pixel is a unit and the canvas centre is screen (540, 960).
 */
using System.Numerics;
using Cleave.Platform.Core;
using Cleave.Platform.Rendering;
using Cleave.Platform.UI;

namespace Cleave.Platform.Tests.UI;

/// <summary>
/// The tests share Engine.Current and the static event list, and xUnit runs the tests of one
/// collection one after another, so they cannot disturb each other.
/// </summary>
[Collection("engine")]
public class UITests
{
    /// <summary>
    /// Writes each event it receives as "name:event" into one shared list, so a test can check the
    /// order across several objects. It handles drags too, so an object carrying it takes a drag
    /// itself instead of leaving it to a parent.
    /// </summary>
    sealed class Log : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
        IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public static List<string> events = new();
        void Add(string e) => events.Add(gameObject.name + ":" + e);
        public void OnPointerEnter(PointerEventData d) => Add("enter");
        public void OnPointerExit(PointerEventData d) => Add("exit");
        public void OnPointerDown(PointerEventData d) => Add("down");
        public void OnPointerUp(PointerEventData d) => Add("up");
        public void OnPointerClick(PointerEventData d) => Add("click");
        public void OnBeginDrag(PointerEventData d) => Add("begindrag");
        public void OnDrag(PointerEventData d) => Add("drag");
        public void OnEndDrag(PointerEventData d) => Add("enddrag");
    }

    /// <summary>
    /// The event list is static, so each boot replaces it; otherwise events of an earlier test
    /// would show up in the exact sequences compared below.
    /// </summary>
    static Engine Boot(int w = 540, int h = 960)
    {
        var e = Engine.Boot(new EngineOptions { ThrowExceptions = true, ScreenWidth = w, ScreenHeight = h, ResetStaticsOf = new[] { typeof(UITests).Assembly } });
        Log.events = new();
        return e;
    }

    static Canvas NewCanvas(string name = "Canvas", int order = 0)
    {
        var go = new GameObject(name);
        var c = go.AddComponent<Canvas>();
        c.sortingOrder = order;
        return c;
    }

    /// <summary>
    /// Sets up the layout on a template and then instantiates it under the parent, so the live copy
    /// starts with its anchors, pivot and size in place. RectTransform is added first for every T,
    /// hence the check that avoids adding it twice. The copy is given the name again because the
    /// logged events are compared by name.
    /// </summary>
    static T Child<T>(Transform parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 pos, Vector2 size) where T : Component
    {
        var go = GameObject.CreateTemplate(name);
        var rt = go.AddComponent<RectTransform>();
        rt.anchorMin = anchorMin; rt.anchorMax = anchorMax; rt.pivot = pivot; rt.anchoredPosition = pos; rt.sizeDelta = size;
        if (typeof(T) != typeof(RectTransform)) go.AddComponent<T>();
        var live = EngineObject.Instantiate(go, parent);
        live.name = name;
        return live.GetComponent<T>()!;
    }

    /// <summary>
    /// Anchors and pivot are centred, so pos is the offset of the box's centre from the parent's
    /// centre, in canvas units.
    /// </summary>
    static Image Box(Transform parent, string name, Vector2 pos, Vector2 size) =>
        Child<Image>(parent, name, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), pos, size);

    /// <summary>
    /// Allows for float rounding in the screen scaling, and prints both vectors because a bare
    /// Assert.True would show neither.
    /// </summary>
    static void AssertNear(Vector2 want, Vector2 got) =>
        Assert.True(Vector2.Distance(want, got) < 0.01f, $"want {want}, got {got}");

    /// <summary>
    /// The image is 200×100 units, 20 units in from the top right corner. At 540×960 the scale is
    /// 0.5, so its top right corner c[2] is at (530, 10) and its bottom left corner c[0] at (530 -
    /// 100, 10 + 50) = (430, 60).
    /// </summary>
    [Theory]
    [InlineData(540, 960, 0.5f, 530f, 10f)]   // the reference aspect: scaled by half
    [InlineData(1080, 960, 0.5f, 1070f, 10f)] // wider window: the canvas widens, the corner follows the right edge
    [InlineData(1080, 1920, 1f, 1060f, 20f)]
    public void Anchored_corner_lands_on_the_window_corner(int w, int h, float scale, float sx, float sy)
    {
        Boot(w, h);
        var canvas = NewCanvas();
        var img = Child<Image>(canvas.transform, "coin", new(1, 1), new(1, 1), new(1, 1), new(-20, -20), new(200, 100));
        Canvas.ForceUpdateCanvases();
        Assert.Equal(scale, canvas.scaleFactor, 4);
        Span<Vector2> c = stackalloc Vector2[4];
        img.rectTransform.GetScreenCorners(c);
        AssertNear(new Vector2(sx, sy), c[2]);
        AssertNear(new Vector2(sx - 200 * scale, sy + 100 * scale), c[0]);
    }

    [Fact]
    public void Stretched_anchors_follow_the_parent_and_a_resize_keeps_anchored_positions()
    {
        var e = Boot();
        var canvas = NewCanvas();
        var panel = Child<Image>(canvas.transform, "panel", new(0, 0), new(1, 1), new(0.5f, 0.5f), Vector2.Zero, new(-100, -200));
        var top = Child<Image>(panel.transform, "top", new(0.5f, 1), new(0.5f, 1), new(0.5f, 1), new(0, -10), new(300, 80));
        Canvas.ForceUpdateCanvases();
        // With stretched anchors the size is the parent's size plus sizeDelta: 1080 - 100 = 980
        // and 1920 - 200 = 1720.
        Assert.Equal(new Vector2(980, 1720), panel.rectTransform.rect.size);
        // The panel is centred, so its top edge is at 960 + 860 = 1820, and the child's pivot
        // hangs 10 below it at 1810.
        Assert.Equal(new Vector3(540, 1910 - 100, 0), top.transform.position);

        e.ScreenWidth = 1080; // canvas becomes 2160 wide
        Canvas.ForceUpdateCanvases();
        Assert.Equal(new Vector2(2060, 1720), panel.rectTransform.rect.size);
        Assert.Equal(new Vector2(0, -10), top.rectTransform.anchoredPosition);
        Assert.Equal(new Vector3(1080, 1810, 0), top.transform.position);
    }

    /// <summary>
    /// Rotation and scale act about the pivot, here the top right corner, so they do not move it:
    /// once the canvas is 2160 wide, the pivot must again be 20 units from both edges.
    /// </summary>
    [Fact]
    public void Turning_or_scaling_in_code_does_not_pin_an_element_when_the_window_resizes()
    {
        var e = Boot();
        var canvas = NewCanvas();
        var img = Child<Image>(canvas.transform, "spin", new(1, 1), new(1, 1), new(1, 1), new(-20, -20), new(100, 100));
        Canvas.ForceUpdateCanvases();
        img.transform.localEulerAngles = new Vector3(0, 0, 30);
        img.transform.localScale = new Vector3(1.1f, 1.1f, 1);
        e.ScreenWidth = 1080;
        Canvas.ForceUpdateCanvases();
        Assert.Equal(new Vector2(-20, -20), img.rectTransform.anchoredPosition);
        Assert.Equal(new Vector3(2160 - 20, 1900, 0), img.transform.position);
    }

    [Fact]
    public void Moving_the_transform_in_code_updates_the_anchored_position_and_the_reverse()
    {
        Boot();
        var canvas = NewCanvas();
        var img = Box(canvas.transform, "a", new(10, 20), new(100, 100));
        Canvas.ForceUpdateCanvases();
        Assert.Equal(new Vector3(550, 980, 0), img.transform.position);

        // With anchors and pivots centred, localPosition and anchoredPosition hold the same
        // numbers. Whichever was written last must win in the next update.
        img.transform.localPosition = new Vector3(-30, 5, 0); // local to the canvas centre
        Canvas.ForceUpdateCanvases();
        Assert.Equal(new Vector2(-30, 5), img.rectTransform.anchoredPosition);

        img.rectTransform.anchoredPosition = new Vector2(7, 8);
        Canvas.ForceUpdateCanvases();
        Assert.Equal(new Vector3(7, 8, 0), img.transform.localPosition);

        // Instantiating at a given place keeps that place.
        var t = GameObject.CreateTemplate("t");
        // This offset must lose to the position passed to Instantiate, even after a layout pass.
        t.AddComponent<RectTransform>().anchoredPosition = new Vector2(100, 100);
        var copy = EngineObject.Instantiate(t, new Vector3(1, 2, 0), Quaternion.Identity, canvas.transform);
        Canvas.ForceUpdateCanvases();
        Assert.Equal(new Vector3(1, 2, 0), copy.transform.position);
    }

    [Fact]
    public void Hit_test_takes_the_topmost_graphic()
    {
        Boot();
        var low = NewCanvas("low", 0);
        var high = NewCanvas("high", 5);
        var under = Box(low.transform, "under", Vector2.Zero, new(400, 400));
        // A later sibling lies above an earlier one, so this smaller box wins at the centre.
        var later = Box(low.transform, "later", Vector2.Zero, new(200, 200));
        var onTop = Box(high.transform, "onTop", new(300, 0), new(200, 200));
        var ghost = Box(high.transform, "ghost", Vector2.Zero, new(100, 100));
        // The ghost covers the centre in the higher canvas, so the first check below fails if a
        // graphic with raycastTarget off still takes hits.
        ghost.raycastTarget = false;
        Canvas.ForceUpdateCanvases();
        // Centre of the window is the canvas centre: screen (270, 480).
        Assert.Same(later, EventSystem.RaycastTop(new Vector2(270, 480)));
        // 150 units is past the half width of 100 of "later", within the 200 of "under", and short
        // of "onTop", which spans 200 to 400.
        Assert.Same(under, EventSystem.RaycastTop(new Vector2(270 + 75, 480)));   // canvas x +150: only the big one
        Assert.Same(onTop, EventSystem.RaycastTop(new Vector2(270 + 150, 480)));  // canvas x +300: the higher canvas
        Assert.Null(EventSystem.RaycastTop(new Vector2(5, 5)));

        // An inactive object and a disabled graphic both drop out of the hit test at once, without
        // a canvas update.
        later.gameObject.SetActive(false);
        Assert.Same(under, EventSystem.RaycastTop(new Vector2(270, 480)));
        under.enabled = false;
        Assert.Null(EventSystem.RaycastTop(new Vector2(270, 480)));
    }

    [Fact]
    public void Hit_test_respects_rotation_scale_and_masks()
    {
        Boot(1080, 1920);
        var canvas = NewCanvas();
        var r = Box(canvas.transform, "rot", Vector2.Zero, new(400, 40));
        r.transform.localEulerAngles = new Vector3(0, 0, 90); // now tall and thin
        Canvas.ForceUpdateCanvases();
        // The turned box reaches 200 units up and 20 sideways, so 150 above the centre hits and
        // 150 to the right misses.
        Assert.Same(r, EventSystem.RaycastTop(new Vector2(540, 960 - 150)));
        Assert.Null(EventSystem.RaycastTop(new Vector2(540 + 150, 960)));

        var s = Box(canvas.transform, "scaled", new(0, 600), new(100, 100));
        s.transform.localScale = new Vector3(2, 2, 1);
        Canvas.ForceUpdateCanvases();
        // Doubled, the box has a half width of 100, so 90 hits; at its unscaled half width of 50
        // it would miss.
        Assert.Same(s, EventSystem.RaycastTop(new Vector2(540 + 90, 960 - 600)));

        var view = Box(canvas.transform, "view", new(0, -600), new(200, 200));
        view.gameObject.AddComponent<RectMask2D>();
        var inside = Box(view.transform, "item", new(0, 150), new(200, 200)); // half sticks out above
        Canvas.ForceUpdateCanvases();
        // On screen the view covers y 1460 to 1660 and the item 1310 to 1510. At 1480 both are
        // under the pointer and the child wins; at 1360 there is only the item, in the part the
        // mask cuts off.
        Assert.Same(inside, EventSystem.RaycastTop(new Vector2(540, 960 + 600 - 80)));
        Assert.Null(EventSystem.RaycastTop(new Vector2(540, 960 + 600 - 200)));
        var clip = inside.ScreenClip();
        Assert.NotNull(clip);
        // The clip is the mask's own rectangle in screen pixels: its top left corner is (540 -
        // 100, 1560 - 100).
        Assert.Equal(new Rect(440, 1460, 200, 200), clip!.Value);
    }

    /// <summary>
    /// Adds the event system and input module needed to turn pointer input into events during a
    /// tick. Tests that only call RaycastTop do without them.
    /// </summary>
    Engine WithEventSystem(out Canvas canvas)
    {
        var e = Boot(1080, 1920);
        var es = new GameObject("EventSystem");
        es.AddComponent<EventSystem>();
        es.AddComponent<StandaloneInputModule>();
        canvas = NewCanvas();
        return e;
    }

    /// <summary>A 300×200 button in the middle of the canvas, named "btn", that logs its pointer events and counts its clicks.</summary>
    static Button LoggedButton(Transform parent, out Func<int> clicks)
    {
        var img = Box(parent, "btn", Vector2.Zero, new(300, 200));
        img.gameObject.AddComponent<Log>();
        var button = img.gameObject.AddComponent<Button>();
        var count = 0;
        button.onClick.AddListener(() => count++);
        clicks = () => count;
        return button;
    }

    /// <summary>
    /// Sets the pointer, then runs one frame, in which the events are sent. A press, a move and a
    /// release therefore each need their own call.
    /// </summary>
    static void Pointer(Engine e, bool down, float x, float y)
    {
        e.Input.SetPointer(down, new Vector2(x, y));
        e.Tick(1f / 60);
    }

    [Fact]
    public void Press_and_release_on_a_button_sends_down_up_click_and_clicks_once()
    {
        var e = WithEventSystem(out var canvas);
        var button = LoggedButton(canvas.transform, out var clicks);
        e.Tick(1f / 60);

        Pointer(e, true, 540, 960);
        Assert.True(button.isPressed);
        Assert.Equal(button.pressedColor, button.CurrentTint);
        // Moving about 5 pixels while pressed still counts as a click: no drag event may appear in
        // the list.
        Pointer(e, true, 545, 962);
        Pointer(e, false, 545, 962);
        Assert.Equal(new[] { "btn:enter", "btn:down", "btn:up", "btn:click" }, Log.events);
        Assert.Equal(1, clicks());
        Assert.False(button.isPressed);

        button.interactable = false;
        Pointer(e, true, 540, 960);
        Pointer(e, false, 540, 960);
        Assert.Equal(1, clicks());
    }

    [Fact]
    public void An_idle_pointer_over_the_screens_allocates_nothing_per_frame()
    {
        var e = WithEventSystem(out var canvas);
        for (var i = 0; i < 20; i++) Box(canvas.transform, "b" + i, new(0, i * 10), new(300, 200)).gameObject.AddComponent<Button>();
        e.Input.SetPointer(false, new Vector2(540, 960));
        // The first frames let one-time work, such as the pointer entering a button, finish before
        // counting starts. The counter covers the current thread only, so other threads do not
        // disturb it.
        e.StepFrames(10);
        var before = GC.GetAllocatedBytesForCurrentThread();
        e.StepFrames(100);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void A_press_that_slides_off_does_not_click()
    {
        var e = WithEventSystem(out var canvas);
        var button = LoggedButton(canvas.transform, out var clicks);

        Pointer(e, true, 540, 960);
        // The button covers screen y 860 to 1060, so 500 is outside and the press is dropped in
        // this very frame. The up event still goes to the button on release, but without a click.
        Pointer(e, true, 540, 500);
        Assert.False(button.isPressed);
        Pointer(e, false, 540, 500);
        Assert.Equal(0, clicks());
        Assert.Equal(new[] { "btn:enter", "btn:down", "btn:exit", "btn:begindrag", "btn:drag", "btn:up", "btn:enddrag" }, Log.events);
    }

    [Fact]
    public void Events_go_to_the_nearest_handler_above_the_hit_and_a_drag_ends_the_press_below()
    {
        var e = WithEventSystem(out var canvas);
        var list = Box(canvas.transform, "list", Vector2.Zero, new(600, 600));
        list.gameObject.AddComponent<Log>();
        var item = Box(list.transform, "item", Vector2.Zero, new(200, 100));
        var button = item.gameObject.AddComponent<Button>();
        var clicks = 0;
        button.onClick.AddListener(() => clicks++);
        item.gameObject.AddComponent<LogDownOnly>();

        Pointer(e, true, 540, 960);
        Pointer(e, true, 540, 900);
        Pointer(e, false, 540, 900);
        Assert.Equal(0, clicks);
        // The item takes the down, so the list gets none, while enter and the drag climb to the
        // list. Because the drag goes to another object than the press, the item gets its up when
        // the drag begins, not on release, and the click is lost. At y 900 the pointer has left
        // the item, which ends at 910, but not the list, so no exit is logged.
        Assert.Equal(new[] { "list:enter", "item:down", "list:begindrag", "item:up", "list:drag", "list:enddrag" }, Log.events);
    }

    /// <summary>
    /// Has no enter or drag methods, so those events pass on to the parent's Log. The object name
    /// is fixed text here, so it fits only an object called "item".
    /// </summary>
    sealed class LogDownOnly : Component, IPointerDownHandler, IPointerUpHandler
    {
        public void OnPointerDown(PointerEventData d) => Log.events.Add("item:down");
        public void OnPointerUp(PointerEventData d) => Log.events.Add("item:up");
    }

    [Fact]
    public void Event_trigger_runs_the_entries_of_the_event_type_in_order()
    {
        var e = WithEventSystem(out var canvas);
        var img = Box(canvas.transform, "t", Vector2.Zero, new(300, 200));
        var trig = img.gameObject.AddComponent<EventTrigger>();
        var seen = new List<string>();
        void Add(EventTriggerType type, string tag)
        {
            var entry = new EventTrigger.Entry { eventID = type };
            // The "?" makes the comparison below fail if a pointer event arrives with another data
            // type.
            entry.AddListener(d => seen.Add(tag + (d is PointerEventData ? "" : "?")));
            trig.triggers.Add(entry);
        }
        Add(EventTriggerType.PointerDown, "down1");
        Add(EventTriggerType.PointerUp, "up");
        Add(EventTriggerType.PointerDown, "down2");
        Add(EventTriggerType.PointerExit, "exit");
        Pointer(e, true, 540, 960);
        Pointer(e, false, 540, 960);
        // Entries are chosen by type and run in the order added, so "down2" precedes "up" although
        // it was added later.
        Assert.Equal(new[] { "down1", "down2", "up" }, seen);
        Pointer(e, false, 10, 10);
        Assert.Equal("exit", seen[^1]);
    }

    /// <summary>
    /// The view is 400 high and the content 1000, hung from the view's top edge and as wide as the
    /// view. Its anchored y is thus the distance scrolled: 0 at the top, 1000 - 400 = 600 at the
    /// bottom.
    /// </summary>
    ScrollRect MakeList(Canvas canvas, out RectTransform content)
    {
        var view = Box(canvas.transform, "view", Vector2.Zero, new(600, 400));
        view.gameObject.AddComponent<RectMask2D>();
        var scroll = view.gameObject.AddComponent<ScrollRect>();
        content = Child<RectTransform>(view.transform, "content", new(0, 1), new(1, 1), new(0.5f, 1), Vector2.Zero, new(0, 1000));
        scroll.content = content;
        return scroll;
    }

    [Fact]
    public void Scroll_view_follows_the_drag_and_stops_at_both_ends()
    {
        var e = WithEventSystem(out var canvas);
        var scroll = MakeList(canvas, out var content);
        e.Tick(1f / 60);
        Assert.Equal(1f, scroll.verticalNormalizedPosition, 3);

        // Drag up by 100 screen px (1 px = 1 unit here): content rises 100.
        Pointer(e, true, 540, 960);
        Pointer(e, true, 540, 940);
        Pointer(e, true, 540, 860);
        Assert.True(scroll.isDragging);
        // The step from 960 to 940 only starts the drag; the 80 pixels from 940 to 860 are what
        // moves the content.
        Assert.Equal(80f, content.anchoredPosition.Y, 3);
        // Far beyond the bottom end: stops with 600 units scrolled (1000 - 400).
        Pointer(e, true, 540, 100);
        Assert.Equal(600f, content.anchoredPosition.Y, 3);
        Assert.Equal(0f, scroll.verticalNormalizedPosition, 3);
        Pointer(e, false, 540, 100);

        // Dragging down past the top end stops at 0.
        Pointer(e, true, 540, 1100);
        Pointer(e, true, 540, 1120); // the drag starts here
        // The drag moves 780 pixels down from 1120, more than the 600 scrolled, so the content
        // stops at the top.
        Pointer(e, true, 540, 1900);
        Assert.Equal(0f, content.anchoredPosition.Y, 3);
        Assert.Equal(0f, content.anchoredPosition.X, 3);
        Pointer(e, false, 540, 1900);

        // The normalized position is 1 at the top and 0 at the bottom, so half of the 600 units is
        // 300, applied without waiting for a tick.
        scroll.verticalNormalizedPosition = 0.5f;
        Assert.Equal(300f, content.anchoredPosition.Y, 3);
    }

    [Fact]
    public void Short_content_stays_at_the_top()
    {
        var e = WithEventSystem(out var canvas);
        var scroll = MakeList(canvas, out var content);
        // Content of 300 in a view of 400 has nothing to scroll, so a drag of 260 pixels must
        // leave it at 0.
        content.sizeDelta = new Vector2(0, 300);
        e.Tick(1f / 60);
        Pointer(e, true, 540, 960);
        Pointer(e, true, 540, 700);
        Assert.Equal(0f, content.anchoredPosition.Y, 3);
        Pointer(e, false, 540, 700);
    }

    [Fact]
    public void Text_width_comes_from_the_metrics_without_tags()
    {
        Boot();
        var canvas = NewCanvas();
        var t = Child<Text>(canvas.transform, "label", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(400, 80));
        t.fontSize = 40;
        t.text = "1500";
        // The metrics present after boot give each character 0.55 of the font size: 4 × 0.55 × 40
        // = 88.
        Assert.Equal(4 * 0.55f * 40, t.preferredWidth, 3);
        t.text = "<b>15</b><size=80>00</size>";
        // Tags add no width, and a size tag changes only the characters inside it: 44 for "15" at
        // 40 plus 88 for "00" at 80.
        Assert.Equal(2 * 0.55f * 40 + 2 * 0.55f * 80, t.preferredWidth, 3);
        t.text = "a<c>b"; // unknown tags are text
        Assert.Equal(5 * 0.55f * 40, t.preferredWidth, 3);
        var runs = RichText.Parse("x<color=#ff0000>y</color>", Color.white, 40);
        Assert.Equal(2, runs.Count);
        Assert.Equal(new Color(1, 0, 0), runs[1].Color);

        Engine.Current.Services.Set<IFontMetrics>(new Double());
        t.text = "abc";
        Assert.Equal(6, t.preferredWidth, 3);
    }

    /// <summary>
    /// Two units per character whatever the font size, so "abc" measures 6 only if the text really
    /// asks the registered service.
    /// </summary>
    sealed class Double : IFontMetrics
    {
        public float MeasureWidth(string text, float fontSize) => text.Length * 2;
        public float LineHeight(float fontSize) => fontSize;
    }

    /// <summary>
    /// Points are relative to the image's centre, and origin 2 is the top. (10, 40) lies about 14°
    /// clockwise from the top, inside a quarter sweep of 90°, and (-10, 40) about 346°. (10, -40)
    /// is at about 166°, just inside a half sweep of 180°, and (-10, -40) at about 194°, just
    /// outside.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 2, true, 10f, 40f, true)]    // clockwise from the top: the upper right quarter
    [InlineData(0.25f, 2, true, -10f, 40f, false)]
    [InlineData(0.25f, 2, false, -10f, 40f, true)]  // counter-clockwise: the upper left quarter
    [InlineData(0.5f, 2, true, 10f, -40f, true)]
    [InlineData(0.5f, 2, true, -10f, -40f, false)]
    [InlineData(0f, 2, true, 10f, 40f, false)]
    [InlineData(1.5f, 2, true, -10f, -40f, true)]   // over-full draws full
    public void Radial_fill_covers_the_swept_angle(float amount, int origin, bool clockwise, float x, float y, bool filled)
    {
        Boot();
        var canvas = NewCanvas();
        var img = Box(canvas.transform, "fill", Vector2.Zero, new(100, 100));
        img.type = ImageType.Filled;
        img.fillMethod = FillMethod.Radial360;
        img.fillOrigin = origin;
        img.fillClockwise = clockwise;
        img.fillAmount = amount;
        Assert.Equal(filled, img.IsFilledAt(new Vector2(x, y)));
        var pts = new List<Vector2>();
        img.GetFillPolygon(pts);
        // With an amount of 0 the polygon must have no points.
        Assert.Equal(amount <= 0 ? 0 : pts.Count, pts.Count);
    }

    [Fact]
    public void Ellipse_images_cover_the_inscribed_ellipse_and_fill_as_a_pie()
    {
        Boot();
        var canvas = NewCanvas();
        var img = Box(canvas.transform, "coin", Vector2.Zero, new(100, 60));
        img.ellipse = true;
        Assert.True(img.IsFilledAt(new Vector2(0, 29)));
        // With half axes of 50 and 30, (45, 28) gives 0.81 + 0.87, which is above 1 and so
        // outside.
        Assert.False(img.IsFilledAt(new Vector2(45, 28))); // inside the rectangle, outside the ellipse
        var pts = new List<Vector2>();
        img.GetFillPolygon(pts);
        // The outline is a fan: the centre comes first, and the points after it lie on the
        // ellipse.
        Assert.Equal(Vector2.Zero, pts[0]);
        foreach (var p in pts.Skip(1))
            Assert.Equal(1f, (p.X / 50f) * (p.X / 50f) + (p.Y / 30f) * (p.Y / 30f), 3);
        img.type = ImageType.Filled;
        img.fillMethod = FillMethod.Radial360;
        img.fillOrigin = 2;
        img.fillAmount = 0.25f;
        Assert.True(img.IsFilledAt(new Vector2(10, 20)));
        // This point is inside the ellipse but left of the top, outside the quarter swept
        // clockwise, which is the direction when fillClockwise is not set.
        Assert.False(img.IsFilledAt(new Vector2(-10, 20)));
    }

    [Fact]
    public void Horizontal_fill_grows_from_its_origin()
    {
        Boot();
        var canvas = NewCanvas();
        var img = Box(canvas.transform, "bar", Vector2.Zero, new(200, 20));
        img.type = ImageType.Filled;
        img.fillMethod = FillMethod.Horizontal;
        // A quarter of 200 is 50 units, so the bar fills x -100 to -50 from the left and, with
        // origin 1, 50 to 100 from the right.
        img.fillAmount = 0.25f;
        Assert.True(img.IsFilledAt(new Vector2(-60, 0)));
        Assert.False(img.IsFilledAt(new Vector2(0, 0)));
        img.fillOrigin = 1;
        Assert.True(img.IsFilledAt(new Vector2(60, 0)));
    }
}
