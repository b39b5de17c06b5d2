/*
 * Plays the first authored tower from boot to completion with the pointer held down, stepping the
 * engine until each stage is reached or its step limit runs out.
 */
using System.Numerics;
using Cleave.Game.Blades;
using Cleave.Game.Flow;
using Cleave.Game.Towers;
using Cleave.Platform.Core;

namespace Cleave.Game.Tests.Towers;

[Collection("engine")]
public class TowerPlayTests
{
    [Fact]
    public void Holding_the_blade_cuts_the_first_tower_down_to_level_complete()
    {
        var e = GameFixture.Boot();
        Assert.True(e.StepUntil(() => SceneManager.GetActiveScene().name == "0" && CanvasManager.current?.tower.IsAlive() == true, 60));
        Assert.True(e.StepUntil(() => TowerManager.current!.bladeScript.IsAlive(), 300));
        var tm = TowerManager.current!;
        Assert.Equal(6, tm.GetTowerLenght());
        Assert.Equal(7, tm.lastContactPoints.Count);
        var complete = false;
        // Subscribed before play starts, so the completion event cannot be missed.
        Blade.OnComplete += () => complete = true;
        CanvasManager.current!.PlayAction();
        e.StepFrames(2);
        e.Input.SetPointer(true, new Vector2(270, 480));
        Assert.True(e.StepUntil(() => complete, 120 * 20), $"{tm.GetTowerLenght()} blocks left");
        Assert.Equal(0, tm.GetTowerLenght());
        Assert.Single(tm.lastContactPoints);
        Assert.True(tm._learp);
        // Each of the 6 cut blocks leaves one right side, which must be detached from the tower
        // and non-kinematic so that physics can move it.
        var right = GameObject.FindObjectsOfType<Sliceable>().Where(s => s.gameObject.name == "right side").ToArray();
        Assert.Equal(6, right.Length);
        Assert.All(right, s => Assert.False(s.rb!.isKinematic));
        Assert.All(right, s => Assert.Null(s.transform.parent));
    }
}
