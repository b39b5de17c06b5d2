/*
 * Builds small scenes in the physics engine, steps them and checks where bodies end up and how
 * fast they move. Tests boot a fresh engine through PhysicsFixture.Boot, make objects, advance
 * with Steps (one physics step of 0.02 s per frame) and then read transforms and Rigidbody values.
 * Writes made between steps show their effect only after the next step, so the order of write,
 * step and read matters. Spinner turns a parent in Update, outside the physics step, which the two
 * tower tests use to check how a child body follows its transform.
 */
using System.Numerics;
using Cleave.Platform.Core;
using Cleave.Platform.Dynamics;

namespace Cleave.Platform.Tests.Dynamics;

/// <summary>
/// Turns its object once per frame after that frame's physics step, so a child's body is one frame
/// behind the transform when a test reads both.
/// </summary>
internal sealed class Spinner : Component
{
    public float degreesPerSecond;
    /// <summary>
    /// Scaling by deltaTime ties the turn to elapsed time: 45 degrees per second over a 0.02 s
    /// frame gives 0.9 degrees.
    /// </summary>
    protected internal override void Update() => transform.Rotate(Vector3.UnitY, degreesPerSecond * Time.deltaTime, Space.World);
}

/// <summary>
/// xUnit runs the tests of one collection one after another. They need that, because the engine and
/// PhysicsWorld.Current are reached through static state that a parallel test would replace.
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
        rb.mass = 2;
        // Damping would pull the spin below the exact value of 3 expected at the end.
        rb.angularDrag = 0;
        var mover = block.AddComponent<StepMover>();
        mover.perStep = new Vector3(0.1f, 0, 0);
        // A driven kinematic body takes its velocity from the distance covered per step: 0.1 /
        // 0.02 s = 5.
        engine.Steps(3);
        Assert.Equal(5f, rb.velocity.X, 3);

        EngineObject.Destroy(mover);
        // A frame of zero length lets the pending Destroy take effect, so the mover no longer
        // drives the body when it turns dynamic. The start position is read after it, so that
        // exactly one step lies between the two readings.
        engine.Tick(0f);
        var before = block.transform.position;
        rb.isKinematic = false;
        engine.Steps(1);
        Assert.Equal(before.X + 0.1f, block.transform.position.X, 3); // carried on at the driven velocity, no jump
        Assert.Equal(5f, rb.velocity.X, 3);

        // Clears the 5 carried over from the driven motion, so what is measured next comes from
        // the impulses alone.
        rb.velocity = Vector3.Zero;
        rb.AddForce(new Vector3(0, 4, 0), ForceMode.Impulse);
        // With I = 2 / 6 = 1/3, an angular impulse of 1 gives 1 / (1/3) = 3 radians per second.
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
        // A mass other than 1 separates the modes that divide by mass from those that don't: an
        // amount of 10 gives 5 as Impulse but 10 as VelocityChange.
        rb.mass = 2;
        engine.Steps(1);
        // Nothing is read until a step has run, since Force and Acceleration need the step's 0.02
        // s: 10 × 0.02 / 2 = 0.1 and 10 × 0.02 = 0.2.
        rb.AddForce(new Vector3(amount, 0, 0), mode);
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
        var floating = PhysicsFixture.Box("floating", new Vector3(-2, 3, 0), Vector3.One, gravity: false);
        var falling = PhysicsFixture.Box("falling", new Vector3(2, 3, 0), Vector3.One);
        engine.Steps(100);
        // Compared without tolerance: a body with no gravity and no contact must not drift at all
        // in 100 steps.
        Assert.Equal(new Vector3(-2, 3, 0), floating.transform.position);
        Assert.Equal(Vector3.Zero, floating.GetComponent<Rigidbody>()!.velocity);
        // The floor's top is at y = 0, so a unit cube rests with its centre at 0.5. One decimal
        // leaves room for slight sinking into the contact.
        Assert.Equal(0.5f, falling.transform.position.Y, 1);
    }

    /// <summary>
    /// Selects the shape built in the switch below; a new member needs a case there and an
    /// InlineData row with its rest height.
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
        // Leaves sizes at their defaults where it can, so the expected heights also pin those
        // defaults. Scale is set after the collider is added, so the collider has to pick up a
        // later change.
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
                // The quarter turn brings the box's x size of 1 upright. If the child's rotation
                // were ignored, the height would be 2 and the object would rest at 1 instead of
                // 0.5.
                child.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
                child.AddComponent<BoxCollider>().size = new Vector3(1, 2, 2);
                break;
        }
        // The body comes last and has to take in colliders that already exist, including the one
        // on the child.
        go.AddComponent<Rigidbody>();
        engine.Steps(120);
        Assert.Equal(restY, go.transform.position.Y, 1);
        if (kind == Primitive.ScaledBox)
        {
            // The scale reached the collider: a ball dropped over its end lands on it, not on the floor.
            var ball = new GameObject("ball");
            // An unscaled box reaches only to x = 0.5 and the ball would miss it at 0.9; with
            // scale 2 it reaches to x = 1. The top is at 0.5, so a ball of radius 0.05 rests at
            // 0.55.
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
        // A frictionless floor leaves the friction of a contact to the material of the object
        // lying on it.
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
        // Sampling starts only after the fall, otherwise the drop height of 2 would count as a
        // bounce.
        engine.Steps(30); // both have landed
        for (var i = 0; i < 40; i++)
        {
            // Looks after every single step, because the top of a bounce would be missed by one
            // reading at the end.
            engine.Steps(1);
            maxBouncy = MathF.Max(maxBouncy, bouncy.transform.position.Y);
            maxDull = MathF.Max(maxDull, dull.transform.position.Y);
        }
        // The ball falls 1.75 before touching. Keeping 0.9 of its speed would lift it to about
        // 0.81 × 1.75 + 0.25 = 1.67, so 1 leaves room for losses. A ball that stays down has its
        // centre at 0.25, hence the 0.3 below.
        Assert.True(maxBouncy > 1f, $"rubber bounced to {maxBouncy}");
        Assert.True(maxDull < 0.3f, $"ice bounced to {maxDull}");

        // Sliding: friction is the larger of the two materials, so only the rubber crate is held back.
        GameObject Crate(float z, PhysicMaterial m)
        {
            // Starts already in contact with the floor. The z values of 5 and -5 keep the crates
            // clear of each other and of the balls.
            var go = PhysicsFixture.Box("crate", new Vector3(-5, 0.5f, z), Vector3.One);
            go.GetComponent<BoxCollider>()!.sharedMaterial = m;
            return go;
        }
        var slick = Crate(5, ice);
        var grippy = Crate(-5, rubber);
        // Lets the contacts settle before the push, so that friction acts from the start of the
        // slide.
        engine.Steps(5);
        slick.GetComponent<Rigidbody>()!.velocity = new Vector3(3, 0, 0);
        grippy.GetComponent<Rigidbody>()!.velocity = new Vector3(3, 0, 0);
        // One second at speed 3 takes an unbraked crate from -5 to -2. The limits below ask the
        // ice crate to lose under 0.2 of that, and the rubber one to slide less than 1.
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
        // Has no Rigidbody, so only the transform writes below move it.
        var sweeper = PhysicsFixture.Box("sweeper", new Vector3(-2, 0.5f, 0), new Vector3(0.2f, 1, 3), body: false);
        engine.Steps(5);
        for (var i = 0; i < 60; i++)
        {
            // Small moves keep the sweeper from jumping past the crate: 60 × 0.05 = 3 takes it
            // from -2 to 1, and it meets the crate's face at about -0.6.
            sweeper.transform.position += new Vector3(0.05f, 0, 0);
            engine.Steps(1);
        }
        var sx = sweeper.transform.position.X;
        Assert.Equal(1f, sx, 3);
        // Half the sweeper's thickness plus half the crate is 0.1 + 0.5 = 0.6, so a pushed crate
        // must be at least about that far ahead.
        Assert.True(crate.transform.position.X > sx + 0.5f, $"crate at {crate.transform.position.X}, sweeper at {sx}");
    }

    [Fact]
    public void Game_code_moves_of_a_dynamic_body_are_pushed_and_bad_values_are_refused_with_one_line()
    {
        var engine = PhysicsFixture.Boot();
        var go = PhysicsFixture.Box("b", Vector3.Zero, Vector3.One, gravity: false);
        var rb = go.GetComponent<Rigidbody>()!;
        engine.Steps(1);
        // Written to the transform, not the body; the next step must carry it over, which the
        // centre of mass confirms.
        go.transform.position = new Vector3(5, 0, 0);
        engine.Steps(1);
        Assert.Equal(5f, go.transform.position.X, 5);
        Assert.Equal(5f, rb.worldCenterOfMass.X, 5);

        // Subscribes after the valid move, so that only messages about the four bad writes are
        // collected.
        var lines = new List<string>();
        Debug.MessageLogged += lines.Add;
        rb.velocity = new Vector3(float.NaN, 0, 0);
        rb.position = new Vector3(0, float.PositiveInfinity, 0);
        rb.AddForce(new Vector3(float.NaN, 0, 0), ForceMode.Impulse);
        go.transform.position = new Vector3(float.NaN, 0, 0);
        // The second step shows that the bad transform is reported once and not again in later
        // steps.
        engine.Steps(2);
        // MessageLogged is static and would go on calling this list. Removal works because both
        // lines.Add delegates have the same target and method.
        Debug.MessageLogged -= lines.Add;
        Assert.Equal(4, lines.Count);
        Assert.All(lines, l => Assert.Contains("non-finite", l));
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
        var block = PhysicsFixture.Box("block", new Vector3(2, 0.5f, 0), new Vector3(2, 1, 2), kinematic: true);
        block.transform.SetParent(tower.transform);
        // The block's top is at y = 1 and the rider is 0.5 high, so 1.25 puts it in contact from
        // the start.
        var rider = PhysicsFixture.Box("rider", new Vector3(2, 1.25f, 0), new Vector3(0.5f, 0.5f, 0.5f));
        engine.Steps(100); // two seconds: the tower turns 90°

        var rb = block.GetComponent<Rigidbody>()!;
        // The body reached the pose the block had at the step; the tower has turned one more frame since.
        var atStep = Vector3.Transform(block.transform.position, Quaternion.CreateFromAxisAngle(Vector3.UnitY, -45f * PhysicsFixture.Dt * MathF.PI / 180));
        // Turning the block's present position back by 0.9 degrees, one frame of spin, gives the
        // pose the body was stepped to.
        Assert.True(Vector3.Distance(rb.worldCenterOfMass, atStep) < 1e-3f, $"{rb.worldCenterOfMass} vs {atStep}");
        // A quarter turn about +Y takes (2, 0, 0) to (0, 0, -2).
        Assert.True(Vector3.Distance(new Vector3(0, 0.5f, -2), block.transform.position) < 1e-3f, $"{block.transform.position}");
        var yaw = rb.angularVelocity.Y;
        Assert.Equal(MathF.PI / 4, yaw, 2);
        // Friction carried the rider round with the block.
        var r = rider.transform.position;
        // The tolerance is far wider than the block's, because only friction holds the rider and
        // it may slip a little.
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
        rb.angularDrag = 0;
        engine.Steps(10);

        rb.isKinematic = false;
        // The release step comes first, so that start and v both describe the body when it is
        // already free.
        engine.Steps(1);
        var start = rb.worldCenterOfMass;
        var v = rb.velocity;
        Assert.Equal(2 * MathF.PI / 2, v.Length(), 2); // it kept the tower's speed at radius 2
        engine.Steps(10);
        // The tower goes on turning during these ten steps, so a body still tied to it would curve
        // away from start + v × 0.2 s.
        Assert.True(Vector3.Distance(start + v * 10 * PhysicsFixture.Dt, rb.worldCenterOfMass) < 1e-3f, $"{rb.worldCenterOfMass}");

        var before = rb.worldCenterOfMass;
        block.transform.SetParent(null);
        engine.Steps(1);
        Assert.True(Vector3.Distance(before + v * PhysicsFixture.Dt, rb.worldCenterOfMass) < 1e-3f, $"{rb.worldCenterOfMass}");
        // Body and transform must agree after unparenting; a stale local pose would show up as a
        // gap here.
        Assert.True(Vector3.Distance(rb.worldCenterOfMass, block.transform.position) < 1e-4f);
    }

    [Fact]
    public void A_collider_on_a_child_belongs_to_the_body_above_and_a_copy_gets_its_own_body()
    {
        var engine = PhysicsFixture.Boot();
        PhysicsFixture.Floor();
        // Templates hold the set-up without joining the world, as the body count further down
        // shows.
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
        // Copies the live object a, not the template, and before any step, so the copy must get a
        // body of its own rather than share a's.
        var b = EngineObject.Instantiate(a, new Vector3(0, 1, 5), Quaternion.Identity);
        engine.Steps(1);
        // Two spheres under one Rigidbody count as one body; a body per collider would give 5.
        Assert.Equal(3, PhysicsWorld.Current!.BodyCount); // the floor and the two copies
        var end0 = a.transform.GetChild(0).GetComponent<SphereCollider>()!;
        Assert.Same(a.GetComponent<Rigidbody>(), end0.attachedRigidbody);
        engine.Steps(60);
        // Resting on both ends, level.
        Assert.Equal(0.5f, a.transform.position.Y, 1);
        Assert.Equal(0.5f, b.transform.position.Y, 1);
        Assert.Equal(5f, b.transform.position.Z, 2);
        // Equal heights of the two ends show that the dumbbell did not tip.
        Assert.True(MathF.Abs(a.transform.GetChild(0).position.Y - a.transform.GetChild(1).position.Y) < 0.02f);
    }
}
