/*
 * Checks that Rotate and Translate keep own axes and world axes apart on an object under a turned
 * parent. One object goes through a chain of turns and moves, so each expected direction builds on
 * the step before.
 */
using System.Numerics;
using Cleave.Platform.Core;
using Cleave.Platform.Mathx;

namespace Cleave.Platform.Tests.Core;

[Collection("engine")]
public class TurnTests
{
    static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void Turning_about_an_own_axis_keeps_that_axis_and_a_world_turn_uses_the_world_axis_under_a_turned_parent()
    {
        Engine.Boot(new EngineOptions { ThrowExceptions = true });
        var parent = new GameObject("parent");
        // The parent's turn makes local and world axes differ, so mixing them up would fail the
        // checks.
        parent.transform.rotation = Quat.Euler(0, 90, 0);
        var go = new GameObject("t");
        go.transform.SetParent(parent.transform, false);
        go.transform.rotation = Quat.Euler(90, 0, 0); // looking down, up along +z
        AssertNear(-Vector3.UnitY, go.transform.forward);

        go.transform.Rotate(Vector3.UnitZ, 90, Space.Self); // about its own forward
        AssertNear(-Vector3.UnitY, go.transform.forward);
        AssertNear(-Vector3.UnitX, go.transform.up); // rolled: up goes to the left

        go.transform.Rotate(Vector3.UnitZ, 90, Space.World); // about world z: down turns to +x
        AssertNear(Vector3.UnitX, go.transform.forward);

        var before = go.transform.position;
        // Forward is +x by now, so 2 along its own z moves it by (2, 0, 0).
        go.transform.Translate(new Vector3(0, 0, 2), Space.Self);
        AssertNear(before + new Vector3(2, 0, 0), go.transform.position);
        // World z ignores the object's turn, bringing the total to (2, 0, 2).
        go.transform.Translate(new Vector3(0, 0, 2), Space.World);
        AssertNear(before + new Vector3(2, 0, 2), go.transform.position);
    }
}
