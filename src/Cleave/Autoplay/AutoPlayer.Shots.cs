using System.Numerics;
using Cleave.Game.Blades;
using Cleave.Game.Screens;
using Cleave.Game.Towers;
using Cleave.Platform.Core;
using Cleave.Platform.Rendering;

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
    bool MomentShot(Blade blade)
    {
        if (ShotsWanted.Count == 0) return false;
        if (blade.bladeFire is { state: 1 }) fireFrames++; else fireFrames = 0;
        if (fireFrames >= 24 && WantAt("fire", blade)) return true;
        if (steelShotIn > 0 && --steelShotIn == 0 && WantAt("steel", blade)) return true;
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
        var top = float.NegativeInfinity;
        foreach (var burst in GameObject.FindObjectsOfType<ConfettiBurst>())
            for (var i = 0; i < burst.transform.childCount; i++)
                if (burst.transform.GetChild(i) is var piece && piece.gameObject.ActiveSelf) top = MathF.Max(top, piece.localPosition.Y);
        if (float.IsNegativeInfinity(top)) { confettiTop = float.NegativeInfinity; return false; }
        var peaked = top < confettiTop;
        confettiTop = MathF.Max(confettiTop, top);
        return peaked;
    }

    bool WantAt(string shot, Blade blade)
    {
        if (!ShotsWanted.Contains(shot)) return false;
        ShotBlades[shot] = BladeOnScreen(blade);
        ShotsWanted.Remove(shot);
        ShotNow = shot;
        return true;
    }

    /// <summary>The screen box of the blade's intact skin (its broken one once it broke).</summary>
    static float[] BladeOnScreen(Blade blade)
    {
        var cam = Camera.main;
        float l = float.MaxValue, t = float.MaxValue, r = float.MinValue, b = float.MinValue;
        if (cam is not null)
            foreach (var mr in blade.GetComponentsInChildren<MeshRenderer>())
            {
                var box = mr.bounds;
                for (var i = 0; i < 8; i++)
                {
                    var corner = new Vector3((i & 1) == 0 ? box.min.X : box.max.X, (i & 2) == 0 ? box.min.Y : box.max.Y, (i & 4) == 0 ? box.min.Z : box.max.Z);
                    var p = cam.WorldToScreenPoint(corner);
                    if (!float.IsFinite(p.X) || p.Z <= 0) continue;
                    l = MathF.Min(l, p.X); t = MathF.Min(t, p.Y); r = MathF.Max(r, p.X); b = MathF.Max(b, p.Y);
                }
            }
        return l <= r ? new[] { l, t, r, b } : new[] { 0f, 0f, 0f, 0f };
    }

    void PlayShot()
    {
        if (!ShotsWanted.Contains("play")) return;
        if (cutsAtShot < 0 && stats.LevelCuts >= 3) { cutsAtShot = stats.LevelCuts; shotDelay = 6; }
        if (cutsAtShot >= 0 && --shotDelay == 0)
        {
            ShotsWanted.Remove("play");
            ShotNow = "play";
            if (TowerManager.current?.bladeScript is { } b && b.IsAlive()) ShotBlades["play"] = BladeOnScreen(b);
        }
    }

    bool Want(string shot)
    {
        if (!ShotsWanted.Remove(shot)) return false;
        if (TowerManager.current?.bladeScript is { } b && b.IsAlive()) ShotBlades[shot] = BladeOnScreen(b);
        ShotNow = shot;
        settle = 2;
        return true;
    }
}
