/*
 * Drives the engine by hand and checks which component callbacks run, in what order and in which
 * frame. Each test boots a fresh engine, builds objects carrying Rec, advances time with Tick and
 * compares the names logged since the last Take. Rec.log and Rec.onUpdate are static, so all Rec
 * instances write to one list and one hook can act from inside an Update. The tick lengths matter:
 * a physics step falls due for each 0.02 s gathered, so they decide whether FixedUpdate appears in
 * an expected list.
 */
using System.Collections;
using Cleave.Platform.Core;

namespace Cleave.Platform.Tests.Core;

/// <summary>Writes every callback it gets to the shared log as "name.Callback".</summary>
public class Rec : Component
{
    public static List<string> log = new();
    /// <summary>
    /// Runs after "Update" is logged, once for each Rec that updates, so a hook must check which
    /// object it was given if only one should act.
    /// </summary>
    public static Action<Rec>? onUpdate;
    void Log(string what) => log.Add(gameObject.name + "." + what);
    protected internal override void Awake() => Log("Awake");
    protected internal override void OnEnable() => Log("OnEnable");
    protected internal override void Start() => Log("Start");
    protected internal override void FixedUpdate() => Log("FixedUpdate");
    protected internal override void Update() { Log("Update"); onUpdate?.Invoke(this); }
    protected internal override void LateUpdate() => Log("LateUpdate");
    protected internal override void OnDisable() => Log("OnDisable");
    protected internal override void OnDestroy() => Log("OnDestroy");
}

/// <summary>
/// Tests in one xUnit collection do not run in parallel, which the static log, hook and engine
/// state depend on.
/// </summary>
[Collection("engine")]
public class LifecycleTests
{
    static Engine Boot()
    {
        // ThrowExceptions lets a failing callback fail the test instead of being only reported.
        var e = Engine.Boot(new EngineOptions { ThrowExceptions = true, Seed = 1, ResetStaticsOf = new[] { typeof(Rec).Assembly } });
        // Assigned after Boot, so every test starts from an empty list whatever the boot did to
        // the statics.
        Rec.log = new List<string>();
        return e;
    }

    static string[] Take()
    {
        // Copied before the clear, since the array must outlive the emptied list; each assertion
        // then covers only what happened since the previous Take.
        var a = Rec.log.ToArray();
        Rec.log.Clear();
        return a;
    }

    [Fact]
    public void Callbacks_run_in_order_from_creation_to_destruction()
    {
        var engine = Boot();
        var go = new GameObject("a");
        // On a live object, AddComponent calls Awake and OnEnable before it returns; Start is left
        // for the next Tick.
        go.AddComponent<Rec>();
        Assert.Equal(new[] { "a.Awake", "a.OnEnable" }, Take());
        engine.Tick(0.02f);
        Assert.Equal(new[] { "a.Start", "a.FixedUpdate", "a.Update", "a.LateUpdate" }, Take());
        engine.Tick(0.01f); // no physics step is due
        Assert.Equal(new[] { "a.Update", "a.LateUpdate" }, Take());
        // Only marks the object: it stays alive, and gets one more full frame of callbacks, until
        // the end of the next Tick.
        EngineObject.Destroy(go);
        Assert.True(go.IsAlive());
        Assert.Empty(Take());
        engine.Tick(0.01f); // 0.02 s since the last step: one is due
        Assert.Equal(new[] { "a.FixedUpdate", "a.Update", "a.LateUpdate", "a.OnDisable", "a.OnDestroy" }, Take());
        Assert.False(go.IsAlive());
        engine.Tick(0.02f);
        Assert.Empty(Take());
    }

    [Fact]
    public void An_object_made_during_Update_starts_next_frame_with_no_missed_or_doubled_calls()
    {
        var engine = Boot();
        new GameObject("spawner").AddComponent<Rec>();
        engine.Tick(0.004f);
        Take();
        Rec.onUpdate = r =>
        {
            if (r.gameObject.name != "spawner") return;
            // Cleared before the child is made, so just one child is ever spawned.
            Rec.onUpdate = null;
            new GameObject("child").AddComponent<Rec>();
        };
        engine.Tick(0.004f);
        // The child awakes inside the spawner's Update but gets no LateUpdate in this frame,
        // because it has not started.
        Assert.Equal(new[] { "spawner.Update", "child.Awake", "child.OnEnable", "spawner.LateUpdate" }, Take());
        // 0.004 + 0.004 + 0.012 = 0.02 s, so the first physics step falls in the child's first
        // full frame.
        engine.Tick(0.012f);
        Assert.Equal(new[] { "child.Start", "spawner.FixedUpdate", "child.FixedUpdate", "spawner.Update", "child.Update", "spawner.LateUpdate", "child.LateUpdate" }, Take());
    }

