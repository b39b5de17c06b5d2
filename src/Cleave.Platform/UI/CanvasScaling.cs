using System.Numerics;
using Cleave.Platform.Core;

namespace Cleave.Platform.UI;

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
