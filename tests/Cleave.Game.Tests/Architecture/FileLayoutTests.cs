using System.Text.RegularExpressions;

namespace Cleave.Game.Tests.Architecture;

/// <summary>
/// A file is named for the type it holds: every top-level type of the source projects lives in the file named for
/// it (its partial parts in Type.Part.cs), and a file holds besides it only small helpers no other file can see.
/// </summary>
public class FileLayoutTests
{
    static readonly Regex TypeLine = new(
        @"^((?:(?:public|internal|private|protected|sealed|static|abstract|partial|readonly|file|unsafe|ref)\s+)*)(?:class|struct|interface|enum|record(?:\s+struct|\s+class)?|delegate\s+[\w<>\[\],.? ]+?)\s+(\w+)",
        RegexOptions.Multiline);

    [Fact]
    public void Every_source_file_holds_the_type_it_is_named_for_and_no_other_that_others_can_see()
    {
        var src = Path.Combine(Path.GetDirectoryName(GameFixture.ContentRoot)!, "src");
        var wrong = new List<string>();
        foreach (var file in Directory.EnumerateFiles(src, "*.cs", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(src, file);
            if (rel.Split(Path.DirectorySeparatorChar).Any(d => d is "obj" or "bin")) continue;
            var types = TypeLine.Matches(File.ReadAllText(file)).Select(m => (Modifiers: m.Groups[1].Value, Name: m.Groups[2].Value)).ToList();
            if (types.Count == 0) continue;
            var named = Path.GetFileNameWithoutExtension(file).Split('.')[0];
            if (types.All(t => t.Name != named)) wrong.Add($"{rel}: holds no type {named}");
            foreach (var t in types.Where(t => t.Name != named && t.Modifiers.Contains("public", StringComparison.Ordinal)))
                wrong.Add($"{rel}: {t.Name} is public, so it needs a file of its own");
        }
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
    }
}
