/*
 * Tests the physics engine from triggers and bodies to mesh colliders, determinism and threading.
 * PhysicsFixture boots an engine and builds objects; small components then drive or record a scene
 * while Steps advances it by 0.02 s per frame. Counter runs in FixedUpdate, ahead of the world's
 * step, so TriggerLog can note the number of the step in which an entry arrives. The engine,
 * PhysicsWorld.Current and Counter.steps are static, so tests share one collection and Boot resets
 * the counter. Values set between steps are read back only after a further step.
 */
using System.Numerics;
using Cleave.Platform;

namespace Cleave.Platform.Tests;

/// <summary>Shared set-up: a booted engine with physics and a few ways to make bodies.</summary>
internal static class PhysicsFixture
{
    /// <summary>
    /// Many expected numbers follow from this step, such as 10 × 0.02 / 2 = 0.1 for a force of 10
    /// on a mass of 2.
    /// </summary>
    public const float Dt = 0.02f;

    /// <summary>
    /// Has to run before objects are created, since they belong to the engine that is current at
    /// the time.
    /// </summary>
    public static Engine Boot()
    {
        var engine = Engine.Boot(new EngineOptions { ThrowExceptions = true, Seed = 1 });
        PhysicsWorld.Install(engine);
        // Step numbers in the trigger logs count from the boot, so the static counter must start
        // again at zero.
        Counter.steps = 0;
        return engine;
    }

    /// <summary>One frame of one physics step.</summary>
    public static void Steps(this Engine engine, int n) => engine.StepFrames(n, Dt);

    /// <summary>
    /// Sets the collider up completely before adding the Rigidbody. Without a body the box is
    /// static, and kinematic and gravity have no effect.
    /// </summary>
    public static GameObject Box(string name, Vector3 position, Vector3 size, bool body = true, bool kinematic = false, bool trigger = false, bool gravity = true)
    {
        var go = new GameObject(name);
        go.transform.position = position;
        var box = go.AddComponent<BoxCollider>();
        box.size = size;
        box.isTrigger = trigger;
        if (body)
        {
            var rb = go.AddComponent<Rigidbody>();
            rb.isKinematic = kinematic;
            rb.useGravity = gravity;
        }
        return go;
    }

    /// <summary>
    /// Half the thickness of 1 is taken off the height, which puts the top at y = 0; rest heights
    /// can then be read as distances from the floor.
    /// </summary>
    public static GameObject Floor() => Box("floor", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40), body: false);

    public static Mesh MeshOf(params Vector3[] vertices)
    {
        var m = new Mesh();
        var tris = new List<int>();
        // Joins vertex 0 to each following pair, so n vertices give n - 2 triangles, and none
        // below three. The surface need not be closed or sensible, as colliders are built from the
        // points.
        for (var i = 0; i + 2 < vertices.Length; i++) tris.AddRange(new[] { 0, i + 1, i + 2 });
        m.SetArraysNoCopy(vertices, null, null, new[] { tris.ToArray() });
        return m;
    }

    public static Vector3[] CubeCorners(float half)
    {
        var list = new List<Vector3>();
        // Reads i as three sign bits for x, y and z; i = 3 gives (+half, +half, -half).
        for (var i = 0; i < 8; i++) list.Add(new Vector3((i & 1) == 0 ? -half : half, (i & 2) == 0 ? -half : half, (i & 4) == 0 ? -half : half));
        return list.ToArray();
    }
}

/// <summary>Counts physics steps (its FixedUpdate runs before the world steps).</summary>
internal sealed class Counter : Component
{
    /// <summary>
    /// Static so that TriggerLog can read it without a reference; it moves only while some object
    /// carries a Counter.
    /// </summary>
    public static int steps;
    protected internal override void FixedUpdate() => steps++;
}

internal sealed class TriggerLog : Component
{
    /// <summary>
    /// Keeps repeats and order, so a test can tell one report from two.
    /// </summary>
    public readonly List<(string other, int step)> entries = new();
    protected internal override void OnTriggerEnter(Collider other) => entries.Add((other.gameObject.name, Counter.steps));
}

/// <summary>Moves its kinematic body by a fixed offset every physics step, the way the blade does.</summary>
internal sealed class StepMover : Component
{
    /// <summary>
    /// Distance per physics step, not per second: 0.1 means a speed of 0.1 / 0.02 = 5.
    /// </summary>
    public Vector3 perStep;
    protected internal override void FixedUpdate()
    {
        var rb = GetComponent<Rigidbody>()!;
        // Goes through MovePosition rather than the transform, so the body travels there during
        // the step and has a velocity on the way.
        rb.MovePosition(rb.position + perStep);
    }
}

/// <summary>
/// Works in Update, after the physics step of the frame, so a body on a child lags its transform by
/// one frame of turning.
/// </summary>
internal sealed class Spinner : Component
{
    public float degreesPerSecond;
    /// <summary>
    /// At 45 degrees per second a 0.02 s frame turns the object by 0.9 degrees; the world axis
    /// keeps the turn upright.
    /// </summary>
    protected internal override void Update() => transform.Rotate(Vector3.UnitY, degreesPerSecond * Time.deltaTime, Space.World);
}

