/*
 * Checks that mesh colliders cope with broken, flat and oversized vertex data. One theory drops
 * degenerate meshes on the floor, where the object must survive and, unless it has no vertices,
 * come to rest. The other test runs a dense sphere through ConvexPoints.Distinct and then Reduce,
 * and drops that sphere and half a block to check the resulting shape and centre of mass.
 */
using System.Numerics;
using Cleave.Platform.Core;
using Cleave.Platform.Dynamics;
using Cleave.Platform.Rendering;

namespace Cleave.Platform.Tests.Dynamics;

/// <summary>
/// Keeps these tests in sequence with others that boot the shared static engine.
/// </summary>
[Collection("engine")]
public class PhysicsMeshColliderTests
{
    /// <summary>
    /// The name is more than a label: the test expects "empty" to fall through the floor and the
    /// others to rest on it.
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
        // Flattens before turning, so the thin direction lies along no axis and a check of
        // axis-aligned bounds would not notice it. The corner offsets of 0.5 × 1e-5 on either side
        // make the thickness 1e-5.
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
        // Only the filter gets the mesh; the collider added next has to find it there.
        go.AddComponent<MeshFilter>().sharedMesh = PhysicsFixture.MeshOf(vertices);
        var mc = go.AddComponent<MeshCollider>();
        go.AddComponent<Rigidbody>();
        engine.Steps(100);
        Assert.True(go.IsAlive());
        Assert.NotNull(mc.sharedMesh); // taken from the mesh filter
        var y = go.transform.position.Y;
        Assert.True(float.IsFinite(y));
        // With no vertices there is no shape, so the body drops past the floor. A mesh with even
        // one finite point, as in the NaN case, must still be held up.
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
            // th divides by 39 to include both poles, ph by 40 so that the last column does not
            // repeat the first. That leaves about 38 × 40 distinct points plus the poles, well
            // over 1000.
            var th = MathF.PI * i / 39; var ph = 2 * MathF.PI * j / 40;
            verts.Add(0.5f * new Vector3(MathF.Sin(th) * MathF.Cos(ph), MathF.Cos(th), MathF.Sin(th) * MathF.Sin(ph)));
        }
        var distinct = ConvexPoints.Distinct(verts.ToArray());
        var kept = ConvexPoints.Reduce(distinct);
        Assert.True(distinct.Length > 1000);
        // The lower limit guards against reducing so far that the ball is no longer round enough
        // to rest near its radius.
        Assert.InRange(kept.Length, 50, ConvexPoints.MaxPoints);
        // Reduction must give the same points in the same order for the same input, or repeated
        // simulations would drift apart.
        Assert.Equal(kept, ConvexPoints.Reduce(ConvexPoints.Distinct(verts.ToArray())));

        var ball = new GameObject("ball");
        ball.transform.position = new Vector3(0, 2, 0);
        ball.AddComponent<MeshCollider>().sharedMesh = PhysicsFixture.MeshOf(verts.ToArray());
        ball.AddComponent<Rigidbody>();
        // Half a block, its centre of mass off the pivot: it must rest on its flat face.
        var half = new GameObject("half");
        half.transform.position = new Vector3(3, 1, 0);
        // Takes the four corners at x = 0.5 and repeats them at x = 0, giving a block 0.5 wide and
        // 1 high whose centre is at x = 0.25.
        var corners = PhysicsFixture.CubeCorners(0.5f).Where(c => c.X > 0).Concat(PhysicsFixture.CubeCorners(0.5f).Where(c => c.X > 0).Select(c => c with { X = 0 })).ToArray();
        half.AddComponent<MeshCollider>().sharedMesh = PhysicsFixture.MeshOf(corners);
        half.AddComponent<Rigidbody>();
        engine.Steps(150);
        Assert.Equal(0.5f, ball.transform.position.Y, 1);
        // The bottom face is 0.5 below the pivot, so standing upright gives 0.5. The narrow range
        // excludes a block that has tipped over.
        Assert.InRange(half.transform.position.Y, 0.47f, 0.505f);
        // Mapping local (0.25, 0, 0) through the transform shows that the body uses the shape's
        // centre and not the pivot.
        Assert.True(Vector3.Distance(half.GetComponent<Rigidbody>()!.worldCenterOfMass, half.transform.TransformPoint(new Vector3(0.25f, 0, 0))) < 1e-3f);
    }
}
