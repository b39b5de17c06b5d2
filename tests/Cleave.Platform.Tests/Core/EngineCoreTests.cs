/*
 * Tests the engine's core: percentiles, tag lookup, the live object list, destruction, and the
 * timing of frames. Most tests call Boot for a fresh current engine, which the static GameObject,
 * Component and Time members then work on, and step it by hand with Tick. The allocation tests run
 * the same work once beforehand, so that only steady-state cost is measured.
 */
using Cleave.Platform.Core;
using Cleave.Platform.Mathx;

namespace Cleave.Platform.Tests.Core;

[Collection("engine")]
public class EngineCoreTests
{
    static Engine Boot() => Engine.Boot(new EngineOptions { ThrowExceptions = true, Seed = 1 });

    sealed class Marker : Component { }

    /// <summary>
    /// The rank is p times the count, rounded up, in sorted order. For 4, 1, 3, 2 and 0.75 that is
    /// 3, giving the value 3; for ten values and 0.99 it is 9.9, so the tenth. An empty input gives
    /// 0 and p = 0 gives the smallest.
    /// </summary>
    [Theory]
    [InlineData(new double[] { }, 0.5, 0)]
    [InlineData(new double[] { 7 }, 0.99, 7)]
    [InlineData(new double[] { 4, 1, 3, 2 }, 0.5, 2)]
    [InlineData(new double[] { 4, 1, 3, 2 }, 0.75, 3)]
    [InlineData(new double[] { 4, 1, 3, 2 }, 1.0, 4)]
    [InlineData(new double[] { 4, 1, 3, 2 }, 0.0, 1)]
    [InlineData(new double[] { 5, 1, 2, 3, 4, 6, 7, 8, 9, 10 }, 0.99, 10)]
    [InlineData(new double[] { 5, 1, 2, 3, 4, 6, 7, 8, 9, 10 }, 0.9, 9)]
    public void Percentile_is_the_nearest_rank_value(double[] values, double p, double expected)
    {
        Assert.Equal(expected, Percentiles.Of(values, p));
        Assert.Equal(expected, Percentiles.Of(values.Select(v => (float)v).ToList(), p));
    }

    [Fact]
    public void Percentile_leaves_its_input_unsorted()
    {
        var values = new double[] { 3, 1, 2 };
        Assert.Equal(2, Percentiles.Median(values));
        Assert.Equal(new double[] { 3, 1, 2 }, values);
    }

    [Fact]
    public void Tag_lookups_follow_retagging_destruction_and_activation()
    {
        Boot();
        var a = new GameObject("a") { tag = "Block" };
        var b = new GameObject("b") { tag = "Block" };
        var c = new GameObject("c");
        Assert.Same(a, GameObject.FindWithTag("Block"));
        Assert.Equal(new[] { a, b }, GameObject.FindGameObjectsWithTag("Block"));

        a.tag = "Untagged";
        c.tag = "Block";
        // c joined the tag last and was also created last, so it follows b.
        Assert.Equal(new[] { b, c }, GameObject.FindGameObjectsWithTag("Block"));
        Assert.Contains(a, GameObject.FindGameObjectsWithTag("Untagged"));

        // An inactive object keeps its tag but is passed over by the lookup, so c is found in
        // place of b.
        b.SetActive(false);
        Assert.Same(c, GameObject.FindWithTag("Block"));
        b.SetActive(true);

        Component.DestroyImmediate(c);
        Assert.Equal(new[] { b }, GameObject.FindGameObjectsWithTag("Block"));
        // Unlike DestroyImmediate above, Destroy takes effect at the end of a frame, so a Tick is
        // needed before the lookups.
        Component.Destroy(b);
        Engine.Current.Tick(0.01f);
        Assert.Null(GameObject.FindWithTag("Block"));
        Assert.Empty(GameObject.FindGameObjectsWithTag("Block"));

        // Slots closed at the end of the frame: later objects are found, in creation order.
        var d = new GameObject("d") { tag = "Block" };
        var e = new GameObject("e") { tag = "Block" };
        Assert.Equal(new[] { d, e }, GameObject.FindGameObjectsWithTag("Block"));
        Assert.Equal(new[] { "a", "d", "e" }, Engine.Current.LiveObjects.Select(g => g.name));
    }

    [Fact]
    public void An_object_of_an_old_engine_does_not_reach_the_new_one()
    {
        Boot();
        var old = new GameObject("old") { tag = "Block" };
        Boot();
        // Changing the tag away and back makes the old object go through retagging twice while
        // another engine is current. Neither change may register it there.
        old.tag = "Other";
        old.tag = "Block";
        Assert.Null(GameObject.FindWithTag("Block"));
        Assert.Equal(0, Engine.Current.LiveObjectCount);
    }

    [Fact]
    public void Removal_in_the_middle_of_a_walk_neither_skips_nor_repeats()
    {
        Boot();
        var objects = Enumerable.Range(0, 6).Select(i => new GameObject("o" + i)).ToList();
        var seen = new List<string>();
        foreach (var go in Engine.Current.LiveObjects)
        {
            seen.Add(go.name);
            // o2 is destroyed before the walk reaches it and must not appear, while "late" is
            // created during the walk and must. Six objects less one plus one leaves six.
            if (go.name == "o1") Component.DestroyImmediate(objects[2]);
            if (go.name == "o3") new GameObject("late");
        }
        Assert.Equal(new[] { "o0", "o1", "o3", "o4", "o5", "late" }, seen);
        Assert.Equal(6, Engine.Current.LiveObjectCount);
    }

