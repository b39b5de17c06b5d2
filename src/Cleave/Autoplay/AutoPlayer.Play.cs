using Cleave.Game.Blades;
using Cleave.Game.Towers;
using Cleave.Platform.Core;
using Cleave.Platform.Dynamics;
using Cleave.Platform.Mathx;
using Cleave.Platform.Rendering;

namespace Cleave.Autoplay;

// Holding to cut and letting go before a steel face reaches the blade.
partial class AutoPlayer
{
    GameObject? target;
    Sliceable? targetSlice;
    float targetHalfHeight;
    Blade? sensorOf;
    ContactPoint? sensor;
    BoxCollider? sensorBox;
    GameObject? decidedFor;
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
        target = null;
        targetSlice = null;
        decidedFor = null;
        lastTowerYaw = float.NaN;
        yawRate = 0;
        cutsAtShot = -1;
        shotDelay = 0;
    }

    /// <summary>Hold unless the steel of the block under the blade would face it when the blade gets there.</summary>
    void Play(TowerManager tm, Blade blade)
    {
        var now = engine.Time.timeAsDouble;
        var dt = (float)(now - lastPlayTime);
        lastPlayTime = now;
        var towerYaw = tm.transform.eulerAngles.Y;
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

        var objects = tm.objects;
        if (objects.Count == 0) { pointerDown = true; return; }
        var block = objects[objects.Count - 1];
        if (!ReferenceEquals(block, target))
        {
            target = block;
            targetSlice = block.GetComponent<Sliceable>();
            var mesh = block.GetComponent<MeshFilter>()?.sharedMesh;
            targetHalfHeight = mesh is null ? 0.25f : mesh.bounds.max.Y * block.transform.localScale.Y;
        }
        if (targetSlice is null || targetSlice.breakData.Length == 0) { pointerDown = true; return; }

        var gap = ContactBottom(blade) - (block.transform.position.Y + targetHalfHeight);
        var descent = MathF.Max(0.5f, MathF.Abs(blade.maxSpeed.Y));
        // Pressing takes a frame to start the blade, and contacts are seen in physics steps.
        var lag = (pointerDown ? 0f : 1f / 60f) + engine.Time.fixedDeltaTime * 1.5f;
        var eta = MathF.Max(0f, gap) / descent + lag;
        // Fire cuts steel, but each face burns part of the charge: hold on only while the charge outlasts this one.
        if (blade.bladeFire is { state: 1 } f && f.value - f.cooldown * eta - f.steelCost * f.fire > 0.1f) { pointerDown = true; return; }
        var yaw = block.transform.eulerAngles.Y + yawRate * eta;
        var margin = 6f + MathF.Abs(yawRate) * 0.06f;
        var steel = FacesSteel(targetSlice, Mathf.Repeat(yaw, 360f), margin);
        if (steel && !ReferenceEquals(decidedFor, block))
        {
            decidedFor = block;
            missThisBlock = random.NextDouble() < missRate;
            if (missThisBlock) stats.Misses++;
            else stats.Dodges++;
        }
        pointerDown = !steel || (missThisBlock && ReferenceEquals(decidedFor, block));
    }

    static bool FacesSteel(Sliceable s, float yaw, float margin)
    {
        foreach (var b in s.breakData)
        {
            if (b is null || b.type != SurfaceType.Steel) continue;
            var lo = b.degreeRange.X - margin;
            var hi = b.degreeRange.Y + margin;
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

    /// <summary>World height of the bottom of the blade's contact sensor (the blade's root when it has none).</summary>
    float ContactBottom(Blade blade)
    {
        if (!ReferenceEquals(blade, sensorOf))
        {
            sensorOf = blade;
            sensor = blade.GetComponentInChildren<ContactPoint>();
            sensorBox = sensor?.GetComponent<BoxCollider>();
        }
        if (sensor is null) return blade.transform.position.Y;
        var y = sensor.transform.position.Y;
        return sensorBox is null ? y : y + sensorBox.center.Y - sensorBox.size.Y * 0.5f;
    }
}
