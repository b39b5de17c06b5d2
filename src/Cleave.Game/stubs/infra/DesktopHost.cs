using Cleave.Platform;

namespace Cleave.Desktop;

/// <summary>Stand-in for the window options until the desktop back end lands.</summary>
public sealed class DesktopOptions
{
    public int Width = 540;
    public int Height = 960;
    public bool ShowFps;
    public int Frames;
    public string? ScreenshotPath;
    public bool DebugMarkers;
    public string? DataDir;
}

/// <summary>Stand-in for the window until the desktop back end lands.</summary>
public sealed class DesktopHost
{
    public static int Run(Engine engine, DesktopOptions options)
    {
        Console.Error.WriteLine("the window is not available in this build; run with --headless");
        return 2;
    }
}
