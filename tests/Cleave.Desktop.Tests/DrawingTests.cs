/*
 * Pins down how UI text markup is parsed and how a radial fill's outline is built. The text cases
 * feed tagged strings to RichText and compare the visible text, or the styled runs it splits into.
 * The fill cases pass one fixed square to UiDraw.RadialRim and compare the ordered outline points,
 * so a change in point order fails too.
 */
using System.Numerics;

namespace Cleave.Desktop.Tests;

public sealed class RichTextTests
{
    /// <summary>
    /// A tag that cannot be honoured, such as a closer with no opener or an unreadable colour,
    /// stays in the text, and so does that colour's closer.
    /// </summary>
    [Theory]
    [InlineData("plain", "plain")]
    [InlineData("<b>bold</b> and <i>it</i>", "bold and it")]
    [InlineData("<color=#ff0000>red</color>!", "red!")]
    [InlineData("<size=40>big</size>", "big")]
    [InlineData("a < b > c", "a < b > c")]
    [InlineData("</b>stray", "</b>stray")]
    [InlineData("<color=nothex>x</color>", "<color=nothex>x</color>")]
    [InlineData("<b><color=red>x</color></b>", "x")]
    public void Tags_are_taken_out_and_anything_else_is_text(string text, string plain) =>
        Assert.Equal(plain, RichText.Plain(text, true));

    [Fact]
    public void Runs_carry_their_style_and_nesting_unwinds()
    {
        var runs = RichText.Parse("a<b>b<color=#00ff00>c</color>d</b>e", true);
        Assert.Equal(new[] { "a", "b", "c", "d", "e" }, runs.Select(r => r.Text));
        Assert.Equal(new[] { false, true, true, true, false }, runs.Select(r => r.Bold));
        Assert.Null(runs[1].Color);
        Assert.Equal(1f, runs[2].Color!.Value.g);
        // Closing the colour restores the unset one, while bold lasts until its own closer.
        Assert.Null(runs[3].Color);
    }

    [Fact]
    public void With_rich_text_off_tags_are_shown() => Assert.Equal("<b>x</b>", RichText.Plain("<b>x</b>", false));
}

public sealed class RadialFillTests
{
    // A 2×2 square centred on the origin, screen y down: bottom-left, top-left, top-right, bottom-right.
    static readonly Vector2[] Square = { new(-1, 1), new(-1, -1), new(1, -1), new(1, 1) };

    static void Near(Vector2 want, Vector2 got) => Assert.True(Vector2.Distance(want, got) < 1e-4f, $"want {want}, got {got}");

    [Fact]
    public void A_quarter_clockwise_from_the_top_runs_from_the_top_edge_through_the_corner_to_the_right_edge()
    {
        // A quarter is 90 degrees, passing the corner at 45, hence three points.
        var rim = UiDraw.RadialRim(Square, 0.25f, 0f, clockwise: true);
        Assert.Equal(3, rim.Count);
        Near(new Vector2(0, -1), rim[0]);
        Near(new Vector2(1, -1), rim[1]);
        Near(new Vector2(1, 0), rim[2]);
    }

    [Fact]
    public void Counter_clockwise_goes_the_other_way()
    {
        var rim = UiDraw.RadialRim(Square, 0.25f, 0f, clockwise: false);
        Near(new Vector2(-1, -1), rim[1]);
        Near(new Vector2(-1, 0), rim[2]);
    }

    /// <summary>
    /// Six points are the start, four corners and the end; an empty fill gives none, not a lone
    /// start point.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(1f, 6)]
    [InlineData(-0.5f, 0)]
    [InlineData(3f, 6)]
    public void Fill_is_clamped_and_a_full_turn_passes_every_corner(float fill, int points) =>
        Assert.Equal(points, UiDraw.RadialRim(Square, fill, 0f, true).Count);
}
