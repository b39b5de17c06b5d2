using System.Numerics;
using Cleave.Game.Host;
using Cleave.Platform.Mathx;

namespace Cleave.Autoplay;

// Holding to cut and letting go before a steel face reaches the blade.
partial class AutoPlayer
{
    readonly List<Vector2> steelRanges = new();
    int decidedFor = -1;
    bool missThisBlock;
    float lastTowerYaw = float.NaN;
    float yawRate;
    double lastPlayTime;

    double playStart = -1;

    void ResetPlay()
    {
        playStart = -1;
        fireFrames = 0;
        steelShotIn = 0;
        decidedFor = -1;
        lastTowerYaw = float.NaN;
        yawRate = 0;
        cutsAtShot = -1;
        shotDelay = 0;
    }

    /// <summary>Hold unless the steel of the block under the blade would face it when the blade gets there.</summary>
    void Play()
    {
        var now = engine.Time.timeAsDouble;
        var dt = (float)(now - lastPlayTime);
        lastPlayTime = now;
        var towerYaw = game.TowerYaw;
        if (!float.IsNaN(lastTowerYaw) && dt > 0)
        {
            var d = DeltaAngle(lastTowerYaw, towerYaw);
            yawRate = yawRate == 0 ? d / dt : yawRate * 0.8f + d / dt * 0.2f;
        }
        lastTowerYaw = towerYaw;

        PlayShot();

        if (playStart < 0) playStart = now;
        switch (Policy)
        {
            case AutoPolicy.Hold:
                pointerDown = true;
                return;
            case AutoPolicy.Tap:
                pointerDown = (now - playStart) % (2 * AutoPolicies.TapSeconds) < AutoPolicies.TapSeconds;
                return;
        }

        if (!game.TopBlock(out var block)) { pointerDown = true; return; }
        // A block without steel is cut whatever its turn.
        game.TopBlockSteel(steelRanges);
        if (steelRanges.Count == 0) { pointerDown = true; return; }

        var gap = game.BladeContactBottom - block.Top;
        var descent = MathF.Max(0.5f, game.BladeDescent);
        // Pressing takes a frame to start the blade, and contacts are seen in physics steps.
        var lag = (pointerDown ? 0f : 1f / 60f) + engine.Time.fixedDeltaTime * 1.5f;
        var eta = MathF.Max(0f, gap) / descent + lag;
        // Fire cuts steel, but each face burns part of the charge: hold on only while the charge outlasts this one.
        if (game.Fire is { Lit: true } f && f.Value - f.Cooldown * eta - f.SteelCost * f.Fire > 0.1f) { pointerDown = true; return; }
        var yaw = block.Yaw + yawRate * eta;
        var margin = 6f + MathF.Abs(yawRate) * 0.06f;
        var steel = FacesSteel(steelRanges, Mathf.Repeat(yaw, 360f), margin);
        if (steel && decidedFor != block.Number)
        {
            decidedFor = block.Number;
            missThisBlock = random.NextDouble() < missRate;
            if (missThisBlock) stats.Misses++;
            else stats.Dodges++;
        }
        pointerDown = !steel || (missThisBlock && decidedFor == block.Number);
    }

    static bool FacesSteel(List<Vector2> ranges, float yaw, float margin)
    {
        foreach (var range in ranges)
        {
            var lo = range.X - margin;
            var hi = range.Y + margin;
            if (InRange(yaw, lo, hi) || InRange(yaw + 360f, lo, hi) || InRange(yaw - 360f, lo, hi)) return true;
        }
        return false;
    }

    static bool InRange(float v, float lo, float hi) => v >= lo && v < hi;

    static float DeltaAngle(float from, float to)
    {
        var d = Mathf.Repeat(to - from, 360f);
        return d > 180f ? d - 360f : d;
    }
}
