namespace Cleave.Platform.Dynamics;

/// <summary>
/// Threading by what a step costs. Jitter's step on one thread grows with its active bodies and contacts; the cost of
/// one such unit is learnt from the steps run on one thread, so the world knows, before each step, what that step
/// would cost there. It goes to the worker threads when that passes its share of the frame
/// (<see cref="StepShareMs"/>), or when a step on one thread did, and comes back once the estimate has stayed under
/// half the share for a second of steps: a pile that settles goes back to one thread, a pile that flickers around
/// the line does not switch every step. Poses are the same either way (deterministic solve).
/// </summary>
public sealed partial class PhysicsWorld
{
    /// <summary>The frame's share for Jitter's step on one thread, in ms (of 8.33 at 120 frames a second).</summary>
    public double StepShareMs { get; set; } = DefaultStepShareMs;

    /// <summary>
    /// Below about 1 ms a step, one thread is as fast as the workers or faster (handing out the work costs about as
    /// much); above it, a pile's first touches make single-threaded steps of 5 to 10 ms.
    /// </summary>
    public const double DefaultStepShareMs = 1.0;

    /// <summary>Steps the estimate stays under half the share before the world goes back to one thread (about a second of fixed steps).</summary>
    public const int StepsBeforeOneThread = 60;

    /// <summary>
    /// Before anything was measured: low (about 1.5 µs a unit of work), so the world starts on one thread and learns
    /// its rate there; with a rate set too high it would start on the workers, where nothing is learnt, and stay.
    /// </summary>
    const double SeedMsPerWork = 0.0015;

    /// <summary>Too little work to learn from: the step's fixed costs would dominate the figure.</summary>
    const int LearnFromWork = 64;

    double singleMsPerWork = SeedMsPerWork;
    bool autoThreaded;
    int quietSteps, overruns;
    double lastSingleStepMs;

    /// <summary>What the step about to run (or the last one) would cost on one thread, in ms, by the learnt rate.</summary>
    public double EstimatedSingleStepMs { get; private set; }

    /// <summary>The learnt cost of a unit of work (an active body or an active contact) on one thread, in ms.</summary>
    public double SingleMsPerWork => singleMsPerWork;

    int StepWork()
    {
        var data = Native.RawData;
        return data.ActiveRigidBodies.Length + data.ActiveContacts.Length;
    }

    bool ChooseThreads(int work)
    {
        var estimate = EstimatedSingleStepMs = singleMsPerWork * work;
        if (!autoThreaded)
        {
            // Two one-thread steps in a row overran too: a burst of contacts the rate has not caught up with (one alone
            // is often a step that took new bodies in, or a stall of another process).
            overruns = lastSingleStepMs > StepShareMs ? overruns + 1 : 0;
            if (estimate > StepShareMs || overruns >= 2)
            {
                autoThreaded = true;
                quietSteps = 0;
                overruns = 0;
            }
        }
        else if (estimate < StepShareMs / 2)
        {
            if (++quietSteps >= StepsBeforeOneThread) autoThreaded = false;
        }
        else quietSteps = 0;
        lastSingleStepMs = 0;
        return autoThreaded;
    }

    void LearnSingleCost(double ms, int work)
    {
        lastSingleStepMs = ms;
        if (work < LearnFromWork || !(ms > 0)) return;
        // A step stalled by another process must not teach a rate that keeps the world on the workers for good.
        var sample = Math.Min(ms / work, 2 * singleMsPerWork);
        singleMsPerWork += (sample - singleMsPerWork) * 0.1;
    }
}
