/*
 * Pins down the angle and axis conventions of Quat and the transforms: degrees wrapped to 0 to
 * 360, x right, y up, z forward, and world poses composed through parents. Tests that create game
 * objects boot a new engine first, since objects need one to live in, while the pure Quat tests
 * run without it. Rotations are compared by the angle between them or by the vectors they produce,
 * because different angle triples can mean the same rotation.
 */
using System.Numerics;
using Cleave.Platform.Core;
using Cleave.Platform.Mathx;

namespace Cleave.Platform.Tests.Mathx;

[Collection("engine")]
public class TransformTests
{
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(90f, 90f)]
    [InlineData(-90f, 270f)]
    [InlineData(360f, 0f)]
    [InlineData(725f, 5f)]
    [InlineData(-720f, 0f)]
    [InlineData(359.9f, 359.9f)]
    public void Yaw_is_reported_in_0_to_360(float set, float expected)
    {
        Engine.Boot(new EngineOptions { ThrowExceptions = true });
        var go = new GameObject("t");
        go.transform.eulerAngles = new Vector3(0, set, 0);
        var yaw = go.transform.eulerAngles.Y;
        Assert.InRange(yaw, 0f, 359.99999f);
        // Two decimals absorb the rounding of the trip through a quaternion; 725 is two full turns
        // plus 5, so 5 is expected back.
        Assert.Equal(expected, yaw, 2);
    }

    [Fact]
    public void Yaw_stays_in_range_under_tiny_negative_angles_and_through_parents()
    {
        Engine.Boot(new EngineOptions { ThrowExceptions = true });
        var parent = new GameObject("p");
        var child = new GameObject("c");
        child.transform.SetParent(parent.transform);
        parent.transform.eulerAngles = new Vector3(0, 300, 0);
        child.transform.localEulerAngles = new Vector3(0, 90, 0);
        // The yaws add up through the parent: 300 + 90 = 390, which wraps to 30.
        Assert.Equal(30f, child.transform.eulerAngles.Y, 2);
        // The turns total -370 degrees, so the child's yaw starts at 30, falls through the seam at
        // 0 and goes on down from 360; a wrap that slips at the seam shows up here.
        for (var i = 0; i < 1000; i++)
        {
            parent.transform.Rotate(Vector3.UnitY, -0.37f, Space.World);
            var y = child.transform.eulerAngles.Y;
            Assert.True(y >= 0f && y < 360f, $"yaw {y}");
        }
        Assert.InRange(Quat.ToEuler(Quat.Euler(0, -1e-5f, 0)).Y, 0f, 359.99999f);
    }

    public static TheoryData<float, float, float> Angles => new()
    {
        { 0, 0, 0 }, { 10, 20, 30 }, { 45, 135, 300 }, { 350, 10, 180 }, { 80, 200, 10 }, { 280, 5, 5 },
        { 90, 30, 0 }, { 270, 120, 0 }, { 89.9f, 45, 20 },
    };

    [Theory]
    [MemberData(nameof(Angles))]
    public void Euler_angles_round_trip_to_the_same_rotation(float x, float y, float z)
    {
        var q = Quat.Euler(x, y, z);
        var e = Quat.ToEuler(q);
        // The angles may come back as another triple, above all at a pitch of 90 or 270, where yaw
        // and roll turn about the same axis. So the rotations are compared, not the numbers.
        Assert.True(Quat.Angle(q, Quat.Euler(e)) < 0.05f, $"{e} does not give back ({x}, {y}, {z})");
        foreach (var c in new[] { e.X, e.Y, e.Z }) Assert.InRange(c, 0f, 359.99999f);
        if (MathF.Abs(MathF.Sin(x * Mathf.Deg2Rad)) < 0.999f) // away from straight up/down the angles themselves come back
        {
            Assert.Equal(Quat.Wrap360(x), e.X, 2);
            Assert.Equal(Quat.Wrap360(y), e.Y, 2);
            Assert.Equal(Quat.Wrap360(z), e.Z, 2);
        }
    }

    [Fact]
    public void Axes_are_x_right_y_up_z_forward_and_conversions_invert()
    {
        Engine.Boot(new EngineOptions { ThrowExceptions = true });
        var go = new GameObject("t");
        go.transform.rotation = Quat.Euler(0, 90, 0);
        // A yaw of 90 carries z onto x and x onto -z, which fixes the sign of a positive turn.
        AssertNear(Vector3.UnitX, go.transform.forward);
        AssertNear(-Vector3.UnitZ, go.transform.right);
        go.transform.rotation = Quat.Euler(90, 0, 0); // pitching forward looks down
        AssertNear(-Vector3.UnitY, go.transform.forward);

        go.transform.SetPositionAndRotation(new Vector3(1, 2, 3), Quat.Euler(10, 70, 20));
        go.transform.localScale = new Vector3(2, 2, 2);
        var p = new Vector3(0.3f, -4, 5);
        AssertNear(p, go.transform.InverseTransformPoint(go.transform.TransformPoint(p)));
        AssertNear(p, go.transform.InverseTransformDirection(go.transform.TransformDirection(p)));
        // The scale of 2 applies to points, so one local unit along z lands two world units ahead
        // of the position.
        AssertNear(go.transform.position + go.transform.forward * 2, go.transform.TransformPoint(Vector3.UnitZ));
    }

    [Fact]
    public void Reparenting_keeps_the_world_pose_or_the_local_pose()
    {
        Engine.Boot(new EngineOptions { ThrowExceptions = true });
        var parent = new GameObject("p");
        parent.transform.SetPositionAndRotation(new Vector3(10, 0, 0), Quat.Euler(0, 90, 0));
        var a = new GameObject("a");
        a.transform.position = new Vector3(1, 1, 1);
        a.transform.SetParent(parent.transform, worldPositionStays: true);
        AssertNear(new Vector3(1, 1, 1), a.transform.position);
        var b = new GameObject("b");
        b.transform.position = new Vector3(1, 1, 1);
        b.transform.SetParent(parent.transform, worldPositionStays: false);
        AssertNear(new Vector3(1, 1, 1), b.transform.localPosition);
        // The parent's yaw of 90 turns the local (1, 1, 1) into (1, 1, -1), and its position adds
        // 10 to x.
        AssertNear(new Vector3(11, 1, -1), b.transform.position);
    }

    static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
