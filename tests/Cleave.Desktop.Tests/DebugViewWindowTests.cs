/*
 * Runs the markers scenario once in a child process and checks single pixels of its screenshot.
 * The scenario writes each screen position to its result file, so the test holds no coordinates of
 * its own. A marker must be red at its exact rounded pixel, while a plane's thin outline is
 * searched for in a small square.
 */
namespace Cleave.Desktop.Tests;

public sealed class DebugViewWindowTests
{
    [WindowFact]
    public void Debug_markers_show_red_even_inside_meshes_cut_planes_outlined_and_the_frame_overlay_is_drawn()
    {
        var o = Child.Run("markers");
        Assert.Equal(0, o.ExitCode);
        var png = o.Png();
        foreach (var key in new[] { "behind", "open" })
        {
            var p = o.Result.GetProperty(key);
            var c = png[(int)MathF.Round(p[0].GetSingle()), (int)MathF.Round(p[1].GetSingle())];
            Assert.True(c.r > 200 && c.g < 80 && c.b < 80, $"marker {key}: {c}");
        }
        foreach (var key in new[] { "planeLeft", "planeRight" })
        {
            // A one-pixel line: yellow somewhere within a pixel or two of where the edge crosses.
            var p = o.Result.GetProperty(key);
            int x = (int)MathF.Round(p[0].GetSingle()), y = (int)MathF.Round(p[1].GetSingle());
            var found = false;
            // Tries the 5 by 5 pixels around the point and stops at the first yellow one; for
            // (100, 50) that is x 98 to 102, y 48 to 52.
            for (var dx = -2; dx <= 2 && !found; dx++)
                for (var dy = -2; dy <= 2 && !found; dy++)
                {
                    var c = png[x + dx, y + dy];
                    found = c.r > 200 && c.g > 150 && c.b < 100;
                }
            Assert.True(found, $"no plane outline near {key} ({x}, {y})");
        }
        var box = o.Result.GetProperty("overlay");
        var backing = png[(int)box[0].GetSingle() + 2, (int)box[1].GetSingle() + 2];
        Assert.True(box[2].GetSingle() > 50 && backing.r < 120 && backing.g < 120, $"overlay backing {backing} over a light sky");
    }
}
