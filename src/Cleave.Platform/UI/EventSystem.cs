using System.Numerics;
using Cleave.Platform.Core;

namespace Cleave.Platform.UI;

/// <summary>
/// The scene's event system: each frame its input module reads the pointer and sends pointer events to the
/// topmost screen element under it. One is expected per scene (the game finds or creates it).
/// </summary>
public sealed class EventSystem : Component
{
    public static EventSystem? current;
    /// <summary>How far, in screen pixels, a press must move before it becomes a drag.</summary>
    public int pixelDragThreshold = 10;

    protected internal override void OnEnable() { current = this; }
    protected internal override void OnDisable() { if (current == this) current = null; }

    protected internal override void Update()
    {
        var module = GetComponent<StandaloneInputModule>();
        if (module is not null && module.isActiveAndEnabled) module.Process();
    }

    static readonly List<Graphic> graphics = new();

    /// <summary>The topmost graphic hit at a screen point (higher canvases first, later-drawn first), or null.</summary>
    public static Graphic? RaycastTop(Vector2 screen)
    {
        var canvases = Canvas.ActiveCanvases;
        for (var ci = canvases.Count - 1; ci >= 0; ci--)
        {
            var canvas = canvases[ci];
            if (!canvas.raycastEnabled) continue;
            graphics.Clear();
            canvas.CollectGraphics(graphics);
            for (var i = graphics.Count - 1; i >= 0; i--)
            {
                var g = graphics[i];
                if (g.raycastTarget && g.isActiveAndEnabled && g.Raycast(screen))
                {
                    graphics.Clear();
                    return g;
                }
            }
        }
        graphics.Clear();
        return null;
    }
}