    [Fact]
    public void A_component_added_during_a_physics_step_starts_before_its_first_FixedUpdate()
    {
        var engine = Boot();
        var host = new GameObject("host");
        var adder = host.AddComponent<AddOnFixed>();
        engine.Tick(0.04f); // two steps: the component comes in the first and steps in the second
        Assert.Equal(new[] { "host.Awake", "host.OnEnable", "host.Start", "host.FixedUpdate", "host.Update", "host.LateUpdate" }, Take());
        // Two calls here against one logged "host.FixedUpdate" show that Rec missed only the step
        // that added it.
        Assert.Equal(2, adder.calls);
    }

    sealed class AddOnFixed : Component
    {
        public int calls;
        protected internal override void FixedUpdate()
        {
            // The post-increment makes the test true on the first step only, while calls goes on
            // counting.
            if (calls++ == 0) gameObject.AddComponent<Rec>();
        }
    }

    [Fact]
    public void Inactive_objects_wait_for_their_first_activation_to_awake_and_activation_cascades()
    {
        var engine = Boot();
        var parent = new GameObject("p");
        parent.SetActive(false);
        var child = new GameObject("c");
        // Parented before it gets its Rec, so the component is added to an object already inactive
        // through its parent and does not awake.
        child.transform.SetParent(parent.transform);
        child.AddComponent<Rec>();
        // Added after the child's Rec, yet "p" awakes first: activation goes down the tree, not by
        // order of adding.
        parent.AddComponent<Rec>();
        engine.Tick(0.02f);
        Assert.Empty(Take());
        Assert.False(child.activeInHierarchy);
        // The child's own flag stays true; only the parent's state makes it inactive in the
        // hierarchy.
        Assert.True(child.ActiveSelf);
        Assert.Null(GameObject.Find("c"));

        parent.SetActive(true);
        Assert.Equal(new[] { "p.Awake", "p.OnEnable", "c.Awake", "c.OnEnable" }, Take());
        Assert.Same(child, GameObject.Find("c"));
        engine.Tick(0.01f);
        Assert.Equal(new[] { "p.Start", "c.Start", "p.Update", "c.Update", "p.LateUpdate", "c.LateUpdate" }, Take());

        parent.SetActive(false);
        Assert.Equal(new[] { "p.OnDisable", "c.OnDisable" }, Take());
        parent.SetActive(true);
        Assert.Equal(new[] { "p.OnEnable", "c.OnEnable" }, Take()); // Awake and Start only once
        // 0.01 + 0.005 s since the last step is below 0.02, so no FixedUpdate is expected.
        engine.Tick(0.005f);
        Assert.Equal(new[] { "p.Update", "c.Update", "p.LateUpdate", "c.LateUpdate" }, Take());
    }

    [Fact]
    public void A_disabled_component_awakes_but_neither_enables_nor_starts_until_enabled()
    {
        var engine = Boot();
        // Built as a template so that enabled can be cleared before any Awake; on a live object
        // AddComponent would already have enabled it.
        var go = GameObject.CreateTemplate("t");
        go.AddComponent<Rec>().enabled = false;
        var copy = EngineObject.Instantiate(go);
        Assert.Equal(new[] { "t(Clone).Awake" }, Take());
        engine.Tick(0.02f);
        Assert.Empty(Take());
        copy.GetComponent<Rec>()!.enabled = true;
        Assert.Equal(new[] { "t(Clone).OnEnable" }, Take());
        engine.Tick(0.01f);
        Assert.Equal(new[] { "t(Clone).Start", "t(Clone).Update", "t(Clone).LateUpdate" }, Take());
    }

