/*
 * Start takes the parent as the object to move and reads both end points from the level-complete
 * panel. StartFly plays the coin sound and raises _learp, after which Update moves the parent each
 * frame and destroys it once learpTime has passed.
 */
using System.Numerics;
using Cleave.Game.Sound;
using Cleave.Platform.Core;

namespace Cleave.Game.Screens;

/// <summary>Flies its parent (the coin) from the panel's start to the money display with a smootherstep ease.</summary>
internal class MoveToPosition : Component
{
    public Transform? tr;
    public bool _learp;
    public float learpTime = 1f;
    public float currentLerpTime;
    public Vector3 startPos;
    public Vector3 endPos;

    protected override void Start()
    {
        tr = transform.parent;
        var panel = CanvasLevelComplete.current;
        if (panel.IsAlive())
        {
            if (panel!.startTarget is not null) startPos = panel.startTarget.position;
            endPos = panel.endTarget;
        }
    }

    public void StartFly()
    {
        _learp = true;
        GameSounds.Play(GameSounds.Coin);
    }

    protected override void Update()
    {
        if (!_learp || tr is null) return;
        currentLerpTime += Time.deltaTime;
        if (currentLerpTime > learpTime)
        {
            _learp = false;
            // Destroying the parent takes this component along with it, so a flight runs once.
            Destroy(tr.gameObject);
            return;
        }
        var t = currentLerpTime / learpTime;
        // 6t^5 - 15t^4 + 10t^3, flat at both ends: t = 0.25 gives about 0.10, t = 0.5 gives 0.5.
        var s = Math.Clamp(t * t * t * (t * (t * 6f - 15f) + 10f), 0f, 1f);
        tr.position = startPos + (endPos - startPos) * s;
    }
}
