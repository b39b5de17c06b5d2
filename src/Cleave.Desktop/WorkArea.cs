using System.Runtime.InteropServices;
using Raylib_cs;

namespace Cleave.Desktop;

/// <summary>The part of the screen a window may use, asked of each system its own way.</summary>
static class WorkArea
{
    /// <summary>
    /// Before the window exists: Windows' work area (the screen without the taskbar), Linux's X screen; null on
    /// macOS, which is asked once the window is up.
    /// </summary>
    public static ScreenArea? BeforeWindow()
    {
        if (OperatingSystem.IsWindows()) return WindowsWorkArea(becomeDpiAware: true);
        if (OperatingSystem.IsLinux() && DisplayCheck.ScreenSize is { } s) return new ScreenArea(0, 0, s.width, s.height);
        return null;
    }

    /// <summary>With the window up: the work area on Windows, the window's monitor elsewhere.</summary>
    public static ScreenArea Current()
    {
        if (OperatingSystem.IsWindows() && WindowsWorkArea(becomeDpiAware: false) is { } work) return work;
        return Monitor(Raylib.GetCurrentMonitor());
    }

    public static ScreenArea Monitor(int monitor)
    {
        var at = Raylib.GetMonitorPosition(monitor);
        return new ScreenArea((int)at.X, (int)at.Y, Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
    }

    /// <summary>The monitor holding the point, if any still does.</summary>
    public static ScreenArea? MonitorAt(int x, int y)
    {
        for (var i = 0; i < Raylib.GetMonitorCount(); i++)
            if (Monitor(i) is var m && m.Width > 0 && m.Contains(x, y)) return m;
        return null;
    }

    [StructLayout(LayoutKind.Sequential)]
    struct Rect { public int left, top, right, bottom; }

    static unsafe ScreenArea? WindowsWorkArea(bool becomeDpiAware)
    {
        try
        {
            // In real pixels, as the window library will size the window once it makes the program DPI aware itself.
            if (becomeDpiAware) SetProcessDpiAwarenessContext(-4);
            const uint getWorkArea = 0x30;
            Rect r;
            if (SystemParametersInfoW(getWorkArea, 0, &r, 0) == 0) return null;
            return new ScreenArea(r.left, r.top, r.right - r.left, r.bottom - r.top);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return null; }
    }

    [DllImport("user32")] static extern int SetProcessDpiAwarenessContext(nint context);
    [DllImport("user32")] static extern unsafe int SystemParametersInfoW(uint action, uint param, Rect* value, uint winIni);
}