    [Fact]
    public void Instantiation_makes_the_whole_tree_live_before_any_Awake()
    {
        Boot();
        var t = GameObject.CreateTemplate("root");
        var kid = GameObject.CreateTemplate("kid");
        kid.transform.SetParent(t.transform, false);
        t.AddComponent<FindsKid>();
        kid.AddComponent<Rec>();
        var copy = EngineObject.Instantiate(t);
        // The root's Awake runs before the kid's, so it can find the kid only if the whole copy is
        // already live.
        Assert.True(copy.GetComponent<FindsKid>()!.sawKidLive);
        Assert.Equal(new[] { "kid.Awake", "kid.OnEnable" }, Take());
    }

    sealed class FindsKid : Component
    {
        public bool sawKidLive;
        /// <summary>
        /// The parent check makes sure the kid found by name belongs to this copy and not to the
        /// template.
        /// </summary>
        protected internal override void Awake() => sawKidLive = GameObject.Find("kid") is { } k && k.transform.parent == transform;
    }

    [Fact]
    public void Destruction_waits_for_the_end_of_the_frame_as_a_routine_sees_it()
    {
        var engine = Boot();
        var target = new GameObject("target");
        target.AddComponent<Rec>();
        var watcher = new GameObject("watcher").AddComponent<Watcher>();
        watcher.target = target;
        // Runs the watcher's Start, so its routine is already waiting on armed before the frame
        // under test.
        engine.Tick(0.005f);
        Take();
        // Set only after the first frame; earlier, the target would be destroyed before the
        // watcher was armed.
        Rec.onUpdate = r => EngineObject.Destroy(r.gameObject);
        watcher.armed = true;
        engine.Tick(0.005f);
        Assert.Equal(new[] { true, false }, watcher.seen);
        Assert.Equal(new[] { "target.Update", "target.LateUpdate", "target.OnDisable", "target.OnDestroy" }, Take());
        Assert.Null(GameObject.Find("target"));
    }

    sealed class Watcher : Component
    {
        public GameObject? target;
        public bool armed;
        public readonly List<bool> seen = new();
        protected internal override void Start() => StartCoroutine(Watch());
        IEnumerator Watch()
        {
            while (!armed) yield return null;
            // Records true: the routine resumes after Update, when the destruction is requested
            // but not yet carried out.
            seen.Add(target.IsAlive()); // after the Update that destroyed it
            yield return new WaitForEndOfFrame();
            seen.Add(target!.IsAlive());
        }
    }

    [Fact]
    public void DestroyImmediate_takes_effect_at_once_and_IsAlive_is_false_for_null()
    {
        Boot();
        var go = new GameObject("x");
        go.AddComponent<Rec>();
        // OnDisable and OnDestroy run inside this call, so no Tick is needed before the checks.
        EngineObject.DestroyImmediate(go);
        Assert.False(go.IsAlive());
        Assert.False(((GameObject?)null).IsAlive());
        Assert.Equal(new[] { "x.Awake", "x.OnEnable", "x.OnDisable", "x.OnDestroy" }, Take());
    }

    /// <summary>
    /// With steps of 0.02 s, a 0.05 s frame gives 2 and leaves 0.01 s over, while 1.0 s would give
    /// 50 and is cut to 8.
    /// </summary>
    [Theory]
    [InlineData(0.02f, 1)]
    [InlineData(0.05f, 2)]
    [InlineData(0.01f, 0)]
    [InlineData(1.0f, 8)] // a stall runs at most maxStepsPerFrame steps
    public void Physics_steps_come_from_an_accumulator_with_a_cap(float frame, int steps)
    {
        var engine = Boot();
        var s = new GameObject("s").AddComponent<StepCounter>();
        engine.Tick(frame);
        Assert.Equal(steps, s.steps);
    }

    [Fact]
    public void Short_frames_add_up_to_physics_steps()
    {
        var engine = Boot();
        var s = new GameObject("s").AddComponent<StepCounter>();
        // Steps fall due at 0.02 and 0.04 s; the last 0.01 s stays in the accumulator, hence 2
        // steps from 10 frames.
        engine.StepFrames(10, 0.005f); // 0.05 s of game
        Assert.Equal(2, s.steps);
        Assert.Equal(10, Time.frameCount);
        Assert.Equal(0.05f, Time.time, 4);
    }

    sealed class StepCounter : Component
    {
        public int steps;
        protected internal override void FixedUpdate() => steps++;
    }
}
