/*
 * Runs whole engine steps over small scenes of boxes and spheres and checks how trigger colliders
 * report overlaps and what they leave unmoved. Each test boots its own engine, builds its objects,
 * advances a fixed number of steps and then reads the `TriggerLog` entries, positions and
 * velocities. The step counts are worked out from sizes, speeds and start heights, so changing one
 * of these means recalculating the others. Objects and colliders are changed only between `Steps`
 * calls.
 */
using System.Numerics;
using Cleave.Platform.Core;
using Cleave.Platform.Dynamics;

namespace Cleave.Platform.Tests.Dynamics;

/// <summary>
/// The tests reach the engine and the physics world through static `Current` properties, so they
/// share one xUnit collection, whose tests do not run in parallel with each other.
/// </summary>
[Collection("engine")]
public class PhysicsTriggerTests
{
    public enum Mover { Kinematic, Dynamic }
    public enum Target { Kinematic, Dynamic, Static }

    /// <summary>
    /// A trigger 1 wide, 0.2 high passes down through a unit block at 0.15 per step, then comes back up: the bottom
    /// reaches the block's top (0.5) in step 3 on the way down, so both sides hear of it in step 3, once; the second
    /// overlap starts on the way back and is reported once more.
    /// </summary>
    [Theory]
    [InlineData(Mover.Kinematic, Target.Kinematic)]
    [InlineData(Mover.Kinematic, Target.Dynamic)]
    [InlineData(Mover.Kinematic, Target.Static)]
    [InlineData(Mover.Dynamic, Target.Kinematic)]
    public void Trigger_entry_is_reported_once_per_overlap_start_in_the_step_it_starts(Mover mover, Target target)
    {
        var engine = PhysicsFixture.Boot();
        new GameObject("clock").AddComponent<Counter>();
        var block = PhysicsFixture.Box("block", Vector3.Zero, Vector3.One, body: target != Target.Static, kinematic: target == Target.Kinematic, gravity: false);
        var blockLog = block.AddComponent<TriggerLog>();
        var blade = PhysicsFixture.Box("blade", new Vector3(0, 1, 0), new Vector3(1, 0.2f, 1), kinematic: mover == Mover.Kinematic, trigger: true, gravity: false);
        var bladeLog = blade.AddComponent<TriggerLog>();
        var rb = blade.GetComponent<Rigidbody>()!;
        StepMover? move = null;
        if (mover == Mover.Kinematic) { move = blade.AddComponent<StepMover>(); move.perStep = new Vector3(0, -0.15f, 0); }
        else rb.velocity = new Vector3(0, -0.15f / PhysicsFixture.Dt, 0);

        // After two steps the blade's centre is at 0.7 and its bottom at 0.6, still clear of the
        // block; the third step brings the bottom to 0.45.
        engine.Steps(2);
        Assert.Empty(bladeLog.entries);
        engine.Steps(1);
        Assert.Equal(new[] { ("block", 3) }, bladeLog.entries);
        Assert.Equal(new[] { ("blade", 3) }, blockLog.entries);

        engine.Steps(15); // through and out below: y = 1 - 18 × 0.15 = -1.7
        // The blade stayed inside the block for several steps, from step 3 until its top sank
        // below -0.5 in step 11, and that added no further entry.
        Assert.Single(bladeLog.entries);
        Assert.True(blade.transform.position.Y < -1.2f, $"blade at {blade.transform.position}");

        if (move is not null) move.perStep = -move.perStep;
        else rb.velocity = -rb.velocity;
        // Twelve steps up from -1.7 end at 0.1. The top passes the block's underside in the
        // eighth, and the blade is still inside at the end, so exactly one new overlap has begun.
        engine.Steps(12);
        Assert.Equal(2, bladeLog.entries.Count);
        Assert.Equal(2, blockLog.entries.Count);
        Assert.Equal("block", bladeLog.entries[1].other);

        // The trigger pushed nothing.
        Assert.Equal(Vector3.Zero, block.transform.position);
        if (target == Target.Dynamic) Assert.Equal(Vector3.Zero, block.GetComponent<Rigidbody>()!.velocity);
    }

