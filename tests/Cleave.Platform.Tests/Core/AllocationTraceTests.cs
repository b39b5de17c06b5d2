/*
 * Tests that AllocationTrace charges managed allocations to the component call that made them, and
 * that switching object trees on and off allocates nothing once warmed up. The nested components
 * allocate arrays of known size in Update, OnEnable and a coroutine, so their entries can be told
 * apart by byte count. Warm-up calls come before each measurement, because first-time work would
 * otherwise be counted.
 */
using System.Collections;
using Cleave.Platform.Core;

namespace Cleave.Platform.Tests.Core;

[Collection("engine")]
public class AllocationTraceTests
{
    static Engine Boot() => Engine.Boot(new EngineOptions { ThrowExceptions = true, Seed = 1 });

#pragma warning disable IDE0052 // written only so the allocation is kept, never read
    static object? keep;
#pragma warning restore IDE0052

    /// <summary>Allocates in Update and switches a child on, whose OnEnable allocates too.</summary>
    sealed class Outer : Component
    {
        public GameObject? child;
        protected internal override void Update()
        {
            keep = new byte[1000];
            // Runs the child's OnEnable inside this Update, which tests that nested bytes are
            // charged to the inner call only.
            child?.SetActive(!child.ActiveSelf);
        }
    }

    sealed class Inner : Component
    {
        protected internal override void OnEnable() => keep = new byte[5000];
    }

    sealed class Routined : Component
    {
        protected internal override void Start() => StartCoroutine(Run());
        static IEnumerator Run()
        {
            while (true)
            {
                // A hundred ints take 400 bytes plus the array header, hence the 400 to 500
                // expected for the routine.
                keep = new int[100];
                yield return null;
            }
        }
    }

    sealed class Marker : Component { }

    [Fact]
    public void Each_allocating_call_is_named_with_its_own_bytes()
    {
        var engine = Boot();
        var child = new GameObject("child");
        child.AddComponent<Inner>();
        child.SetActive(false);
        var outer = new GameObject("outer");
        outer.AddComponent<Outer>().child = child;
        child.transform.SetParent(outer.transform, false);
        new GameObject("r").AddComponent<Routined>();
        // The child starts off, so these frames switch it on, off, on and off. The traced fifth
        // frame therefore enables it again.
        engine.StepFrames(4);
        var trace = engine.AllocationTrace = new AllocationTrace();
        engine.Tick(0.01f); // the child goes on (it was switched off by the fourth frame)

        var byName = new Dictionary<string, long>();
        // Bytes are summed by name, since one name may have several entries in a frame.
        foreach (var e in trace.Frame) byName[e.Name] = byName.GetValueOrDefault(e.Name) + e.Bytes;
        // Array header and length on top of the elements; the child's bytes are not counted in its parent's.
        Assert.InRange(byName["Outer.Update"], 1000, 1100);
        Assert.InRange(byName["Inner.OnEnable"], 5000, 5100);
        Assert.InRange(byName["Routined routine Run"], 400, 500);
        Assert.Equal(0, trace.Dropped);
        // The entries together must account for the whole frame, with nothing counted twice or
        // left out.
        Assert.Equal(engine.LastFrame.AllocatedBytes, trace.Frame.ToArray().Sum(e => e.Bytes));
    }

    [Fact]
    public void Switching_a_tree_on_and_off_allocates_nothing()
    {
        var engine = Boot();
        var root = new GameObject("root");
        for (var i = 0; i < 5; i++)
        {
            var child = new GameObject("c" + i);
            child.AddComponent<Marker>();
            child.transform.SetParent(root.transform, false);
            new GameObject("g").transform.SetParent(child.transform, false);
        }
        root.SetActive(false);
        root.SetActive(true); // the first round sizes the kept snapshots
        engine.Tick(0.01f);
        var before = GC.GetAllocatedBytesForCurrentThread();
        // Begins with off, as the root is on, and ends with on at i = 9, which the last assertion
        // needs.
        for (var i = 0; i < 10; i++) root.SetActive(i % 2 == 1);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(root.transform.GetChild(4).gameObject.GetComponent<Marker>()!.isActiveAndEnabled);
    }
}