/// <summary>
/// One xUnit collection means one test at a time, which the static engine, world and step counter
/// require.
/// </summary>
[Collection("engine")]
public class PhysicsTriggerTests
{
    public enum Mover { Kinematic, Dynamic }
    /// <summary>
    /// Static means a block without a Rigidbody; the other two have one.
    /// </summary>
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
        // Without this object Counter.steps would stay at 0 and the logged step numbers would say
        // nothing.
        new GameObject("clock").AddComponent<Counter>();
        var block = PhysicsFixture.Box("block", Vector3.Zero, Vector3.One, body: target != Target.Static, kinematic: target == Target.Kinematic, gravity: false);
        var blockLog = block.AddComponent<TriggerLog>();
        var blade = PhysicsFixture.Box("blade", new Vector3(0, 1, 0), new Vector3(1, 0.2f, 1), kinematic: mover == Mover.Kinematic, trigger: true, gravity: false);
        var bladeLog = blade.AddComponent<TriggerLog>();
        var rb = blade.GetComponent<Rigidbody>()!;
        StepMover? move = null;
        // A kinematic blade is moved by 0.15 in each step.
        if (mover == Mover.Kinematic) { move = blade.AddComponent<StepMover>(); move.perStep = new Vector3(0, -0.15f, 0); }
        else rb.velocity = new Vector3(0, -0.15f / PhysicsFixture.Dt, 0);

        // The blade's bottom starts at 0.9. Two steps bring it to 0.6, still clear of the block's
        // top at 0.5; the third brings it to 0.45.
        engine.Steps(2);
        Assert.Empty(bladeLog.entries);
        engine.Steps(1);
        Assert.Equal(new[] { ("block", 3) }, bladeLog.entries);
        Assert.Equal(new[] { ("blade", 3) }, blockLog.entries);

        engine.Steps(15); // through and out below: y = 1 - 18 × 0.15 = -1.7
        // Still one entry after passing right through, so staying in overlap and leaving add
        // nothing to the log.
        Assert.Single(bladeLog.entries);
        Assert.True(blade.transform.position.Y < -1.2f, $"blade at {blade.transform.position}");

        if (move is not null) move.perStep = -move.perStep;
        else rb.velocity = -rb.velocity;
        // The blade's top starts from -1.6 and passes the block's bottom at -0.5 in the eighth
        // step. Twelve steps end at y = 0.1, still inside, so only one new overlap has begun.
        engine.Steps(12);
        Assert.Equal(2, bladeLog.entries.Count);
        Assert.Equal(2, blockLog.entries.Count);
        Assert.Equal("block", bladeLog.entries[1].other);

        // The trigger pushed nothing.
        Assert.Equal(Vector3.Zero, block.transform.position);
        // Checks speed as well as position, since a push in the last step might not yet show as
        // movement.
        if (target == Target.Dynamic) Assert.Equal(Vector3.Zero, block.GetComponent<Rigidbody>()!.velocity);
    }

    [Fact]
    public void A_trigger_does_not_deflect_a_falling_body()
    {
        var engine = PhysicsFixture.Boot();
        // Has no body of its own and no floor beneath it, so the ball can fall out at the bottom.
        var zone = PhysicsFixture.Box("zone", new Vector3(0, 0, 0), new Vector3(2, 1, 2), body: false, trigger: true);
        var log = zone.AddComponent<TriggerLog>();
        GameObject Ball(float x)
        {
            var ball = new GameObject("ball");
            // Off the zone's centre in both x and z, so that a sideways push would show in either.
            ball.transform.position = new Vector3(x, 2, 0.1f);
            ball.AddComponent<SphereCollider>().radius = 0.25f;
            ball.AddComponent<Rigidbody>();
            return ball;
        }
        var through = Ball(0.3f);
        // Falls beside the zone, which reaches only to x = 1, and so gives the undisturbed fall to
        // compare with.
        var aside = Ball(10.3f);

        engine.Steps(50);
        Assert.Single(log.entries);
        var p = through.transform.position;
        Assert.Equal(0.3f, p.X, 4);
        Assert.Equal(0.1f, p.Z, 4);
        // Well below the zone's underside at -0.5, so the ball has gone in and out again.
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
        var a = PhysicsFixture.Box("a", new Vector3(0, 3, 0), Vector3.One, kinematic: true, trigger: true);
        // Only a has a body; b is a bare trigger. The boxes overlap by 0.5 from the start, and
        // both sides must be told.
        var b = PhysicsFixture.Box("b", new Vector3(0.5f, 3, 0), Vector3.One, body: false, trigger: true);
        var logA = a.AddComponent<TriggerLog>();
        var logB = b.AddComponent<TriggerLog>();
        engine.Steps(2);
        Assert.Equal(new[] { "b" }, logA.entries.Select(e => e.other));
        Assert.Equal(new[] { "a" }, logB.entries.Select(e => e.other));

        // The blade breaking: its collider stops being a trigger, its body drops and lands.
        EngineObject.DestroyImmediate(b);
        // Made solid before the body is freed; a trigger would fall through the floor.
        a.GetComponent<BoxCollider>()!.isTrigger = false;
        var rb = a.GetComponent<Rigidbody>()!;
        rb.isKinematic = false;
        engine.Steps(100);
        Assert.Equal(0.5f, a.transform.position.Y, 1);
    }

    [Fact]
    public void Bodies_made_before_physics_was_installed_join_when_it_is()
    {
        // Boots directly, because PhysicsFixture.Boot would install physics before the objects
        // exist.
        Engine.Boot(new EngineOptions { ThrowExceptions = true });
        PhysicsFixture.Floor();
        var crate = PhysicsFixture.Box("crate", new Vector3(0, 2, 0), Vector3.One);
        var engine = Engine.Current;
        PhysicsWorld.Install(engine);
        // A second install on the same engine must return the existing world and not a new one
        // without the bodies.
        Assert.Same(PhysicsWorld.Current, PhysicsWorld.Install(engine));
        engine.Steps(80);
        Assert.Equal(0.5f, crate.transform.position.Y, 1);
    }

    [Fact]
    public void A_collider_disabled_or_destroyed_leaves_the_world_at_once()
    {
        var engine = PhysicsFixture.Boot();
        var floor = PhysicsFixture.Floor();
        // The crate is placed in the middle of this zone, so an enabled trigger would report it in
        // the first step.
        var zone = PhysicsFixture.Box("zone", new Vector3(0, 3, 0), Vector3.One, body: false, trigger: true);
        var log = zone.AddComponent<TriggerLog>();
        var crate = PhysicsFixture.Box("crate", new Vector3(0, 3, 0), new Vector3(0.5f, 0.5f, 0.5f));
        // Both colliders are switched off before any step, so nothing may be reported or held up
        // later.
        zone.GetComponent<BoxCollider>()!.enabled = false;
        floor.GetComponent<BoxCollider>()!.enabled = false;
        engine.Steps(60);
        Assert.Empty(log.entries);
        Assert.True(crate.transform.position.Y < -2, "the floor was disabled, the crate falls through");

        // The immediate form removes the crate's body before the count on the next line; no step
        // runs in between.
        EngineObject.DestroyImmediate(crate);
        Assert.Equal(0, PhysicsWorld.Current!.BodyCount); // the disabled static colliders took their bodies with them
        // A world without bodies must still step without an error.
        engine.Steps(1);
    }
}

