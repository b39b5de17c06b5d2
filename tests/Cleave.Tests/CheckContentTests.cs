/*
 * Runs the program in-process, with string writers in place of the console, to check
 * --check-content and a short headless run. The exit codes under test are 0 for a good run, 1 when
 * problems are found inside a content folder and 2 when the folder itself is missing. The broken
 * content is written by the test into a temporary folder, while the other runs use the
 * repository's own content, found through RepoRoot.
 */
namespace Cleave.Tests;

/// <summary>
/// xUnit does not run tests of one collection in parallel, which matters because the engine tests
/// share static state such as Inventory.current.
/// </summary>
[Collection("engine")]
public class CheckContentTests
{
    /// <summary>
    /// Climbs from the test binaries' folder until one holds the solution file, so it works at
    /// whatever depth the build output lies under the repository.
    /// </summary>
    static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Cleave.slnx"))) return d.FullName;
        throw new InvalidOperationException("repository root not found");
    }

    [Fact]
    public void A_broken_content_folder_is_reported_problem_by_problem_with_exit_1()
    {
        var root = Path.Combine(Path.GetTempPath(), "cleave-broken-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(Path.Combine(root, "Scenes"));
            Directory.CreateDirectory(Path.Combine(root, "Blocks"));
            // "Gone" is the second entry and has no file, hence the "[1]" in the expected message.
            File.WriteAllText(Path.Combine(root, "scenes.json"), """["Menu", "Gone"]""");
            File.WriteAllText(Path.Combine(root, "Scenes", "Menu.json"), """
                { "kind": "template", "root": { "name": "Menu", "children": [
                  { "name": "Cube", "components": [ { "type": "BoxCollider", "size": [1, 1] }, { "type": "MeshRenderer", "sharedMaterials": ["@Materials/none"] } ] } ] } }
                """);
            File.WriteAllText(Path.Combine(root, "Blocks", "a.json"), """{ "kind": "template", "root": { "name": "A", "layr": 3 } }""");
            // Cut off in the middle of an object. The check must report it and still go on to the
            // other files, as the assertions expect the problems of all of them from one run.
            File.WriteAllText(Path.Combine(root, "Blocks", "b.json"), """{ "kind": "template", "root": { "name": "B", """);

            var output = new StringWriter();
            var code = Program.Run(new[] { "--check-content", "--content", root }, output, new StringWriter());
            var text = output.ToString();

            Assert.Equal(1, code);
            Assert.Contains("Scenes/Menu.json: object \"Menu/Cube\": field \"BoxCollider.size\": expected an array of 3 numbers", text);
            Assert.Contains("Scenes/Menu.json: object \"Menu/Cube\": field \"MeshRenderer.sharedMaterials[0]\": no resource at \"@Materials/none\"", text);
            Assert.Contains("Blocks/a.json: object \"A\": field \"layr\": unknown field", text);
            Assert.Contains("Blocks/b.json: malformed JSON", text);
            Assert.Contains("scenes.json: field \"[1]\": scene \"Gone\" has no file Scenes/Gone.json", text);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    [Fact]
    public void A_missing_content_folder_is_a_problem_not_a_crash()
    {
        var errors = new StringWriter();
        // Exit code 2 rather than 1: the folder is refused as a bad option, with the message on
        // the error stream, before any content is read.
        Assert.Equal(2, Program.Run(new[] { "--check-content", "--content", "/nonexistent/cleave" }, new StringWriter(), errors));
        Assert.Contains("--content /nonexistent/cleave: no such folder", errors.ToString());
    }

    [Fact]
    public void A_headless_run_of_the_shipped_game_reports_and_exits_0()
    {
        var dir = Path.Combine(Path.GetTempPath(), "cleave-run-" + Guid.NewGuid().ToString("N"));
        try
        {
            var output = new StringWriter();
            var errors = new StringWriter();
            var report = Path.Combine(dir, "report.json");
            // Made before the run because a report path in a folder that does not exist is refused
            // with exit code 2.
            Directory.CreateDirectory(dir);
            var code = Program.Run(new[] { "--headless", "--frames", "240", "--seed", "5", "--data-dir", dir, "--report", report,
                "--content", Path.Combine(RepoRoot(), "content") }, output, errors);
            Assert.True(code == 0, output + "\n" + errors);
            Assert.Contains("headless: 240 frames", output.ToString());
            using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(report));
            // The report is read back as JSON, so the run's frame count and seed must have reached
            // the file and not just the console line.
            Assert.Equal(240, doc.RootElement.GetProperty("frames").GetInt32());
            Assert.Equal(5, doc.RootElement.GetProperty("seed").GetInt32());
            Assert.Equal(0, doc.RootElement.GetProperty("exceptions").GetInt32());
        }
        finally
        {
            // Deleting a missing folder throws, and from a finally that would hide the failure
            // that came first.
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void The_shipped_content_is_clean()
    {
        var output = new StringWriter();
        var code = Program.Run(new[] { "--check-content", "--content", Path.Combine(RepoRoot(), "content") }, output, new StringWriter());
        // The check's own output is the failure message, so a broken content file is named in the
        // test result.
        Assert.True(code == 0, output.ToString());
    }
}
