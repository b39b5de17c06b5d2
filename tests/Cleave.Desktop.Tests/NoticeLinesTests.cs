/*
 * Checks how notices are wrapped, using a made-up measure in place of a font so that the expected
 * lines can be counted by hand.
 */
using Cleave.Desktop;

namespace Cleave.Desktop.Tests;

public class NoticeLinesTests
{
    /// <summary>
    /// At ten units a letter, a width of 200 holds 20 letters, which is where the long file name
    /// breaks.
    /// </summary>
    static float TenEach(string s) => s.Length * 10f;

    [Theory]
    [InlineData("End of replay", 400f, new[] { "End of replay" })]
    [InlineData("replay saved: replay-20270105-053412-123.cleave-replay", 200f,
        new[] { "replay saved:", "replay-20270105-0534", "12-123.cleave-replay" })]
    [InlineData("a bb ccc", 40f, new[] { "a bb", "ccc" })]
    [InlineData("wide", 5f, new[] { "w", "i", "d", "e" })] // narrower than one letter: still every letter, one a line
    [InlineData("", 100f, new string[0])]
    public void A_notice_breaks_at_spaces_and_inside_a_word_only_when_it_alone_is_too_wide(string text, float width, string[] expected)
    {
        var lines = NoticeLines.Wrap(text, width, TenEach);
        Assert.Equal(expected, lines);
        // Spaces are left out on both sides because a break swallows one; every other character
        // must survive in order.
        Assert.Equal(text.Replace(" ", ""), string.Concat(lines).Replace(" ", ""));
        if (width >= 10f) Assert.All(lines, l => Assert.True(TenEach(l) <= width, $"\"{l}\" is wider than {width}"));
    }
}