/// <summary>
/// Shares the static engine with the other test classes, so it must run in sequence with them.
/// </summary>
[Collection("engine")]
public class PhysicsBodyTests
{
    [Fact]
    public void Kinematic_to_dynamic_keeps_pose_and_velocity_and_then_takes_an_impulse()
    {
        var engine = PhysicsFixture.Boot();
        var block = PhysicsFixture.Box("block", new Vector3(1, 2, 3), Vector3.One, kinematic: true, gravity: false);
        block.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.3f);
        var rb = block.GetComponent<Rigidbody>()!;
        // A mass of 2 shows that impulses are divided by mass.
        rb.mass = 2;
        // Keeps the spin from decaying within the measured step, as 3 is expected to three
        // decimals.
        rb.angularDrag = 0;
        var mover = block.AddComponent<StepMover>();
        mover.perStep = new Vector3(0.1f, 0, 0);
        // Three driven steps of 0.1 give the body a velocity of 0.1 / 0.02 = 5.
        engine.Steps(3);
        Assert.Equal(5f, rb.velocity.X, 3);

        EngineObject.Destroy(mover);
        // Destroy waits for a frame, and this one takes no time. The mover is then gone before the
        // body is freed, so the 0.1 of the next step comes from the kept velocity alone.
        engine.Tick(0f);
        var before = block.transform.position;
        rb.isKinematic = false;
        engine.Steps(1);
        Assert.Equal(before.X + 0.1f, block.transform.position.X, 3); // carried on at the driven velocity, no jump
        Assert.Equal(5f, rb.velocity.X, 3);

