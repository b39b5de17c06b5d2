/*
 * Checks what UI screens look like in a window and how a button answers the pointer. Each test
 * runs one scenario in a child, which reports pixel positions and boxes in its JSON result along
 * with counters such as clicks. At samples one pixel and Count tallies matching pixels in a box,
 * so the tests compare colours and amounts of ink, not whole pictures.
 */
using Xunit.Abstractions;

namespace Cleave.Desktop.Tests;

public sealed class ScreenWindowTests(ITestOutputHelper log)
{
    Child.Outcome Run(string scenario) => Child.RunPassing(log, scenario);

    static (byte r, byte g, byte b) At(Png png, System.Text.Json.JsonElement p) =>
        png[(int)MathF.Round(p[0].GetSingle()), (int)MathF.Round(p[1].GetSingle())];

    /// <summary>
    /// Counts the matching pixels of a box given as x0, y0, x1, y1. The right and bottom edges are
    /// exclusive, so a box from 10 to 12 covers columns 10 and 11, and an empty box gives 0.
    /// </summary>
    static int Count(Png png, System.Text.Json.JsonElement box, Func<(byte r, byte g, byte b), bool> match)
    {
        int x0 = (int)box[0].GetSingle(), y0 = (int)box[1].GetSingle(), x1 = (int)box[2].GetSingle(), y1 = (int)box[3].GetSingle();
        var n = 0;
        for (var y = y0; y < y1; y++)
            for (var x = x0; x < x1; x++)
                if (match(png[x, y])) n++;
        return n;
    }

    static bool Red((byte r, byte g, byte b) c) => c.r > 180 && c.g < 60 && c.b < 60;

    [WindowTheory]
    [InlineData(540, 960)]
    [InlineData(360, 640)]
    [InlineData(900, 1000)]
    public void A_screen_over_the_scene_shows_its_label_radial_fill_and_button(int width, int height)
    {
        // The window size goes in as an argument, and the child's exit code is asserted here
        // before its picture is read.
        var o = Child.Run("screen", null, "--window", $"{width}x{height}");
        log.WriteLine(o.Stderr);
        Assert.Equal(0, o.ExitCode);
        var png = o.Png();
        Assert.Equal((width, height), (png.Width, png.Height));
        var r = o.Result;
        // The tighter side decides the scale from the 1080 x 1920 layout: 540 x 960 gives 0.5,
        // while 900 x 1000 gives min(0.833, 0.521) = 0.521.
        var scale = Math.Min(width / 1080f, height / 1920f);
        var ink = Count(png, r.GetProperty("labelBox"), c => c.r < 60 && c.g < 60 && c.b < 70);
        // Ink grows with the area, hence the squared scale. The factor 4 makes 1500 the limit at
        // scale 0.5; at 360 x 640 (a third) it is about 667.
        Assert.True(ink > 1500 * scale * scale * 4, $"label ink pixels: {ink}");
        Assert.True(Red(At(png, r.GetProperty("fillFilled"))), $"filled quarter {At(png, r.GetProperty("fillFilled"))}");
        Assert.False(Red(At(png, r.GetProperty("fillEmpty"))), "the quarter opposite the fill is empty");
        Assert.False(Red(At(png, r.GetProperty("fillEmpty2"))), "the quarter after the fill is empty");
        var edge = At(png, r.GetProperty("buttonEdge"));
        Assert.True(edge.g > 180 && edge.r < 80, $"button {edge}");
        var caption = Count(png, r.GetProperty("captionBox"), c => c.r > 230 && c.g > 230 && c.b > 230);
        Assert.True(caption > 300 * scale * scale * 4, $"caption pixels: {caption}");
        // Text is drawn as wide as it is measured with the window's font.
        Assert.Equal("RaylibFontMetrics", r.GetProperty("metrics").GetString());
        var box = r.GetProperty("labelBox");
        int x0 = (int)box[0].GetSingle(), x1 = (int)box[2].GetSingle(), y0 = (int)box[1].GetSingle(), y1 = (int)box[3].GetSingle();
        // Collects the columns of the label box that hold at least one dark pixel. The ink check
        // above has already found such pixels in the same box, so Min and Max below have something
        // to work on.
        var cols = Enumerable.Range(x0, x1 - x0).Where(x => Enumerable.Range(y0, y1 - y0).Any(y => png[x, y].r < 60 && png[x, y].g < 60)).ToList();
        var drawn = cols.Max() - cols.Min() + 1;
        var measured = r.GetProperty("labelWidthPixels").GetSingle();
        // The drawn width may fall 10 % short of the measured one but exceed it by just 5 %, as
        // ink need not fill the whole advance of the outer letters.
        Assert.InRange(drawn, measured * 0.9f, measured * 1.05f);
        Assert.InRange((cols.Min() + cols.Max()) / 2f, width / 2f - 6, width / 2f + 6); // centred
        // The scene still shows around the screen.
        var wood = At(png, r.GetProperty("wood"));
        Assert.True(wood.r > 120 && wood.r > wood.b, $"wood {wood}");
    }

