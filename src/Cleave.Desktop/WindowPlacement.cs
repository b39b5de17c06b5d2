namespace Cleave.Desktop;

/// <summary>
/// Where the window opens: the size it had last time, or a portrait window of most of the screen's height; never
/// larger than the space windows get (a window taller than the screen hides the menu's bottom buttons, and a
/// window manager that shrinks it leaves the game drawing for the old height), and never off the screen.
/// </summary>
public static class WindowPlacement
{
    public const string WidthKey = "window_width", HeightKey = "window_height", XKey = "window_x", YKey = "window_y";
    /// <summary>Share of the usable height a first window takes: room for a title bar and a dock beside it.</summary>
    public const float ShareOfHeight = 0.9f;
    /// <summary>The game's shape: a phone held upright.</summary>
    public const float Aspect = 9f / 16f;
    public const int MinWidth = 180, MinHeight = 320;

    public static (int width, int height) DefaultSize(ScreenArea work)
    {
        var h = (int)MathF.Floor(work.Height * ShareOfHeight);
        var w = (int)MathF.Round(h * Aspect);
        if (w > work.Width)
        {
            w = work.Width;
            h = (int)MathF.Round(w / Aspect);
        }
        return (Math.Max(MinWidth, w), Math.Max(MinHeight, h));
    }

    /// <summary>The size and, when one was saved that is still on this screen, the position; sizes fit the work area.</summary>
    public static (int width, int height, (int x, int y)? position) Choose(ScreenArea work, SavedPlacement saved)
    {
        var (w, h) = DefaultSize(work);
        if (saved.Width is >= MinWidth and <= 16384 && saved.Height is >= MinHeight and <= 16384)
            (w, h) = (saved.Width.Value, saved.Height.Value);
        (w, h) = FitSize(w, h, work);
        (int x, int y)? at = null;
        // A position on a monitor that is gone, or one that would leave the title bar out of reach, is dropped.
        if (saved.X is { } x && saved.Y is { } y && work.Contains(x, y))
            at = (Math.Clamp(x, work.X, work.X + work.Width - w), Math.Clamp(y, work.Y, work.Y + work.Height - h));
        return (w, h, at);
    }

    /// <summary>The size cut down, keeping its shape, until it fits the work area.</summary>
    public static (int width, int height) FitSize(int width, int height, ScreenArea work)
    {
        if (work.Width <= 0 || work.Height <= 0 || (width <= work.Width && height <= work.Height)) return (width, height);
        var scale = MathF.Min((float)work.Width / width, (float)work.Height / height);
        return (Math.Max(MinWidth, (int)(width * scale)), Math.Max(MinHeight, (int)(height * scale)));
    }

    /// <summary>Centred in the work area.</summary>
    public static (int x, int y) Centre(int width, int height, ScreenArea work) =>
        (work.X + Math.Max(0, (work.Width - width) / 2), work.Y + Math.Max(0, (work.Height - height) / 2));
}