        // Starts the impulse check from rest, so 4 / 2 = 2 is the whole upward speed.
        rb.velocity = Vector3.Zero;
        rb.AddForce(new Vector3(0, 4, 0), ForceMode.Impulse);
        // A unit cube of mass 2 has I = 1/3, which turns an angular impulse of 1 into 3 radians
        // per second.
        rb.AddTorque(new Vector3(0, 1, 0), ForceMode.Impulse);
        var turnBefore = block.transform.rotation;
        engine.Steps(1);
        Assert.Equal(2f, rb.velocity.Y, 4);                 // 4 N·s / 2 kg
        Assert.Equal(3f, rb.angularVelocity.Y, 3);          // unit cube, 2 kg: I = m/6, ω = L / I
        Assert.NotEqual(turnBefore, block.transform.rotation);
    }

    [Theory]
    [InlineData(ForceMode.Force, 10f, 0.1f)]           // 10 N on 2 kg for one 0.02 s step
    [InlineData(ForceMode.Acceleration, 10f, 0.2f)]    // 10 m/s² for one step
    [InlineData(ForceMode.Impulse, 10f, 5f)]           // 10 N·s on 2 kg
    [InlineData(ForceMode.VelocityChange, 10f, 10f)]
    public void Force_modes_change_velocity_as_documented(ForceMode mode, float amount, float expected)
    {
        var engine = PhysicsFixture.Boot();
        var go = PhysicsFixture.Box("b", Vector3.Zero, Vector3.One, gravity: false);
        var rb = go.GetComponent<Rigidbody>()!;
        // Tells the mass-dependent modes from the others: for 10, Impulse gives 5 and
        // VelocityChange 10.
        rb.mass = 2;
        engine.Steps(1);
        rb.AddForce(new Vector3(amount, 0, 0), mode);
        // The added force is used up in this step; the repeated check after the next one would
        // show 0.2 instead of 0.1 if Force stayed in place.
        engine.Steps(1);
        Assert.Equal(expected, rb.velocity.X, 4);
        engine.Steps(1);
        Assert.Equal(expected, rb.velocity.X, 4); // nothing left over for the next step
    }

    [Fact]
    public void With_gravity_off_a_body_floats_and_with_it_on_it_lands_on_the_floor()
    {
        var engine = PhysicsFixture.Boot();
        PhysicsFixture.Floor();
        // Set apart in x from the falling box so that the two never touch.
        var floating = PhysicsFixture.Box("floating", new Vector3(-2, 3, 0), Vector3.One, gravity: false);
        var falling = PhysicsFixture.Box("falling", new Vector3(2, 3, 0), Vector3.One);
        engine.Steps(100);
        // Exact comparison, because nothing acts on the body and even rounding drift would be
        // wrong.
        Assert.Equal(new Vector3(-2, 3, 0), floating.transform.position);
        Assert.Equal(Vector3.Zero, floating.GetComponent<Rigidbody>()!.velocity);
        // The floor's top is at 0, so the cube's half height of 0.5 is its resting height.
        Assert.Equal(0.5f, falling.transform.position.Y, 1);
    }

    /// <summary>
    /// Shape to build for the rest-height test; each member is matched by a case in its switch and
    /// a row of expected height.
    /// </summary>
    public enum Primitive { Box, ScaledBox, Sphere, ScaledSphere, UprightCapsule, LyingCapsule, TurnedChildBox }

    /// <summary>Each shape, with the object's scale and the capsule's axis, comes to rest at its own half height.</summary>
    [Theory]
    [InlineData(Primitive.Box, 0.5f)]
    [InlineData(Primitive.ScaledBox, 0.25f)]       // size 1, scale (2, 0.5, 1)
    [InlineData(Primitive.Sphere, 0.5f)]
    [InlineData(Primitive.ScaledSphere, 1f)]       // radius 0.5, scale 2
    [InlineData(Primitive.UprightCapsule, 1f)]     // height 2 along y
    [InlineData(Primitive.LyingCapsule, 0.5f)]     // height 2 along x
    [InlineData(Primitive.TurnedChildBox, 0.5f)]   // size (1, 2, 2) on a child turned 90° about z: 1 high
    public void Primitive_colliders_rest_at_their_half_height(Primitive kind, float restY)
    {
        var engine = PhysicsFixture.Boot();
        PhysicsFixture.Floor();
        var go = new GameObject(kind.ToString());
        go.transform.position = new Vector3(0, 3, 0);
        // Changes scale and capsule direction after the collider exists, so those later changes
        // have to reach its shape.
        switch (kind)
        {
            case Primitive.Box: go.AddComponent<BoxCollider>(); break;
            case Primitive.ScaledBox: go.AddComponent<BoxCollider>(); go.transform.localScale = new Vector3(2, 0.5f, 1); break;
            case Primitive.Sphere: go.AddComponent<SphereCollider>(); break;
            case Primitive.ScaledSphere: go.AddComponent<SphereCollider>(); go.transform.localScale = new Vector3(2, 2, 2); break;
            case Primitive.UprightCapsule: go.AddComponent<CapsuleCollider>(); break;
            case Primitive.LyingCapsule: go.AddComponent<CapsuleCollider>().direction = 0; break;
            case Primitive.TurnedChildBox:
                var child = new GameObject("child");
                child.transform.SetParent(go.transform, false);
                // Turns the box's x size of 1 upright, for a rest height of 0.5. Ignoring the
                // child's rotation would give 1.
                child.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
                child.AddComponent<BoxCollider>().size = new Vector3(1, 2, 2);
                break;
        }
        // Added after the colliders, so the body must find those present, on a child as well.
        go.AddComponent<Rigidbody>();
        engine.Steps(120);
        Assert.Equal(restY, go.transform.position.Y, 1);
        if (kind == Primitive.ScaledBox)
        {
            // The scale reached the collider: a ball dropped over its end lands on it, not on the floor.
            var ball = new GameObject("ball");
            // x = 0.9 lies past the unscaled half width of 0.5 but within the scaled one of 1, so
            // only a scaled collider catches the ball.
            ball.transform.position = new Vector3(0.9f, 2, 0);
            ball.AddComponent<SphereCollider>().radius = 0.05f;
            ball.AddComponent<Rigidbody>();
            engine.Steps(60);
            Assert.InRange(ball.transform.position.Y, 0.5f, 0.6f); // on top (0.55), not on the floor (0.05)
        }
    }

    [Fact]
    public void A_physic_material_sets_bounce_and_friction()
    {
        var engine = PhysicsFixture.Boot();
        var ice = new PhysicMaterial { dynamicFriction = 0, staticFriction = 0 };
        var rubber = new PhysicMaterial { dynamicFriction = 1, staticFriction = 1, bounciness = 0.9f };
        var floor = PhysicsFixture.Floor();
        // With no friction on the floor's side, the crate's own material decides how much it is
        // braked.
        floor.GetComponent<BoxCollider>()!.sharedMaterial = ice;
        GameObject Ball(float x, PhysicMaterial? m)
        {
            var go = new GameObject("ball");
            go.transform.position = new Vector3(x, 2, 0);
            var c = go.AddComponent<SphereCollider>();
            c.radius = 0.25f;
            c.sharedMaterial = m;
            go.AddComponent<Rigidbody>();
            return go;
        }
        var bouncy = Ball(0, rubber);
        var dull = Ball(3, ice);
        var maxBouncy = 0f;
        var maxDull = 0f;
        // Skips the first fall from y = 2, which would otherwise be taken for a high bounce.
        engine.Steps(30); // both have landed
        for (var i = 0; i < 40; i++)
        {
            // Reads the height after each step to catch the top of the bounce, whenever it comes.
            engine.Steps(1);
            maxBouncy = MathF.Max(maxBouncy, bouncy.transform.position.Y);
            maxDull = MathF.Max(maxDull, dull.transform.position.Y);
        }
        // Without a bounce the centre stays near the radius, 0.25; passing 1 needs a real rebound
        // from the fall of 1.75.
        Assert.True(maxBouncy > 1f, $"rubber bounced to {maxBouncy}");
        Assert.True(maxDull < 0.3f, $"ice bounced to {maxDull}");

        // Sliding: friction is the larger of the two materials, so only the rubber crate is held back.
        GameObject Crate(float z, PhysicMaterial m)
        {
            // Placed touching the floor, on separate tracks at z = 5 and z = -5 away from the
            // balls at z = 0.
            var go = PhysicsFixture.Box("crate", new Vector3(-5, 0.5f, z), Vector3.One);
            go.GetComponent<BoxCollider>()!.sharedMaterial = m;
            return go;
        }
        var slick = Crate(5, ice);
        var grippy = Crate(-5, rubber);
        // Gives the crates time to make firm contact before they are set moving.
        engine.Steps(5);
        slick.GetComponent<Rigidbody>()!.velocity = new Vector3(3, 0, 0);
        grippy.GetComponent<Rigidbody>()!.velocity = new Vector3(3, 0, 0);
        // In one second a crate sliding freely at 3 gets from -5 to -2. The limits of -2.2 and -4
        // separate nearly free sliding from clear braking.
        engine.Steps(50);
        Assert.True(slick.transform.position.X > -2.2f, $"ice crate at {slick.transform.position.X}");
        Assert.True(grippy.transform.position.X < -4f, $"rubber crate at {grippy.transform.position.X}");
    }

    [Fact]
    public void A_static_collider_moved_by_game_code_pushes_what_is_in_its_way()
    {
        var engine = PhysicsFixture.Boot();
        PhysicsFixture.Floor();
        var crate = PhysicsFixture.Box("crate", new Vector3(0, 0.5f, 0), Vector3.One);
        // A collider without a Rigidbody, moved only by writing its transform.
        var sweeper = PhysicsFixture.Box("sweeper", new Vector3(-2, 0.5f, 0), new Vector3(0.2f, 1, 3), body: false);
        engine.Steps(5);
        for (var i = 0; i < 60; i++)
        {
            // One small move per step gives the solver a contact to work with: 2.5 per second, and
            // 3 in all, from -2 to 1.
            sweeper.transform.position += new Vector3(0.05f, 0, 0);
            engine.Steps(1);
        }
        var sx = sweeper.transform.position.X;
        // The sweeper must end exactly where the code put it, so the crate's resistance has not
        // moved it back.
        Assert.Equal(1f, sx, 3);
        // Touching faces would put the crate 0.1 + 0.5 = 0.6 ahead; 0.5 leaves a little for
        // penetration.
        Assert.True(crate.transform.position.X > sx + 0.5f, $"crate at {crate.transform.position.X}, sweeper at {sx}");
    }

    [Fact]
    public void Game_code_moves_of_a_dynamic_body_are_pushed_and_bad_values_are_refused_with_one_line()
    {
        var engine = PhysicsFixture.Boot();
        var go = PhysicsFixture.Box("b", Vector3.Zero, Vector3.One, gravity: false);
        var rb = go.GetComponent<Rigidbody>()!;
        engine.Steps(1);
        // Moves the object through its transform; the body has to adopt this in the next step
        // rather than write its old pose back.
        go.transform.position = new Vector3(5, 0, 0);
        engine.Steps(1);
        Assert.Equal(5f, go.transform.position.X, 5);
        Assert.Equal(5f, rb.worldCenterOfMass.X, 5);

        // Collects from here on, so messages of the set-up are not counted.
        var lines = new List<string>();
        Debug.MessageLogged += lines.Add;
        rb.velocity = new Vector3(float.NaN, 0, 0);
        rb.position = new Vector3(0, float.PositiveInfinity, 0);
        rb.AddForce(new Vector3(float.NaN, 0, 0), ForceMode.Impulse);
        go.transform.position = new Vector3(float.NaN, 0, 0);
        // Two steps, so that a bad transform reported again in each step would raise the count
        // above four.
        engine.Steps(2);
        // Detaches from the static event. A new lines.Add delegate equals the first, as it has the
        // same target and method.
        Debug.MessageLogged -= lines.Add;
        Assert.Equal(4, lines.Count);
        Assert.All(lines, l => Assert.Contains("non-finite", l));
        // x = 5 is the last valid position, so the refused write has left no NaN in the transform.
        Assert.Equal(5f, go.transform.position.X, 5); // the bad transform was put back
        Assert.Equal(Vector3.Zero, rb.velocity);
    }

    [Fact]
    public void A_block_parented_to_a_turning_parent_follows_it_and_carries_what_rests_on_it()
    {
        var engine = PhysicsFixture.Boot();
        PhysicsFixture.Floor();
        var tower = new GameObject("tower");
        tower.AddComponent<Spinner>().degreesPerSecond = 45;
        // The centre is 2 from the tower's axis, and the top is at y = 1.
        var block = PhysicsFixture.Box("block", new Vector3(2, 0.5f, 0), new Vector3(2, 1, 2), kinematic: true);
        block.transform.SetParent(tower.transform);
        // Half its height of 0.5 above the block's top gives 1.25, so it begins at rest on the
        // block.
        var rider = PhysicsFixture.Box("rider", new Vector3(2, 1.25f, 0), new Vector3(0.5f, 0.5f, 0.5f));
        engine.Steps(100); // two seconds: the tower turns 90°

        var rb = block.GetComponent<Rigidbody>()!;
        // The body reached the pose the block had at the step; the tower has turned one more frame since.
        var atStep = Vector3.Transform(block.transform.position, Quaternion.CreateFromAxisAngle(Vector3.UnitY, -45f * PhysicsFixture.Dt * MathF.PI / 180));
        // Compares with the block's pose one frame earlier, found by turning it back 45 × 0.02 =
        // 0.9 degrees.
        Assert.True(Vector3.Distance(rb.worldCenterOfMass, atStep) < 1e-3f, $"{rb.worldCenterOfMass} vs {atStep}");
        // 100 frames of 0.9 degrees make 90, which about +Y takes (2, 0.5, 0) to (0, 0.5, -2).
        Assert.True(Vector3.Distance(new Vector3(0, 0.5f, -2), block.transform.position) < 1e-3f, $"{block.transform.position}");
        var yaw = rb.angularVelocity.Y;
        // The body must have real angular velocity, 45 degrees per second or about 0.785 radians;
        // friction can carry the rider only if the surface moves.
        Assert.Equal(MathF.PI / 4, yaw, 2);
        // Friction carried the rider round with the block.
        var r = rider.transform.position;
        // Allows some slip, since nothing but friction joins the rider to the block.
        Assert.True(Vector3.Distance(new Vector3(0, 1.25f, -2), r) < 0.3f, $"rider at {r}");
    }

    /// <summary>
    /// Released while still a child of the turning tower, a block flies on a straight line (the tower no longer
    /// carries it), and unparenting it afterwards makes it jump neither back onto the circle nor anywhere else.
    /// </summary>
    [Fact]
    public void A_block_freed_while_still_parented_flies_free_and_unparenting_it_later_moves_nothing()
    {
        var engine = PhysicsFixture.Boot();
        var tower = new GameObject("tower");
        tower.AddComponent<Spinner>().degreesPerSecond = 90;
        var block = PhysicsFixture.Box("block", new Vector3(2, 1, 0), Vector3.One, kinematic: true, gravity: false);
        block.transform.SetParent(tower.transform);
        var rb = block.GetComponent<Rigidbody>()!;
        // Damping would slow the block's spin after its release.
        rb.angularDrag = 0;
        engine.Steps(10);

        rb.isKinematic = false;
        // Runs one free step before start and v are taken, so both belong to the free flight.
        engine.Steps(1);
        var start = rb.worldCenterOfMass;
        var v = rb.velocity;
        // 90 degrees per second is π/2 radians, and times the radius of 2 that is a speed of about
        // 3.14.
        Assert.Equal(2 * MathF.PI / 2, v.Length(), 2); // it kept the tower's speed at radius 2
        engine.Steps(10);
        // Ten steps cover v × 0.2 s on a straight line, although the parent keeps turning.
        Assert.True(Vector3.Distance(start + v * 10 * PhysicsFixture.Dt, rb.worldCenterOfMass) < 1e-3f, $"{rb.worldCenterOfMass}");

        var before = rb.worldCenterOfMass;
        // Unparenting rewrites the local pose. The body must take that for no move at all and
        // travel only its usual v × 0.02 s.
        block.transform.SetParent(null);
        engine.Steps(1);
        Assert.True(Vector3.Distance(before + v * PhysicsFixture.Dt, rb.worldCenterOfMass) < 1e-3f, $"{rb.worldCenterOfMass}");
        // The transform must have followed the body too, which a check of the body alone would not
        // show.
        Assert.True(Vector3.Distance(rb.worldCenterOfMass, block.transform.position) < 1e-4f);
    }

    [Fact]
    public void A_collider_on_a_child_belongs_to_the_body_above_and_a_copy_gets_its_own_body()
    {
        var engine = PhysicsFixture.Boot();
        PhysicsFixture.Floor();
        // A template can be set up in full without becoming a body; only its instances are counted
        // below.
        var template = GameObject.CreateTemplate("dumbbell");
        template.AddComponent<Rigidbody>();
        foreach (var x in new[] { -1f, 1f })
        {
            var end = GameObject.CreateTemplate("end");
            end.transform.SetParent(template.transform);
            end.transform.localPosition = new Vector3(x, 0, 0);
            end.AddComponent<SphereCollider>().radius = 0.5f;
        }
        var a = EngineObject.Instantiate(template, new Vector3(0, 1, 0), Quaternion.Identity);
        // Made from a, which is already live, so a body shared with the original would show in the
        // count or in where b lands.
        var b = EngineObject.Instantiate(a, new Vector3(0, 1, 5), Quaternion.Identity);
        engine.Steps(1);
        // The spheres on the children add no bodies of their own; otherwise there would be 5.
        Assert.Equal(3, PhysicsWorld.Current!.BodyCount); // the floor and the two copies
        var end0 = a.transform.GetChild(0).GetComponent<SphereCollider>()!;
        // Looks the collider up on the child but expects the Rigidbody of the parent.
        Assert.Same(a.GetComponent<Rigidbody>(), end0.attachedRigidbody);
        engine.Steps(60);
        // Resting on both ends, level.
        Assert.Equal(0.5f, a.transform.position.Y, 1);
        Assert.Equal(0.5f, b.transform.position.Y, 1);
        Assert.Equal(5f, b.transform.position.Z, 2);
        // World heights of both ends, nearly equal only if the two spheres carry the body evenly.
        Assert.True(MathF.Abs(a.transform.GetChild(0).position.Y - a.transform.GetChild(1).position.Y) < 0.02f);
    }
}

