/*
 * Tests how authored numbers are held to their playable ranges, and how the content checker copes
 * with cyclic templates and files it cannot read normally. A range test writes one JSON template
 * into a temporary content folder, runs ContentChecker over it, then loads the same file through a
 * booted engine, so the checker's wording and the value used in play are compared on identical
 * input. Ranged supplies the bounded fields and Linker the template-to-template reference used for
 * cycles.
 */
using System.Diagnostics;
using System.Numerics;
using Cleave.Platform.Content;
using Cleave.Platform.Core;
using Debug = Cleave.Platform.Core.Debug;

namespace Cleave.Platform.Tests.Content;

/// <summary>Authored numbers with the ranges the game can play, for the range tests.</summary>
public sealed class Ranged : Component
{
    [Range(0, 10)] public float speed = 1;
    [Range(1, 50)] public int count = 1;
    /// <summary>
    /// YMin and YMax replace the bounds for y alone, while x still answers to -5 to 5. The default
    /// of -5 for y lies inside its own range.
    /// </summary>
    [Range(-5, 5, YMin = -50, YMax = -0.5)] public Vector3 fall = new(0, -5, 0);
    [Range(0, 1)] public float[] weights = Array.Empty<float>();
    /// <summary>
    /// Carries no Range, yet the tests expect it to be held to -100000 to 100000, as they do for
    /// push.power.
    /// </summary>
    public float free;
    public Push push = new();
}

/// <summary>A reference a template may hold to another template.</summary>
public sealed class Linker : Component
{
    public GameObject? next;
}

[Collection("engine")]
public class ContentRangeTests
{
    /// <summary>
    /// With two dollar signs only doubled braces interpolate, so the single ones stay literal JSON.
    /// The root is named R, which is the object name the expected messages quote.
    /// </summary>
    static string Ranged(string fields) => $$"""{ "kind": "template", "root": { "name": "R", "components": [ { "type": "Ranged", {{fields}} } ] } }""";

    /// <summary>
    /// A row holds the bad JSON, the field as reported, the message and the clamped value. Clamping
    /// goes to the nearer bound: speed 1e30 becomes 10, and -5 becomes 0.
    /// </summary>
    [Theory]
    [InlineData("\"speed\": 1e30", "Ranged.speed", "is 1E+30, outside the range 0 to 10", 10f)]
    [InlineData("\"speed\": -5", "Ranged.speed", "is -5, outside the range 0 to 10", 0f)]
    [InlineData("\"count\": 2000000000", "Ranged.count", "is 2E+09, outside the range 1 to 50", 50f)]
    [InlineData("\"count\": 0", "Ranged.count", "is 0, outside the range 1 to 50", 1f)]
    [InlineData("\"fall\": [0, 0, 0]", "Ranged.fall", "y is 0, outside the range -50 to -0.5", -0.5f)]
    [InlineData("\"fall\": [0, 5, 0]", "Ranged.fall", "y is 5, outside the range -50 to -0.5", -0.5f)]
    [InlineData("\"fall\": [9, -5, 0]", "Ranged.fall", "x is 9, outside the range -5 to 5", 5f)]
    [InlineData("\"weights\": [0.5, 3]", "Ranged.weights", "[1] is 3, outside the range 0 to 1", 1f)]
    [InlineData("\"free\": 1e20", "Ranged.free", "is 1E+20, outside the range -100000 to 100000", 100000f)]
    [InlineData("\"push\": { \"power\": -1e9 }", "Ranged.push.power", "is -1E+09, outside the range -100000 to 100000", -100000f)]
    public void A_number_outside_its_range_is_a_problem_to_the_check_and_clamped_with_one_error_in_play(string fields, string field, string message, float clamped)
    {
        using var c = new TestContent().Write("R.json", Ranged(fields));
        var check = ContentChecker.Check(c.Root, new[] { typeof(Ranged).Assembly });
        var problem = Assert.Single(check.Problems);
        Assert.Equal($"R.json: object \"R\": field \"{field}\": {message} the game can play; {clamped.ToString(System.Globalization.CultureInfo.InvariantCulture)} is used", problem);

        var said = new List<string>();
        var e = c.Boot();
        // Listening must begin before the first load, because that is when the clamp message is
        // expected.
        Debug.MessageLogged += said.Add;
        var r = e.Resources.Load<GameObject>("R").GetComponent<Ranged>()!;
        e.Resources.Load<GameObject>("R"); // a second use says nothing more
        // For the fall rows the message's first letter picks the axis: "x is 9" reads fall.X,
        // while "y is 5" reads fall.Y.
        var value = field switch
        {
            "Ranged.speed" => r.speed,
            "Ranged.count" => r.count,
            "Ranged.fall" => message.StartsWith('x') ? r.fall.X : r.fall.Y,
            "Ranged.weights" => r.weights[1],
            "Ranged.free" => r.free,
            _ => r.push.power,
        };
        Assert.Equal(clamped, value);
        Assert.Single(said, s => s.Contains(field));
    }

