/*
 * Checks the handedness of the camera by counting coloured pixels along the middle row of one
 * rendered picture. Scenarios run through Child, and loose colour tests stand in for exact values
 * because shading changes the brightness of a face.
 */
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
        // For a width of 540 this covers columns 271 to 539 and the left count covers 0 to 269;
        // the centre column belongs to neither.
        var greenRight = Enumerable.Range(png.Width / 2 + 1, png.Width / 2 - 1).Count(x => Greenish(png[x, mid]));
        var greenLeft = Enumerable.Range(0, png.Width / 2).Count(x => Greenish(png[x, mid]));
        Assert.True(greenRight > 20 && greenLeft == 0, $"green box at +x: {greenRight} px right of centre, {greenLeft} left");
        // Blue anywhere on this row would mean a face that should be hidden is showing.
        Assert.DoesNotContain(Enumerable.Range(0, png.Width), x => Bluish(png[x, mid]));
    }
}
