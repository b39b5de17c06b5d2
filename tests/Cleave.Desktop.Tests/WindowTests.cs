using Xunit.Abstractions;

namespace Cleave.Desktop.Tests;

/// <summary>Real windows under a (virtual) X display; each scenario runs in its own process.</summary>
public sealed class WindowTests(ITestOutputHelper log)
{
    Child.Outcome Run(string scenario, params string[] args) => Child.RunPassing(log, scenario, args);

    static bool Reddish((byte r, byte g, byte b) c) => c.r > 100 && c.r > c.g * 2 && c.r > c.b * 2;
    static bool Bluish((byte r, byte g, byte b) c) => c.b > 100 && c.b > c.r * 2 && c.b > c.g;
    static bool Greenish((byte r, byte g, byte b) c) => c.g > 100 && c.g > c.r * 2 && c.g > c.b * 2;

    [WindowFact]
    public void Camera_behind_an_object_looking_along_plus_z_sees_its_near_face_and_plus_x_is_on_the_right()
    {
        var png = Run("axes").Png();
        Assert.Equal((540, 960), (png.Width, png.Height));
        var mid = png.Height / 2;
        Assert.True(Reddish(png[png.Width / 2, mid]), $"centre {png[png.Width / 2, mid]}: the near (-z) face should face the camera");
        var greenRight = Enumerable.Range(png.Width / 2 + 1, png.Width / 2 - 1).Count(x => Greenish(png[x, mid]));
        var greenLeft = Enumerable.Range(0, png.Width / 2).Count(x => Greenish(png[x, mid]));
        Assert.True(greenRight > 20 && greenLeft == 0, $"green box at +x: {greenRight} px right of centre, {greenLeft} left");
        Assert.DoesNotContain(Enumerable.Range(0, png.Width), x => Bluish(png[x, mid]));
    }
}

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
        var bound = 10 + 2 * (MeshCache.DefaultKeepFrames + 2);
        Assert.True(r.GetProperty("maxGpuMeshes").GetInt32() <= bound, $"at most {bound} GPU meshes, saw {r.GetProperty("maxGpuMeshes")}");
    }
}

public sealed class EffectsWindowTests(ITestOutputHelper log)
{
    [WindowFact]
    public void Shadows_fall_on_the_ground_away_from_the_light_and_overlapping_ones_do_not_darken_twice()
    {
        var o = Child.Run("shadow");
        Assert.Equal(0, o.ExitCode);
        var png = o.Png();
        (byte r, byte g, byte b) At(string k) => png[(int)o.Result.GetProperty(k)[0].GetSingle(), (int)o.Result.GetProperty(k)[1].GetSingle()];
        var ground = At("ground");
        var single = At("single");
        Assert.True(single.r < ground.r - 30, $"shadow {single} on ground {ground}");
        Assert.Equal(ground, At("wrongSide"));
        foreach (var k in new[] { "overlap", "highOnly" })
            Assert.InRange(At(k).r, single.r - 3, single.r + 3);
    }

    [WindowFact]
    public void Fog_covers_far_geometry_by_its_alpha_and_leaves_near_geometry_alone()
    {
        var o = Child.Run("fog");
        Assert.Equal(0, o.ExitCode);
        var png = o.Png();
        (byte r, byte g, byte b) At(string k) => png[(int)o.Result.GetProperty(k)[0].GetSingle(), (int)o.Result.GetProperty(k)[1].GetSingle()];
        var near = At("near");
        var far = At("far");
        Assert.True(near.r > 150 && near.g < 80, $"near box unfogged: {near}");
        // Past the fog's end: half its own red, half the fog's green.
        Assert.InRange(far.g, 127, 170);
        Assert.InRange(far.r, near.r / 2 - 20, near.r / 2 + 20);
    }

    [WindowFact]
    public void Particles_are_drawn_in_their_material_colour()
    {
        var o = Child.Run("particles");
        Assert.Equal(0, o.ExitCode);
        var p = o.Result.GetProperty("origin");
        var c = o.Png()[(int)p[0].GetSingle(), (int)p[1].GetSingle()];
        Assert.True(c.r > 200 && c.g > 150 && c.b < 100, $"spark colour {c}");
    }

    [WindowFact]
    public void Sounds_play_through_the_service_and_a_missing_sound_card_stays_quiet()
    {
        var o = Child.Run("audio");
        log.WriteLine(o.Stderr);
        Assert.Equal(0, o.ExitCode);
        Assert.True(o.Result.GetProperty("service").GetBoolean(), "the window registers its audio output");
        Assert.Equal(10, o.Result.GetProperty("played").GetInt32());
        Assert.DoesNotContain("ALSA lib", o.Stderr);
        if (!AlsaFallback.HasSoundCard() && File.Exists("/usr/lib/x86_64-linux-gnu/libasound.so.2"))
            Assert.True(o.Result.GetProperty("ready").GetBoolean(), "the null device opens where there is no card");
        if (!o.Result.GetProperty("ready").GetBoolean()) return;
        // One stream, filled by the game's own mixer: the device took its samples, and the tones were in them.
        Assert.True(o.Result.GetProperty("rendered").GetInt64() >= 8192, "the device never pulled the mixer");
        Assert.True(o.Result.GetProperty("peak").GetSingle() > 0.1f, "the tones never reached the stream");
    }
}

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