    [WindowFact]
    public void Fonts_rasterised_ahead_of_the_window_match_the_ones_raylib_loads()
    {
        var r = Run("fonts").Result;
        Assert.Equal(7, r.GetProperty("sizes").GetInt32());
        // The mismatches are compared as strings so that a failure prints which ones differed.
        Assert.Empty(r.GetProperty("mismatches").EnumerateArray().Select(m => m.GetString()));
    }

    [WindowFact]
    public void Textured_materials_and_images_show_their_texture()
    {
        var o = Run("textures");
        var png = o.Png();
        foreach (var (key, red) in new[] { ("boxLeft", true), ("boxRight", false), ("imageLeft", true), ("imageRight", false) })
        {
            var c = At(png, o.Result.GetProperty(key));
            Assert.True(red ? c.r > 120 && c.b < 60 : c.b > 120 && c.r < 60, $"{key}: {c}");
        }
    }

    [WindowFact]
    public void A_mask_clips_what_lies_outside_it()
    {
        var o = Run("mask");
        var png = o.Png();
        Assert.True(Red(At(png, o.Result.GetProperty("inside"))), "content inside the mask is drawn");
        Assert.False(Red(At(png, o.Result.GetProperty("outside"))), "content outside the mask is clipped");
    }

    [WindowFact]
    public void A_press_and_release_on_the_button_fires_it()
    {
        var r = Run("button").Result;
        Assert.True(r.GetProperty("pressedWhileDown").GetBoolean());
        Assert.Equal(1, r.GetProperty("clicks").GetInt32());
    }

    [WindowFact]
    public void A_press_that_slides_off_the_button_does_not_fire_it()
    {
        var r = Run("slide").Result;
        Assert.False(r.GetProperty("pressedWhileDown").GetBoolean(), "no longer pressed once the pointer left");
        Assert.Equal(0, r.GetProperty("clicks").GetInt32());
    }

    [WindowFact]
    public void A_held_button_is_drawn_darker_and_smaller()
    {
        var o = Run("pressed");
        var png = o.Png();
        var edge = At(png, o.Result.GetProperty("buttonEdge"));
        // 204 × 0.72 is about 147; an unpressed green of 204 falls outside this range and fails.
        Assert.InRange(edge.g, 130, 165); // 204 × 0.72
        // Eight pixels left of the reported edge point, which the held button must no longer
        // cover; green there would mean it was darkened but not shrunk.
        var x = (int)o.Result.GetProperty("buttonEdge")[0].GetSingle() - 8;
        var y = (int)o.Result.GetProperty("buttonEdge")[1].GetSingle();
        var outside = png[x, y];
        Assert.False(outside.g > 120 && outside.r < 80, $"the pressed button shrank away from x={x}: {outside}");
    }
}
