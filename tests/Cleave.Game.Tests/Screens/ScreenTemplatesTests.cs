/*
 * Boots the game and takes the names in ScreenTemplates one by one through CanvasControl.Find,
 * checking that each yields a live screen with a Canvas and a Content child, which ScreenDriver
 * looks up by name.
 */
using Cleave.Game.Flow;
using Cleave.Game.Screens;
using Cleave.Platform.Core;
using Cleave.Platform.UI;

namespace Cleave.Game.Tests.Screens;

/// <summary>Every screen comes one way: a builder in the one table, live through <see cref="CanvasControl.Find"/>.</summary>
[Collection("engine")]
public class ScreenTemplatesTests
{
    [Fact]
    public void Every_screen_of_the_table_is_made_live_by_name_with_its_canvas_handle_and_content()
    {
        GameFixture.Boot();
        // Order counts as well, so a new screen must take the same place in both lists.
        Assert.Equal(
            new[] { "CanvasCommon", "CanvasMenu", "CanvasHUD", "CanvasProgress", "CanvasInventory", ScreenTemplates.Pause, ScreenTemplates.Settings, ScreenTemplates.Hints, CanvasLevelMap.Name, ScreenFocus.FrameScreen },
            ScreenTemplates.Names);
        foreach (var name in ScreenTemplates.Names)
        {
            var screen = CanvasControl.Find(name);
            Assert.True(screen is not null, name);
            // A second Find must hand back the same screen, not build another.
            Assert.Same(screen, CanvasControl.Find(name));
            Assert.Equal(name, screen!.gameObject.name);
            Assert.NotNull(screen.GetComponent<Canvas>());
            Assert.NotNull(screen.transform.Find("Content"));
        }
        Assert.Null(CanvasControl.Find("CanvasNothing"));
    }
}
