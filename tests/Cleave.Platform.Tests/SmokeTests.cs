/*
 * Runs one logging component through the engine's lifecycle and compares the recorded callback
 * names with the expected order. The callbacks append to a static list, which the test replaces
 * after booting and before any object exists, then clears halfway so that creation and destruction
 * are checked separately.
 */
using System.Collections;
using Cleave.Platform;

namespace Cleave.Platform.Tests;

[Collection("engine")]
public class SmokeTests
{
    sealed class Recorder : Component
    {
        public static List<string> log = new();
        protected internal override void Awake() => log.Add(name + " Awake");
        protected internal override void OnEnable() => log.Add("OnEnable");
        protected internal override void Start() => log.Add("Start");
        protected internal override void Update() => log.Add("Update");
        protected internal override void FixedUpdate() => log.Add("FixedUpdate");
        protected internal override void OnDisable() => log.Add("OnDisable");
        protected internal override void OnDestroy() => log.Add("OnDestroy");
    }

    [Fact]
    public void Lifecycle_runs_in_order_and_destruction_waits_for_frame_end()
    {
        Engine.Boot(new EngineOptions { ThrowExceptions = true });
        Recorder.log = new();
        var go = new GameObject("a");
        go.AddComponent<Recorder>();
        Engine.Current.Tick(0.02f);
        Assert.Equal(new[] { " Awake", "OnEnable", "Start", "FixedUpdate", "Update" }, Recorder.log);
        Recorder.log.Clear();
        EngineObject.Destroy(go);
        Assert.True(go.IsAlive());
        // Destroy only marks the object, so it still gets this frame's Update before OnDisable and
        // OnDestroy. The step of 0.001 s adds no FixedUpdate, unlike the 0.02 s step above.
        Engine.Current.Tick(0.001f);
        Assert.False(go.IsAlive());
        Assert.Equal(new[] { "Update", "OnDisable", "OnDestroy" }, Recorder.log);
    }
}
