/*
 * Changes one label step by step and asks for its lines after each change, so lines kept too long
 * would show an old value.
 */
using Cleave.Platform.Core;
using Cleave.Platform.Rendering;
using Cleave.Platform.UI;

namespace Cleave.Tests;

/// <summary>A label's laid-out lines are kept between frames, and follow every change of text or style.</summary>
[Collection("engine")]
public class TextLinesTests
{
    [Fact]
    public void Lines_are_reused_until_the_text_or_style_changes()
    {
        Engine.Boot(new EngineOptions { ThrowExceptions = true });
        var t = new GameObject("label").AddComponent<Text>();
        t.text = "SCORE\n12";
        var first = t.Lines();
        // Same compares references: equal content in a newly built list would fail.
        Assert.Same(first, t.Lines());
        Assert.Equal(new[] { "SCORE", "12" }, first.Select(l => l[0].Text));

        t.text = "SCORE\n13";
        Assert.Equal("13", t.Lines()[1][0].Text);
        t.color = Color.red;
        Assert.Equal(Color.red, t.Lines()[0][0].Color);
        t.fontSize = 80;
        Assert.Equal(80, t.Lines()[0][0].FontSize);
        // With rich text off, the tags set next must come back as literal text.
        t.richText = false;
        t.text = "<b>x</b>";
        Assert.Equal("<b>x</b>", t.Lines()[0][0].Text);
        t.bold = true;
        Assert.True(t.Lines()[0][0].Bold);
    }
}
