/*
 * Tests the loading of JSON content files into templates, materials, data records and lists, and
 * the errors raised for bad files and paths. A test writes files with TestContent, boots an engine
 * over that folder, and then loads through the static Resources class, or through Source() to
 * reach the content source directly. Boot has to come before Resources is used, since Resources
 * works on the current engine. Mistakes inside a file surface as ContentException, while refused
 * or missing paths surface as ResourceException.
 */
using System.Numerics;
using Cleave.Platform.Content;
using Cleave.Platform.Core;
using Cleave.Platform.Mathx;
using Cleave.Platform.Rendering;

namespace Cleave.Platform.Tests.Content;

/// <summary>
/// Twin exists in both TwinA and TwinB, so the plain type name "Twin" in a template matches two
/// components and must be reported as ambiguous.
/// </summary>
public static class TwinA { public sealed class Twin : Component { } }

public static class TwinB { public sealed class Twin : Component { } }

[Collection("engine")]
public class JsonContentTests
{
    const string Tower = """
    {
      "kind": "template",
      "root": {
        "name": "Tower", "tag": "Blade", "layer": 8,
        "position": [1, 2, 3], "rotation": [0, 90, 0], "scale": [2, 2, 2],
        "components": [
          { "type": "Holder", "count": 4, "speed": 1.5, "label": "top", "flag": true, "finish": "Steel",
            "offset": [0, 1, 0], "turn": [0, 45, 0], "tint": "#ff000080", "numbers": [1, 2, 3],
            "pushes": [ { "power": 2, "direction": [1, 0, 0] } ], "push": { "power": 7 },
            "target": "#Body/Tip", "anchor": "#Body", "other": "#Body/Tip", "material": "@Materials/red",
            "prefab": "@Tower", "mesh": "@Meshes/cube", "hidden": 9, "argument": 3, "enabled": false }
        ],
        "children": [
          { "name": "Body", "active": false, "children": [
            { "name": "Tip", "components": [ { "type": "Holder", "other": "#" } ] } ] }
        ]
      }
    }
    """;