/// <summary>
/// Boots the shared static engine, so it must not run beside the other classes.
/// </summary>
[Collection("engine")]
public class PhysicsMeshColliderTests
{
    /// <summary>
    /// Each row pairs a name with vertices that span no proper volume; "empty" is also the name by
    /// which the test picks its expectation.
    /// </summary>
    public static TheoryData<string, Vector3[]> BadMeshes => new()
    {
        { "empty", Array.Empty<Vector3>() },
        { "flat quad", new[] { new Vector3(-0.5f, 0, -0.5f), new Vector3(0.5f, 0, -0.5f), new Vector3(0.5f, 0, 0.5f), new Vector3(-0.5f, 0, 0.5f) } },
        { "tilted sliver", Sliver() },
        { "tiny", PhysicsFixture.CubeCorners(1e-6f) },
        { "two points", new[] { Vector3.Zero, Vector3.UnitX } },
        { "nan and infinity", new[] { new Vector3(float.NaN, 0, 0), new Vector3(float.PositiveInfinity, 1, 1), Vector3.Zero } },
    };

    /// <summary>A cut piece 1e-5 thick lying at an angle: the kind of sliver a nearly tangent cut leaves.</summary>
    static Vector3[] Sliver()
    {
        var q = Quaternion.CreateFromYawPitchRoll(0.4f, 0.7f, 0.2f);
        // Scales y first and then turns, so the piece is thin along a slanted direction and looks
        // thick in each axis.
        return PhysicsFixture.CubeCorners(0.5f).Select(c => Vector3.Transform(c * new Vector3(1, 1e-5f, 1), q)).ToArray();
    }

