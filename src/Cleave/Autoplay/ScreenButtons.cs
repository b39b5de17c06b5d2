using System.Numerics;
using System.Reflection;
using Cleave.Game.Host;
using Cleave.Platform.Content;
using Cleave.Platform.Core;
using Cleave.Platform.UI;

namespace Cleave.Autoplay;

/// <summary>
/// Where the autoplayer presses: the screen point of a screen's button, found through the method its authored
/// action calls (a button's trigger or click event), checked by a hit test so the press lands on that button.
/// When a screen has no such button in reach, the action the button would run is called directly and counted.
/// </summary>
public sealed class ScreenButtons
{
    readonly IGameView game;

    public ScreenButtons(Engine engine) => game = IGameView.Of(engine);

    /// <summary>Actions run without a button to press (screens that lack one).</summary>
    public int DirectPresses { get; private set; }

    /// <summary>A press at a screen point, or (when no button is there to press) the button's action.</summary>
    public readonly record struct Press(Vector2 Position, Action? Direct);

    public bool MenuShowing() => Showing(game.Screen(GameScreen.Menu));
    public bool ResultShowing() => Showing(game.Screen(GameScreen.Result));
    public bool ShopShowing() => Showing(game.Screen(GameScreen.Shop));

    public Press Play() => Find(game.Screen(GameScreen.Menu), "PlayGameButton", null, game.Play);
    public Press OpenShop() => Find(game.Screen(GameScreen.Menu), "OpenInventory", null, game.OpenShop);
    public Press Restart() => Find(game.Screen(GameScreen.Result), "RestartButton", null, game.Restart);

    public Press ShopEntry(int item) => Find(game.Screen(GameScreen.Shop), "ButtonPress", item, () => game.ShopEntry(item));

    /// <summary>
    /// Wheel notches that bring a shop entry into its scroll view, as a person scrolls to a card below or above
    /// the fold (-1 shows what lies below, 1 what lies above, 0 when it is in view or nothing scrolls), and the
    /// screen point to turn the wheel at.
    /// </summary>
    public int ShopScroll(int item, out Vector2 at)
    {
        at = default;
        if (game.Screen(GameScreen.Shop) is not { } shop) return 0;
        Canvas.ForceUpdateCanvases();
        var entry = FindButton(shop, "ButtonPress", item);
        var scroll = entry?.GetComponentInParent<ScrollRect>();
        if (entry?.GetComponent<RectTransform>() is not { } rt || scroll is null || !scroll.isActiveAndEnabled) return 0;
        var (top, bottom) = Span(rt);
        var view = scroll.viewRect;
        var (viewTop, viewBottom) = Span(view);
        Span<Vector2> c = stackalloc Vector2[4];
        view.GetScreenCorners(c);
        at = (c[0] + c[1] + c[2] + c[3]) * 0.25f;
        // Screen y grows downwards.
        if (bottom > viewBottom + 0.5f) return -1;
        if (top < viewTop - 0.5f) return 1;
        return 0;
    }

    static (float top, float bottom) Span(RectTransform rt)
    {
        Span<Vector2> c = stackalloc Vector2[4];
        rt.GetScreenCorners(c);
        float top = float.MaxValue, bottom = float.MinValue;
        foreach (var p in c) { top = MathF.Min(top, p.Y); bottom = MathF.Max(bottom, p.Y); }
        return (top, bottom);
    }

    public Press CloseShop() => Find(game.Screen(GameScreen.Shop), "CloseButton", null, game.CloseShop);

    Press Find(GameObject? screen, string method, int? entryId, Action direct)
    {
        if (screen is not null)
        {
            Canvas.ForceUpdateCanvases();
            var button = FindButton(screen, method, entryId);
            if (button is not null && button.GetComponent<RectTransform>() is { } rt)
            {
                Span<Vector2> c = stackalloc Vector2[4];
                rt.GetScreenCorners(c);
                var centre = (c[0] + c[1] + c[2] + c[3]) * 0.25f;
                var hit = EventSystem.RaycastTop(centre)?.gameObject;
                if (hit is not null && (IsUnder(hit, button) || IsUnder(button, hit))) return new Press(centre, null);
            }
        }
        DirectPresses++;
        return new Press(default, direct);
    }

    static bool IsUnder(GameObject go, GameObject root)
    {
        for (var t = go.transform; t is not null; t = t.parent)
            if (ReferenceEquals(t.gameObject, root)) return true;
        return false;
    }

    /// <summary>
    /// The active object under <paramref name="root"/> whose authored action calls <paramref name="method"/>; for a
    /// shop entry, the entry whose id field is <paramref name="entryId"/> (its button calls the entry's press).
    /// </summary>
    static GameObject? FindButton(GameObject root, string method, int? entryId)
    {
        if (!root.activeInHierarchy) return null;
        foreach (var c in root.Components)
        {
            if (c is null || c.IsDestroyed) continue;
            if (entryId is { } id)
            {
                if (c.GetType().Name == "CanvasInventoryItem" && IntField(c, "id") == id) return root;
                continue;
            }
            if (CallsMethod(c, method)) return root;
        }
        var t = root.transform;
        for (var i = 0; i < t.childCount; i++)
            if (FindButton(t.GetChild(i).gameObject, method, entryId) is { } found) return found;
        return null;
    }

    static int? IntField(Component c, string name) =>
        c.GetType().GetField(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)?.GetValue(c) as int?;

    static bool CallsMethod(Component c, string method)
    {
        foreach (var f in c.GetType().GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
        {
            if (f.FieldType != typeof(AuthoredEvent)) continue;
            if (f.GetValue(c) is not AuthoredEvent e) continue;
            foreach (var call in e.calls)
                if (call.method == method) return true;
        }
        return false;
    }

    /// <summary>A screen shows when its content is switched on; no screen at all counts as showing.</summary>
    static bool Showing(GameObject? screen)
    {
        if (screen is null) return true;
        if (!screen.activeInHierarchy) return false;
        if (screen.GetComponent<Canvas>() is { } canvas && !canvas.enabled) return false;
        var t = screen.transform;
        if (t.childCount == 0) return true;
        for (var i = 0; i < t.childCount; i++)
            if (t.GetChild(i).gameObject.activeInHierarchy) return true;
        return false;
    }
}