    [Fact]
    public void A_trigger_does_not_deflect_a_falling_body()
    {
        var engine = PhysicsFixture.Boot();
        var zone = PhysicsFixture.Box("zone", new Vector3(0, 0, 0), new Vector3(2, 1, 2), body: false, trigger: true);
        var log = zone.AddComponent<TriggerLog>();
        GameObject Ball(float x)
        {
            var ball = new GameObject("ball");
            ball.transform.position = new Vector3(x, 2, 0.1f);
            ball.AddComponent<SphereCollider>().radius = 0.25f;
            ball.AddComponent<Rigidbody>();
            return ball;
        }
        var through = Ball(0.3f);
        // Same height and same fall, but ten units to the side of the zone, which only reaches x =
        // 1. It serves as the undisturbed reference for the exact comparisons below.
        var aside = Ball(10.3f);

        engine.Steps(50);
        Assert.Single(log.entries);
        var p = through.transform.position;
        Assert.Equal(0.3f, p.X, 4);
        Assert.Equal(0.1f, p.Z, 4);
        Assert.True(p.Y < -2, $"ball at {p}");
        // Exactly the fall of a ball that met nothing.
        Assert.Equal(aside.transform.position.Y, p.Y);
        Assert.Equal(aside.GetComponent<Rigidbody>()!.velocity, through.GetComponent<Rigidbody>()!.velocity);
    }

    [Fact]
    public void Two_triggers_meet_each_other_and_a_trigger_turned_solid_collides()
    {
        var engine = PhysicsFixture.Boot();
        PhysicsFixture.Floor();
        // Box a covers x from -0.5 to 0.5 and b from 0 to 1, so they overlap from the start and
        // the entry is reported without either one moving.
        var a = PhysicsFixture.Box("a", new Vector3(0, 3, 0), Vector3.One, kinematic: true, trigger: true);
        var b = PhysicsFixture.Box("b", new Vector3(0.5f, 3, 0), Vector3.One, body: false, trigger: true);
        var logA = a.AddComponent<TriggerLog>();
        var logB = b.AddComponent<TriggerLog>();
        engine.Steps(2);
        Assert.Equal(new[] { "b" }, logA.entries.Select(e => e.other));
        Assert.Equal(new[] { "a" }, logB.entries.Select(e => e.other));

        // The blade breaking: its collider stops being a trigger, its body drops and lands.
        EngineObject.DestroyImmediate(b);
        a.GetComponent<BoxCollider>()!.isTrigger = false;
        var rb = a.GetComponent<Rigidbody>()!;
        rb.isKinematic = false;
        engine.Steps(100);
        // A unit box resting on the floor has its centre half a unit above it; the comparison
        // rounds to one decimal.
        Assert.Equal(0.5f, a.transform.position.Y, 1);
    }

    [Fact]
    public void Bodies_made_before_physics_was_installed_join_when_it_is()
    {
        // Booted directly instead of through the fixture, so that the floor and crate exist before
        // `Install` runs.
        Engine.Boot(new EngineOptions { ThrowExceptions = true });
        PhysicsFixture.Floor();
        var crate = PhysicsFixture.Box("crate", new Vector3(0, 2, 0), Vector3.One);
        var engine = Engine.Current;
        PhysicsWorld.Install(engine);
        // `Current` is read before the second `Install`, so a repeated call has to hand back the
        // existing world, not replace it.
        Assert.Same(PhysicsWorld.Current, PhysicsWorld.Install(engine));
        engine.Steps(80);
        Assert.Equal(0.5f, crate.transform.position.Y, 1);
    }

    [Fact]
    public void A_collider_disabled_or_destroyed_leaves_the_world_at_once()
    {
        var engine = PhysicsFixture.Boot();
        var floor = PhysicsFixture.Floor();
        var zone = PhysicsFixture.Box("zone", new Vector3(0, 3, 0), Vector3.One, body: false, trigger: true);
        var log = zone.AddComponent<TriggerLog>();
        var crate = PhysicsFixture.Box("crate", new Vector3(0, 3, 0), new Vector3(0.5f, 0.5f, 0.5f));
        // The crate starts at the zone's centre, so an enabled zone would log it; both colliders
        // go off before the first step.
        zone.GetComponent<BoxCollider>()!.enabled = false;
        floor.GetComponent<BoxCollider>()!.enabled = false;
        engine.Steps(60);
        Assert.Empty(log.entries);
        Assert.True(crate.transform.position.Y < -2, "the floor was disabled, the crate falls through");

        EngineObject.DestroyImmediate(crate);
        // Read with no step in between, so the bodies must be gone as soon as the calls return.
        Assert.Equal(0, PhysicsWorld.Current!.BodyCount); // the disabled static colliders took their bodies with them
        // Stepping the emptied world must still run without throwing.
        engine.Steps(1);
    }
}