    [Theory]
    [MemberData(nameof(BadMeshes))]
    public void A_degenerate_mesh_never_throws_and_the_object_lives_on(string name, Vector3[] vertices)
    {
        var engine = PhysicsFixture.Boot();
        PhysicsFixture.Floor();
        var go = new GameObject(name);
        go.transform.position = new Vector3(0, 1, 0);
        // Gives the mesh to the filter alone, so the collider must fetch it from there.
        go.AddComponent<MeshFilter>().sharedMesh = PhysicsFixture.MeshOf(vertices);
        var mc = go.AddComponent<MeshCollider>();
        go.AddComponent<Rigidbody>();
        engine.Steps(100);
        Assert.True(go.IsAlive());
        Assert.NotNull(mc.sharedMesh); // taken from the mesh filter
        var y = go.transform.position.Y;
        Assert.True(float.IsFinite(y));
        // Without vertices the body has nothing to stop it and falls past the floor. The other
        // meshes must be held near y = 0, even when only one point is finite.
        if (name == "empty") Assert.True(y < -5, "no shape: nothing to land with");
        else Assert.True(y > -0.05f && y < 0.2f, $"{name} rests on the floor at {y}");
    }

    [Fact]
    public void A_convex_piece_lands_on_its_face_and_big_meshes_are_reduced()
    {
        var engine = PhysicsFixture.Boot();
        PhysicsFixture.Floor();
        // A dense sphere mesh: far more distinct vertices than the collider keeps.
        var verts = new List<Vector3>();
        for (var i = 0; i < 40; i++)
        for (var j = 0; j < 40; j++)
        {
            // 39 steps reach from pole to pole, and 40 go round without repeating the first
            // column, so few of the 1600 points coincide.
            var th = MathF.PI * i / 39; var ph = 2 * MathF.PI * j / 40;
            verts.Add(0.5f * new Vector3(MathF.Sin(th) * MathF.Cos(ph), MathF.Cos(th), MathF.Sin(th) * MathF.Sin(ph)));
        }
        var distinct = ConvexPoints.Distinct(verts.ToArray());
        var kept = ConvexPoints.Reduce(distinct);
        Assert.True(distinct.Length > 1000);
        // Enough points must be left for a round ball, but no more than the limit.
        Assert.InRange(kept.Length, 50, ConvexPoints.MaxPoints);
        // Repeats the whole reduction to show that it gives the same points in the same order.
        Assert.Equal(kept, ConvexPoints.Reduce(ConvexPoints.Distinct(verts.ToArray())));

        var ball = new GameObject("ball");
        ball.transform.position = new Vector3(0, 2, 0);
        ball.AddComponent<MeshCollider>().sharedMesh = PhysicsFixture.MeshOf(verts.ToArray());
        ball.AddComponent<Rigidbody>();
        // Half a block, its centre of mass off the pivot: it must rest on its flat face.
        var half = new GameObject("half");
        half.transform.position = new Vector3(3, 1, 0);
        // Four corners at x = 0.5 and the same four moved to x = 0 bound a half block centred on x
        // = 0.25.
        var corners = PhysicsFixture.CubeCorners(0.5f).Where(c => c.X > 0).Concat(PhysicsFixture.CubeCorners(0.5f).Where(c => c.X > 0).Select(c => c with { X = 0 })).ToArray();
        half.AddComponent<MeshCollider>().sharedMesh = PhysicsFixture.MeshOf(corners);
        half.AddComponent<Rigidbody>();
        engine.Steps(150);
        Assert.Equal(0.5f, ball.transform.position.Y, 1);
        // Standing on its bottom face puts the pivot at 0.5; lying on a side would fall outside
        // this range.
        Assert.InRange(half.transform.position.Y, 0.47f, 0.505f);
        // The centre of mass must come from the shape, a quarter unit from the pivot, and turn
        // with the object.
        Assert.True(Vector3.Distance(half.GetComponent<Rigidbody>()!.worldCenterOfMass, half.transform.TransformPoint(new Vector3(0.25f, 0, 0))) < 1e-3f);
    }
}