    [Fact]
    public void Finding_components_into_a_kept_list_allocates_nothing()
    {
        Boot();
        // Every fifth Marker is disabled, so 10 of the 50 drop out and 40 are found.
        for (var i = 0; i < 50; i++) new GameObject("m" + i).AddComponent<Marker>().enabled = i % 5 != 0;
        var found = new List<Marker>(64);
        GameObject.FindObjectsOfType(found); // first call compiles
        // The counter covers this thread only, so allocations by other threads do not disturb the
        // result.
        var before = GC.GetAllocatedBytesForCurrentThread();
        GameObject.FindObjectsOfType(found);
        var tagged = GameObject.FindWithTag("Untagged");
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(40, found.Count);
        Assert.NotNull(tagged);
        Assert.Equal(found, GameObject.FindObjectsOfType<Marker>());
    }

    [Fact]
    public void Destroying_trees_at_the_end_of_a_frame_allocates_nothing()
    {
        var engine = Boot();
        // Builds 30 roots with three children each, 120 objects in all. Both rounds use the same
        // size, so lists grown in the first are large enough for the second.
        List<GameObject> Make()
        {
            var roots = new List<GameObject>();
            for (var i = 0; i < 30; i++)
            {
                var root = new GameObject("r" + i);
                root.AddComponent<Marker>();
                for (var k = 0; k < 3; k++) new GameObject("c").transform.SetParent(root.transform, false);
                roots.Add(root);
            }
            return roots;
        }
        foreach (var go in Make()) Component.Destroy(go);
        engine.Tick(0.01f); // the first round sizes the kept lists
        var again = Make();
        engine.Tick(0.01f);
        // Requests for destruction are made before the counter is read, which leaves only the
        // end-of-frame removal in the measurement.
        foreach (var go in again) Component.Destroy(go);
        var before = GC.GetAllocatedBytesForCurrentThread();
        engine.Tick(0.01f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(0, engine.LiveObjectCount);
        Assert.All(again, go => Assert.False(go.IsAlive()));
    }

    /// <summary>
    /// NaN, negative infinity and negative times count as 0, while positive infinity and huge
    /// values count as Engine.MaxFrameSeconds.
    /// </summary>
    [Theory]
    [InlineData(float.NaN, 0f)]
    [InlineData(float.NegativeInfinity, 0f)]
    [InlineData(-0.5f, 0f)]
    [InlineData(float.PositiveInfinity, Engine.MaxFrameSeconds)]
    [InlineData(1e30f, Engine.MaxFrameSeconds)]
    public void A_bad_frame_time_is_clamped_said_once_and_time_goes_on(float bad, float countedAs)
    {
        var engine = Boot();
        var said = new List<string>();
        void Listen(Log.Level level, string text) => said.Add(text);
        Log.Written += Listen;
        Log.Output = TextWriter.Null;
        try
        {
            engine.Tick(bad);
            engine.Tick(bad);
        }
        finally
        {
            // Log is static and outlives this test, so the listener and the output must be
            // restored even when Tick throws.
            Log.Written -= Listen;
            Log.Output = null;
        }
        Assert.Single(said, s => s.StartsWith("engine: frame time", StringComparison.Ordinal));
        // Both bad frames count, so a time clamped to the maximum adds it twice.
        Assert.Equal(countedAs * 2, Time.time, 4);
        var stepsBefore = engine.Time.frameCount;
        var fixedSteps = 0;
        for (var i = 0; i < 10; i++)
        {
            engine.Tick(0.02f);
            fixedSteps += engine.LastFrame.FixedSteps;
        }
        Assert.Equal(stepsBefore + 10, engine.Time.frameCount);
        // Ten frames of 0.02 s make 0.2 s, or about ten steps of 1/50 s. One step either way is
        // allowed for time left in the accumulator and for rounding.
        Assert.InRange(fixedSteps, 9, 11); // the accumulator still counts
        Assert.Equal(countedAs * 2 + 0.2f, Time.time, 3);
    }

    [Fact]
    public void Frame_timings_count_the_physics_steps_and_add_up()
    {
        var engine = Boot();
        var steps = new List<int>();
        for (var i = 0; i < 12; i++)
        {
            engine.Tick(1f / 120);
            var f = engine.LastFrame;
            steps.Add(f.FixedSteps);
            var parts = f.InputMs + f.FixedStepsMs + f.UpdateMs + f.LateUpdateMs + f.DestructionMs + f.RenderMs;
            // The phases may add up to less than the total but not to more, apart from a tiny
            // margin for floating-point rounding.
            Assert.True(parts <= f.TotalMs + 1e-6 && parts >= 0, $"phases {parts} ms of {f.TotalMs} ms");
            Assert.Equal(engine.Time.frameCount, f.Frame);
        }
        // 0.1 s at 1/50 s a step: 5 steps, never two in one 1/120 s frame.
        Assert.Equal(5, steps.Sum());
        Assert.All(steps, s => Assert.InRange(s, 0, 1));
    }
}
