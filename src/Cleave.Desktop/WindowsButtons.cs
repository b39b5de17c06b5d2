using System.Runtime.InteropServices;
using Raylib_cs;

namespace Cleave.Desktop;

/// <summary>
/// Left-button presses as Windows sends them to the game's window: its window procedure is wrapped by one that
/// counts WM_LBUTTONDOWN (and the double-click message) before handing every message on unchanged.
/// </summary>
sealed unsafe class WindowsButtons : IQuickButtons
{
    const int WindowProcedure = -4;
    const uint LeftButtonDown = 0x0201, LeftButtonDoubleClick = 0x0203;

    // The procedure is called on the window's thread, from the poll; one window per process.
    static nint previous;
    static int presses;
    nint window;

    WindowsButtons(nint window) => this.window = window;

    public static WindowsButtons? TryOpen()
    {
        if (!OperatingSystem.IsWindows()) return null;
        try
        {
            var window = (nint)Raylib.GetWindowHandle();
            if (window == 0 || previous != 0) return null;
            var old = SetWindowLongPtrW(window, WindowProcedure, (nint)(delegate* unmanaged<nint, uint, nint, nint, nint>)&Procedure);
            if (old == 0) return null;
            previous = old;
            presses = 0;
            return new WindowsButtons(window);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return null; }
    }

    [UnmanagedCallersOnly]
    static nint Procedure(nint window, uint message, nint wParam, nint lParam)
    {
        if (message is LeftButtonDown or LeftButtonDoubleClick) Interlocked.Increment(ref presses);
        return CallWindowProcW(previous, window, message, wParam, lParam);
    }

    public int TakeLeftPresses() => Interlocked.Exchange(ref presses, 0);

    public void Dispose()
    {
        if (window == 0) return;
        SetWindowLongPtrW(window, WindowProcedure, previous);
        previous = 0;
        window = 0;
    }

    [DllImport("user32")] static extern nint SetWindowLongPtrW(nint window, int index, nint value);
    [DllImport("user32")] static extern nint CallWindowProcW(nint previous, nint window, uint message, nint wParam, nint lParam);
}
