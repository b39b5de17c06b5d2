/*
 * Sways the transform about a rest pose on a sine wave and keeps named flags for callers to set
 * and read. Awake captures the rest pose, Update offsets from it using the first clip, and
 * OnDisable puts it back. The flags do not affect the motion.
 */
using System.Numerics;
using Cleave.Platform.Core;
using Cleave.Platform.Mathx;

namespace Cleave.Platform.Effects;

/// <summary>Named parameters (float, int, bool, trigger) and a simple idle clip.</summary>
public sealed class Animator : Component
{
    public List<AnimatorClip> clips = new();
    [NotCopied] Dictionary<string, bool> bools = new();
    [NotCopied] HashSet<string> triggers = new();
    [NotCopied] List<AnimatorControllerParameter> declared = new();
    [NotCopied] Vector3 restPosition;
    [NotCopied] Quaternion restRotation = Quaternion.Identity;
    [NotCopied] float clock;

    public bool isInitialized { get; private set; }

    protected internal override void OnCloned(Component source)
    {
        bools = new(); triggers = new(); declared = new();
        // Keeps OnDisable from applying a rest pose that this copy's own Awake has not captured
        // yet.
        isInitialized = false;
    }

    protected internal override void Awake()
    {
        restPosition = transform.localPosition;
        restRotation = transform.localRotation;
        isInitialized = true;
    }

    protected internal override void OnDisable()
    {
        if (!isInitialized || clips.Count == 0) return;
        transform.localPosition = restPosition;
        transform.localRotation = restRotation;
    }

    protected internal override void Update()
    {
        if (clips.Count == 0) return;
        var clip = clips[0];
        clock += Time.deltaTime;
        // With a period of 2, a clock of 0.5 gives sin(π/2) = 1, the full amplitude; the 0.01
        // floor avoids dividing by zero.
        var s = PortableMath.Sin(clock / MathF.Max(0.01f, clip.period) * MathF.Tau);
        transform.localPosition = restPosition + clip.positionAmplitude * s;
        transform.localRotation = PortableMath.Multiply(restRotation, Quat.Euler(clip.rotationAmplitude * s));
    }

    public void SetTrigger(string name) { Declare(name, AnimatorControllerParameterType.Trigger); triggers.Add(name); }
    public void ResetTrigger(string name) { Declare(name, AnimatorControllerParameterType.Trigger); triggers.Remove(name); }
    /// <summary>
    /// Reading does not consume the trigger; it stays set until ResetTrigger.
    /// </summary>
    public bool GetTrigger(string name) => triggers.Contains(name);
    public void SetBool(string name, bool v) { Declare(name, AnimatorControllerParameterType.Bool); bools[name] = v; }
    public bool GetBool(string name) => bools.TryGetValue(name, out var v) && v;

    /// <summary>Parameters in the order they were first used, with their kind.</summary>
    public AnimatorControllerParameter[] parameters => declared.ToArray();

    void Declare(string name, AnimatorControllerParameterType type)
    {
        // The first kind wins: a name first used as a trigger stays listed as one after SetBool.
        foreach (var p in declared) if (p.name == name) return;
        declared.Add(new AnimatorControllerParameter(name, type));
    }
}
