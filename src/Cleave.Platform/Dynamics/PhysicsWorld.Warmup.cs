using System.Numerics;
using Cleave.Platform.Core;
using Cleave.Platform.Rendering;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Cleave.Platform.Dynamics;

/// <summary>The physics warm-up: the first level should not pay for compiling our layer and Jitter.</summary>
public sealed partial class PhysicsWorld
{
    static int warmedUp;

    /// <summary>
    /// Runs a few throwaway steps of our layer and Jitter on a scratch world (bodies of every kind, hulls, a moving
    /// trigger) so the first level does not pay for compiling them. Only the first call in a process does anything.
    /// </summary>
    public void Warmup()
    {
        if (Interlocked.Exchange(ref warmedUp, 1) != 0) return;
        var scratch = new PhysicsWorld(engine);
        try
        {
            // Templates never run, so nothing here reaches game code; the scratch world is fed by hand.
            var objects = new List<GameObject>();
            GameObject Make(string name, Vector3 at)
            {
                var go = GameObject.CreateTemplate(name);
                go.transform.position = at;
                objects.Add(go);
                return go;
            }
            Make("floor", new Vector3(0, -0.5f, 0)).AddComponent<BoxCollider>().size = new Vector3(40, 1, 40);
            var rng = new Random(7);
            for (var i = 0; i < 16; i++)
            {
                var pts = new Vector3[40];
                for (var k = 0; k < pts.Length; k++) pts[k] = new Vector3(rng.NextSingle(), rng.NextSingle(), rng.NextSingle()) - new Vector3(0.5f);
                var mesh = new Mesh();
                mesh.SetArraysNoCopy(pts, null, null, new[] { Array.Empty<int>() });
                var go = Make("piece", new Vector3(i % 4 * 1.1f - 2, 0.6f + i / 4 * 1.1f, 0));
                go.AddComponent<MeshCollider>().sharedMesh = mesh;
                var rb = go.AddComponent<Rigidbody>();
                rb.isKinematic = i % 4 == 0;
                if (i % 3 == 0) rb.AddForce(Vector3.UnitX, ForceMode.Impulse);
            }
            var ball = Make("ball", new Vector3(3, 2, 0));
            ball.AddComponent<SphereCollider>();
            ball.AddComponent<Rigidbody>().AddTorque(Vector3.UnitY, ForceMode.VelocityChange);
            var pill = Make("pill", new Vector3(-3, 2, 0));
            pill.AddComponent<CapsuleCollider>().direction = 0;
            var arm = Make("arm", new Vector3(-3, 2, 1));
            arm.transform.SetParent(pill.transform);
            arm.AddComponent<BoxCollider>();
            pill.AddComponent<Rigidbody>();
            var blade = Make("blade", new Vector3(0, 5, 0));
            blade.AddComponent<BoxCollider>().isTrigger = true;
            blade.AddComponent<Rigidbody>().isKinematic = true;
            foreach (var go in objects)
                foreach (var c in go.Components)
                    if (c is Rigidbody rb) scratch.AddBody(rb);
            foreach (var go in objects)
                foreach (var c in go.Components)
                    if (c is Collider col) scratch.AddCollider(col);
            for (var step = 0; step < 24; step++)
            {
                blade.transform.position += new Vector3(0, -0.25f, 0);
                blade.transform.Rotate(Vector3.UnitY, 5, Space.World);
                scratch.MultiThreaded = step % 2 == 0;
                scratch.Step(0.02f);
            }
        }
        finally
        {
            ((IEngineSystem)scratch).OnShutdown();
        }
        // Compiled code is first run unoptimised; the runtime recompiles hot code only once it has been called for
        // a while. Keep hull building and a small world busy for a moment in the background so the first cuts of
        // the first level already run the optimised code.
        new Thread(KeepWarm) { IsBackground = true, Priority = ThreadPriority.BelowNormal, Name = "physics warm-up" }.Start();
    }

    static void KeepWarm()
    {
        try
        {
            var rng = new Random(11);
            var cloud = new Vector3[80];
            using var world = new World();
            Configure(world);
            var floor = world.CreateRigidBody();
            floor.AddShape(new BoxShape(20, 1, 20));
            floor.Position = new JVector(0, -0.5f, 0);
            floor.MotionType = MotionType.Static;
            var clock = System.Diagnostics.Stopwatch.StartNew();
            for (var i = 0; clock.ElapsedMilliseconds < 1500; i++)
            {
                for (var k = 0; k < cloud.Length; k++) cloud[k] = new Vector3(rng.NextSingle(), rng.NextSingle(), rng.NextSingle()) * 0.5f;
                var fit = ConvexPoints.Fit(ConvexPoints.Reduce(ConvexPoints.Distinct(cloud)));
                if (ColliderEntry.CentredCloud(fit.Points, null, null!) is var (shape, _) && i < 40)
                {
                    var body = world.CreateRigidBody();
                    body.AddShape(shape);
                    body.Position = new JVector(i % 6 - 3, 1 + i / 6, 0);
                }
                world.Step(0.02f, multiThread: false);
                Thread.Sleep(2);
            }
        }
        catch (Exception)
        {
            // Only ever a head start: a failure here must not touch the game.
        }
    }
}
