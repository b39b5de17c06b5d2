using System.Numerics;
using Cleave.Game.Progress;
using Cleave.Game.Screens;
using Cleave.Platform.Core;
using Cleave.Platform.Rendering;

namespace Cleave.Game.Tests.Screens;

public class ScreenArtTests
{
    static byte Alpha(Texture2D t, int x, int y) => t.pixels[y * t.width + x].a;

    [Fact]
    public void Rounded_panel_is_clear_in_its_corners_and_solid_inside()
    {
        var t = ScreenArt.Rounded(new Vector2(400, 200), 60);
        Assert.Equal((200, 100), (t.width, t.height));
        foreach (var (x, y) in new[] { (0, 0), (199, 0), (0, 99), (199, 99) }) Assert.Equal(0, Alpha(t, x, y));
        foreach (var (x, y) in new[] { (100, 50), (100, 0), (0, 50), (199, 50) }) Assert.Equal(255, Alpha(t, x, y));
        Assert.Same(t, ScreenArt.Rounded(new Vector2(400, 200), 60));
    }

    [Theory]
    [InlineData("KitchenKnife", "KitchenKnife")]
    [InlineData("Blades/Cleaver", "Cleaver")]
    [InlineData("Saw(Clone)", "Saw")]
    [InlineData("Blades/Katana(Clone)", "Katana")]
    public void A_blade_is_named_by_its_template_name_without_folder_or_clone_mark(string template, string blade) =>
        Assert.Equal(blade, BladeSilhouettes.BladeName(template));

    [Fact]
    public void A_hole_shape_cuts_through_what_is_under_it()
    {
        var t = ScreenArt.Paint("t", new Vector2(40, 40), new ScreenArt.Shape[]
        {
            new(Color.white, ScreenArt.Box(-20, -20, 20, 20)),
            new(new Color(0, 0, 0, 0), ScreenArt.Box(-10, -10, 10, 10)),
        });
        Assert.Equal(0, Alpha(t, 10, 10));
        Assert.Equal(255, Alpha(t, 1, 1));
        Assert.Equal(new Color32(255, 255, 255, 255), t.pixels[1 * t.width + 1]);
    }

    [Theory]
    [InlineData("", null, 0, "Blade 1")]
    [InlineData("", "KitchenKnife", 0, "Kitchen Knife")]
    [InlineData("  Cleaver ", "Whatever", 1, "Cleaver")]
    [InlineData("Saw", null, 2, "Saw")]
    public void Shop_name_is_the_authored_one_else_the_template_name_spaced(string display, string? template, int id, string expected)
    {
        var item = new InventoryItem { id = id, displayName = display, prefab = template is null ? null : GameObject.CreateTemplate(template) };
        Assert.Equal(expected, ScreenTemplates.ShopName(item));
    }
}
