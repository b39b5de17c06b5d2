using Cleave.Autoplay;
using Cleave.Game.Flow;
using Cleave.Game.Screens;
using Cleave.Platform.Core;
using Cleave.Platform.Dynamics;
using Cleave.Platform.Storage;
using Xunit.Abstractions;

namespace Cleave.Tests.Autoplay;

/// <summary>The game played headless by the built-in player: what frames of play allocate outside cuts.</summary>
[Collection("engine")]
public class PlayAllocationTests
{
    readonly ITestOutputHelper output;

    public PlayAllocationTests(ITestOutputHelper output) => this.output = output;

    /// <summary>
    /// Allocations of the physics library itself: a body joining the world gets new Jitter bodies and shapes (their
    /// fresh ids fix the solve order, so they are not reused), and Jitter's step makes contacts and islands as
    /// pieces meet.
    /// </summary>
    static bool PhysicsLibrary(AllocationTrace.Entry e) =>
        e.What is PhysicsWorld.JitterStep or PhysicsWorld.ShapeBuild || (e.What is "OnEnable" && e.Caller is Rigidbody or Collider);

    [Fact]
    public void Frames_of_play_outside_cuts_allocate_nothing_but_the_physics_library()
    {
        var data = SoakTests.NewDataDir("play-alloc");
        // A player who has learned the hints: learning one writes the preference file, once in a player's life.
        var prefs = new PreferenceStore(data);
        prefs.SetInt(OnboardingHints.HoldKey, 1);
        prefs.SetInt(OnboardingHints.SteelKey, 1);
        prefs.SetInt(OnboardingHints.FireKey, 1);
        var offenders = new List<string>();
        int playFrames = 0, cutFrames = 0;
        long physicsMax = 0;
        try
        {
            foreach (var seed in new[] { 1, 2 })
            {
                var engine = GameBoot.Start(new GameBootOptions { ContentRoot = SoakTests.ContentDir, DataDir = data, Seed = seed, ThrowExceptions = true });
                var watch = PlayAllocations.Attach(engine, trace: true);
                try
                {
                    AutoplayRunner.RunHeadless(engine, new AutoplayRunner.Settings
                    {
                        Seed = seed, Levels = 8, MissRate = 0.1,
                        BeforeTick = watch.BeforeTick,
                        AfterTick = () =>
                        {
                            var kind = watch.AfterTick();
                            if (kind == PlayAllocations.Kind.Cut) cutFrames++;
                            if (kind != PlayAllocations.Kind.Play) return;
                            playFrames++;
                            var bytes = engine.LastFrame.AllocatedBytes;
                            if (bytes == 0) return;
                            long physics = 0, traced = 0;
                            foreach (var e in engine.AllocationTrace!.Frame)
                            {
                                traced += e.Bytes;
                                if (PhysicsLibrary(e)) physics += e.Bytes;
                                else offenders.Add($"seed {seed} frame {engine.Time.frameCount}: {e.Name} on \"{e.Caller?.gameObject.name}\" {e.Bytes} B");
                            }
                            if (bytes > traced) offenders.Add($"seed {seed} frame {engine.Time.frameCount}: {bytes - traced} B outside any traced call");
                            physicsMax = Math.Max(physicsMax, physics);
                        },
                    });
                    output.WriteLine($"seed {seed}: play {watch[PlayAllocations.Kind.Play]}; cut {watch[PlayAllocations.Kind.Cut]}");
                }
                finally
                {
                    watch.Detach();
                    engine.Shutdown();
                }
            }
        }
        finally
        {
            Directory.Delete(data, true);
        }
        Assert.True(playFrames > 1000 && cutFrames > 20, $"too little play to judge: {playFrames} play frames, {cutFrames} cut frames");
        Assert.True(offenders.Count == 0, string.Join("\n", offenders.Take(20)));
        // The library's share stays small: a few new contacts or a body's shapes, never a list regrown at once.
        Assert.InRange(physicsMax, 0, 8 * 1024);
    }
}
