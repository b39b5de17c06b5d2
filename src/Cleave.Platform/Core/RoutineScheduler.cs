/*
 * Runs coroutines as stacks of iterators, resumed in two phases of a frame. Start steps a new
 * routine at once, up to its first real wait; Advance records that wait on the routine, and Run
 * later picks the routines whose wait is over and advances them. Stopping only sets IsDone and
 * drops the routine from its owner's list. The entry stays in running until a later Run sweeps it
 * out, so loops over running must test IsDone.
 */
using System.Collections;

namespace Cleave.Platform.Core;

internal sealed class RoutineScheduler
{
    readonly Engine engine;
    readonly List<Routine> running = new();
    /// <summary>
    /// Filled from running before anything is advanced, because a resumed body may start routines
    /// and so add to running during the loop.
    /// </summary>
    readonly List<Routine> batch = new();

    // Made once: a capturing lambda per call would allocate every frame.
    readonly Func<Routine, bool> framePhaseReady;
    readonly Func<Routine, bool> endOfFrameReady;

    public RoutineScheduler(Engine engine)
    {
        this.engine = engine;
        framePhaseReady = FramePhaseReady;
        endOfFrameReady = r => r.wait == Routine.Wait.EndOfFrame && this.engine.Time.frameCount >= r.resumeFrame;
    }

    public Routine Start(Component owner, IEnumerator body)
    {
        var r = new Routine(owner, body);
        if (!owner.gameObject.activeInHierarchy)
        {
            r.IsDone = true; // like the engines this mimics: a routine cannot start on an inactive object
            return r;
        }
        (owner.routines ??= new()).Add(r);
        // Both lists hold the routine before its first step, so a body that ends at once is
        // unlisted by Stop like any other.
        running.Add(r);
        Advance(r);
        return r;
    }

    public void Stop(Routine r)
    {
        if (r.IsDone) return;
        r.IsDone = true;
        r.owner.routines?.Remove(r);
    }

    public void StopAll(Component c)
    {
        if (c.routines is null) return;
        // Sets the flags directly, as Stop would remove from the list being enumerated.
        foreach (var r in c.routines) r.IsDone = true;
        c.routines.Clear();
    }

    /// <summary>Resumes routines waiting for a frame, a time, a scene load or another routine (after Update).</summary>
    public void RunFramePhase() => Run(framePhaseReady);

    /// <summary>
    /// A condition that throws is reported and its routine stopped; the true it then yields is
    /// harmless, since Run tests IsDone again before advancing. EndOfFrame waits fall to false and
    /// are left to the other phase.
    /// </summary>
    bool FramePhaseReady(Routine r) => r.wait switch
    {
        Routine.Wait.Frame => engine.Time.frameCount >= r.resumeFrame,
        Routine.Wait.Seconds => engine.Time.frameCount >= r.resumeFrame && engine.Time.timeAsDouble >= r.resumeTime,
        Routine.Wait.Until => Safe(r, r.condition!, true),
        Routine.Wait.Other => r.other!.IsDone,
        _ => false,
    };

    public void RunEndOfFramePhase() => Run(endOfFrameReady);

    // In its own method: a lambda inside Advance would make every call of Advance allocate its closure.
    static Func<bool> DoneTest(SceneLoadOperation op) => () => op.isDone;

    bool Safe(Routine r, Func<bool> f, bool onError)
    {
        try { return f(); }
        catch (Exception e) { engine.ReportException(e); Stop(r); return onError; }
    }

    void Run(Func<Routine, bool> ready)
    {
        if (running.Count == 0) return;
        batch.Clear();
        foreach (var r in running) if (!r.IsDone && ready(r)) batch.Add(r);
        // Tested again because a routine advanced earlier in the batch may have stopped this one.
        foreach (var r in batch) if (!r.IsDone) Advance(r);
        batch.Clear();
        ResumeWaitersOfFinished();
        running.RemoveAll(static r => r.IsDone);
    }

    /// <summary>A routine waiting on one that just ended goes on in the same frame, not one later.</summary>
    void ResumeWaitersOfFinished()
    {
        var more = true;
        // Passes repeat until one resumes nothing, so chains unwind whatever their order in the
        // list: if A waits on B and B on C, the end of C can finish B and then A in this frame.
        // The index loop tolerates routines added by Advance.
        while (more)
        {
            more = false;
            for (var i = 0; i < running.Count; i++)
            {
                var r = running[i];
                if (r.IsDone || r.wait != Routine.Wait.Other || !r.other!.IsDone) continue;
                Advance(r);
                more = true;
            }
        }
    }

    void Advance(Routine r)
    {
        while (!r.IsDone)
        {
            // Checked when a routine is due: one whose owner is inactive by then is ended, not
            // paused.
            if (r.owner.IsDestroyed || !r.owner.gameObject.activeInHierarchy) { Stop(r); return; }
            var top = r.stack.Peek();
            bool moved;
            var trace = engine.AllocationTrace;
            var a = trace?.Enter() ?? 0;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                trace?.Exit(a, r.owner, top);
                engine.ReportException(e);
                Stop(r);
                return;
            }
            trace?.Exit(a, r.owner, top);
            // The body may have stopped its own routine during MoveNext; what it yielded is then
            // dropped.
            if (r.IsDone) return;
            if (!moved)
            {
                // A finished nested iterator hands control back to the one that yielded it,
                // without losing a frame.
                r.stack.Pop();
                if (r.stack.Count == 0) { Stop(r); return; }
                continue;
            }
            var y = top.Current;
            switch (y)
            {
                case null:
                    r.wait = Routine.Wait.Frame;
                    r.resumeFrame = engine.Time.frameCount + 1;
                    return;
                case WaitForEndOfFrame:
                    r.wait = Routine.Wait.EndOfFrame;
                    // A routine that yields during the end-of-frame phase of frame 10 resumes in
                    // frame 11; one that yields earlier in frame 10 resumes in that same frame's
                    // phase.
                    r.resumeFrame = engine.InEndOfFrame ? engine.Time.frameCount + 1 : engine.Time.frameCount;
                    return;
                case WaitForSeconds s:
                    r.wait = Routine.Wait.Seconds;
                    r.resumeTime = engine.Time.timeAsDouble + s.seconds;
                    r.resumeFrame = engine.Time.frameCount + 1; // even a zero wait lasts until the next frame
                    return;
                case IEnumerator nested:
                    r.stack.Push(nested);
                    continue;
                case Routine other:
                    if (other.IsDone) continue;
                    r.wait = Routine.Wait.Other;
                    r.other = other;
                    return;
                case SceneLoadOperation op:
                    if (op.isDone) continue;
                    r.wait = Routine.Wait.Until;
                    r.condition = DoneTest(op);
                    return;
                // An unrecognised value waits one frame, just as null does.
                default:
                    r.wait = Routine.Wait.Frame;
                    r.resumeFrame = engine.Time.frameCount + 1;
                    return;
            }
        }
    }
}
