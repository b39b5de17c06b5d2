/*
 * Eases a follower towards a target's height and offers a separate push on a list of bodies. Start
 * launches a coroutine that sets action after five seconds, and until then Update does nothing.
 * Force depends on neither the delay nor the follower.
 */
using Cleave.Platform.Core;
using Cleave.Platform.Dynamics;
using Cleave.Platform.Mathx;

namespace Cleave.Game.Towers;

/// <summary>Test bench for piece forces: a follower that tracks a target's height, and a manual push.</summary>
internal sealed class Forcetest : Component
{
    public Transform? target;
    public Transform? follower;
    public Rigidbody[] rb = Array.Empty<Rigidbody>();
    public ForceSettings forceSettings = new();
    public float smoothTime = 1f;
    /// <summary>
    /// SmoothDamp's running speed; it must survive between frames for the motion to stay smooth.
    /// </summary>
    public float yVelocity;
    public bool action;

    protected override void Start() => StartCoroutine(Act());

    System.Collections.IEnumerator Act()
    {
        yield return new WaitForSeconds(5f);
        action = true;
    }

    protected override void Update()
    {
        if (!action || target is null || follower is null) return;
        var p = follower.position;
        p.Y = Mathf.SmoothDamp(p.Y, target.position.Y, ref yVelocity, smoothTime, Time.deltaTime);
        follower.position = p;
    }

    public void Force()
    {
        // Uses the fixed left force even when randomForce is set.
        foreach (var body in rb) body?.AddForce(forceSettings.forceL, forceSettings.forceMode);
    }
}
