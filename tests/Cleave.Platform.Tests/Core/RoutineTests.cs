/*
 * Checks when coroutines resume, and what stops them, by recording frame numbers. Boot supplies an
 * engine and a host component, Record turns a list of waits into a routine that notes
 * Time.frameCount around each one, and the tests step frames and compare the numbers. A routine
 * runs up to its first yield inside StartCoroutine, so the first number is the frame it was
 * started in.
 */
using System.Collections;
using Cleave.Platform.Core;

namespace Cleave.Platform.Tests.Core;

[Collection("engine")]
public class RoutineTests
{
    sealed class Host : Component { }

    static (Engine engine, Host host) Boot()
    {
        var e = Engine.Boot(new EngineOptions { ThrowExceptions = true, Seed = 1 });
        return (e, new GameObject("host").AddComponent<Host>());
    }

    /// <summary>
    /// Gives one entry at the start and one after each wait, so n completed waits leave n + 1
    /// numbers; a routine stopped midway leaves fewer.
    /// </summary>
    static IEnumerator Record(List<long> frames, IEnumerable<object?> waits)
    {
        frames.Add(Time.frameCount);
        foreach (var w in waits)
        {
            yield return w;
            frames.Add(Time.frameCount);
        }
    }

    [Fact]
    public void Yielding_null_resumes_once_a_frame()
    {
        var (engine, host) = Boot();
        var frames = new List<long>();
        host.StartCoroutine(Record(frames, new object?[] { null, null, null }));
        engine.StepFrames(5);
        // Three waits take frames 1 to 3; the two frames after that add nothing, as the routine
        // has ended.
        Assert.Equal(new long[] { 0, 1, 2, 3 }, frames);
    }

    [Fact]
    public void End_of_frame_waits_resume_in_the_same_frame_after_everything_else()
    {
        var (engine, host) = Boot();
        var order = new List<string>();
        var watcher = host.gameObject.AddComponent<LateLogger>();
        watcher.order = order;
        // A frame before the routine exists, which is why "late 1" has no routine entry beside it.
        engine.Tick(0.01f);
        host.StartCoroutine(EndOfFrame(order));
        engine.Tick(0.01f);
        engine.Tick(0.01f);
        // The second end-of-frame wait is asked for at the end of frame 2, and must last until the
        // end of frame 3 rather than finish at once.
        Assert.Equal(new[] { "late 1", "late 2", "routine 2", "late 3", "routine 3" }, order);
    }

    static IEnumerator EndOfFrame(List<string> order)
    {
        yield return null;
        yield return new WaitForEndOfFrame();
        order.Add("routine " + Time.frameCount);
        yield return new WaitForEndOfFrame();
        order.Add("routine " + Time.frameCount);
    }

    sealed class LateLogger : Component
    {
        public List<string> order = new();
        protected internal override void LateUpdate() => order.Add("late " + Time.frameCount);
    }

    [Fact]
    public void Timed_waits_count_scaled_game_time()
    {
        var (engine, host) = Boot();
        Time.timeScale = 0.5f;
        var frames = new List<long>();
        host.StartCoroutine(Record(frames, new object?[] { new WaitForSeconds(1f) }));
        // Each 0.125 s frame counts as 0.0625 s at half speed, so the 1 s wait needs 16 frames.
        // These fractions are exact in binary, so rounding cannot shift the result.
        engine.StepFrames(15, 0.125f); // 15 * 0.0625 s of game: not yet
        Assert.Single(frames);
        engine.StepFrames(1, 0.125f);
        Assert.Equal(new long[] { 0, 16 }, frames);
    }

    [Fact]
    public void A_zero_wait_still_lasts_until_the_next_frame()
    {
        var (engine, host) = Boot();
        var frames = new List<long>();
        engine.Tick(0.01f);
        host.StartCoroutine(Record(frames, new object?[] { new WaitForSeconds(0f) }));
        engine.Tick(0.01f);
        Assert.Equal(new long[] { 1, 2 }, frames);
    }

    [Fact]
    public void Nested_routines_and_waiting_on_another_routine()
    {
        var (engine, host) = Boot();
        var frames = new List<long>();
        var inner = host.StartCoroutine(Record(new List<long>(), new object?[] { null, null }));
        // The inner routine ends in frame 2 and its waiter resumes in that frame; the plain
        // IEnumerator then runs as a nested routine with one wait, giving frame 3.
        host.StartCoroutine(Record(frames, new object?[] { inner, Record(new List<long>(), new object?[] { null }) }));
        engine.StepFrames(5);
        Assert.True(inner.IsDone);
        Assert.Equal(new long[] { 0, 2, 3 }, frames); // resumed in the frame the awaited routine ended
    }

    // Destroy takes effect at the end of the frame, so the routine still runs in that frame.
    public static TheoryData<string, long[]> Stoppers => new()
    {
        { "deactivate", new long[] { 0, 1, 2 } },
        { "destroy", new long[] { 0, 1, 2, 3 } },
        { "destroy now", new long[] { 0, 1, 2 } },
    };

    /// <summary>
    /// Every case has recorded 0, 1, 2 when it is stopped; only the deferred Destroy lets frame 3
    /// through.
    /// </summary>
    [Theory]
    [MemberData(nameof(Stoppers))]
    public void Routines_stop_when_their_object_goes_inactive_or_is_destroyed(string how, long[] expected)
    {
        var (engine, host) = Boot();
        var frames = new List<long>();
        // 100 waits outlast the six frames run here, so IsDone can be true only because the
        // routine was stopped.
        var r = host.StartCoroutine(Record(frames, Enumerable.Repeat<object?>(null, 100)));
        engine.StepFrames(2);
        switch (how)
        {
            case "deactivate": host.gameObject.SetActive(false); break;
            case "destroy": EngineObject.Destroy(host.gameObject); break;
            case "destroy now": EngineObject.DestroyImmediate(host.gameObject); break;
        }
        engine.StepFrames(2);
        // Activating the object again must not revive the routine, so the expected frames stay the
        // same.
        if (how == "deactivate") host.gameObject.SetActive(true);
        engine.StepFrames(2);
        Assert.True(r.IsDone);
        Assert.Equal(expected, frames);
    }

    [Fact]
    public void Disabling_the_component_alone_does_not_stop_its_routines_and_inactive_objects_cannot_start_one()
    {
        var (engine, host) = Boot();
        var frames = new List<long>();
        host.StartCoroutine(Record(frames, new object?[] { null, null }));
        host.enabled = false;
        engine.StepFrames(3);
        Assert.Equal(new long[] { 0, 1, 2 }, frames);

        host.gameObject.SetActive(false);
        var none = new List<long>();
        // An inactive host hands back a routine that is already done. Its body never runs, or
        // Record would have added a frame before its first yield.
        Assert.True(host.StartCoroutine(Record(none, new object?[] { null })).IsDone);
        Assert.Empty(none);
    }
}
