using Cleave.Platform;

namespace Cleave.Game.Tests;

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
            foreach (var w in new[] { "0", "1", "2" })
                foreach (var l in new[] { "1", "2", "3", "random", "4", "5", "6" })
                    if (!source.Exists($"Towers/{w}/{l}")) e.Resources.Register($"Towers/{w}/{l}", FlowStandIns.Tower("stand-in"));
        });
        Assert.True(engine.StepUntil(() => SceneManager.GetActiveScene().name == "0" && CanvasManager.current?.tower.IsAlive() == true, 30));
        // Assert.Single fails on a missing manager and also on a duplicate.
        foreach (var name in new[] { "Storage", "GlobalSettings", "Inventory", "LevelController", "CanvasManager" })
            Assert.Single(engine.LiveObjects, o => o.name == name);
        Assert.Equal(GameState.MainMenu, CanvasManager.gameState);
    }
}
