namespace Cleave.Autoplay;

// The moments worth a screenshot and where the blade stood in each.
partial class AutoPlayer
{
    /// <summary>Set for one frame when a moment worth a screenshot is on screen ("menu", "play", "result", "shop").</summary>
    public string? ShotNow { get; private set; }
    /// <summary>Moments still to be captured; empty when no screenshots are wanted.</summary>
    public HashSet<string> ShotsWanted { get; } = new();
    /// <summary>Every moment a shot can capture: the screens, and in play fire mode, a steel hit, a break, a completed level.</summary>
    public static readonly string[] ShotMoments = { "menu", "play", "fire", "steel", "break", "complete", "result", "won", "lost", "shop" };
    /// <summary>Where the blade stood on the screen (pixels: left, top, right, bottom) at each shot taken, by moment.</summary>
    public Dictionary<string, float[]> ShotBlades { get; } = new();

    int cutsAtShot = -1;
    int shotDelay;
    int fireFrames;
    int steelShotIn;
    float confettiTop = float.NegativeInfinity;

    /// <summary>Fire mode a few frames after it lit, a steel hit a couple of frames after it: shots of play.</summary>
    bool MomentShot()
    {
        if (ShotsWanted.Count == 0) return false;
        if (game.Fire.Lit) fireFrames++; else fireFrames = 0;
        if (fireFrames >= 24 && WantAt("fire")) return true;
        if (steelShotIn > 0 && --steelShotIn == 0 && WantAt("steel")) return true;
        return false;
    }

    /// <summary>
    /// True once the celebration's highest piece has started down (or the burst is long over): the moment its
    /// confetti stands highest over the HUD. A count of frames would land elsewhere in the flight whenever the
    /// machine is slow and the frames are long.
    /// </summary>
    bool ConfettiPeaked()
    {
        if (!ShotsWanted.Contains("complete")) return false;
        if (engine.Time.timeAsDouble - phaseStart > 4.0) return true;
        var top = game.ConfettiTop;
        if (float.IsNegativeInfinity(top)) { confettiTop = float.NegativeInfinity; return false; }
        var peaked = top < confettiTop;
        confettiTop = MathF.Max(confettiTop, top);
        return peaked;
    }

    bool WantAt(string shot)
    {
        if (!ShotsWanted.Contains(shot)) return false;
        ShotBlades[shot] = game.BladeOnScreen();
        ShotsWanted.Remove(shot);
        ShotNow = shot;
        return true;
    }

    void PlayShot()
    {
        if (!ShotsWanted.Contains("play")) return;
        if (cutsAtShot < 0 && stats.LevelCuts >= 3) { cutsAtShot = stats.LevelCuts; shotDelay = 6; }
        if (cutsAtShot >= 0 && --shotDelay == 0)
        {
            ShotsWanted.Remove("play");
            ShotNow = "play";
            if (game.HasBlade) ShotBlades["play"] = game.BladeOnScreen();
        }
    }

    bool Want(string shot)
    {
        if (!ShotsWanted.Remove(shot)) return false;
        if (game.HasBlade) ShotBlades[shot] = game.BladeOnScreen();
        ShotNow = shot;
        settle = 2;
        return true;
    }
}
