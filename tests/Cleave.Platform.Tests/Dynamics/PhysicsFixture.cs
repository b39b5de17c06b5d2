/*
 * Gives physics tests a freshly booted engine, a fixed step and short ways to build boxes, a floor
 * and meshes. Boot must come first, since the objects made here join the current engine; Steps
 * then advances it by frames of Dt.
 */
using System.Numerics;
using Cleave.Platform.Core;
using Cleave.Platform.Dynamics;
using Cleave.Platform.Rendering;

namespace Cleave.Platform.Tests.Dynamics;

/// <summary>Shared set-up: a booted engine with physics and a few ways to make bodies.</summary>
internal static class PhysicsFixture
{
    /// <summary>
    /// Expected values in the tests are worked out from this step, for example a speed of 0.1 /
    /// 0.02 = 5, so changing it changes them.
    /// </summary>
    public const float Dt = 0.02f;

    public static Engine Boot()
    {
        // ThrowExceptions is set so that an error in a component can surface in the test, and the
        // fixed seed keeps runs repeatable.
        var engine = Engine.Boot(new EngineOptions { ThrowExceptions = true, Seed = 1 });
        PhysicsWorld.Install(engine);
        // The counter is static and would otherwise carry its value over from the test before.
        Counter.steps = 0;
        return engine;
    }

    /// <summary>One frame of one physics step.</summary>
    public static void Steps(this Engine engine, int n) => engine.StepFrames(n, Dt);

    /// <summary>
    /// With body false the result has a collider but no Rigidbody, which makes it static; kinematic
    /// and gravity are then ignored.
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
    /// The centre lies half the thickness below zero, so the top surface is at y = 0 and a resting
    /// object's height is its own half height.
    /// </summary>
    public static GameObject Floor() => Box("floor", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40), body: false);

    public static Mesh MeshOf(params Vector3[] vertices)
    {
        var m = new Mesh();
        var tris = new List<int>();
        // Makes a fan around vertex 0: five vertices give (0,1,2), (0,2,3) and (0,3,4). Fewer than
        // three give no triangles, which is allowed.
        for (var i = 0; i + 2 < vertices.Length; i++) tris.AddRange(new[] { 0, i + 1, i + 2 });
        m.SetArraysNoCopy(vertices, null, null, new[] { tris.ToArray() });
        return m;
    }

    public static Vector3[] CubeCorners(float half)
    {
        var list = new List<Vector3>();
        // The three low bits of i choose the signs of x, y and z: i = 5 gives (+half, -half,
        // +half).
        for (var i = 0; i < 8; i++) list.Add(new Vector3((i & 1) == 0 ? -half : half, (i & 2) == 0 ? -half : half, (i & 4) == 0 ? -half : half));
        return list.ToArray();
    }
}