/// <summary>
/// Run boots an engine each time, so no other test may use the static one meanwhile.
/// </summary>
[Collection("engine")]
public class PhysicsDeterminismTests
{
    static List<(Vector3, Quaternion)> Run(bool multiThreaded = true) => Run(w => w.MultiThreaded = multiThreaded, out _);

    /// <summary>
    /// Builds and steps the same pile for each caller and returns its final poses. setup runs
    /// before the first body is made, so its settings cover all 120 steps.
    /// </summary>
    static List<(Vector3, Quaternion)> Run(Action<PhysicsWorld> setup, out int threadedSteps)
    {
        var engine = PhysicsFixture.Boot();
        var world = PhysicsWorld.Current!;
        setup(world);
        PhysicsFixture.Floor();
        // A fixed seed and a fixed order of draws give identical pieces in each run.
        var rng = new Random(3);
        var pieces = new List<GameObject>();
        for (var i = 0; i < 60; i++)
        {
            var pts = new Vector3[30 + i % 20];
            for (var k = 0; k < pts.Length; k++) pts[k] = new Vector3(rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f) * 0.8f;
            var go = new GameObject("p" + i);
            // Six columns and ten layers: piece 13 is in column 1 and layer 2, so x = -1.5 and y =
            // 2.8. The z offsets keep the layers from stacking neatly.
            go.transform.position = new Vector3(i % 6 - 2.5f, 1 + i / 6 * 0.9f, (i * 7 % 5) * 0.3f);
            go.transform.rotation = Quaternion.CreateFromYawPitchRoll(i, i * 0.5f, 0);
            go.AddComponent<MeshCollider>().sharedMesh = PhysicsFixture.MeshOf(pts);
            var rb = go.AddComponent<Rigidbody>();
            if (i % 3 == 0) rb.AddTorque(new Vector3(0, 1, 0), ForceMode.Impulse);
            pieces.Add(go);
        }
        threadedSteps = 0;
        for (var i = 0; i < 120; i++)
        {
            // LastStepThreaded tells only of the last step, so it is read after each one.
            engine.Steps(1);
            if (world.LastStepThreaded) threadedSteps++;
        }
        return pieces.Select(p => (p.transform.position, p.transform.rotation)).ToList();
    }