public sealed class QuitWindowTests
{
    [WindowFact]
    public void The_window_closes_cleanly_when_the_game_quits()
    {
        var o = Child.Run("quit");
        Assert.Equal(0, o.ExitCode);
        Assert.Equal(6, o.Result.GetProperty("frames").GetInt32());
    }
}

public sealed class KeyWindowTests
{
    static bool HasXdotool() =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => File.Exists(Path.Combine(d, "xdotool")));

    [WindowFact]
    public void F12_saves_a_screenshot_into_the_data_folder_and_nowhere_else()
    {
        if (!HasXdotool())
        {
            Console.WriteLine("F12 test needs xdotool to press the key; not run");
            return;
        }
        var o = Child.Run("f12");
        Assert.Equal(0, o.ExitCode);
        var files = o.Result.GetProperty("dataFiles").EnumerateArray().Select(e => e.GetString()!).ToArray();
        var name = Assert.Single(files);
        Assert.EndsWith(".png", name);
        var shot = Png.Load(Path.Combine(o.Dir, "data", name));
        Assert.Equal((540, 960), (shot.Width, shot.Height));
        Assert.Empty(o.Result.GetProperty("cwdFiles").EnumerateArray());
    }

    [WindowFact]
    public void F3_turns_the_frame_overlay_on()
    {
        if (!HasXdotool())
        {
            Console.WriteLine("F3 test needs xdotool to press the key; not run");
            return;
        }
        var o = Child.Run("f3");
        Assert.Equal(0, o.ExitCode);
        Assert.False(o.Result.GetProperty("startedVisible").GetBoolean());
        Assert.True(o.Result.GetProperty("visible").GetBoolean());
    }
}

public sealed class NoDisplayTests
{
    [Theory]
    [InlineData(null)]
    [InlineData(":4711")]
    [InlineData("nonsense")]
    public void Without_a_reachable_display_the_host_explains_and_exits_2(string? display)
    {
        var o = Child.Run("axes", new Dictionary<string, string?> { ["DISPLAY"] = display });
        Assert.Equal(2, o.ExitCode);
        Assert.Contains("xvfb-run", o.Stderr);
        Assert.False(File.Exists(o.Shot));
    }

    [Theory]
    [InlineData(":0", "", 0)]
    [InlineData(":99.0", "", 99)]
    [InlineData("unix:3", "unix", 3)]
    [InlineData("localhost:10.0", "localhost", 10)]
    public void Display_names_parse(string display, string host, int number)
    {
        Assert.True(DisplayCheck.TryParse(display, out var h, out var n));
        Assert.Equal((host, number), (h, n));
    }

    [Theory]
    [InlineData("")]
    [InlineData("0")]
    [InlineData(":x")]
    [InlineData(":-1")]
    public void Bad_display_names_do_not_parse(string display) => Assert.False(DisplayCheck.TryParse(display, out _, out _));
}

public sealed class ScreenWindowTests(ITestOutputHelper log)
{
    Child.Outcome Run(string scenario) => Child.RunPassing(log, scenario);

    static (byte r, byte g, byte b) At(Png png, System.Text.Json.JsonElement p) =>
        png[(int)MathF.Round(p[0].GetSingle()), (int)MathF.Round(p[1].GetSingle())];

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
        var o = Child.Run("screen", null, "--window", $"{width}x{height}");
        log.WriteLine(o.Stderr);
        Assert.Equal(0, o.ExitCode);
        var png = o.Png();
        Assert.Equal((width, height), (png.Width, png.Height));
        var r = o.Result;
        var scale = Math.Min(width / 1080f, height / 1920f);
        var ink = Count(png, r.GetProperty("labelBox"), c => c.r < 60 && c.g < 60 && c.b < 70);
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
        var cols = Enumerable.Range(x0, x1 - x0).Where(x => Enumerable.Range(y0, y1 - y0).Any(y => png[x, y].r < 60 && png[x, y].g < 60)).ToList();
        var drawn = cols.Max() - cols.Min() + 1;
        var measured = r.GetProperty("labelWidthPixels").GetSingle();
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
        Assert.InRange(edge.g, 130, 165); // 204 × 0.72
        var x = (int)o.Result.GetProperty("buttonEdge")[0].GetSingle() - 8;
        var y = (int)o.Result.GetProperty("buttonEdge")[1].GetSingle();
        var outside = png[x, y];
        Assert.False(outside.g > 120 && outside.r < 80, $"the pressed button shrank away from x={x}: {outside}");
    }
}
