/*
 * Boots the game headless, feeds it pointer input and reads back which screens are up. A test
 * calls BootToMenu first and hands the engine it returns to Tap; the other helpers look screens up
 * by name in the live scene. Blade events can also be raised directly, without any cutting.
 */
using System.Numerics;
using System.Reflection;
using Cleave.Game.Blades;
using Cleave.Game.Towers;
using Cleave.Platform.Core;
using Cleave.Platform.UI;

namespace Cleave.Game.Tests.Screens;

/// <summary>Shared steps for the tests that drive the real screens headless.</summary>
internal static class ScreenDriver
{
    public const float Frame = 1f / 60f;

    public static Engine BootToMenu(string? dataDir = null, Action<Engine>? before = null)
    {
        var e = GameFixture.Boot(dataDir: dataDir, before: before);
        Assert.True(e.StepUntil(() => IsOn("CanvasMenu") && TowerManager.current.IsAlive(), 600, Frame));
        e.StepFrames(2, Frame);
        return e;
    }

    public static GameObject Content(string screen) => GameObject.Find(screen)!.transform.Find("Content")!.gameObject;
    public static bool IsOn(string screen) => GameObject.Find(screen) is { } s && s.transform.Find("Content")!.gameObject.activeInHierarchy;

    /// <summary>
    /// One letter per screen in a fixed order, the seventh of its name, or a dash when it is off:
    /// "CM---" means common and menu are up.
    /// </summary>
    public static string On() => string.Concat(new[] { "CanvasCommon", "CanvasMenu", "CanvasHUD", "CanvasProgress", "CanvasInventory" }
        .Select(s => IsOn(s) ? s[6].ToString() : "-"));

    public static void RaiseStatic(Type type, string evt)
    {
        // A field-like event keeps its handlers in a field of the same name; with no subscribers
        // it is null and nothing is raised.
        var f = type.GetField(evt, BindingFlags.Static | BindingFlags.NonPublic | BindingFlags.Public)!;
        ((Action?)f.GetValue(null))?.Invoke();
    }

    public static void Slice() => RaiseStatic(typeof(Blade), "OnSlice");

    /// <summary>The screen pixel at the centre of a screen element.</summary>
    public static Vector2 ScreenCentre(GameObject go)
    {
        Canvas.ForceUpdateCanvases();
        Span<Vector2> c = stackalloc Vector2[4];
        go.GetComponent<RectTransform>()!.GetScreenCorners(c);
        return (c[0] + c[2]) * 0.5f;
    }

    public static void Tap(Engine e, GameObject go)
    {
        var p = ScreenCentre(go);
        // Press and release each get a frame of their own, so the game sees both changes.
        e.Input.SetPointer(true, p);
        e.Tick(Frame);
        e.Input.SetPointer(false, p);
        e.Tick(Frame);
    }

    public static string Label(GameObject root, string path) => root.transform.Find(path)!.gameObject.GetComponent<Text>()!.text;
}
