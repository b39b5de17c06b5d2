using Xunit.Abstractions;

namespace Cleave.Desktop.Tests;

/// <summary>Real windows under a (virtual) X display; each scenario runs in its own process.</summary>
public sealed class WindowTests(ITestOutputHelper log)
{
    Child.Outcome Run(string scenario, params string[] args)
    {
        var o = Child.Run(scenario, null, args);
        log.WriteLine(o.Stderr);
        Assert.True(o.ExitCode == 0, $"scenario {scenario} exited {o.ExitCode}: {o.Stderr}");
        return o;
    }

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
    Child.Outcome Run(string scenario)
    {
        var o = Child.Run(scenario);
        log.WriteLine(o.Stderr);
        Assert.True(o.ExitCode == 0, $"scenario {scenario} exited {o.ExitCode}: {o.Stderr}");
        return o;
    }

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
    public void Meshes_replaced_every_frame_do_not_pile_up_on_the_gpu()
    {
        var r = Run("cuts").Result;
        Assert.True(r.GetProperty("uploads").GetInt64() >= 300, "each new mesh is uploaded");
        var bound = 10 + 2 * (MeshCache.DefaultKeepFrames + 2);
        Assert.True(r.GetProperty("maxGpuMeshes").GetInt32() <= bound, $"at most {bound} GPU meshes, saw {r.GetProperty("maxGpuMeshes")}");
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
