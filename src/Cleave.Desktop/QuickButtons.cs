namespace Cleave.Desktop;

/// <summary>The quick-click reader of the system the game runs on.</summary>
static class QuickButtons
{
    /// <summary>The reader for this system's window, or null where it has none (Wayland without X, no libXi).</summary>
    public static IQuickButtons? TryOpen() =>
        OperatingSystem.IsWindows() ? WindowsButtons.TryOpen()
        : OperatingSystem.IsMacOS() ? MacButtons.TryOpen()
        : XRawButtons.TryOpen();
}
