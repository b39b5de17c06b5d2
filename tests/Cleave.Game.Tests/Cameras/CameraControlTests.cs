/*
 * Checks how CameraControl follows a target by stepping the engine in frames of 0.02 s and
 * measuring where the camera stands relative to that target. Each test builds its world with
 * Scene, changes the target or the controller, and reads the result after a fixed number of
 * frames. With a TimeMaster present the camera rests at (0, 4, -6) from a still target, and the
 * speed, easing and spin tests look for departures from that place.
 */
using System.Numerics;
using Cleave.Game.Cameras;
using Cleave.Game.Tests.Blades;
using Cleave.Platform.Core;
using Cleave.Platform.Dynamics;

namespace Cleave.Game.Tests.Cameras;

/// <summary>
/// Tests in one xUnit collection do not run in parallel, which matters here because they share
/// static state such as TimeMaster.inverseFixedTimeFactor.
/// </summary>
[Collection("engine")]
public class CameraControlTests
{
    static readonly Vector3 Offset = new(0, -6, 9);

    static (Engine e, CameraControl cam, Rigidbody body) Scene(bool timeMaster = true)
    {
        var e = BladeRig.Boot();
        if (timeMaster) new GameObject("TimeMaster").AddComponent<TimeMaster>().destroyOnLoad = true;
        var camObj = new GameObject("Main Camera") { tag = "MainCamera" };
        camObj.transform.position = new Vector3(0, 7, -10);
        camObj.transform.eulerAngles = new Vector3(40, 0, 0);
        var cam = camObj.AddComponent<CameraControl>();
        cam.targetOffset = Offset;
        var target = new GameObject("Blade");
        target.transform.position = new Vector3(1, 4, 2);
        var body = target.AddComponent<Rigidbody>();
        body.isKinematic = true;
        body.useGravity = false;
        // One frame runs before the target is set, so the frames a test steps count from the
        // moment the camera has something to follow.
        e.StepFrames(1, 0.02f);
        cam.SetTarget(target.transform);
        return (e, cam, body);
    }

    static Vector3 Behind(CameraControl cam) => cam.transform.position - cam.target!.position;

    [Fact]
    public void The_look_direction_grows_from_zero_to_forward_and_the_camera_settles_behind_and_above()
    {
        var (e, cam, _) = Scene();
        Assert.Equal(Vector3.Zero, cam.lookDir);
        e.StepFrames(1, 0.02f);
        Assert.Equal(2f, TimeMaster.inverseFixedTimeFactor, 4);
        Assert.Equal(0.2f, cam.lookDir.Z, 4);
        // Collected after the first step, so the check below covers 60 further frames: the length
        // may stand still but must not shrink.
        var lengths = new List<float>();
        for (var i = 0; i < 60; i++)
        {
            e.StepFrames(1, 0.02f);
            lengths.Add(cam.lookDir.Length());
        }
        Assert.True(lengths.Zip(lengths.Skip(1)).All(p => p.Second >= p.First));
        Assert.Equal(1f, cam.lookDir.Z, 4);
        Assert.Equal(0f, cam.lookDir.X, 5);
        var b = Behind(cam);
        // The resting place is the offset (0, -6, 9) plus 10 up and 15 back along the look
        // direction, which is (0, 4, -6).
        Assert.Equal(Offset.X, b.X, 4);
        Assert.Equal(Offset.Y + 10f, b.Y, 4);
        Assert.Equal(Offset.Z - 15f, b.Z, 4);
        // The orientation is the scene's.
        Assert.Equal(40f, cam.transform.eulerAngles.X, 3);
    }

