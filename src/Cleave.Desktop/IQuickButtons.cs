namespace Cleave.Desktop;

/// <summary>
/// Left-button presses counted from the window system's own events. raylib keeps only the button's state at each
/// poll, so a press and its release that both arrive between two polls (a quick click, a touchpad tap, a tool's
/// click) leave no trace there.
/// </summary>
interface IQuickButtons : IDisposable
{
    /// <summary>Presses of the left button that arrived since the last call.</summary>
    int TakeLeftPresses();
}

static class QuickButtons
{
    /// <summary>The reader for this system's window, or null where it has none (Wayland without X, no libXi).</summary>
    public static IQuickButtons? TryOpen() =>
        OperatingSystem.IsWindows() ? WindowsButtons.TryOpen()
        : OperatingSystem.IsMacOS() ? MacButtons.TryOpen()
        : XRawButtons.TryOpen();
}
