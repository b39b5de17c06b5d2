using System.Numerics;
using Cleave.Platform.Core;
using Cleave.Platform.UI;

namespace Cleave.Desktop.Tests;

static class UiFixtures
{
    public static Canvas AddCanvas(string name = "Canvas", int order = 0)
    {
        var c = new GameObject(name).AddComponent<Canvas>();
        c.sortingOrder = order;
        return c;
    }

    public static void AddEventSystem()
    {
        var go = new GameObject("EventSystem");
        go.AddComponent<EventSystem>();
        go.AddComponent<StandaloneInputModule>();
    }

    /// <summary>A rectangle at a point of its parent (anchor = pivot = that point), size in canvas units.</summary>
    public static T Add<T>(Component parent, string name, Vector2 anchor, Vector2 position, Vector2 size) where T : Component
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent.transform, false);
        var rt = go.AddComponent<RectTransform>();
        rt.anchorMin = rt.anchorMax = anchor;
        rt.pivot = new Vector2(0.5f, 0.5f);
        rt.sizeDelta = size;
        rt.anchoredPosition = position;
        return go.AddComponent<T>();
    }

    /// <summary>Screen pixel of a local point of a rectangle given as fractions of it (0,0 lower left, 1,1 upper right).</summary>
    public static float[] ScreenAt(Component c, float fx, float fy)
    {
        Canvas.ForceUpdateCanvases();
        var rt = c.gameObject.GetComponent<RectTransform>()!;
        var r = rt.rect;
        var world = c.transform.TransformPoint(new Vector3(r.xMin + r.width * fx, r.yMin + r.height * fy, 0));
        var s = CanvasScaling.CanvasToScreen(world);
        return new[] { s.X, s.Y };
    }
}