    [Fact]
    public void Easing_back_starts_where_the_camera_stands_even_when_the_target_jumps_and_ends_further_back()
    {
        var (e, cam, body) = Scene();
        e.StepFrames(60, 0.02f);
        var settled = Behind(cam);
        var before = cam.transform.position;
        // The finish pose: the blade jumps, and the camera eases back instead of cutting to it.
        body.transform.position += new Vector3(0, -3, 0);
        cam.EaseBack(1f, 2.5f);
        // One frame is enough to show a cut: a camera that kept its offset would drop 3 units with
        // the blade, far over the 0.1 allowed.
        e.StepFrames(1, 0.02f);
        Assert.True(Vector3.Distance(before, cam.transform.position) < 0.1f, "the camera jumped with the target");
        var distances = new List<float>();
        for (var i = 0; i < 60; i++)
        {
            e.StepFrames(1, 0.02f);
            distances.Add(Behind(cam).Length());
        }
        Assert.True(distances[^1] > settled.Length() + 2f, "the camera did not move back");
        // The tenth distance from the end is read 52 frames, or 1.04 s, after EaseBack, so the
        // easing has to be finished by then.
        Assert.Equal(distances[^1], distances[^10], 3); // and stays there
        // Without this the camera would keep the eased distance; two frames later it must be back
        // at the settled one, about 7.21.
        cam.Initialize(); // a new blade follows normally again
        e.StepFrames(2, 0.02f);
        Assert.Equal(settled.Length(), Behind(cam).Length(), 2);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(10f, 0.5f)]
    [InlineData(40f, 2f)]
    [InlineData(80f, 2f)]
    public void The_camera_falls_back_with_the_blade_speed_up_to_two_units(float speed, float extra)
    {
        var (e, cam, body) = Scene();
        body.velocity = new Vector3(0, -speed, 0);
        e.StepFrames(80, 0.02f);
        // The cases fit a twentieth of the speed, capped at 2: 10 gives 0.5, 40 gives 2, and 80
        // would give 4 but stays at 2. Measuring from the target keeps its own movement out of the
        // result.
        Assert.Equal(Offset.Z - 15f - extra, Behind(cam).Z, 4);
    }

    [Fact]
    public void A_spinning_target_swings_the_camera_round()
    {
        var (e, cam, body) = Scene();
        body.angularVelocity = new Vector3(0, 1, 0);
        e.StepFrames(300, 0.02f);
        Assert.Equal(1f, cam.smoothYRot, 3);
        // A target that does not spin leaves X at 0, so a clear sideways offset shows that the
        // rotation reached the position and not just smoothYRot.
        Assert.True(Behind(cam).X > 2f);
    }

    [Fact]
    public void Without_a_time_keeper_the_camera_rests_straight_above_the_target()
    {
        var (e, cam, _) = Scene(timeMaster: false);
        e.StepFrames(50, 0.02f);
        Assert.Equal(Vector3.Zero, cam.lookDir);
        var b = Behind(cam);
        // With the look direction at zero the 15 units of setback drop out, leaving (0, 4, 9)
        // instead of (0, 4, -6).
        Assert.Equal(Offset + new Vector3(0, 10, 0), b);
    }

    [Fact]
    public void An_inactive_or_destroyed_target_leaves_the_camera_where_it_is()
    {
        var (e, cam, body) = Scene();
        e.StepFrames(10, 0.02f);
        var p = cam.transform.position;
        body.gameObject.SetActive(false);
        // Moved while inactive, so a camera that still read the transform would give itself away
        // by shifting 5 units.
        body.gameObject.transform.position += new Vector3(5, 0, 0);
        e.StepFrames(10, 0.02f);
        Assert.Equal(p, cam.transform.position);
        EngineObject.Destroy(body.gameObject);
        e.StepFrames(10, 0.02f);
        Assert.Equal(p, cam.transform.position);
    }

    [Fact]
    public void The_looker_is_made_once_reused_for_a_new_target_and_destroyed_with_the_controller()
    {
        var (e, cam, _) = Scene();
        var looker = cam.lookObj!;
        Assert.Equal("Camera Looker", looker.gameObject.name);
        var next = new GameObject("Blade2");
        next.AddComponent<Rigidbody>();
        cam.SetTarget(next.transform);
        // The same object must serve the second target; the count by name below also catches a
        // spare one left in the scene.
        Assert.Same(looker, cam.lookObj);
        Assert.Single(e.LiveObjects, o => o.name == "Camera Looker");
        EngineObject.Destroy(cam.gameObject);
        // Destruction is given a frame to take effect before the looker is checked.
        e.StepFrames(1, 0.02f);
        Assert.False(looker.IsAlive());
    }
}
