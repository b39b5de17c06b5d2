/*
 * Checks that ContentChecker reports a damaged world table and stays quiet about the authored one.
 * A fault case copies the content folder, breaks one field of the LevelController component in the
 * copy, runs the checker on it and deletes the copy even when an assertion fails. The expected
 * problem must carry the file, the field path and the reason together, so a report about the wrong
 * field does not pass.
 */
using System.Text.Json.Nodes;
using Cleave.Game.Flow;
using Cleave.Platform.Content;

namespace Cleave.Game.Tests.Flow;

/// <summary>--check-content on the worlds' own fields: names, block pools and the generated levels' tower.</summary>
[Collection("engine")]
public class WorldTableCheckTests
{
    /// <summary>
    /// Relative paths are kept, so references between content files still resolve in the copy. The
    /// caller owns the returned folder and must delete it.
    /// </summary>
    static string CopyContent()
    {
        var dst = GameFixture.TempDir();
        foreach (var f in Directory.GetFiles(GameFixture.ContentRoot, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(dst, Path.GetRelativePath(GameFixture.ContentRoot, f));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(f, to);
        }
        return dst;
    }

    /// <summary>
    /// The callback changes the parsed component in place, and the whole document is then written
    /// back. A file without a LevelController component makes First throw.
    /// </summary>
    static void EditTable(string root, Action<JsonObject> edit)
    {
        var path = Path.Combine(root, "Common", "LevelController.json");
        var doc = JsonNode.Parse(File.ReadAllText(path))!;
        edit(doc["root"]!["components"]!.AsArray().First(c => (string?)c!["type"] == "LevelController")!.AsObject());
        File.WriteAllText(path, doc.ToJsonString());
    }

    /// <summary>
    /// The first text picks the case in the switch below, so the two must match exactly; an
    /// unmatched one would leave the table undamaged and the test would fail.
    /// </summary>
    public static TheoryData<string, string, string> Faults => new()
    {
        { "no name", "levels[2].name", "has no name" },
        { "a name twice", "levels[1].name", "names an earlier world too" },
        { "a name too long", "levels[0].name", "longer than 24 characters" },
        { "a steel block among the plain", "levels[3].blocks[0]", "shows steel; it belongs in steelBlocks" },
        { "a plain block among the steel", "levels[3].steelBlocks[0]", "shows no steel; it belongs in blocks" },
        { "a block that is not there", "levels[4].blocks[0]", "Blocks/9/none" },
        { "no blocks", "levels[1].blocks", "no blocks for the generated levels" },
        { "a tower without a generator", "endlessTower", "needs a TowerManager and a TowerGenerator" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void Check_content_names_the_world_table_field_at_fault(string fault, string field, string message)
    {
        var root = CopyContent();
        try
        {
            EditTable(root, lc =>
            {
                var worlds = lc["levels"]!.AsArray();
                switch (fault)
                {
                    case "no name": worlds[2]!["name"] = ""; break;
                    // Lower-casing the copied name shows that the comparison of names ignores
                    // case.
                    case "a name twice": worlds[1]!["name"] = ((string?)worlds[0]!["name"])!.ToLowerInvariant(); break;
                    case "a name too long": worlds[0]!["name"] = "The Very Long Woodshop Of Many Planks"; break;
                    // The cast to string makes a new value. A JsonNode that already has a parent
                    // cannot be placed a second time.
                    case "a steel block among the plain": worlds[3]!["blocks"]!.AsArray()[0] = (string?)worlds[3]!["steelBlocks"]!.AsArray()[0]; break;
                    case "a plain block among the steel": worlds[3]!["steelBlocks"]!.AsArray()[0] = (string?)worlds[3]!["blocks"]!.AsArray()[1]; break;
                    case "a block that is not there": worlds[4]!["blocks"]!.AsArray()[0] = "Blocks/9/none"; break;
                    case "no blocks": worlds[1]!["blocks"] = new JsonArray(); break;
                    case "a tower without a generator": lc["endlessTower"] = "Towers/0/1"; break;
                }
            });
            var problems = ContentChecker.Check(root, GameBoot.Assemblies).Problems;
            // The three conditions must hold for the same problem; other problems caused by the
            // same damage are allowed.
            Assert.Contains(problems, p => p.StartsWith("Common/LevelController.json", StringComparison.Ordinal)
                && p.Contains("LevelController." + field, StringComparison.Ordinal) && p.Contains(message, StringComparison.Ordinal));
        }
        finally { Directory.Delete(root, true); }
    }

    [Fact]
    public void The_authored_world_table_passes()
    {
        // Problems in other content files do not fail this test.
        var result = ContentChecker.Check(GameFixture.ContentRoot, GameBoot.Assemblies);
        Assert.DoesNotContain(result.Problems, p => p.StartsWith("Common/LevelController.json", StringComparison.Ordinal));
    }
}
