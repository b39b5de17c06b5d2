/*
 * Moves the camera to an offset from its target on each physics step. SetTarget stores the target,
 * and Initialize makes the looker object and caches the target's Rigidbody; FixedUpdate does
 * nothing until both target and body are alive. Follow then smooths lookDir and smoothYRot, which
 * carry over between steps, and places the camera from them.
 */
using System.Numerics;
using Cleave.Platform;

namespace Cleave.Game;

/// <summary>
/// Keeps the main camera above and behind the blade every physics step; the look direction settles on world
/// forward and leans with the blade's spin. The camera's orientation is the scene's.
/// </summary>
public class CameraControl : Component
{
    public static CameraControl? current;

    public Transform? tr;
    public Transform? target;
    public Rigidbody? targetBody;
    [NonSerialized] public float height = 10f;
    [NonSerialized] public float distance = 15f;
    public Vector3 lookDir;
    public float smoothYRot;
    public Transform? lookObj;
    public Vector3 targetOffset;

    protected override void Awake() => current = this;

    protected override void Start() => tr = transform;

    public void Initialize()
    {
        if (!lookObj.IsAlive()) lookObj = new GameObject("Camera Looker").transform;
        if (target.IsAlive()) targetBody = target!.GetComponent<Rigidbody>();
    }

    public void SetTarget(Transform t)
    {
        target = t;
        Initialize();
    }

    protected override void FixedUpdate()
    {
        if (!target.IsAlive() || !targetBody.IsAlive() || !target!.gameObject.ActiveSelf) return;
        Follow();
    }

    void Follow()
    {
        var k = TimeMaster.inverseFixedTimeFactor;
        lookDir = Vec3.Slerp(lookDir, Vector3.UnitZ, k * 0.1f);
        smoothYRot = Mathf.Lerp(smoothYRot, targetBody!.angularVelocity.Y, k * 0.02f);
        lookObj!.position = target!.position;
        var s = smoothYRot;
        // Without spin, dir is lookDir normalized; with s = 1 and lookDir (0, 0, 1) it is about
        // (-0.19, 0, 0.98), which swings the camera towards positive X.
        var dir = Vec3.Normalized(lookDir - new Vector3(MathF.Sin(s), 0f, MathF.Cos(s)) * MathF.Abs(s) * 0.2f);
        // Speed pulls the camera further back, capped at 2: a speed of 20 adds 1, and 40 or more
        // adds 2.
        var m = MathF.Min(0.05f * targetBody.velocity.Length(), 2f);
        var local = targetOffset + new Vector3(0f, height, 0f) - dir * distance - dir * m;
        (tr ?? transform).position = lookObj.TransformPoint(local);
    }

    protected override void OnDestroy()
    {
        if (lookObj.IsAlive()) Destroy(lookObj!.gameObject);
    }
}
