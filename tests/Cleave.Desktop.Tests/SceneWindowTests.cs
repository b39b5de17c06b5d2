/*
 * Checks how 3D meshes come out in a window. Each test runs a named scenario through Child, then
 * judges the picture and the JSON result it left. The scenario reports the pixels to sample, so
 * the tests hold colour thresholds but no scene coordinates.
 */
using Xunit.Abstractions;

namespace Cleave.Desktop.Tests;

public sealed class SceneWindowTests(ITestOutputHelper log)
{
    Child.Outcome Run(string scenario) => Child.RunPassing(log, scenario);

    static (byte r, byte g, byte b) At(Png png, System.Text.Json.JsonElement p) =>
        png[(int)p[0].GetSingle(), (int)p[1].GetSingle()];

    [WindowFact]
    public void Lit_boxes_of_two_materials_show_their_colours_over_the_background_gradient()
    {
        var o = Run("scene");
        var png = o.Png();
        var wood = At(png, o.Result.GetProperty("wood"));
        var steel = At(png, o.Result.GetProperty("steel"));
        Assert.True(wood.r > wood.g && wood.g > wood.b && wood.r > 120, $"wood face {wood}");
        Assert.True(steel.b > steel.r && steel.r < 110 && steel.b > 50, $"steel face {steel}");
        // Row 0 is the top of the picture; both samples sit five pixels inside the edge, in the
        // middle column.
        var top = png[png.Width / 2, 5];
        var bottom = png[png.Width / 2, png.Height - 5];
        Assert.True(top.r > 200 && bottom.r < 110, $"background top {top}, bottom {bottom}");
    }

    [WindowFact]
    public void A_mesh_too_big_for_16_bit_indices_is_still_drawn()
    {
        var o = Run("bigmesh");
        var png = o.Png();
        foreach (var k in new[] { "centre", "corner" })
        {
            var c = At(png, o.Result.GetProperty(k));
            Assert.True(c.r > 100 && c.g < 60 && c.b < 60, $"{k}: {c}");
        }
    }

    [WindowFact]
    public void Meshes_replaced_every_frame_do_not_pile_up()
    {
        var r = Run("cuts").Result;
        Assert.True(r.GetProperty("uploads").GetInt64() >= 300, "each new mesh is uploaded");
        // The bound grows with the frames a mesh is kept, not with the uploads: a keep of 3 would
        // allow 10 + 2 * 5 = 20 meshes against 300 uploads.
        var bound = 10 + 2 * (MeshCache.DefaultKeepFrames + 2);
        Assert.True(r.GetProperty("maxGpuMeshes").GetInt32() <= bound, $"at most {bound} GPU meshes, saw {r.GetProperty("maxGpuMeshes")}");
    }
}
