namespace Cleave.Desktop.Tests;

public class AppFoldersTests
{
    [Fact]
    public void Content_is_found_beside_the_program_or_in_the_macOS_bundles_resources()
    {
        var root = Path.Combine(Path.GetTempPath(), $"cleave-folders-{Guid.NewGuid():N}");
        try
        {
            var macOS = Path.Combine(root, "Cleave.app", "Contents", "MacOS");
            var resources = Path.Combine(root, "Cleave.app", "Contents", "Resources");
            Directory.CreateDirectory(macOS);
            Directory.CreateDirectory(Path.Combine(resources, "content"));
            Assert.Equal(Path.Combine(resources, "content"), AppFolders.Find("content", macOS));
            // Missing everywhere: the place beside the program, so the error names where it was looked for.
            Assert.Equal(Path.Combine(macOS, "fonts"), AppFolders.Find("fonts", macOS));
            // Beside the program wins (Linux and Windows packages, a build's output).
            Directory.CreateDirectory(Path.Combine(macOS, "content"));
            Assert.Equal(Path.Combine(macOS, "content"), AppFolders.Find("content", macOS));
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }
}
