using Cleave.Platform;

namespace Cleave.Game.Tests;

[Collection("engine")]
public class FlowBootTests
{
    [Fact]
    public void Boot_lands_in_the_stored_world_with_one_of_each_manager_and_a_tower()
    {
        var engine = GameFixture.Boot();
        Assert.True(engine.StepUntil(() => SceneManager.GetActiveScene().name == "0" && CanvasManager.current?.tower.IsAlive() == true, 30));
        foreach (var name in new[] { "Storage", "GlobalSettings", "Inventory", "LevelController", "CanvasManager" })
            Assert.Single(engine.LiveObjects, o => o.name == name);
        Assert.Equal(GameState.MainMenu, CanvasManager.gameState);
    }
}