    [Fact]
    public void Two_identical_runs_give_identical_poses_on_any_number_of_threads()
    {
        var a = Run();
        var b = Run();
        var c = Run(multiThreaded: false);
        // No tolerance: positions and rotations must match exactly, piece by piece.
        Assert.Equal(a, b);
        Assert.Equal(a, c);
        // Guards against a hollow pass, in which equal results came from bodies that never moved.
        Assert.Contains(a, p => p.Item1.Y < 1); // they did fall and pile up
    }

    [Theory]
    [InlineData(1000, 0)]   // never that many: one thread throughout
    [InlineData(1, 120)]    // always: worker threads throughout
    public void Picking_threads_by_active_bodies_changes_nothing_but_the_threads(int threadsFrom, int expectThreaded)
    {
        var single = Run(multiThreaded: false);
        // With 60 pieces a threshold of 1000 is never reached, while 1 is met as long as a single
        // body is active.
        var auto = Run(w => { w.Threading = PhysicsThreading.Auto; w.ThreadsFromActiveBodies = threadsFrom; }, out var threaded);
        Assert.Equal(single, auto);
        // 120 is the step count in Run, so the case with a threshold of 1 needs workers in each
        // step.
        Assert.Equal(expectThreaded, threaded);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Room_reserved_for_a_pile_keeps_the_pair_table_its_size_and_changes_no_pose(bool multiThreaded)
    {
        var plain = Run(multiThreaded);
        var slots = 0;
        var reserved = Run(w =>
        {
            w.MultiThreaded = multiThreaded;
            w.ReservePairs(30000);
            w.ReserveContacts(2000);
            // Remembers the size just after reserving, for comparison once the pile has settled
            // and again once it is gone.
            slots = w.PairSlots;
            Assert.True(w.ReservedPairs >= 30000, $"room for {w.ReservedPairs} pairs");
            Assert.Equal(2000, w.ReservedContacts);
        }, out _);
        Assert.Equal(plain, reserved);
        // The pile's pairs come and go (bodies fall asleep, are removed) without the table growing or shrinking.
        var world = PhysicsWorld.Current!;
        Assert.Equal(slots, world.PairSlots);
        // Clears the pile from the world that the last Run left behind, so its pairs disappear
        // from the table.
        foreach (var rb in GameObject.FindObjectsOfType<Rigidbody>()) Component.Destroy(rb.gameObject);
        Engine.Current.Steps(10);
        Assert.Equal(slots, world.PairSlots);
        Assert.True(slots > 16384);
        // Zero withdraws the reservation.
        world.ReservePairs(0);
        Assert.Equal(0, world.ReservedPairs);
    }

    [Fact]
    public void Auto_threading_follows_the_active_body_count()
    {
        var engine = PhysicsFixture.Boot();
        var world = PhysicsWorld.Current!;
        world.Threading = PhysicsThreading.Auto;
        // Lies between the 30 bodies at the start and the 15 left later, so the choice must change
        // over once.
        world.ThreadsFromActiveBodies = 20;
        PhysicsFixture.Floor();
        // A grid 1.5 apart starts the unit boxes in the air without contact, so all of them are
        // falling and active.
        var pieces = Enumerable.Range(0, 30).Select(i =>
        {
            var go = new GameObject("p" + i);
            go.transform.position = new Vector3(i % 6 * 1.5f, 2 + i / 6 * 1.5f, 0);
            go.AddComponent<BoxCollider>();
            go.AddComponent<Rigidbody>();
            return go;
        }).ToList();
        engine.Steps(2);
        Assert.True(world.LastStepThreaded);
        // Halves the count to 15, under the threshold of 20. Destroy needs a frame to take effect,
        // and two steps allow for that.
        foreach (var go in pieces.Take(15)) Component.Destroy(go);
        engine.Steps(2);
        Assert.False(world.LastStepThreaded);
    }
}
