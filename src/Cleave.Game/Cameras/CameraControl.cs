using System.Numerics;
using Cleave.Game.Screens;
using Cleave.Game.Settings;
using Cleave.Platform.Content;
using Cleave.Platform.Core;
using Cleave.Platform.Dynamics;
using Cleave.Platform.Mathx;

namespace Cleave.Game.Cameras;

/// <summary>
/// Keeps the main camera above and behind the blade every physics step; the look direction settles on world
/// forward and leans with the blade's spin. The camera's orientation is the scene's.
/// </summary>
internal class CameraControl : Component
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
    [Range(-100, 100)]
    public Vector3 targetOffset;
    /// <summary>Seconds of shake left (the blade breaking) and its size in world units.</summary>
    public float shakeTime;
    public float shakeAmplitude;
    [NotCopied] float shakeLength;
    /// <summary>Seconds the camera stays where it is instead of following (a blade falling out of the frame).</summary>
    public float holdTime;
    [NotCopied] Vector3 heldPosition;
    /// <summary>A move back from the blade after the level is complete: its length, the time gone, how far back.</summary>
    [NotCopied] float easeLength;
    [NotCopied] float easeTime;
    [NotCopied] float easeBack;
    [NotCopied] Vector3 easeFrom;

    protected override void Awake() => current = this;

    protected override void Start() => tr = transform;

    public void Initialize()
    {
        // A new blade ends any hold or move back left from the last one.
        holdTime = 0f;
        easeLength = 0f;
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
        if (holdTime > 0f)
        {
            holdTime = MathF.Max(0f, holdTime - Time.fixedDeltaTime);
            (tr ?? transform).position = heldPosition + ShakeOffset(Time.fixedDeltaTime);
            return;
        }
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
        var dir = Vec3.Normalized(lookDir - new Vector3(PortableMath.Sin(s), 0f, PortableMath.Cos(s)) * MathF.Abs(s) * 0.2f);
        var m = MathF.Min(0.05f * targetBody.velocity.Length(), 2f);
        var local = targetOffset + new Vector3(0f, height, 0f) - dir * distance - dir * m;
        var pos = lookObj.TransformPoint(local);
        if (easeLength > 0f)
        {
            // Eased from where the camera stood, so the blade's jump to its finish pose is not a cut.
            easeTime = MathF.Min(easeLength, easeTime + Time.fixedDeltaTime);
            var eased = Mathf.Smootherstep(Math.Clamp(easeTime / easeLength, 0f, 1f));
            var back = pos - dir * easeBack + new Vector3(0f, easeBack * 0.35f, 0f);
            pos = PortableMath.Lerp(easeFrom, back, eased);
        }
        (tr ?? transform).position = pos + ShakeOffset(Time.fixedDeltaTime);
    }

    /// <summary>Moves smoothly back and a little up from the target over <paramref name="seconds"/>, and stays there.</summary>
    public void EaseBack(float seconds, float units)
    {
        easeFrom = (tr ?? transform).position;
        easeLength = MathF.Max(0.01f, seconds);
        easeTime = 0f;
        easeBack = units;
    }

    /// <summary>A short shake that dies away; the camera keeps its orientation.</summary>
    public void Shake(float seconds, float amplitude)
    {
        if (GameSettings.ReducedMotion) return;
        shakeTime = shakeLength = MathF.Max(0f, seconds);
        shakeAmplitude = amplitude;
    }

    /// <summary>Stops following for a while; the camera stays at its present place, still shaking if asked to.</summary>
    public void Hold(float seconds)
    {
        if (holdTime <= 0f) heldPosition = (tr ?? transform).position;
        holdTime = MathF.Max(holdTime, seconds);
    }

    Vector3 ShakeOffset(float dt)
    {
        if (shakeTime <= 0f || shakeLength <= 0f) return Vector3.Zero;
        shakeTime = MathF.Max(0f, shakeTime - dt);
        var k = shakeAmplitude * shakeTime / shakeLength;
        // Fixed frequencies, not random draws: a shake must not shift a seeded run's dice.
        var t = shakeTime * 60f;
        return new Vector3(PortableMath.Sin(t * 1.7f), PortableMath.Sin(t * 2.3f + 1f), 0f) * k;
    }

    protected override void OnDestroy()
    {
        if (lookObj.IsAlive()) Destroy(lookObj!.gameObject);
    }
}