    [Fact]
    public void Numbers_inside_their_ranges_load_as_written()
    {
        // Mostly exact bounds, such as 10 for speed, 1 for count and -50 for fall's y, which shows
        // that ranges include their ends.
        using var c = new TestContent().Write("R.json", Ranged("\"speed\": 10, \"count\": 1, \"fall\": [-5, -50, 5], \"weights\": [0, 1], \"free\": -99999"));
        Assert.True(ContentChecker.Check(c.Root, new[] { typeof(Ranged).Assembly }).Ok);
        var r = c.Source().Load("R", typeof(GameObject)) as GameObject;
        var ranged = r!.GetComponent<Ranged>()!;
        Assert.Equal((10f, 1, new Vector3(-5, -50, 5), -99999f), (ranged.speed, ranged.count, ranged.fall, ranged.free));
    }

    [Theory]
    [InlineData("self", "\"@A\" makes a reference cycle: A -> A")]
    [InlineData("pair", "\"@A\" makes a reference cycle: A -> B -> A")]
    public void A_template_that_holds_itself_is_reported_as_a_cycle_and_still_loads(string shape, string message)
    {
        static string Link(string name, string target) =>
            $$"""{ "kind": "template", "root": { "name": "{{name}}", "components": [ { "type": "Linker", "next": "@{{target}}" } ] } }""";
        using var c = new TestContent().Write("A.json", Link("A", shape == "self" ? "A" : "B"));
        if (shape == "pair") c.Write("B.json", Link("B", "A"));
        var check = ContentChecker.Check(c.Root, new[] { typeof(Linker).Assembly });
        Assert.Contains(check.Problems, p => p.Contains(message));
        var a = (GameObject)c.Source().Load("A", typeof(GameObject))!;
        var next = a.GetComponent<Linker>()!.next!;
        // One hop leads back to A in the "self" shape and two hops, through B, in the "pair"
        // shape. Comparing references proves that the loader closes the loop on the same instance.
        Assert.Same(a, shape == "self" ? next : next.GetComponent<Linker>()!.next);
    }

    [Fact]
    public async Task A_fifo_or_an_oversized_file_in_the_content_folder_is_a_problem_not_a_hang()
    {
        // On other systems the test returns early and counts as passed, since it depends on the
        // mkfifo command.
        if (!OperatingSystem.IsLinux()) return;
        using var c = new TestContent().Write("Blocks/good.json", """{ "kind": "template", "root": {} }""");
        Process.Start("mkfifo", Path.Combine(c.Root, "Blocks", "pipe.json"))!.WaitForExit();
        // 3L << 30 is 3221225472, the size expected in the message below. The L matters, because
        // the same shift on an int would overflow.
        using (var huge = File.Create(Path.Combine(c.Root, "Blocks", "huge.json"))) huge.SetLength(3L << 30); // sparse
        // The check runs on another thread because opening a FIFO for reading can wait for a
        // writer without end. WhenAny then turns such a wait into a failure after 60 seconds.
        var run = Task.Run(() => ContentChecker.Check(c.Root, new[] { typeof(Ranged).Assembly }));
        Assert.Same(run, await Task.WhenAny(run, Task.Delay(TimeSpan.FromSeconds(60)))); // else it blocked on the FIFO
        var check = await run;
        Assert.Contains(check.Problems, p => p.StartsWith("Blocks/pipe.json: the file is not a regular file"));
        Assert.Contains(check.Problems, p => p.StartsWith("Blocks/huge.json: the file is 3221225472 bytes, more than"));
        Assert.DoesNotContain(check.Problems, p => p.StartsWith("Blocks/good.json"));
    }
}
