/*
 * Boots the game through GameFixture and checks that it gets from start-up to the menu, and from
 * there into play. Both tests first wait until scene "0" is active and the canvas manager has a
 * live tower, because nothing later holds before that. One fills gaps in the authored towers and
 * checks the managers; the other plays on authored content alone.
 */
using Cleave.Game.Flow;
using Cleave.Platform.Content;
using Cleave.Platform.Core;

namespace Cleave.Game.Tests.Flow;

[Collection("engine")]
public class FlowBootTests
{
    [Fact]
    public void Boot_lands_in_the_stored_world_with_one_of_each_manager_and_a_tower()
    {
        // Towers authored in content are used; any still missing get a plain stand-in.
        var engine = GameFixture.Boot(before: e =>
        {
            var source = (JsonContentSource)e.Resources.Content!;
            // The loop tries 21 paths and registers a plain tower just where the content has none,
            // so an authored tower is not replaced.
            foreach (var w in new[] { "0", "1", "2" })
                foreach (var l in new[] { "1", "2", "3", "random", "4", "5", "6" })
                    if (!source.Exists($"Towers/{w}/{l}")) e.Resources.Register($"Towers/{w}/{l}", FlowStandIns.Tower("stand-in"));
        });
        Assert.True(engine.StepUntil(() => SceneManager.GetActiveScene().name == "0" && CanvasManager.current?.tower.IsAlive() == true, 30));
        foreach (var name in new[] { "Storage", "GlobalSettings", "Inventory", "LevelController", "CanvasManager" })
            Assert.Single(engine.LiveObjects, o => o.name == name);
        Assert.Equal(GameState.MainMenu, CanvasManager.gameState);
    }

    [Fact]
    public void The_authored_game_runs_from_the_menu_into_play_with_the_blade_held_down()
    {
        var engine = GameFixture.Boot();
        Assert.True(engine.StepUntil(() => SceneManager.GetActiveScene().name == "0" && CanvasManager.current?.tower.IsAlive() == true, 30));
        engine.StepFrames(120);
        CanvasManager.current!.PlayAction();
        Assert.Equal(GameState.Game, CanvasManager.gameState);
        // The pointer is held for 240 frames and released for 60, so the final exception count
        // covers cutting as well as letting go.
        engine.Input.SetPointer(true, new System.Numerics.Vector2(270, 480));
        engine.StepFrames(240);
        engine.Input.SetPointer(false, new System.Numerics.Vector2(270, 480));
        engine.StepFrames(60);
        Assert.Equal(0, engine.ExceptionCount);
    }
}
