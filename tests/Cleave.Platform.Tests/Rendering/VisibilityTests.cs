/*
 * Tests that OnBecameVisible is called on the change from unseen to seen, not for each frame in
 * view. A SightingLog on a box counts the calls while the test moves the box around a fixed
 * camera. Visibility is worked out as frames run, so each move needs StepFrames before the count
 * is read.
 */
using System.Numerics;
using Cleave.Platform.Core;
using Cleave.Platform.Rendering;

namespace Cleave.Platform.Tests.Rendering;

public class SightingLog : Component
{
    public int sightings;
    protected internal override void OnBecameVisible() => sightings++;
}

[Collection("engine")]
public class VisibilityTests
{
    static GameObject Box(Vector3 at)
    {
        // Two opposite corners are enough: the bounds they span make a unit cube, and no triangles
        // are needed for a visibility test.
        var mesh = new Mesh { vertices = new[] { new Vector3(-0.5f), new Vector3(0.5f) } };
        mesh.RecalculateBounds();
        var go = new GameObject("box", typeof(MeshFilter), typeof(MeshRenderer));
        go.GetComponent<MeshFilter>()!.sharedMesh = mesh;
        go.transform.position = at;
        return go;
    }

    [Fact]
    public void A_renderer_is_reported_each_time_it_comes_into_the_main_cameras_view()
    {
        var e = Engine.Boot(new EngineOptions { ThrowExceptions = true });
        new GameObject("camera", typeof(Camera)) { tag = "MainCamera" }; // at the origin, looking along +z
        var box = Box(new Vector3(0, 0, -5));
        var log = box.AddComponent<SightingLog>();

        e.StepFrames(3);
        Assert.Equal(0, log.sightings); // behind the camera

        box.transform.position = new Vector3(0, 0, 5);
        e.StepFrames(3);
        Assert.Equal(1, log.sightings); // once, not every frame it stays in view

        // At a depth of 5, an x of 50 lies far outside the side of the view. Neither this nor the
        // next move counts as a sighting.
        box.transform.position = new Vector3(50, 0, 5);
        e.StepFrames(2);
        box.transform.position = new Vector3(0, 0, 2000); // beyond the far plane
        e.StepFrames(2);
        Assert.Equal(1, log.sightings);

        box.transform.position = new Vector3(0, 0, 5);
        e.StepFrames(2);
        Assert.Equal(2, log.sightings);

        // Turning the renderer off counts as leaving the view, so turning it on again in the same
        // place is a new sighting.
        box.GetComponent<MeshRenderer>()!.enabled = false;
        e.StepFrames(2);
        box.GetComponent<MeshRenderer>()!.enabled = true;
        e.StepFrames(2);
        Assert.Equal(3, log.sightings);
    }
}
