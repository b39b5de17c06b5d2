/*
 * Runs ContentChecker over small content folders written for each test and compares the problems
 * it reports. The checker is handed this test assembly and so finds MarkerRule, which runs along
 * with its own file checks. The rule reacts only to special paths under Rules, so the clean
 * content does not trigger it.
 */
using Cleave.Platform.Content;
using Cleave.Platform.Core;

namespace Cleave.Platform.Tests.Content;

/// <summary>A game-style rule: a marker template must carry a Holder. Silent unless the marker exists.</summary>
public sealed class MarkerRule : IContentRule
{
    public IEnumerable<string> Check(ContentCheckContext ctx)
    {
        // As this is an iterator, the exception comes out when the result is enumerated, not when
        // Check is called, so the checker must guard the enumeration as well.
        if (ctx.ResourcePaths.Contains("Rules/throw")) throw new InvalidOperationException("rule broke");
        if (ctx.TryLoad<GameObject>("Rules/marker") is { } m && m.GetComponent<Holder>() is null)
            yield return "Rules/marker.json: object \"marker\": needs a Holder";
    }
}

[Collection("engine")]
public class ContentCheckerTests
{
    static readonly System.Reflection.Assembly[] Me = { typeof(MarkerRule).Assembly };

    [Fact]
    public void Clean_content_passes()
    {
        using var c = new TestContent()
            .Write("Materials/red.json", """{ "kind": "material", "color": "#ff0000" }""")
            .Write("Blocks/a.json", """{ "kind": "template", "root": { "components": [ { "type": "MeshRenderer", "sharedMaterials": ["@Materials/red"] } ] } }""")
            .Write("Scenes/Main.json", """{ "kind": "template", "root": {} }""")
            .Write("scenes.json", """["Main"]""");
        var r = ContentChecker.Check(c.Root, Me);
        Assert.True(r.Ok, string.Join("\n", r.Problems));
        // The count takes in scenes.json next to the material, the block and the scene.
        Assert.Equal(4, r.FilesChecked);
    }

    [Fact]
    public void Every_problem_of_every_file_and_rule_is_collected()
    {
        using var c = new TestContent()
            .Write("A/one.json", """{ "kind": "template", "root": { "layer": "x", "tag": 3 } }""")
            .Write("A/two.json", """{ "kind": "material", "color": "blue" }""")
            .Write("Rules/marker.json", """{ "kind": "template", "root": { "name": "marker" } }""")
            .Write("Rules/throw.json", """{ "kind": "data", "type": "Push" }""")
            .Write("scenes.json", """["Nowhere", 4]""");
        var r = ContentChecker.Check(c.Root, Me);
        var text = string.Join("\n", r.Problems);
        Assert.Contains("A/one.json: object \"one\": field \"layer\"", text);
        Assert.Contains("A/one.json: object \"one\": field \"tag\"", text);
        Assert.Contains("A/two.json: field \"color\"", text);
        Assert.Contains("scenes.json: field \"[1]\": expected a string", text);
        Assert.Contains("content rule MarkerRule failed: rule broke", text);
        // Content may be reached more than once, by the file check and by references or rules, but
        // a problem must be listed once.
        Assert.Equal(r.Problems.Count, r.Problems.Distinct().Count());
    }

    [Fact]
    public void Rules_see_the_loaded_content()
    {
        using var c = new TestContent().Write("Rules/marker.json", """{ "kind": "template", "root": { "name": "marker" } }""");
        var r = ContentChecker.Check(c.Root, Me);
        // The whole list is compared, so a folder without scenes.json must not count as a problem.
        Assert.Equal(new[] { "Rules/marker.json: object \"marker\": needs a Holder" }, r.Problems);
    }
}
