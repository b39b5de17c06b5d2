using System.Numerics;

namespace Cleave.Platform.Inputs;

/// <summary>
/// The pointer and keys as the game reads them. A back end (or a test) feeds the raw state once per frame;
/// the touch phases are derived from it: a press begins, moves or stands, ends for one frame, then is gone.
/// Screen coordinates are pixels with the origin at the top left.
/// Everything reaches this class through its feed methods, and <see cref="BeginFrame"/> derives the frame from
/// them alone, so the feed calls of each frame, issued again in the same order, give the same frames.
/// </summary>
public sealed class InputState
{
    bool rawDown;
    Vector2 rawPos;
    bool wasDown;
    Vector2 lastPos;
    bool cancel;
    readonly HashSet<Key> keysRaw = new();
    readonly HashSet<Key> keysHeld = new();
    readonly HashSet<Key> keysDown = new();
    readonly HashSet<Key> keysUp = new();
    readonly HashSet<Key> keyTaps = new();
    readonly HashSet<Key> keysNow = new();

    public int touchCount { get; private set; }
    public Touch touch0;
    public Vector2 mousePosition => rawPos;
    public bool pointerDown => rawDown;
    public bool pointerPressedThisFrame { get; private set; }
    public bool pointerReleasedThisFrame { get; private set; }
    public Vector2 scrollDelta { get; private set; }
    Vector2 rawScroll;
    int tapsPending;
    bool rawFocused = true;
    bool wasFocused = true;

    /// <summary>The window lost the focus since the last frame.</summary>
    public bool focusLostThisFrame { get; private set; }
    /// <summary>
    /// While set, the pad's A button and its right trigger hold the touch as the mouse button does (play);
    /// otherwise they are left to the screens, which move a focus and press with them.
    /// </summary>
    public bool padHoldsTouch;

    /// <summary>Sees every feed call as it is made, so a recorder can issue the same calls again later.</summary>
    public IInputFeedListener? FeedListener { get; set; }

    // Feeding side.
    public void SetPointer(bool down, Vector2 position) { FeedListener?.SetPointer(down, position); rawDown = down; rawPos = position; }
    public void SetPointerPosition(Vector2 position) { FeedListener?.SetPointerPosition(position); rawPos = position; }
    public void SetKey(Key key, bool down) { FeedListener?.SetKey(key, down); if (down) keysRaw.Add(key); else keysRaw.Remove(key); }
    public void CancelTouch() { FeedListener?.CancelTouch(); cancel = true; }
    public void AddScroll(Vector2 d) { FeedListener?.AddScroll(d); rawScroll += d; }
    /// <summary>
    /// A press and its release both came since the last frame (a quick click or a touchpad tap): the next frame
    /// without the pointer held sees the touch begin, the one after sees it end. While the pointer is held the
    /// press already stands for it, so it is dropped.
    /// </summary>
    public void PointerTap(Vector2 position)
    {
        FeedListener?.PointerTap(position);
        rawPos = position;
        if (!rawDown) tapsPending++;
    }
    public void SetFocused(bool focused) { FeedListener?.SetFocused(focused); rawFocused = focused; }
    /// <summary>A key went down and up since the last frame: this frame sees it pressed, the next sees it released.</summary>
    public void KeyTap(Key key) { FeedListener?.KeyTap(key); keyTaps.Add(key); }

    /// <summary>Set by <see cref="Application.Quit"/>; the window closes after the frame.</summary>
    public bool quitRequested { get; private set; }
    public void RequestQuit() => quitRequested = true;

    /// <summary>Turns the raw state into this frame's touch and key events (the engine calls it at frame start).</summary>
    internal void BeginFrame()
    {
        keysNow.Clear();
        foreach (var k in keysRaw) keysNow.Add(k);
        // A tapped key that is no longer held counts as held for this one frame.
        foreach (var k in keyTaps) if (!keysHeld.Contains(k)) keysNow.Add(k);
        keyTaps.Clear();
        var down = rawDown || keysNow.Contains(Key.Space)
                   || (padHoldsTouch && (keysNow.Contains(Key.PadA) || keysNow.Contains(Key.PadTrigger)));
        // A tap begins only from rest, and the frame after it ends, as the shortest hold would.
        if (!down && !wasDown && tapsPending > 0 && !cancel)
        {
            tapsPending--;
            down = true;
        }
        pointerPressedThisFrame = down && !wasDown;
        pointerReleasedThisFrame = !down && wasDown;
        if (cancel && wasDown)
        {
            touchCount = 1;
            touch0.phase = TouchPhase.Canceled;
            cancel = false;
            wasDown = false;
            rawDown = false;
        }
        else if (down)
        {
            touchCount = 1;
            touch0.fingerId = 0;
            touch0.deltaPosition = wasDown ? rawPos - lastPos : Vector2.Zero;
            touch0.phase = !wasDown ? TouchPhase.Began : touch0.deltaPosition != Vector2.Zero ? TouchPhase.Moved : TouchPhase.Stationary;
            touch0.position = rawPos;
            wasDown = true;
        }
        else if (wasDown)
        {
            touchCount = 1;
            touch0.phase = TouchPhase.Ended;
            touch0.position = rawPos;
            touch0.deltaPosition = Vector2.Zero;
            wasDown = false;
        }
        else
        {
            touchCount = 0;
            cancel = false;
        }
        lastPos = rawPos;

        keysDown.Clear();
        keysUp.Clear();
        foreach (var k in keysNow) if (!keysHeld.Contains(k)) keysDown.Add(k);
        foreach (var k in keysHeld) if (!keysNow.Contains(k)) keysUp.Add(k);
        keysHeld.Clear();
        foreach (var k in keysNow) keysHeld.Add(k);
        scrollDelta = rawScroll;
        rawScroll = Vector2.Zero;
        focusLostThisFrame = wasFocused && !rawFocused;
        wasFocused = rawFocused;
    }

    public bool GetKey(Key k) => keysHeld.Contains(k);
    public bool GetKeyDown(Key k) => keysDown.Contains(k);
    public bool GetKeyUp(Key k) => keysUp.Contains(k);
}
