/*
 * Moves to the blade and slides two child parts apart along their own X axes until the right one
 * passes maxDistance. Start records the rest positions and begins the first run; each later enable
 * restores them, moves to the blade again and starts another. Disabling stops the motion and puts
 * the parts back.
 */
using System.Numerics;
using Cleave.Platform.Content;
using Cleave.Platform.Core;

namespace Cleave.Game.Towers;

/// <summary>Two parts that slide apart from the blade's position after each release, clearing loose remains.</summary>
internal class TowerCleaner : Component
{
    [Range(0, 100)]
    public float maxDistance = 1f;
    public Transform? tr;
    public Transform? target;
    public Transform left = null!;
    public Transform right = null!;
    public Vector3 startPosLeft;
    public Vector3 startPosRight;
    public bool action;
    public bool initialized;

    protected override void Start()
    {
        tr = transform;
        target = GameObject.FindWithTag("Blade")?.transform;
        startPosLeft = left.localPosition;
        startPosRight = right.localPosition;
        if (target.IsAlive()) tr.position = target!.position;
        action = true;
        initialized = true;
    }

    protected override void OnEnable()
    {
        // Before Start has run there are no recorded rest positions to restore.
        if (!initialized) return;
        ResetParts();
        if (target.IsAlive()) tr!.position = target!.position;
        action = true;
    }

    protected override void OnDisable()
    {
        action = false;
        if (initialized) ResetParts();
    }

    void ResetParts()
    {
        left.localPosition = startPosLeft;
        right.localPosition = startPosRight;
    }

    protected override void Update()
    {
        if (!action) return;
        // Only the right part is measured, and the step below still runs in the frame that stops
        // the motion. At one unit per second, a right part starting at 0 with maxDistance 1 takes
        // about a second.
        if (right.localPosition.X > maxDistance) action = false;
        var step = Time.deltaTime;
        left.Translate(-Vector3.UnitX * step, Space.Self);
        right.Translate(Vector3.UnitX * step, Space.Self);
    }

    public void Action() => action = true;
}