    [Fact]
    public void A_template_file_builds_an_inert_tree_with_fields_and_references()
    {
        using var content = new TestContent()
            .Write("Tower.json", Tower)
            .Write("Materials/red.json", """{ "kind": "material", "color": "#ff0000", "specular": 0.5 }""");
        content.Boot();
        var cube = new Mesh { name = "cube" };
        Engine.Current.Resources.RegisterGenerator("Meshes/", name => name == "cube" ? cube : null);

        var tower = Resources.Load("Tower");
        Assert.True(tower.IsTemplate);
        // Two Holders were built, at the root and at Tip, and neither may have run Awake, because
        // a template is inert.
        Assert.Equal(0, Holder.awakes);
        Assert.Equal(("Tower", "Blade", 8), (tower.name, tower.tag, tower.layer));
        Assert.Equal(new Vector3(1, 2, 3), tower.transform.localPosition);
        // The angle is stored as a rotation and converted back, so it is compared to three
        // decimals rather than exactly.
        Assert.Equal(90f, tower.transform.localEulerAngles.Y, 3);
        Assert.Equal(new Vector3(2, 2, 2), tower.transform.localScale);

        var h = tower.GetComponent<Holder>()!;
        Assert.Equal((4, 1.5f, "top", true, Finish.Steel), (h.count, h.speed, h.label, h.flag, h.finish));
        Assert.Equal(new Vector3(0, 1, 0), h.offset);
        Assert.Equal(45f, Quat.ToEuler(h.turn).Y, 3);
        // The last pair of hex digits is alpha: 80 is 128 in decimal, hence 128 / 255.
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), h.tint);
        Assert.Equal(new[] { 1, 2, 3 }, h.numbers);
        Assert.Equal(2f, h.pushes[0].power);
        Assert.Equal(Vector3.UnitX, h.pushes[0].direction);
        Assert.Equal(7f, h.push!.power);
        Assert.Equal(9f, h.Hidden);
        Assert.Equal(3, h.argument);
        Assert.False(h.enabled);

        var body = tower.transform.Find("Body")!;
        var tip = tower.transform.Find("Body/Tip")!;
        Assert.False(body.gameObject.ActiveSelf);
        Assert.Same(tip.gameObject, h.target);
        Assert.Same(body, h.anchor);
        Assert.Same(tip.gameObject.GetComponent<Holder>(), h.other);
        // h.other is the Holder on Tip, whose own "#" leads back to the root's Holder. A reference
        // to an object thus yields its component when the field's type asks for one.
        Assert.Same(h, h.other!.other);
        // The self-reference must give the very instance being loaded, not a second copy.
        Assert.Same(tower, h.prefab);
        Assert.Same(cube, h.mesh);
        Assert.Same(Resources.Load<Material>("Materials/red"), h.material);
        Assert.Equal(("red", 0.5f), (h.material!.name, h.material.specular));
    }

    [Fact]
    public void Data_files_lists_and_folders_load()
    {
        using var content = new TestContent()
            .Write("Settings/push.json", """{ "kind": "data", "type": "Push", "power": 3, "direction": [0, 1, 0] }""")
            .Write("Blocks/b.json", """{ "kind": "template", "root": {} }""")
            .Write("Blocks/a.json", """{ "kind": "template", "root": { "name": "first" } }""")
            .Write("scenes.json", """["Menu", "1"]""");
        content.Boot();
        Assert.Equal(3f, Resources.Load<Push>("Settings/push").power);
        // b.json has no name in its root and takes its file name instead. It was written first but
        // comes second, so the result follows file names and not the order of creation.
        Assert.Equal(new[] { "first", "b" }, Resources.LoadAll<GameObject>("Blocks").Select(g => g.name));
        Assert.Equal(new[] { "Menu", "1" }, content.Source().ReadList("scenes"));
        // scenes.json exists but holds a list, so asking for it as a GameObject gives null instead
        // of an exception.
        Assert.Null(Resources.TryLoad<GameObject>("scenes"));
    }

    /// <summary>
    /// A row pairs the text of T.json with fragments that must all occur in the one exception
    /// message. Paths in the fragments show the depth of the fault: "R/C" is the child C of root R,
    /// and "Holder.pushes[1].power" is the second array element, counted from zero.
    /// </summary>
    public static TheoryData<string, string[]> Broken => new()
    {
        { """{ "kind": "template", "root": { "name": "R", """, new[] { "T.json", "malformed JSON at line" } },
        { """{ "kind": "tempalte" }""", new[] { "T.json", "field \"kind\"", "unknown kind \"tempalte\"" } },
        { """{ "kind": "template", "root": { "name": "R", "children": [ { "name": "C", "components": [ { "type": "Holder", "nope": 1 } ] } ] } }""",
            new[] { "T.json", "object \"R/C\"", "field \"Holder.nope\"", "unknown field of Holder" } },
        { """{ "kind": "template", "root": { "name": "R", "components": [ { "type": "Holder", "count": "four" } ] } }""",
            new[] { "object \"R\"", "field \"Holder.count\"", "expected a whole number, got the string \"four\"" } },
        { """{ "kind": "template", "root": { "name": "R", "components": [ { "type": "Holder", "speed": [1] } ] } }""",
            new[] { "field \"Holder.speed\"", "expected a number" } },
        { """{ "kind": "template", "root": { "name": "R", "components": [ { "type": "Holder", "material": "@Materials/none" } ] } }""",
            new[] { "object \"R\"", "field \"Holder.material\"", "no resource at \"@Materials/none\"" } },
        { """{ "kind": "template", "root": { "name": "R", "components": [ { "type": "Holder", "target": "#Gone" } ] } }""",
            new[] { "field \"Holder.target\"", "no object \"#Gone\"" } },
        { """{ "kind": "template", "root": { "name": "R", "components": [ { "type": "Holder", "other": "#" , "material": "@../etc/passwd" } ] } }""",
            new[] { "field \"Holder.material\"", "may not contain \"..\"" } },
        { """{ "kind": "template", "root": { "name": "R", "components": [ { "type": "Hodler" } ] } }""",
            new[] { "object \"R\"", "field \"components[0].type\"", "unknown component type \"Hodler\"" } },
        { """{ "kind": "template", "root": { "name": "R", "components": [ { "type": "Twin" } ] } }""",
            new[] { "component type \"Twin\" is ambiguous", "TwinA+Twin", "TwinB+Twin" } },
        { """{ "kind": "template", "root": { "name": "R", "components": [ { "type": "Holder", "finish": "Gold" } ] } }""",
            new[] { "field \"Holder.finish\"", "\"Gold\" is not one of None, Steel" } },
        { """{ "kind": "template", "root": { "name": "R", "components": [ { "type": "Holder", "fixedValue": 4 } ] } }""",
            new[] { "field \"Holder.fixedValue\"", "read-only" } },
        { """{ "kind": "template", "root": { "name": "R", "components": [ { "type": "Holder", "secret": 4 } ] } }""",
            new[] { "field \"Holder.secret\"", "unknown field" } },
        { """{ "kind": "template", "root": { "name": "R", "components": [ { "type": "Holder", "push": { "power": "x" } } ] } }""",
            new[] { "field \"Holder.push.power\"", "expected a number" } },
        { """{ "kind": "template", "root": { "name": "R", "components": [ { "type": "Holder", "pushes": [ {}, { "power": true } ] } ] } }""",
            new[] { "field \"Holder.pushes[1].power\"" } },
        { """{ "kind": "template", "root": { "name": "R", "components": [ { "type": "Holder", "tint": "red" } ] } }""",
            new[] { "field \"Holder.tint\"", "colour" } },
        { """{ "kind": "template", "root": { "name": "R", "components": [ { "type": "Holder", "prefab": "@Bad" } ] } }""",
            new[] { "field \"Holder.prefab\"", "\"@Bad\" cannot be loaded: Bad.json" } },
        { """{ "kind": "template", "root": { "name": "R", "colour": 1, "layer": 40 } }""",
            new[] { "object \"R\"", "field \"colour\"", "field \"layer\"" } },
        { """{ "kind": "data", "type": "Holder" }""", new[] { "field \"type\"", "\"Holder\" is not a data type" } },
        { """{ "kind": "material", "color": "#00ff00", "shine": 1 }""", new[] { "field \"shine\"", "unknown field of Material" } },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void Authoring_errors_name_the_file_object_and_field(string json, string[] expected)
    {
        using var content = new TestContent()
            .Write("T.json", json)
            .Write("Bad.json", """{ "kind": "template", "root": { "layer": "x" } }""");
        content.Boot();
        // TryLoad is used on purpose: it gives null for a missing path, but a file that exists and
        // is wrong must still throw.
        var e = Assert.Throws<ContentException>(() => Resources.TryLoad<object>("T"));
        foreach (var s in expected) Assert.Contains(s, e.Message);
    }

    [Fact]
    public void Every_problem_of_a_file_is_reported_at_once()
    {
        using var content = new TestContent().Write("T.json", """
            { "kind": "template", "root": { "name": "R", "components": [
              { "type": "Holder", "count": "x", "speed": "y", "nope": 1 }, { "type": "Missing" } ] } }
            """);
        content.Boot();
        var e = Assert.Throws<ContentException>(() => Resources.Load("T"));
        // Both sides are sorted, so the test fixes which problems are found and leaves their order
        // free. The unknown type is the second component, hence components[1].
        Assert.Equal(new[] { "Holder.count", "Holder.speed", "Holder.nope", "components[1].type" }.OrderBy(x => x),
            e.Problems.Select(p => p.Field).OrderBy(x => x));
        Assert.All(e.Problems, p => Assert.Equal(("T.json", "R"), (p.File, p.ObjectPath)));
    }

    [Fact]
    public void Failed_loads_are_not_cached_as_good_assets()
    {
        using var content = new TestContent().Write("T.json", """{ "kind": "template", "root": { "layer": "x" } }""");
        content.Boot();
        Assert.Throws<ContentException>(() => Resources.Load("T"));
        // The second load must fail like the first. Had the first left a partly built template in
        // the cache, this call would return it.
        Assert.Throws<ContentException>(() => Resources.Load("T"));
    }

    /// <summary>
    /// The rows cover a leading parent step, a rooted path, a drive letter, backslashes as
    /// separators, and a path that goes down one folder and then up two, ending outside.
    /// </summary>
    [Theory]
    [InlineData("../outside")]
    [InlineData("/etc/passwd")]
    [InlineData("C:/x")]
    [InlineData("a\\..\\b")]
    [InlineData("Blocks/../../outside")]
    public void Paths_that_leave_the_content_folder_are_refused(string path)
    {
        using var content = new TestContent();
        content.Boot();
        var e = Assert.Throws<ResourceException>(() => Resources.Load(path));
        Assert.Contains(path, e.Message);
        // The content source must refuse the path by itself too, without relying on a check made
        // in Resources.
        Assert.Throws<ResourceException>(() => content.Source().Load(path, typeof(GameObject)));
    }

    [Fact]
    public void Links_that_lead_outside_the_content_folder_are_refused_and_links_inside_work()
    {
        using var outside = new TestContent().Write("secret.json", """{ "kind": "template", "root": {} }""");
        using var content = new TestContent().Write("Real/ok.json", """{ "kind": "template", "root": { "name": "ok" } }""");
        // The link's own path lies inside the content folder and only its target is outside, so
        // checking the text of the path would not be enough.
        File.CreateSymbolicLink(Path.Combine(content.Root, "leak.json"), Path.Combine(outside.Root, "secret.json"));
        Directory.CreateSymbolicLink(Path.Combine(content.Root, "Out"), outside.Root);
        // The relative target "Real" is resolved from the folder that holds the link, so it stays
        // inside the content folder and loading through it must work.
        Directory.CreateSymbolicLink(Path.Combine(content.Root, "Alias"), "Real");
        content.Boot();
        Assert.Throws<ResourceException>(() => Resources.Load("leak"));
        Assert.Throws<ResourceException>(() => Resources.Load("Out/secret"));
        // Listing a folder is a separate way in from loading one path, so it is tried on the
        // linked folder as well.
        Assert.Throws<ResourceException>(() => Resources.LoadAll<GameObject>("Out"));
        Assert.Equal("ok", Resources.Load("Alias/ok").name);
    }

    [Fact]
    public void A_missing_path_is_null_for_TryLoad_and_a_clear_error_for_Load()
    {
        using var content = new TestContent();
        content.Boot();
        Assert.Null(Resources.TryLoad<GameObject>("Towers/9/9"));
        var e = Assert.Throws<ResourceException>(() => Resources.Load("Towers/9/9"));
        // The message must quote the path that was asked for, so that the caller can tell which
        // one is missing.
        Assert.Contains("\"Towers/9/9\"", e.Message);
    }
}
