using Cleave.Platform;

namespace Cleave.Game;

// Stand-in until the in-game HUD lands: only what the level analytics read.
public class CanvasHUD : Component
{
    public static CanvasHUD? current;
    public ProgressBar? progressBar;
}

public class ProgressBar : Component
{
    public float fraction;
    public float GetProgress() => fraction;
}
