using Cleave.Platform.Core;

namespace Cleave.Platform.Rendering;

/// <summary>
/// A moment the picture stands still (a hit landing) while the game runs on: the game asks, and a window back end
/// shows its last drawn frame that long. Only the picture stops, so the simulation, the sounds and a replay are
/// the same with it or without it. Headless nothing is drawn; the asks are counted.
/// </summary>
public static class PictureHold
{
    [ResetAtBoot] static float pending;
    [ResetAtBoot] static int asked;

    public static void Request(float seconds)
    {
        if (!(seconds > 0f)) return;
        pending = MathF.Max(pending, MathF.Min(seconds, 0.5f));
        asked++;
    }

    /// <summary>The longest hold asked for since the last take, in seconds (0: none), and none after.</summary>
    public static float Take()
    {
        var s = pending;
        pending = 0f;
        return s;
    }

    /// <summary>Asks since the boot (tests).</summary>
    public static int Asked => asked;
    public static float Pending => pending;
}
