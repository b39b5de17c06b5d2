/*
 * Checks the pictures painted in code and the rules that turn a blade's template name into a
 * silhouette or a shop name. The picture tests read single pixels or whole alpha masks of the
 * textures that ScreenArt and BladeSilhouettes return, and the name tests compare strings. No test
 * here boots an engine.
 */
using System.Numerics;
using Cleave.Game.Progress;
using Cleave.Game.Screens;
using Cleave.Platform.Core;
using Cleave.Platform.Rendering;

namespace Cleave.Game.Tests.Screens;

public class ScreenArtTests
{
    /// <summary>
    /// Pixels are stored row by row, so y is multiplied by the width.
    /// </summary>
    static byte Alpha(Texture2D t, int x, int y) => t.pixels[y * t.width + x].a;

    [Fact]
    public void Rounded_panel_is_clear_in_its_corners_and_solid_inside()
    {
        var t = ScreenArt.Rounded(new Vector2(400, 200), 60);
        // The texture has half the requested size on each side: 400 x 200 becomes 200 x 100.
        Assert.Equal((200, 100), (t.width, t.height));
        foreach (var (x, y) in new[] { (0, 0), (199, 0), (0, 99), (199, 99) }) Assert.Equal(0, Alpha(t, x, y));
        foreach (var (x, y) in new[] { (100, 50), (100, 0), (0, 50), (199, 50) }) Assert.Equal(255, Alpha(t, x, y));
        // Equal arguments give the same texture object, so changing its pixels would change it for
        // everyone who asked for it.
        Assert.Same(t, ScreenArt.Rounded(new Vector2(400, 200), 60));
    }

    /// <summary>
    /// A folder prefix and a "(Clone)" suffix are dropped and case is ignored. Null or an unknown
    /// name falls back to KitchenKnife.
    /// </summary>
    [Theory]
    [InlineData("KitchenKnife", "KitchenKnife")]
    [InlineData("Blades/Cleaver", "Cleaver")]
    [InlineData("Saw(Clone)", "Saw")]
    [InlineData("katana", "Katana")]
    [InlineData("Unknown", "KitchenKnife")]
    // The whole name, not part of it: a blade named like another is still a new blade.
    [InlineData("SawBlade", "KitchenKnife")]
    [InlineData(null, "KitchenKnife")]
    public void Silhouette_kind_follows_the_blade_template_name(string? template, string kind) =>
        Assert.Equal(kind, BladeSilhouettes.KindOf(template));

    [Fact]
    public void Every_blade_has_its_own_silhouette()
    {
        // Each picture becomes a mask of its more than half opaque pixels, so colour alone cannot
        // make two blades differ.
        var masks = BladeSilhouettes.Kinds.Select(k => BladeSilhouettes.Picture(k).pixels.Select(p => p.a > 127).ToArray()).ToList();
        for (var i = 0; i < masks.Count; i++)
        {
            var covered = masks[i].Count(b => b) / (float)masks[i].Length;
            Assert.InRange(covered, 0.08f, 0.7f);
            // Starting at i + 1 compares each pair once and never a mask with itself.
            for (var j = i + 1; j < masks.Count; j++)
            {
                var differ = masks[i].Zip(masks[j]).Count(p => p.First != p.Second) / (float)masks[i].Length;
                Assert.True(differ > 0.05f, $"{BladeSilhouettes.Kinds[i]} and {BladeSilhouettes.Kinds[j]} look alike ({differ:P1} differ)");
            }
        }
    }

    [Fact]
    public void A_hole_shape_cuts_through_what_is_under_it()
    {
        // Coordinates run from the centre and later shapes are painted over earlier ones, so the
        // clear box must come second to cut the white one.
        var t = ScreenArt.Paint("t", new Vector2(40, 40), new ScreenArt.Shape[]
        {
            new(Color.white, ScreenArt.Box(-20, -20, 20, 20)),
            new(new Color(0, 0, 0, 0), ScreenArt.Box(-10, -10, 10, 10)),
        });
        Assert.Equal(0, Alpha(t, 10, 10));
        Assert.Equal(255, Alpha(t, 1, 1));
        Assert.Equal(new Color32(255, 255, 255, 255), t.pixels[1 * t.width + 1]);
    }

    /// <summary>
    /// An authored name wins and is trimmed. Without one, the template name is split before its
    /// capitals, and with no template either the name is "Blade " and id + 1, so id 0 gives "Blade
    /// 1".
    /// </summary>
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
